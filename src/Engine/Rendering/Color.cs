using System.Globalization;

namespace Engine.Rendering;

/// <summary>
/// A colour as widgets and layouts take it: red, green, blue and alpha bytes, not premultiplied.
/// Alpha 255 is opaque.
/// </summary>
public readonly record struct Color(byte Red, byte Green, byte Blue, byte Alpha = 255)
{
    public static Color White => new(0xFF, 0xFF, 0xFF);

    public static Color Black => new(0x00, 0x00, 0x00);

    public static Color Transparent => new(0x00, 0x00, 0x00, 0x00);

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA" (the '#' may be left out).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        ReadOnlySpan<char> digits = hex.AsSpan().TrimStart('#');
        if ((digits.Length == 6 || digits.Length == 8)
            && uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            uint rgba = digits.Length == 6 ? (value << 8) | 0xFF : value;
            return new Color((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        }

        throw new FormatException($"\"{hex}\" is not a colour of the form #RRGGBB or #RRGGBBAA");
    }

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(byte alpha) => this with { Alpha = alpha };

    /// <summary>"#RRGGBBAA".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{Red:X2}{Green:X2}{Blue:X2}{Alpha:X2}");
}
