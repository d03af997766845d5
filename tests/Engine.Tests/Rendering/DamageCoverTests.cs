/*
 * Compares the pixels a transformed panel really changes with the rectangles the renderer reports
 * as damage. Two complete drawings, with and without the panel, give the true set of pixels. A
 * second renderer, kept on one target throughout, then reports damage as the panel appears and as
 * it goes, and each true pixel must lie inside some reported rectangle. The kept renderer has to
 * draw once before the panel is switched on, or it would have no earlier picture to compare with.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.Rendering;

/// <summary>The damage of a graphic that appears or goes covers every pixel it draws, however it is transformed.</summary>
public sealed class DamageCoverTests
{
    /// <summary>
    /// Half the size of the 540 by 960 back panel, so one canvas unit is half a pixel.
    /// </summary>
    private const int W = 270;
    private const int H = 480;

    /// <summary>
    /// A parent's pose, and under it, at an offset from the parent's origin (the pivot it turns about),
    /// the pose of the object holding the panel.
    /// </summary>
    public static TheoryData<string, Pose, Pose> Cases => new()
    {
        { "turned", Pose.Still, new Pose(40, -60, 33, 1, 1) },
        { "stretched", new Pose(0, 0, 0, 2.2f, 0.4f), new Pose(0, 100, 0, 1, 1) },
        { "mirrored and turned", new Pose(0, 0, 120, -1.5f, 1), new Pose(30, 30, 0, 1, 1) },
        { "turned about a pivot off its centre", new Pose(100, -150, 50, 1.4f, 1.4f), new Pose(120, 60, -20, 0.7f, 1) },
        { "grown by its look-only scale, under a turned and scaled parent", new Pose(-80, 200, 15, 1.7f, 1.2f), new Pose(20, 10, 65, 1, 1, Look: 1.3f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_transformed_graphic_is_drawn_only_where_it_damages(string what, Pose parentPose, Pose holderPose)
    {
        using var f = new EngineFixture();
        GameObject? child = null;
        f.Scene("S", scene =>
        {
            GameObject canvas = Layout.CanvasRoot(scene, "Canvas");
            Layout.Panel(canvas, "Back", 0, 0, 540, 960, new Color(0x20, 0x20, 0x60));
            GameObject parent = parentPose.Apply(Layout.Child(canvas, "Parent"));
            GameObject holder = holderPose.Apply(Layout.Child(parent, "Holder"));
            Layout.Panel(holder, "Panel", 0, 0, 180, 50, new Color(0xFF, 0xE0, 0x40), 8);
            // Booting with the holder off makes the first DrawChanges record a picture without the
            // panel.
            holder.SetActive(false);
            child = holder;
        });
        f.Boot("S");

        using var target = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(RepoAssets.Root));
        renderer.DrawChanges(f.Runtime, canvas, W, H);
        using SKBitmap without = Fresh(f.Runtime);
        // Fresh uses renderers of its own, so switching the panel on here leaves the kept renderer
        // still to discover it.
        child!.SetActive(true);
        using SKBitmap with = Fresh(f.Runtime);
        var drawn = new List<(int X, int Y)>();
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                if (with.GetPixel(x, y) != without.GetPixel(x, y))
                {
                    drawn.Add((x, y));
                }
            }
        }

        // With no changed pixels the containment check below would pass without testing anything.
        Assert.True(drawn.Count > 0, $"{what}: the panel drew nothing");

        // Where it appears, and where it goes away again.
        foreach (string step in new[] { "appears", "goes" })
        {
            f.Host.Step();
            SKRectI[] damage = renderer.DrawChanges(f.Runtime, canvas, W, H).ToArray();
            // Damage covering the whole target would contain each pixel trivially, so that answer
            // is refused.
            Assert.DoesNotContain(new SKRectI(0, 0, W, H), damage);
            int outside = drawn.Count(p => !Array.Exists(damage, r => r.Contains(p.X, p.Y)));
            Assert.True(outside == 0, $"{what}, {step}: {outside} of the {drawn.Count} pixels it draws lie outside the damage");
            // Hiding the panel after the first pass sets up the "goes" pass; after the second it
            // changes nothing. The same pixel list serves both, since removing the panel alters
            // just the pixels it had altered by appearing.
            child.SetActive(false);
        }
    }

    private static SKBitmap Fresh(Runtime runtime)
    {
        var bitmap = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        new Renderer(FontSet.For(RepoAssets.Root)).Draw(runtime, canvas, W, H);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Look goes to VisualScale, separate from LocalScale, so a case can grow the drawing without
    /// touching the transform.
    /// </summary>
    public sealed record Pose(float X, float Y, float Rotation, float ScaleX, float ScaleY, float Look = 1f)
    {
        public static Pose Still => new(0, 0, 0, 1, 1);

        /// <summary>
        /// Returns the object it was given, so a pose can wrap the call that creates it.
        /// </summary>
        public GameObject Apply(GameObject go)
        {
            go.Transform.LocalPosition = new Vector3(X, Y, 0f);
            go.Transform.LocalRotation = Rotation;
            go.Transform.LocalScale = new Vector3(ScaleX, ScaleY, 1f);
            go.VisualScale = Look;
            return go;
        }
    }
}
