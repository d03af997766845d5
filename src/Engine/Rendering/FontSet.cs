using System.Collections.Concurrent;
using Engine.Core;
using SkiaSharp;

namespace Engine.Rendering;

public enum FontWeight
{
    Regular,
    Bold,
    Black,
}

/// <summary>The shipped typefaces (assets/fonts), loaded once per assets folder.</summary>
public sealed class FontSet
{
    private static readonly ConcurrentDictionary<string, FontSet> ByRoot = new();

    private readonly SKTypeface[] _faces;

    private FontSet(string assetsRoot)
    {
        _faces =
        [
            Load(assetsRoot, "Inter-Regular.otf"),
            Load(assetsRoot, "Inter-Bold.otf"),
            Load(assetsRoot, "Inter-Black.otf"),
        ];
    }

    public static FontSet For(string assetsRoot) => ByRoot.GetOrAdd(Path.GetFullPath(assetsRoot), r => new FontSet(r));

    /// <summary>Fails with a clear message when a shipped font is missing or unreadable.</summary>
    public static void Verify(string assetsRoot) => For(assetsRoot);

    public SKTypeface Get(FontWeight weight) => _faces[(int)weight];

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
