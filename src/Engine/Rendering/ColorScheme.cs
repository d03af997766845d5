namespace Engine.Rendering;

/// <summary>
/// Another set of colours for the same look: each colour a game draws with is looked up here as it is
/// drawn, first as it is (alpha included), then by its red, green and blue alone (the colour keeps its own
/// alpha then), and drawn as the colour found; a colour not listed is drawn as it is. A game gives one to
/// <see cref="Engine.Core.Comfort.Colors"/> for a high-contrast look, so every screen changes at once.
/// </summary>
public sealed class ColorScheme
{
    private readonly Dictionary<Color, Color> _exact = [];
    private readonly Dictionary<(byte R, byte G, byte B), Color> _byRgb = [];

    /// <param name="substitutes">Pairs of a colour and the colour it is drawn as. A colour whose alpha is 255
    /// stands for every alpha of its red, green and blue; one with another alpha only for itself.</param>
    public ColorScheme(IEnumerable<(Color From, Color To)> substitutes)
    {
        ArgumentNullException.ThrowIfNull(substitutes);
        foreach ((Color from, Color to) in substitutes)
        {
            if (from.Alpha == 255)
            {
                _byRgb[(from.Red, from.Green, from.Blue)] = to;
            }
            else
            {
                _exact[from] = to;
            }
        }
    }

    /// <summary>The colour <paramref name="color"/> is drawn as.</summary>
    public Color Map(Color color)
    {
        if (_exact.TryGetValue(color, out Color exact))
        {
            return exact;
        }

        if (color.Alpha > 0 && _byRgb.TryGetValue((color.Red, color.Green, color.Blue), out Color rgb))
        {
            // An opaque substitute keeps the drawn colour's own alpha; a translucent one scales it.
            return rgb.WithAlpha((byte)(color.Alpha * rgb.Alpha / 255));
        }

        return color;
    }
}
