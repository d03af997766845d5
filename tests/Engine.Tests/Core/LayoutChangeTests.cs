/*
 * Checks how a canvas size and a text scale are chosen, applied and followed. Setting either on
 * the Runtime only records a request; the next frame applies the latest values together, ahead of
 * its input, and raises LayoutChanged. Covers, bands and Layout.Follow hooks then adjust in place,
 * and text is resized by the UiScale curve, which the last test measures in real pixels through
 * the renderer.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.Core;

/// <summary>The canvas and the text scale change between frames: once a frame, before input, and screens follow in place.</summary>
public sealed class LayoutChangeTests
{
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(1000, 900, 540, 960)]
    [InlineData(1190, 1000, 540, 960)]
    [InlineData(1200, 1000, 720, 600)]
    [InlineData(1280, 800, 960, 600)]
    [InlineData(1000, 600, 1000, 600)]
    [InlineData(1920, 1080, 1067, 600)]
    [InlineData(3440, 1440, 1200, 600)]
    [InlineData(0, 0, 540, 960)]
    public void A_window_shape_gets_its_canvas(int width, int height, float canvasWidth, float canvasHeight)
    {
        // A window at least 1.2 times as wide as high gets a landscape canvas 600 high, with a
        // width that keeps the window's shape. So 1280 by 800 gives 1.6 * 600 = 960, 1920 by 1080
        // gives 1067 after rounding, and 3440 by 1440 would give 1433 but is held at 1200. The
        // ratio 1.19 stays portrait, and so does an empty window.
        var choice = new CanvasChoice
        {
            Portrait = new CanvasSize(540, 960),
            LandscapeFrom = 1.2f,
            LandscapeHeight = 600,
            LandscapeMinWidth = 720,
            LandscapeMaxWidth = 1200,
        };

        Assert.Equal(new CanvasSize(canvasWidth, canvasHeight), choice.For(width, height));
    }

    [Fact]
    public void The_curve_grows_body_text_by_the_whole_scale_and_display_text_by_less_never_shrinking_order()
    {
        foreach (float scale in UiScale.Choices)
        {
            Assert.Equal(24f * scale, UiScale.TextSize(24f, scale), 3);
            Assert.Equal(64f, UiScale.TextSize(64f, 1f));
            float last = 0f;
            // Walks the sizes upwards at one scale: a larger size must never be drawn smaller than
            // the one before, so headings keep their rank over body text.
            for (float size = 1f; size <= 200f; size += 0.5f)
            {
                float drawn = UiScale.TextSize(size, scale);
                Assert.True(drawn >= last, $"{size} at {scale} is drawn smaller than a smaller size");
                // Text never shrinks and never grows by more than the full scale; the small margin
                // allows for float rounding.
                Assert.True(drawn >= size && drawn <= size * scale + 1e-3f);
                last = drawn;
            }
        }

        Assert.True(UiScale.Factor(40f, 2f) < 2f);
        Assert.True(UiScale.Factor(96f, 2f) < 1.5f);
        // The result equals the box of 40 plus the 20 units that text of size 20 gains at double
        // scale.
        Assert.Equal(60f, UiScale.Box(40f, 20f, 2f), 3);
        Assert.Equal(1.5f, UiScale.Nearest(1.4f));
        // An unusable value falls back to the normal scale.
        Assert.Equal(1f, UiScale.Nearest(float.NaN));
    }

    [Fact]
    public void A_change_is_applied_and_told_once_at_the_next_frame_before_its_input()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        Button button = null!;
        f.Scene("S", scene =>
        {
            GameObject canvas = Layout.CanvasRoot(scene, "Canvas");
            Image face = Layout.Panel(canvas, "Button", 0, 0, 100, 100, Color.White);
            face.RaycastTarget = true;
            button = face.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => journal.Add($"click on {f.Runtime.Canvas.Width:0}"));
        });
        f.Boot("S");
        f.Runtime.LayoutChanged += () => journal.Add($"layout {f.Runtime.Canvas.Width:0} at {f.Runtime.AppliedTextScale}");

        f.Runtime.SetCanvas(new CanvasSize(800, 600));
        f.Runtime.TextScale = 1.5f;
        // Replaces the 800 wide request before any frame has seen it, so no layout at 800 is ever
        // reported.
        f.Runtime.SetCanvas(new CanvasSize(960, 600));
        Assert.Equal(540f, f.Runtime.Canvas.Width);
        // TextScale returns the request at once, while AppliedTextScale waits for the frame.
        Assert.Equal(1.5f, f.Runtime.TextScale);
        Assert.Equal(1f, f.Runtime.AppliedTextScale);
        // This is the centre of the new canvas, where the button sits. On the old 540 by 960
        // canvas the point would miss it, so the click also proves that layout comes before input.
        f.Host.TapAt(new Vector2(480, 300));
        f.Host.Step();
        f.Host.Step();
        // Setting the scale already in force causes no further layout, which the single journal
        // entry and the version of 1 confirm.
        f.Runtime.TextScale = 1.5f;
        f.Host.Step();

        Assert.Equal(["layout 960 at 1.5", "click on 960"], journal);
        Assert.Equal(1, f.Runtime.LayoutVersion);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Runtime.TextScale = 2.5f);
        Exception? offThread = null;
        // The exception is caught inside the thread, because one that escaped it would end the
        // test process. Join makes sure the result is there before it is read.
        var other = new Thread(() => offThread = Record.Exception(() => f.Runtime.SetCanvas(new CanvasSize(1, 1))));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(offThread);
    }

    [Fact]
    public void Covers_and_hooks_follow_while_they_live_and_a_late_starter_catches_up()
    {
        using var f = new EngineFixture();
        Image cover = null!;
        Image band = null!;
        var laidOut = new List<string>();
        GameObject owner = null!;
        f.Scene("S", scene =>
        {
            GameObject canvas = Layout.CanvasRoot(scene, "Canvas");
            cover = Layout.Cover(canvas, "Cover", Color.Black);
            // The band's middle lies 100 + 50 / 2 = 125 above the bottom edge. Positions count
            // from the canvas centre, so that is -480 + 125 at a height of 960 and -300 + 125 at
            // 600.
            band = Layout.CanvasPanel(canvas, "Band", f.Runtime.Canvas, Color.White, fromBottom: 100, height: 50);
            owner = Layout.Child(canvas, "Owner");
            Layout.Follow(owner, () => laidOut.Add($"owner {f.Runtime.Canvas.Width:0}"));
        });
        f.Boot("S");
        // A hook is not run at its start when the canvas is still the one it was made under.
        Assert.Empty(laidOut);
        Assert.Equal(new Vector2(540, 960), cover.Size);
        Assert.Equal(new Vector2(540, 50), band.Size);
        Assert.Equal(-480f + 125f, band.Transform.LocalPosition.Y);

        // Made in one frame, started in the next, after that frame's change: it lays out at its start.
        GameObject late = Layout.Child(owner.Transform.Parent!.GameObject, "Late");
        Layout.Follow(late, () => laidOut.Add($"late {f.Runtime.Canvas.Width:0}"));
        f.Runtime.SetCanvas(new CanvasSize(960, 600));
        f.Host.Step();
        Assert.Equal(["owner 960", "late 960"], laidOut);
        Assert.Equal(new Vector2(960, 600), cover.Size);
        Assert.Equal(-300f + 125f, band.Transform.LocalPosition.Y);

        GameObject.Destroy(owner);
        // Lets the destruction finish before the next change; the owner's hook is then gone and no
        // "owner 720" appears.
        f.Host.Step();
        f.Runtime.SetCanvas(new CanvasSize(720, 600));
        f.Host.Step();
        Assert.Equal(["owner 960", "late 960", "late 720"], laidOut);
        Assert.Equal(720f, cover.Size.X);
    }

    [Fact]
    public void Text_grows_by_the_curve_and_the_renderer_tells_the_smallest_drawn_in_pixels()
    {
        using var f = new EngineFixture();
        Text body = null!;
        Text title = null!;
        Text icon = null!;
        f.Scene("S", scene =>
        {
            GameObject canvas = Layout.CanvasRoot(scene, "Canvas");
            body = Layout.Label(canvas, "Body", 0, 0, 500, 60, "Hello", 20, Color.White);
            title = Layout.Label(canvas, "Title", 0, 200, 500, 120, "TITLE", 64, Color.White);
            icon = Layout.Label(canvas, "Icon", 0, -200, 100, 100, "\u00D7", 16, Color.White);
            // Keeps this label at 16 whatever the text scale, which makes it the smallest text as
            // long as it is shown.
            icon.Scales = false;
        });
        f.Boot("S");
        var renderer = new Renderer(FontSet.For(RepoAssets.Root)) { MeasuresText = true };
        using var bitmap = new SKBitmap(1080, 1920);
        using var canvas = new SKCanvas(bitmap);
        renderer.DrawChanges(f.Runtime, canvas, 1080, 1920);
        // The bitmap has two pixels for each canvas unit, so the icon's 16 becomes 32.
        Assert.Equal(32f, renderer.SmallestText.Text!.Value.EmPixels, 2);
        Assert.True(renderer.SmallestText.Whole);

        f.Runtime.TextScale = 2f;
        f.Host.Step();
        Assert.Equal(40f, body.ScaledFontSize);
        // Large text grows by less than the scale: 64 becomes 94 instead of 128, while the body's
        // 20 doubles to 40.
        Assert.Equal(94f, title.ScaledFontSize);
        Assert.Equal(16f, icon.ScaledFontSize);
        renderer.DrawChanges(f.Runtime, canvas, 1080, 1920);
        DrawnText smallest = renderer.SmallestText.Text!.Value;
        Assert.True(smallest.Content == "\u00D7", $"{smallest}");
        Assert.Equal(32f, smallest.EmPixels, 2);

        // With the icon hidden, the body text at 40 is the smallest left.
        icon.GameObject.SetActive(false);
        f.Host.Step();
        f.Runtime.SetCanvas(new CanvasSize(960, 600));
        f.Host.Step();
        renderer.DrawChanges(f.Runtime, canvas, 1280, 800);
        smallest = renderer.SmallestText.Text!.Value;
        Assert.Equal("Hello", smallest.Content);
        // The 800 pixels now cover 600 units, so 40 units come out at about 53.3 pixels.
        Assert.Equal(40f * 800f / 600f, smallest.EmPixels, 2);
        Assert.InRange(smallest.CapPixels, smallest.EmPixels * 0.6f, smallest.EmPixels * 0.8f);
    }
}
