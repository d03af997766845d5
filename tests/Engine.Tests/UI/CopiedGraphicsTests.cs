/*
 * Renders a canvas with a shadowed panel and a label, copies it, destroys the copy and renders
 * again, to show that the original loses nothing it still draws with.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public sealed class CopiedGraphicsTests
{
    [Fact]
    public void Destroying_a_copy_leaves_the_original_label_and_shadowed_panel_drawing_as_before()
    {
        using var f = new EngineFixture();
        GameObject? original = null;
        f.Scene("S", scene =>
        {
            original = Layout.CanvasRoot(scene, "Canvas");
            Image card = Layout.Panel(original, "Card", 0, 0, 300, 200, new Color(0x20, 0x60, 0xE0), 24);
            card.ShadowColor = new Color(0, 0, 0, 0xC0);
            Text label = Layout.Label(original, "Label", 0, 0, 280, 100, "1234", 60, Color.White, FontWeight.Black);
            label.ShadowColor = new Color(0, 0, 0, 0x80);
        });
        f.Boot("S");

        // Drawn twice, the panel keeps its blurred shadow and the label its laid-out line.
        RepoAssets.Render(f.Runtime).Dispose();
        using SKBitmap before = RepoAssets.Render(f.Runtime);

        GameObject copy = GameObject.Instantiate(original!);
        f.Host.Step();
        // The copy has to be drawn once before it is destroyed, so that it has gone through the
        // same drawing as the original.
        RepoAssets.Render(f.Runtime).Dispose();
        GameObject.Destroy(copy);
        f.Host.Step();

        using SKBitmap after = RepoAssets.Render(f.Runtime);
        // Both points lie on column 270, the second 120 rows below the first; each must keep
        // exactly the colour it had before the copy existed.
        Assert.Equal(before.GetPixel(270, 480), after.GetPixel(270, 480));
        Assert.Equal(before.GetPixel(270, 600), after.GetPixel(270, 600));
    }
}
