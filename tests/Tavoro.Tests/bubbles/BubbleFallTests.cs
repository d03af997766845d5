using System.Numerics;
using Engine.Core;
using Tavoro.Scenes;
using Tavoro.Script.SuperMode;
using static ProjectContextSO;

namespace Tavoro.Tests.Bubbles;

/// <summary>A bubble's fall fitted to the canvas: the same time in sight, the same taps and XP, whatever the canvas's shape.</summary>
public sealed class BubbleFallTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 600)]
    [InlineData(960, 600)]
    [InlineData(1200, 600)]
    public void A_bubble_crosses_the_play_area_in_the_same_time_on_every_canvas_and_pays_its_taps(int w, int h)
    {
        var canvas = new CanvasSize(w, h);
        using var game = new BubbleGame(Mode.bubble, seed: 9, canvas: canvas);
        game.Host.Step();
        List<Bubble> batch = game.LiveBubbles;
        Assert.InRange(batch.Count, BubbleManager.MinBatch, BubbleManager.MaxBatchExclusive - 1);
        Dictionary<Bubble, float> speeds = batch.ToDictionary(b => b, b => b.Speed);
        var left = new Dictionary<Bubble, int>();
        var lastSeen = new Dictionary<Bubble, float>();
        RectangleBox card = RectangleBox.Of(game, "ScoreCard");
        RectangleBox menu = RectangleBox.Of(game, "Menu");
        for (int frame = 1; frame <= 11 * 60 && left.Count < batch.Count; frame++)
        {
            game.Host.Step();
            foreach (Bubble b in batch.Where(b => !left.ContainsKey(b)))
            {
                if (!b.GameObject.ActiveSelf)
                {
                    left[b] = frame;
                    continue;
                }

                // In sight: whole across, below the score card and the MENU pill, until it goes out at the bottom.
                Vector2 at = canvas.WorldToCanvas(b.Transform.Position);
                float r = (BubbleTemplate.Diameter / 2f) + 11f;
                Assert.InRange(at.X, r, w - r);
                Assert.True(at.Y - r >= card.Bottom && at.Y - r >= menu.Bottom, $"a bubble at {at} covers the score card or the MENU pill on {w}x{h}");
                lastSeen[b] = at.Y;
            }
        }

        // Portrait's fall: 690 canvas units at the bubble's speed (world units a second), 6.9 s to 9.9 s.
        foreach (Bubble b in batch)
        {
            Assert.True(left.ContainsKey(b), $"a bubble never left play on {w}x{h}");
            double expected = 6.9 / speeds[b];
            Assert.InRange(left[b] / 60.0, expected - (2 / 60.0), expected + (2 / 60.0));
            Assert.True(lastSeen[b] - (BubbleTemplate.Diameter / 2f) > h - 2f, $"a bubble left play at {lastSeen[b]}, still in sight on {w}x{h}");
        }

        // A new batch (its first tap already spent): the target takes exactly the taps it shows and pays its XP.
        game.Tap();
        game.Host.Step();
        Bubble target = game.Target;
        int count = target.Count;
        long before = game.Holder.Score;
        for (int i = 0; i < count; i++)
        {
            Assert.True(target.GameObject.ActiveSelf, $"the bubble burst after {i} of its {count} taps");
            game.Tap();
            game.Host.Step();
        }

        Assert.False(target.GameObject.ActiveSelf);
        Assert.Equal(before + target.Xp, game.Holder.Score);
    }

    [Theory]
    [InlineData(540, 960, 960, 600, 1f)]
    [InlineData(960, 600, 540, 960, 1f)]
    [InlineData(1200, 600, 720, 600, 2f)]
    public void A_resize_while_bubbles_fall_keeps_every_bubble_its_taps_and_its_time(int w, int h, int w2, int h2, float scale)
    {
        using var game = new BubbleGame(Mode.bubble, seed: 4, canvas: new CanvasSize(w, h));
        game.Host.Step();
        List<Bubble> batch = game.LiveBubbles;
        Bubble target = game.Target;
        game.Tap();
        game.Tap();
        game.Host.StepSeconds(1.5);
        var counts = batch.ToDictionary(b => b, b => b.Count);
        var fallen = batch.ToDictionary(b => b, b => b.Transform.LocalPosition.Y);
        Assert.Equal(target.Xp - 2, target.Count);

        game.Runtime.SetCanvas(new CanvasSize(w2, h2));
        game.Resolve<Tavoro.Script.GameSettings>().Change(s => s.UiScale = (int)(scale * 100));
        game.Host.Step();

        Assert.Equal(scale, game.Runtime.AppliedTextScale);

        // The same bubbles, each as far down its fall as before and with the taps already put into it.
        Assert.Equal(batch, game.LiveBubbles);
        Assert.Same(target, game.Target);
        foreach (Bubble b in batch)
        {
            Assert.True(b.GameObject.ActiveSelf);
            Assert.Equal(counts[b], b.Count);
            Assert.InRange(b.Transform.LocalPosition.Y, fallen[b] - 40f, fallen[b]);
            Vector2 at = game.Runtime.Canvas.WorldToCanvas(b.Transform.Position);
            Assert.InRange(at.X, 0f, w2);
            Assert.InRange(at.Y, 0f, h2);
        }

        // The screen is laid out for the new canvas: every text of it reads. (The bubbles' counts are left
        // out: a batch is placed clear of each other where it starts, and its bubbles may pass each other
        // as they fall at their own speeds.)
        Engine.UI.Text tap = Drawn.Label(game.Find("Clicks"), "Caption");
        IReadOnlyList<Engine.UI.LayoutFault> faults = Engine.UI.LayoutCheck.Run(game.Runtime, options: new Engine.UI.LayoutCheckOptions
        {
            Ignore = t => t == tap || t.GameObject.GetComponent<CountFollower>() is not null || t.Transform.Parent?.Parent?.GameObject.GetComponent<Bubble>() is not null,
        });
        Assert.True(faults.Count == 0, Engine.UI.LayoutCheck.Describe(faults));

        // Each still leaves play when its time in sight is over, counted from its start.
        int frames = 1 + 90 + 1;
        var left = new Dictionary<Bubble, int>();
        for (int f = frames + 1; f <= 11 * 60 && left.Count < batch.Count; f++)
        {
            game.Host.Step();
            foreach (Bubble b in batch.Where(b => !left.ContainsKey(b) && !b.GameObject.ActiveSelf))
            {
                left[b] = f;
            }
        }

        foreach (Bubble b in batch)
        {
            Assert.InRange(left[b] / 60.0, (6.9 / b.Speed) - (3 / 60.0), (6.9 / b.Speed) + (3 / 60.0));
        }
    }

    private readonly record struct RectangleBox(float Bottom)
    {
        public static RectangleBox Of(BubbleGame game, string name)
        {
            GameObject go = game.Find(name);
            Engine.UI.Graphic g = go.GetComponent<Engine.UI.Graphic>()!;
            Vector2 centre = game.Runtime.Canvas.WorldToCanvas(go.Transform.Position);
            return new RectangleBox(centre.Y + (g.Size.Y / 2f));
        }
    }
}
