using System.Collections.Concurrent;
using System.Text;
using Engine.Core;
using SkiaSharp;

namespace Engine.Rendering;

public enum FontWeight
{
    Regular,
    Bold,
    Black,
}

/// <summary>
/// The shipped typefaces (assets/fonts), loaded once per assets folder, and the faces that draw what they
/// lack: first the shipped fallback faces (assets/fonts/fallback, in the order of their file names, loaded
/// the first time a letter needs them), then the system's fonts. A letter no face has is drawn by the
/// game's own face (as a box).
/// </summary>
public sealed class FontSet
{
    /// <summary>The folder of the fallback faces, inside the fonts folder.</summary>
    public const string FallbackFolder = "fallback";

    private static readonly ConcurrentDictionary<string, FontSet> ByRoot = new();

    private readonly SKTypeface[] _faces;
    private readonly string _fallbackDir;
    private readonly ConcurrentDictionary<(int CodePoint, FontWeight Weight), SKTypeface> _byLetter = new();
    private readonly object _fallbackLock = new();
    private SKTypeface[]? _fallbacks;

    private FontSet(string assetsRoot)
    {
        _faces =
        [
            Load(assetsRoot, "Inter-Regular.otf"),
            Load(assetsRoot, "Inter-Bold.otf"),
            Load(assetsRoot, "Inter-Black.otf"),
        ];
        _fallbackDir = Path.Combine(assetsRoot, "fonts", FallbackFolder);
    }

    public static FontSet For(string assetsRoot) => ByRoot.GetOrAdd(Path.GetFullPath(assetsRoot), r => new FontSet(r));

    /// <summary>Fails with a clear message when a shipped font is missing or unreadable.</summary>
    public static void Verify(string assetsRoot) => For(assetsRoot);

    public SKTypeface Get(FontWeight weight) => _faces[(int)weight];

    /// <summary>True when the game's own face of that weight draws every letter of <paramref name="text"/>.</summary>
    public bool Covers(string text, FontWeight weight) => Get(weight).ContainsGlyphs(text);

    /// <summary>The face that draws <paramref name="codePoint"/>: the game's own, a shipped fallback, a system font, or the game's own (a box).</summary>
    public SKTypeface FaceFor(int codePoint, FontWeight weight)
    {
        SKTypeface own = Get(weight);
        if (codePoint < 0x80 || own.ContainsGlyph(codePoint) || IsInvisible(codePoint))
        {
            return own;
        }

        return _byLetter.GetOrAdd((codePoint, weight), static (key, set) => set.FindFace(key.CodePoint, key.Weight), this);
    }

    private SKTypeface FindFace(int codePoint, FontWeight weight)
    {
        foreach (SKTypeface face in Fallbacks())
        {
            if (face.ContainsGlyph(codePoint))
            {
                return face;
            }
        }

        // The system's fonts (fontconfig on Linux, the system's font manager elsewhere); a build without
        // them finds nothing here.
        SKFontStyle style = weight == FontWeight.Regular ? SKFontStyle.Normal : SKFontStyle.Bold;
        SKTypeface? system = SKFontManager.Default.MatchCharacter(null, style.Weight, style.Width, style.Slant, null, codePoint);
        return system ?? Get(weight);
    }

    private SKTypeface[] Fallbacks()
    {
        if (_fallbacks is { } loaded)
        {
            return loaded;
        }

        lock (_fallbackLock)
        {
            if (_fallbacks is null)
            {
                var faces = new List<SKTypeface>();
                if (Directory.Exists(_fallbackDir))
                {
                    foreach (string file in Directory.EnumerateFiles(_fallbackDir).Where(IsFontFile).Order(StringComparer.Ordinal))
                    {
                        if (SKTypeface.FromFile(file) is { } face)
                        {
                            faces.Add(face);
                        }
                    }
                }

                _fallbacks = faces.ToArray();
            }

            return _fallbacks;
        }
    }

    private static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>Joiners, direction marks and variation selectors: drawn by no face, they stay with the letters around them.</summary>
    internal static bool IsInvisible(int codePoint) =>
        codePoint is (>= 0x200B and <= 0x200F) or (>= 0xFE00 and <= 0xFE0F) or 0x2060 or 0xFEFF;

    internal static bool IsRightToLeft(Rune rune)
    {
        int c = rune.Value;
        return c is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF) or 0x200F;
    }

    private static SKTypeface Load(string root, string file)
    {
        string path = Path.Combine(root, "fonts", file);
        if (!File.Exists(path))
        {
            throw new MissingResourceException($"missing font {path}");
        }

        return SKTypeface.FromFile(path) ?? throw new MissingResourceException($"the font {path} cannot be read");
    }
}
