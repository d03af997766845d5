/*
 * Finds the assets folder by walking up from the test binaries, and draws a runtime into a new
 * bitmap that the caller must dispose.
 */
using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Tests;

/// <summary>The repository's shipped assets (fonts), for tests that draw.</summary>
public static class RepoAssets
{
    /// <summary>
    /// Searched once, when the type is initialised, and then shared by the tests.
    /// </summary>
    public static string Root { get; } = Find();

    /// <summary>Draws the runtime's current frame off-screen at the canvas's own size.</summary>
    public static SKBitmap Render(Runtime runtime)
    {
        var bitmap = new SKBitmap(new SKImageInfo(540, 960, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        new Renderer(FontSet.For(Root)).Draw(runtime, canvas, 540, 960);
        canvas.Flush();
        return bitmap;
    }

    private static string Find()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets");
            // Requires a fonts folder inside, so an unrelated assets folder on the way up is
            // passed over.
            if (Directory.Exists(Path.Combine(candidate, "fonts")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("the repository's assets folder was not found above " + AppContext.BaseDirectory);
    }
}
