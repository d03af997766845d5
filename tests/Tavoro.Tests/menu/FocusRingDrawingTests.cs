using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;
using Tavoro.Scenes;

namespace Tavoro.Tests.Menu;

/// <summary>
/// The keyboard's focus ring on every button of the menu and the play screen, as the window draws it:
/// a target kept up to date by drawing only what changed must show the ring as a fresh drawing does.
/// </summary>
public sealed class FocusRingDrawingTests
{
    private const int W = 540;
    private const int H = 960;

    private readonly List<SKRectI> _damage = new();

    public static TheoryData<string, string> Screens => new()
    {
        { MenuScene.Name, "Sound" },
        { MenuScene.Name, "Play" },
        { PlayScene.Name, "Menu" },
        { PlayScene.Name, "Clicks" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_ring_shows_on_each_button_in_the_kept_picture_as_in_a_fresh_one(string scene, string buttonName)
    {
        using var game = new GameFixture(scene, signedInPlayer: "Ring");
        game.Host.Step(3);
        using var target = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(Engine.Core.Resources.DefaultAssetsRoot));
        renderer.DrawChanges(game.Runtime, canvas, W, H);
        Button button = game.Find(buttonName).GetComponent<Button>()!;

        // Tab until the ring is on the button, drawing the changes after each step as the window does.
        for (int i = 0; i < 20 && game.Runtime.Input.Navigation.Focused != button; i++)
        {
            game.Runtime.Input.EnqueueKey(null, NavigationKey.Next);
            game.Host.Step();
            _damage.AddRange(renderer.DrawChanges(game.Runtime, canvas, W, H));
        }

        Assert.Same(button, game.Runtime.Input.Navigation.Focused);

        // The window hands the changed rectangles to the desktop as they are: each must lie on the target.
        Assert.All(_damage, r => Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= W && r.Bottom <= H, $"{r} reaches off the {W}x{H} target"));
        canvas.Flush();
        using SKBitmap fresh = Renderer.RenderBitmap(game.Runtime, W, H);
        game.Host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", $"focus-{scene}-{buttonName}.png".ToLowerInvariant()));
        (int stale, int x, int y) = Stale(target, fresh);
        Assert.True(stale == 0, $"{stale} pixels of the kept picture differ from a fresh one, the first at ({x}, {y})");

        // The ring is there to see: bright pixels just outside the button's edge that are not there without it.
        Assert.True(RingPixels(game, button, fresh) > 10, $"no focus ring to see around {buttonName}");
    }

    /// <summary>Pixels along the button's middle, in the band just outside its left and right edges, that the ring brightens.</summary>
    private static int RingPixels(GameFixture game, Button button, SKBitmap withRing)
    {
        System.Numerics.Vector2 c = game.Host.CanvasPointOf(button.GameObject);
        Graphic graphic = button.TargetGraphic!;
        float half = graphic.Size.X * graphic.Transform.LossyScale.X / Screen.CanvasScale / 2f;
        using SKBitmap without = WithoutRing(game);
        int count = 0;
        for (int d = 2; d <= 14; d++)
        {
            foreach (int x in new[] { (int)(c.X - half) - d, (int)(c.X + half) + d })
            {
                for (int y = (int)c.Y - 3; y <= (int)c.Y + 3; y++)
                {
                    if (Inside(x, y) && Brightness(withRing.GetPixel(x, y)) > Brightness(without.GetPixel(x, y)) + 120)
                    {
                        count++;
                    }
                }
            }
        }

        return count;
    }

    private static SKBitmap WithoutRing(GameFixture game)
    {
        Button? focused = game.Runtime.Input.Navigation.Focused;
        focused!.Enabled = false;
        try
        {
            return Renderer.RenderBitmap(game.Runtime, W, H);
        }
        finally
        {
            focused.Enabled = true;
        }
    }

    private static bool Inside(int x, int y) => x >= 0 && y >= 0 && x < W && y < H;

    private static int Brightness(SKColor c) => c.Red + c.Green + c.Blue;

    private static (int Count, int X, int Y) Stale(SKBitmap a, SKBitmap b)
    {
        (int Count, int X, int Y) stale = (0, -1, -1);
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y);
                SKColor q = b.GetPixel(x, y);
                int d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Max(Math.Abs(p.Blue - q.Blue), Math.Abs(p.Alpha - q.Alpha)));
                if (d > 48)
                {
                    stale = (stale.Count + 1, stale.Count == 0 ? x : stale.X, stale.Count == 0 ? y : stale.Y);
                }
            }
        }

        return stale;
    }
}
