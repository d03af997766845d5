/*
 * Exercises incremental drawing: a renderer keeps one target up to date through DrawChanges, and
 * the result is compared with a complete drawing by a new renderer. Build makes the shared scene
 * and hands back the objects the tests alter. The usual round is to change something, step the
 * host, call DrawChanges on the same target, then count clearly different pixels with StalePixels.
 * Other tests bound the damaged area, or check that nothing is drawn when nothing visible changed.
 * A renderer's first DrawChanges paints the whole target, so it must come before any damage is
 * measured.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.Rendering;

/// <summary>A target kept up to date by drawing only what changed must look like one drawn afresh.</summary>
public sealed class DrawChangesTests
{
    /// <summary>
    /// At 270 by 480 a canvas 540 units wide is drawn at half a pixel per unit.
    /// </summary>
    private const int W = 270;
    private const int H = 480;

    /// <summary>
    /// Handles to the objects the tests change. The scene callback in Build assigns them, so they
    /// are set by the time Build returns.
    /// </summary>
    private sealed class Stage
    {
        public Image Back = null!;
        public Image Card = null!;
        public Image Over = null!;
        public Text Label = null!;
        public Shape Ring = null!;
        public Shape Arc = null!;
        public Image Streak = null!;
        public Button Button = null!;
        public GameObject Climber = null!;
        public GameObject Canvas = null!;
    }

    /// <summary>
    /// The caller owns the fixture and must dispose it, which is why each test takes it into a
    /// using variable at once. Objects are created in drawing order, so a later one covers an
    /// earlier one where they meet.
    /// </summary>
    private static (EngineFixture Fixture, Stage Stage) Build()
    {
        var f = new EngineFixture();
        var s = new Stage();
        f.Scene("S", scene =>
        {
            // The climber stands outside the canvas tree. It reaches the picture through the
            // WorldView below, which lets a test change the world without touching a canvas
            // object.
            GameObject climber = scene.CreateObject("Climber");
            climber.Layer = 1;
            GameObject dot = Layout.Child(climber, "Dot");
            dot.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
            Image dotImage = Layout.Panel(dot, "Fill", 0, 0, 40, 40, new Color(0x40, 0xFF, 0x40));
            dotImage.Ellipse = true;
            s.Climber = climber;

            GameObject canvas = Layout.CanvasRoot(scene, "Canvas");
            s.Canvas = canvas;
            // The separate bottom colour makes this a graded fill, which the test of kept gradient
            // pictures depends on.
            s.Back = Layout.Panel(canvas, "Back", 0, 0, 540, 960, new Color(0x20, 0x20, 0x60), bottom: new Color(0x60, 0x10, 0x30));
            WorldView view = Layout.Child(canvas, "View", 0, 200).AddComponent<WorldView>();
            view.Size = new Vector2(300, 200);
            view.FocusPoint = Vector3.Zero;
            s.Card = Layout.Panel(canvas, "Card", -60, 0, 200, 140, new Color(0xFF, 0xFF, 0xFF, 0xC0), 20);
            s.Card.ShadowColor = new Color(0, 0, 0, 0x90);
            s.Card.ShadowBlur = 20;
            // Card spans x -160 to 40 and y -70 to 70, and Over spans x -70 to 90 and y -90 to 30.
            // They overlap, so swapping their order has a visible effect.
            s.Over = Layout.Panel(canvas, "Over", 10, -30, 160, 120, new Color(0xE0, 0x40, 0x40), 10);
            s.Label = Layout.Label(canvas, "Label", 0, -250, 400, 100, "1234", 80, Color.White, FontWeight.Black);
            s.Label.ShadowColor = new Color(0, 0, 0, 0xA0);
            s.Ring = Layout.Child(canvas, "Ring", 0, -380).AddComponent<Shape>();
            s.Ring.Size = new Vector2(120, 120);
            s.Ring.SweepDegrees = 90f;
            s.Ring.StrokeWidth = 10f;
            s.Ring.Color = new Color(0xFF, 0xD0, 0x40);
            Image face = Layout.Panel(canvas, "Button", -150, 380, 120, 60, new Color(0x30, 0x80, 0xFF), 12);
            face.RaycastTarget = true;
            s.Button = face.GameObject.AddComponent<Button>();

            // A wide halo that stays, and a long arc turning over it (the play screen's ring of comets).
            GameObject halo = Layout.Child(canvas, "Halo", 60, 60);
            Shape glow = halo.AddComponent<Shape>();
            glow.Size = new Vector2(420, 420);
            glow.StrokeWidth = 30f;
            glow.Color = new Color(0xFF, 0x60, 0x80, 0x50);
            // The arc is a child of the halo, so fading the halo's object fades both, while
            // turning the arc leaves the halo still.
            s.Arc = Layout.Child(halo, "Arc").AddComponent<Shape>();
            s.Arc.Size = new Vector2(440, 440);
            s.Arc.SweepDegrees = 80f;
            s.Arc.StrokeWidth = 8f;
            s.Arc.Color = new Color(0xFF, 0xEC, 0xB8, 0xC0);

            // A long, thin streak turned off the axes (a trail from a point to another).
            s.Streak = Layout.Panel(canvas, "Streak", 0, 140, 600, 10, new Color(0xFF, 0xF0, 0xA0, 0xD0), 5);
            s.Streak.Transform.LocalRotation = 35f;
        });
        f.Boot("S");
        return (f, s);
    }

    [Fact]
    public void After_each_kind_of_change_the_kept_target_matches_a_fresh_drawing()
    {
        (EngineFixture f, Stage s) = Build();
        using EngineFixture owned = f;
        using var target = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(RepoAssets.Root));
        // A renderer with no earlier picture reports a single rectangle.
        Assert.Single(renderer.DrawChanges(f.Runtime, canvas, W, H));

        (string What, Action Change)[] changes =
        [
            ("a panel moves", () => s.Card.Transform.LocalPosition += new Vector3(37, -21, 0)),
            ("a label shows a new number", () => s.Label.SetNumber(98765)),
            ("a panel is hidden", () => s.Over.GameObject.SetActive(false)),
            ("it is shown again", () => s.Over.GameObject.SetActive(true)),
            ("two overlapping panels swap places in the drawing order", () => s.Card.Transform.SetAsLastSibling()),
            ("a panel fades", () => s.Over.GameObject.Opacity = 0.4f),
            ("a shape turns", () => s.Ring.Transform.LocalRotation = 70f),
            ("an arc turns over a halo that stays", () => s.Arc.Transform.LocalRotation = -25f),
            ("it turns again, the halo copied from its kept picture", () => s.Arc.Transform.LocalRotation = -50f),
            ("and again, faded", () => (s.Arc.Transform.LocalRotation, s.Arc.GameObject.Transform.Parent!.GameObject.Opacity) = (-75f, 0.6f)),
            ("a button is held", () => s.Button.OnPointerDown(null!)),
            ("it is let go", () => s.Button.OnPointerUp(null!)),
            ("a colour changes", () => s.Ring.Color = new Color(0x40, 0xD0, 0xFF)),
            ("a turned streak moves and turns", () => (s.Streak.Transform.LocalPosition, s.Streak.Transform.LocalRotation) = (s.Streak.Transform.LocalPosition + new Vector3(-30, 25, 0), 50f)),
            ("the world under a view moves", () => s.Climber.Transform.LocalPosition = new Vector3(0.6f, -0.4f, 0)),
            ("a shadow grows", () => s.Card.ShadowBlur = 40),
            ("a new panel appears", () => Layout.Panel(s.Canvas, "New", 100, 300, 80, 80, new Color(0x10, 0xC0, 0x90), 8)),
            ("a panel is destroyed", () => GameObject.Destroy(s.Over.GameObject)),
            ("a label scales up", () => s.Label.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f)),
            ("the keyboard's focus ring comes onto a button", () => f.Runtime.Input.EnqueueKey(null, NavigationKey.Next)),
            ("another set of colours is drawn", () => f.Runtime.Comfort.Colors = new ColorScheme([(new Color(0x20, 0x20, 0x60), new Color(0x05, 0x05, 0x20)), (new Color(0xFF, 0xD0, 0x40), Color.White), (new Color(0x40, 0xD0, 0xFF), Color.White), (new Color(0x30, 0x80, 0xFF), new Color(0x10, 0x40, 0xB0))])),
            ("and the usual colours again", () => f.Runtime.Comfort.Colors = null),
            ("the text grows with the UI scale", () => f.Runtime.TextScale = 2f),
            ("the canvas turns landscape", () => f.Runtime.SetCanvas(new CanvasSize(960, 600))),
            ("a label changes on it", () => s.Label.SetNumber(4321)),
            ("the canvas and the text scale come back", () => (f.Runtime.TextScale, _) = (1f, SetCanvas(f.Runtime, EngineFixture.Canvas))),
        ];

        // The changes run in order on one scene and build on each other: Over is hidden, shown and
        // faded before it is destroyed, and the substitute colours include the one the ring was
        // given earlier. A case moved or removed can alter what later cases test.
        foreach ((string what, Action change) in changes)
        {
            change();
            // Stepping before drawing lets a change that only queues work, such as the focus key,
            // take effect in this frame.
            f.Host.Step();
            IReadOnlyList<SKRectI> damage = renderer.DrawChanges(f.Runtime, canvas, W, H);
            Assert.True(damage.Count > 0, $"{what}: nothing was drawn");
            canvas.Flush();
            using SKBitmap fresh = Fresh(f.Runtime);
            (int stale, int x, int y) = StalePixels(target, fresh);
            // The kept target carries the marks of all earlier rounds, so a region missed once can
            // also show up as a failure in a later case.
            Assert.True(stale == 0, $"{what}: {stale} pixels of the kept target differ from a fresh drawing, the first at ({x}, {y})");
        }
    }

    /// <summary>
    /// Returns a value only so that the call can stand in a tuple assignment. There the right side
    /// is evaluated first, so the canvas is set before TextScale is assigned.
    /// </summary>
    private static bool SetCanvas(Runtime runtime, CanvasSize canvas)
    {
        runtime.SetCanvas(canvas);
        return true;
    }

    [Fact]
    public void Changes_in_another_runtime_of_the_process_draw_nothing_here()
    {
        (EngineFixture f, Stage s) = Build();
        (EngineFixture other, Stage elsewhere) = Build();
        using EngineFixture owned = f;
        using EngineFixture ownedOther = other;
        using var target = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(RepoAssets.Root));
        // Stepping and drawing here brings the renderer up to date, so the later empty result can
        // be put down to the other runtime's changes alone.
        f.Host.Step();
        renderer.DrawChanges(f.Runtime, canvas, W, H);

        // Another runtime moves, recolours, adds and switches off; this one's counts and picture stand, and
        // the renderer does not even walk its scenes to find that out.
        (int Visual, int Hierarchy) counts = (f.Runtime.VisualVersion.Value, f.Runtime.HierarchyVersion.Value);
        elsewhere.Ring.Transform.LocalRotation = 45f;
        elsewhere.Card.Color = new Color(0x10, 0x10, 0x10);
        Layout.Panel(elsewhere.Canvas, "New", 0, 0, 50, 50, Color.White);
        elsewhere.Over.GameObject.SetActive(false);
        Assert.Equal(counts, (f.Runtime.VisualVersion.Value, f.Runtime.HierarchyVersion.Value));
        // Shows that the edits did register in their own runtime; otherwise the equal counts above
        // would prove nothing.
        Assert.NotEqual(counts, (other.Runtime.VisualVersion.Value, other.Runtime.HierarchyVersion.Value));
        Assert.Empty(renderer.DrawChanges(f.Runtime, canvas, W, H));

        // The same edit made in this runtime must draw, so the empty result was not a renderer
        // that had stopped noticing changes.
        s.Ring.Transform.LocalRotation = 45f;
        Assert.NotEmpty(renderer.DrawChanges(f.Runtime, canvas, W, H));
    }

    [Fact]
    public void Nothing_changed_draws_nothing_and_a_small_change_draws_a_small_part()
    {
        (EngineFixture f, Stage s) = Build();
        using EngineFixture owned = f;
        using var target = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(RepoAssets.Root));
        renderer.DrawChanges(f.Runtime, canvas, W, H);

        // Values set to what they already are change nothing.
        f.Host.Step();
        s.Ring.Transform.LocalRotation = s.Ring.Transform.LocalRotation;
        s.Label.Content = s.Label.Content;
        s.Card.Color = s.Card.Color;
        // Only the assignments above happened since the last drawing, so an empty result means
        // that setting an equal value does not count as damage.
        Assert.Empty(renderer.DrawChanges(f.Runtime, canvas, W, H));

        s.Ring.Transform.LocalRotation = 45f;
        IReadOnlyList<SKRectI> damage = renderer.DrawChanges(f.Runtime, canvas, W, H);
        long area = damage.Sum(r => (long)r.Width * r.Height);
        // A tenth of the target is 12960 pixels. The ring is 120 units wide, about 60 pixels, so
        // even its whole box of some 3600 pixels fits well within that.
        Assert.InRange(area, 1, W * H / 10);

        // A change under an opaque panel drawn later does not show, so nothing is drawn; once the panel
        // goes, what changed under it is drawn.
        Image cover = Layout.Panel(s.Canvas, "Cover", 0, -380, 280, 280, new Color(0x10, 0x10, 0x10), 12);
        // The cover shares the ring's centre and reaches 140 units each way against the ring's 60,
        // so it hides the ring completely. Drawing it now keeps its own appearance out of the next
        // measurement.
        renderer.DrawChanges(f.Runtime, canvas, W, H);
        s.Ring.Transform.LocalRotation = 90f;
        Assert.Empty(renderer.DrawChanges(f.Runtime, canvas, W, H));
        GameObject.Destroy(cover.GameObject);
        f.Host.Step();
        // The ring's turn to 90 degrees was never painted, so it has to come out now that the
        // cover is gone. The comparison below fails if the renderer forgot it and left the old
        // angle.
        Assert.NotEmpty(renderer.DrawChanges(f.Runtime, canvas, W, H));
        using (SKBitmap fresh = Fresh(f.Runtime))
        {
            Assert.Equal(0, StalePixels(target, fresh).Count);
        }

        // A new target size, or a target that lost its picture, is drawn whole.
        renderer.Invalidate();
        // Invalidate discards what the renderer knows of the target, so the next call returns
        // exactly one rectangle covering it, although nothing in the scene changed.
        Assert.Equal(new SKRectI(0, 0, W, H), Assert.Single(renderer.DrawChanges(f.Runtime, canvas, W, H)));
    }

    [Fact]
    public void A_change_damages_where_it_draws_not_the_box_around_it()
    {
        (EngineFixture f, Stage s) = Build();
        using EngineFixture owned = f;
        using var target = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(RepoAssets.Root));
        renderer.DrawChanges(f.Runtime, canvas, W, H);
        // Adds the rectangles up without merging them, so overlapping damage counts twice and can
        // only make the limits harder to meet.
        static long Area(IReadOnlyList<SKRectI> rects) => rects.Sum(r => (long)r.Width * r.Height);
        const float PixelsPerUnit = W / 540f;

        // A short number on a wide label: around its digits, not the label's box.
        s.Label.SetNumber(7);
        // Drawing the 7 first clears away the wide "1234", so the next call measures only the step
        // from 7 to 8.
        renderer.DrawChanges(f.Runtime, canvas, W, H);
        s.Label.SetNumber(8);
        long label = Area(renderer.DrawChanges(f.Runtime, canvas, W, H));
        // The label's box is 400 by 100 units, or 200 by 50 pixels, so the limit is a third of
        // 10000, about 3333.
        Assert.InRange(label, 1, (long)(s.Label.Size.X * s.Label.Size.Y * PixelsPerUnit * PixelsPerUnit / 3));

        // A turning arc: along itself, not the box of the circle it runs on.
        s.Arc.Transform.LocalRotation = 10f;
        long arc = Area(renderer.DrawChanges(f.Runtime, canvas, W, H));
        float box = s.Arc.Size.X * PixelsPerUnit;
        // The circle's box is 440 units, or 220 pixels, a side, so the limit is a third of 48400,
        // about 16133.
        Assert.InRange(arc, 1, (long)(box * box / 3));

        // A button pressed and let go within one frame looks as it did: nothing to draw.
        s.Button.OnPointerDown(null!);
        s.Button.OnPointerUp(null!);
        // Damage depends on how things look when drawn, not on how often they were touched in
        // between.
        Assert.Empty(renderer.DrawChanges(f.Runtime, canvas, W, H));
    }

    [Fact]
    public void A_long_thin_streak_turned_off_the_axes_damages_along_itself_not_the_box_around_it()
    {
        (EngineFixture f, Stage s) = Build();
        using EngineFixture owned = f;
        const int Width = 1080;
        const int Height = 1920;
        using var target = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(RepoAssets.Root));
        renderer.DrawChanges(f.Runtime, canvas, Width, Height);

        // The streak moves 6 units, 12 pixels at this size, so the damage has to cover both its
        // old and its new place.
        s.Streak.Transform.LocalPosition += new Vector3(0, 6, 0);
        long streak = renderer.DrawChanges(f.Runtime, canvas, Width, Height).Sum(r => (long)r.Width * r.Height);
        const float PixelsPerUnit = Width / 540f;
        float length = s.Streak.Size.X * PixelsPerUnit;
        // A thin line of length L at 35 degrees has a bounding box of L cos 35 by L sin 35. Here L
        // is 600 units at 2 pixels each, 1200 pixels, so the box holds about 676600 pixels and the
        // limit is about 225500. The streak itself covers only 1200 by 20, or 24000.
        float box = length * MathF.Cos(35f * MathF.PI / 180f) * length * MathF.Sin(35f * MathF.PI / 180f);
        Assert.InRange(streak, 1, (long)(box / 3));
    }

    [Fact]
    public void Trees_that_did_not_change_are_kept_from_the_last_walk_and_a_change_deep_in_one_is_still_drawn()
    {
        (EngineFixture f, Stage s) = Build();
        using EngineFixture owned = f;

        // Two groups of panels, each panel in a holder of its own, partly over each other.
        Image Nested(GameObject group, string name, float x, float y, Color color)
        {
            // The extra holder puts each panel one level deeper, so the cases can move or destroy
            // a whole subtree instead of a single graphic.
            GameObject holder = Layout.Child(group, name + "Holder", x, y);
            return Layout.Panel(holder, name, 0, 0, 90, 70, color, 8);
        }

        // The groups are placed so that their panels cross: A2 spans x -45 to 45 and y 175 to 245,
        // and B1 spans x -5 to 85 and y 205 to 275. Changing which group is drawn last therefore
        // changes pixels.
        GameObject a = Layout.Child(s.Canvas, "GroupA", -60, 260);
        GameObject b = Layout.Child(s.Canvas, "GroupB", 40, 240);
        Image a1 = Nested(a, "A1", 0, 0, new Color(0xF0, 0x90, 0x20));
        Image a2 = Nested(a, "A2", 60, -50, new Color(0x20, 0xC0, 0xF0));
        Image b1 = Nested(b, "B1", 0, 0, new Color(0xA0, 0x40, 0xE0));
        Image b2 = Nested(b, "B2", -40, 60, new Color(0x40, 0xE0, 0x80));
        using var target = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(RepoAssets.Root));
        renderer.DrawChanges(f.Runtime, canvas, W, H);

        (string What, Action Change)[] changes =
        [
            ("a panel deep in one group changes colour", () => a2.Color = new Color(0xFF, 0x20, 0x40)),
            ("a holder moves from one group to the other", () => a2.Transform.Parent!.SetParent(b.Transform, worldPositionStays: true)),
            ("it moves back, under the other holder", () => a2.Transform.Parent!.SetParent(a1.Transform.Parent, worldPositionStays: false)),
            ("the first group is drawn last", () => a.Transform.SetAsLastSibling()),
            ("a whole group fades", () => b.Opacity = 0.5f),
            ("a deep panel is switched off", () => b2.GameObject.SetActive(false)),
            ("a graphic of a holder is disabled", () => b1.Enabled = false),
            ("a panel's holder is destroyed", () => GameObject.Destroy(a1.Transform.Parent!.GameObject)),
            ("a group moves", () => a.Transform.LocalPosition += new Vector3(15, -25, 0)),
            ("a new panel appears deep in a group", () => Nested(b, "B3", 30, 30, new Color(0xFF, 0xFF, 0x60))),
        ];

        // The order matters here too. A2's holder ends up under A1's holder, so destroying the
        // latter removes both panels.
        foreach ((string what, Action change) in changes)
        {
            // Something else changes too, so that every frame walks: the trees that did not change are kept.
            s.Ring.Transform.LocalRotation += 5f;
            (long walked, long kept) before = renderer.WalkCounts;
            change();
            f.Host.Step();
            IReadOnlyList<SKRectI> damage = renderer.DrawChanges(f.Runtime, canvas, W, H);
            Assert.True(damage.Count > 0, $"{what}: nothing was drawn");
            // The counts run on from frame to frame, so the check is that Kept rose during this
            // one. The pixel comparison below then shows that reusing those trees did not hide the
            // change.
            Assert.True(renderer.WalkCounts.Kept > before.kept, $"{what}: no tree was kept from the walk before");
            canvas.Flush();
            using SKBitmap fresh = Fresh(f.Runtime);
            (int stale, int x, int y) = StalePixels(target, fresh);
            Assert.True(stale == 0, $"{what}: {stale} pixels of the kept target differ from a fresh drawing, the first at ({x}, {y})");
        }
    }

    [Fact]
    public void A_graded_fill_drawn_once_keeps_no_picture_and_one_drawn_again_is_copied_the_same()
    {
        (EngineFixture f, Stage s) = Build();
        using EngineFixture owned = f;
        using var target = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(RepoAssets.Root));
        renderer.DrawChanges(f.Runtime, canvas, W, H);

        // The first frame fills the background directly: no copy of the window's size is kept for a screen drawn once.
        Assert.False(s.Back.KeepsGradientPicture);
        using SKBitmap direct = target.Copy();

        // Drawn again as it was (under a change), it is kept and copied, and looks the same.
        s.Card.Transform.LocalPosition += new Vector3(0, 40, 0);
        renderer.DrawChanges(f.Runtime, canvas, W, H);
        // Putting the card back makes the scene equal to the first frame, so the directly filled
        // copy can serve as the reference. Both moves uncover part of the background, which forces
        // it to be drawn again.
        s.Card.Transform.LocalPosition -= new Vector3(0, 40, 0);
        renderer.DrawChanges(f.Runtime, canvas, W, H);
        Assert.True(s.Back.KeepsGradientPicture);
        canvas.Flush();
        Assert.Equal(0, StalePixels(target, direct).Count);
    }

    [Fact]
    public void Still_layers_under_a_small_tree_that_keeps_moving_are_copied_from_a_backdrop_and_every_change_beneath_still_shows()
    {
        (EngineFixture f, Stage s) = Build();
        using EngineFixture owned = f;
        Shape glow = s.Arc.Transform.Parent!.GameObject.GetComponent<Shape>()!;

        // A small hint drawn last, over the card, the halo's glow and the background, pulsing as the play screen's arrows do.
        GameObject hintHolder = Layout.Child(s.Canvas, "HintHolder", -140, 50);
        // The hint's centre lies about 200 units from the halo's, whose radius is 210 with a
        // stroke of 30, and it is also inside the card. Card, glow and background are thus all
        // beneath it.
        Image hint = Layout.Panel(hintHolder, "Hint", 0, 0, 24, 24, new Color(0xFF, 0xC8, 0x57), 6);
        var info = new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul);
        using SKSurface surface = SKSurface.Create(info);
        using var plain = new SKBitmap(info);
        using var plainCanvas = new SKCanvas(plain);
        var renderer = new Renderer(FontSet.For(RepoAssets.Root));
        // Both renderers follow the same runtime, each with its own record of what it has drawn.
        // This one draws to a bare canvas and serves as the reference without backdrops.
        var withoutBackdrops = new Renderer(FontSet.For(RepoAssets.Root));
        renderer.DrawChanges(f.Runtime, surface, W, H);
        withoutBackdrops.DrawChanges(f.Runtime, plainCanvas, W, H);
        var drawn = new HashSet<Graphic>();
        // Attached after the first full drawing and only to the renderer under test, so the set
        // tells which graphics it drew itself in a frame.
        renderer.GraphicDrawn = (g, _) => drawn.Add(g);
        // Filled by the case that adds the panel, so the cases that use it must come later. At 50
        // units square and opaque, it hides the 24 unit hint whenever it is drawn above it.
        GameObject? under = null;

        (string What, Action Change)[] changes =
        [
            ("nothing beneath", () => { }),
            ("the card beneath moves", () => s.Card.Transform.LocalPosition += new Vector3(12, -8, 0)),
            ("the glow beneath changes colour", () => glow.Color = new Color(0x60, 0xFF, 0x80, 0x60)),
            ("a label elsewhere shows a new number", () => s.Label.SetNumber(4321)),
            ("a panel appears above the hint", () => under = Layout.Panel(s.Canvas, "Under", -140, 50, 50, 50, new Color(0x20, 0xA0, 0xFF), 4).GameObject),
            ("the hint is drawn last again, over the panel", () => hintHolder.Transform.SetAsLastSibling()),
            ("the panel beneath it moves", () => under!.Transform.LocalPosition += new Vector3(-10, 6, 0)),
            ("the panel is drawn above the hint again", () => under!.Transform.SetAsLastSibling()),
            ("and beneath it again", () => hintHolder.Transform.SetAsLastSibling()),
            ("it is hidden", () => under!.SetActive(false)),
            ("the background's colour changes", () => s.Back.Color = new Color(0x30, 0x10, 0x50)),
            ("the hint is hidden", () => hintHolder.SetActive(false)),
            ("and shown again", () => hintHolder.SetActive(true)),
            ("the hint fades", () => hintHolder.Opacity = 0.5f),
            ("the card's shadow grows", () => s.Card.ShadowBlur = 30),
            ("the keyboard's focus ring comes onto a button", () => f.Runtime.Input.EnqueueKey(null, NavigationKey.Next)),
            ("another set of colours is drawn", () => f.Runtime.Comfort.Colors = new ColorScheme([(new Color(0x20, 0x20, 0x60), new Color(0x05, 0x05, 0x20)), (new Color(0xFF, 0xC8, 0x57), Color.White)])),
            ("and the usual colours again", () => f.Runtime.Comfort.Colors = null),
            ("the target loses its picture", () => renderer.Invalidate()),
        ];

        int copied = 0;
        int frame = 0;
        foreach ((string what, Action change) in changes)
        {
            // The hint pulses for a few frames, and the change comes in the middle of them.
            for (int i = 0; i < 4; i++)
            {
                frame++;
                // The offset cycles through 0 to 2 units across and 0 or -1 down, so the hint
                // stays over the same layers.
                hint.Transform.LocalPosition = new Vector3(frame % 3, -(frame % 2), 0);
                // The remainder runs from 0 to 126, so alpha stays between 128 and 254: it fits a
                // byte, and the hint never turns opaque and hides what is beneath. Frame 6 gives
                // 138 % 127 = 11, so alpha 139.
                hint.Color = new Color(0xFF, 0xC8, 0x57, (byte)(0x80 + (frame * 23 % 0x7F)));
                // Two frames of pulsing alone come first, giving a backdrop the chance to be in
                // use when the change arrives, and one more frame follows it.
                if (i == 2)
                {
                    change();
                    // The case itself invalidates only the renderer under test, so the reference
                    // is invalidated here to keep both on the same course. The match is on the
                    // case's text, so rewording that case would break the link.
                    if (what.StartsWith("the target", StringComparison.Ordinal))
                    {
                        withoutBackdrops.Invalidate();
                    }
                }

                f.Host.Step();
                drawn.Clear();
                renderer.DrawChanges(f.Runtime, surface, W, H);
                withoutBackdrops.DrawChanges(f.Runtime, plainCanvas, W, H);
                // A frame counts as copied when the hint was drawn but the background, the card
                // and the glow were not, though all three show beneath it.
                copied += drawn.Contains(hint) && !drawn.Contains(s.Back) && !drawn.Contains(s.Card) && !drawn.Contains(glow) ? 1 : 0;
                plainCanvas.Flush();
                using SKBitmap kept = Pixels(surface, info);
                using SKBitmap fresh = Fresh(f.Runtime);
                (int stale, int x, int y) = StalePixels(kept, fresh);
                Assert.True(stale == 0, $"{what}, frame {i}: {stale} pixels of the kept target differ from a fresh drawing, the first at ({x}, {y})");
                (stale, x, y) = StalePixels(kept, plain);
                Assert.True(stale == 0, $"{what}, frame {i}: {stale} pixels differ from the same frames drawn without backdrops, the first at ({x}, {y})");
            }
        }

        // Most frames copy what lies beneath the hint instead of drawing the background, the card and the glow again.
        Assert.True(copied >= frame / 4, $"only {copied} of {frame} frames copied a backdrop");
    }

    /// <summary>
    /// Copies the surface into a bitmap the caller must dispose. The read is asserted because a
    /// failed one would leave a bitmap without the picture, and the comparison would then mislead.
    /// </summary>
    private static SKBitmap Pixels(SKSurface surface, SKImageInfo info)
    {
        var bitmap = new SKBitmap(info);
        Assert.True(surface.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap;
    }

    /// <summary>
    /// A new renderer for each call has nothing kept from earlier frames, so its picture can serve
    /// as the reference. The caller disposes the bitmap.
    /// </summary>
    private static SKBitmap Fresh(Runtime runtime)
    {
        var bitmap = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        new Renderer(FontSet.For(RepoAssets.Root)).Draw(runtime, canvas, W, H);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Pixels that differ clearly. A shape clipped by a damaged rectangle may shade its antialiased edge
    /// pixels a little differently (up to about 40 levels) than when it is drawn whole; stale pictures
    /// differ by far more.
    /// </summary>
    private static (int Count, int X, int Y) StalePixels(SKBitmap a, SKBitmap b)
    {
        (int Count, int X, int Y) stale = (0, -1, -1);
        // The loops take their bounds from the first bitmap, so the second must be at least as
        // large.
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y);
                SKColor q = b.GetPixel(x, y);
                // Takes the largest difference in any one channel, so a change of colour with
                // equal brightness still counts.
                int d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Max(Math.Abs(p.Blue - q.Blue), Math.Abs(p.Alpha - q.Alpha)));
                // The limit sits a little above the 40 levels that edges may differ by: 48 is
                // accepted, 49 counts as stale.
                if (d > 48)
                {
                    // The right side reads the old tuple, so the count is still 0 at the first
                    // stale pixel and its position is stored; later ones only raise the count.
                    // With none, the position stays (-1, -1).
                    stale = (stale.Count + 1, stale.Count == 0 ? x : stale.X, stale.Count == 0 ? y : stale.Y);
                }
            }
        }

        return stale;
    }
}
