/*
 * Checks the life of bubbles on the play screen: how a batch is made, which bubble a tap reaches,
 * what a burst pays, and how bubbles return to the pool and are used again. BubbleManager keeps
 * live bubbles in Bubbles, newest last, and finished ones in Pool; a bubble leaves play by being
 * tapped down to zero, which pays its XP, or by falling past the leave line, which pays nothing.
 * Most tests tap through BubbleGame, step a frame, and compare both lists with Holder.Score and
 * the signals heard. A bubble draws its count, position and speed in its start step, one frame
 * after it is made, and several expectations depend on that order.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Hosting;
using Engine.Storage;
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.SuperMode;
using static ProjectContextSO;

namespace Tavoro.Tests.Bubbles;

public sealed class BubbleManagerTests
{
    [Theory]
    [InlineData(Mode.bubble)]
    [InlineData(Mode.normal)]
    public void The_play_screen_starts_a_first_batch_only_in_bubble_mode(Mode mode)
    {
        using var game = new BubbleGame(mode);

        // In normal mode the manager exists but makes nothing, so no bubble objects and no logged
        // speeds may appear.
        if (mode == Mode.normal)
        {
            Assert.Empty(game.Manager.Bubbles);
            Assert.Empty(game.Container.Transform.Children);
            Assert.Empty(game.ErrorLines);
            return;
        }

        List<Bubble> batch = game.LiveBubbles;
        Assert.InRange(batch.Count, 3, 6);
        Assert.Empty(game.Manager.Pool);
        Assert.All(batch, b =>
        {
            Assert.True(b.Started);
            Assert.Same(game.Container.Transform, b.Transform.Parent);
            Assert.Equal(Vector3.One, b.Transform.LocalScale);
            Assert.InRange(b.Count, 5, 19);
            // Xp equals the count at the start and then stays put while Count goes down, so it
            // still tells what a burst is worth.
            Assert.Equal(b.Count, b.Xp);
            Assert.Equal(b.Count.ToString(CultureInfo.InvariantCulture), b.Text.Content);
            Assert.InRange(b.PosX, -300, 299);
            // Rounding changes nothing, which shows that the position is drawn as a whole number.
            Assert.Equal(MathF.Round(b.PosX), b.PosX);
            Assert.InRange(b.Speed, 0.7f, 1.0f);
        });

        // Each start step writes its speed at error level, in the order the bubbles started.
        Assert.Equal(batch.Select(b => b.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)), game.ErrorLines);
        Assert.Equal(0, game.Holder.Score);
    }

    [Fact]
    public void Taps_go_to_the_newest_live_bubble_and_a_burst_pays_posts_saves_and_fires()
    {
        using var game = new BubbleGame();
        var posts = new List<(long Score, string Board, Action? Done)>();
        game.Resolve<AddScoreSignal>().Listen((s, b, d) => posts.Add((s, b, d)));
        var clicks = new List<long>();
        game.Resolve<ClickOnSignal>().Listen(clicks.Add);
        var emotions = new List<GameObject>();
        game.Resolve<EmotionSignal>().Listen(emotions.Add);

        List<Bubble> batch = game.LiveBubbles;
        // The counts are copied now because the taps below change the bubbles themselves.
        int[] before = batch.Select(b => b.Count).ToArray();
        Bubble target = batch[^1];

        game.Tap();
        game.Host.Step();
        Assert.Equal(before[^1] - 1, target.Count);
        Assert.Equal(target.Count.ToString(CultureInfo.InvariantCulture), target.Text.Content);
        Assert.Equal(before[..^1], batch[..^1].Select(b => b.Count));
        Assert.Equal(0, game.Holder.Score);
        // The click signal carries the total score, which is still 0 because a tap that does not
        // burst a bubble pays nothing.
        Assert.Equal(new long[] { 0 }, clicks);

        // No network: the tap reaches no bubble and announces nothing.
        game.Host.Network.Reachability = NetworkReachability.NotReachable;
        game.Tap();
        game.Host.Step();
        Assert.Equal(before[^1] - 1, target.Count);
        Assert.Single(clicks);
        // The connection must be back before the next taps, or they would be dropped and the
        // target would never burst.
        game.Host.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        // Burst the target: it pays its XP once, posts, saves, fires its emotion and leaves play.
        for (int i = target.Count; i > 0; i--)
        {
            // The loop reads the count once at its start and sends exactly that many taps; one
            // more would go on to the next bubble and spoil the check on it below.
            game.Tap();
        }

        game.Host.Step();
        int xp = target.Xp;
        Assert.Equal(xp, game.Holder.Score);
        Assert.Equal("0", target.Text.Content);
        Assert.False(target.GameObject.ActiveSelf);
        Assert.Equal(new[] { target }, game.Manager.Pool);
        Assert.DoesNotContain(target, game.Manager.Bubbles);
        Assert.Equal((xp, GPGSIds.leaderboard_top_clicker, (Action?)null), Assert.Single(posts));
        Assert.Equal(new[] { target.GameObject }, emotions);
        Assert.Equal(1, game.Host.Audio.Played.Count(s => s == GameSounds.Burst));
        // The bursting tap announces its click after the payment, so the last value heard already
        // includes the XP.
        Assert.Equal(xp, clicks[^1]);
        GlobalHolder saved = game.Host.Runtime.Json.Deserialize<GlobalHolder>(game.Host.Preferences.GetString(Constant.SavedScore))!;
        Assert.Equal(xp, saved.Score);

        // The next tap goes to the bubble added just before it, not to an older one.
        Bubble next = batch[^2];
        int nextCount = next.Count;
        game.Tap();
        game.Host.Step();
        Assert.Equal(nextCount - 1, next.Count);
        Assert.Equal(before[..^2], batch[..^2].Select(b => b.Count));
    }

    [Fact]
    public void A_save_that_throws_still_completes_the_burst_so_the_bubble_pays_once()
    {
        var store = new Tavoro.Tests.Core.ThrowingPreferences();
        using var game = new BubbleGame(preferences: store);
        game.Host.Step();
        Bubble target = game.Target;
        // One tap is now enough to burst it, and an Xp unlike its count shows that the payment
        // comes from Xp.
        target.Count = 1;
        target.Xp = 12;

        game.Tap();
        game.Host.Step();
        for (int i = 0; i < 4; i++)
        {
            game.Tap();
        }

        game.Host.Step();

        // Paid once, gone from play; the later taps went to the next bubble (at least 5 taps from a burst).
        Assert.Equal(12, game.Holder.Score);
        Assert.False(target.GameObject.ActiveSelf);
        Assert.Contains(target, game.Manager.Pool);
        Assert.True(store.FailedSaves >= 1);
        // The failure of the save is logged rather than thrown, so the burst still runs to its end
        // and the bubble cannot be tapped for a second payment.
        Assert.Contains(game.ErrorLines, l => l.StartsWith("a burst bubble's post or save failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_batch_after_every_bubble_left_reuses_the_pool_newest_first_with_fresh_draws()
    {
        using var game = new BubbleGame(seed: 11);
        BubbleManager manager = game.Manager;
        int largestLive = manager.Bubbles.Count;

        // Nothing is tapped: every bubble falls out at the bottom, paying nothing.
        game.Host.StepUntil(() => manager.Bubbles.Count == 0, maxFrames: 60 * 20, what: "every bubble left play");
        Assert.Equal(0, game.Holder.Score);
        // The pool is copied before the next batch takes bubbles out of it.
        List<AbstractBubbleFactory> pooled = manager.Pool.ToList();
        Assert.All(pooled, b => Assert.False(b.GameObject.ActiveSelf));
        // Position and speed are kept as values, since the same bubble objects get new ones when
        // they are reused.
        var oldDraws = pooled.Cast<Bubble>().Select(b => (b.PosX, b.Speed)).ToList();
        // Clearing the log drops the speeds of the first batch, so the error lines counted below
        // come from the new batch alone.
        game.Host.LogCapture.Clear();

        // The first tap adds a batch and goes at once to its last bubble.
        game.Tap();
        game.Host.Step();
        List<AbstractBubbleFactory> batch = manager.Bubbles.ToList();
        Assert.InRange(batch.Count, 3, 6);
        int reused = Math.Min(batch.Count, pooled.Count);
        // Bubbles are taken from the end of the pool, so the reversed copy gives the order in
        // which they should reappear.
        pooled.Reverse();
        Assert.Equal(pooled.Take(reused), batch.Take(reused));
        Assert.Equal(pooled.Count - reused, manager.Pool.Count);
        // New objects are made only when the pool runs short. With 4 pooled and a batch of 6, 2
        // are new and the total is 6; with 6 pooled and a batch of 3, 3 stay pooled and the total
        // remains 6.
        Assert.Equal(Math.Max(largestLive, batch.Count), manager.ObjectCount);
        Assert.Contains(
            $"[Bubbles] a batch of {batch.Count} ({batch.Count - reused} new): {batch.Count} live, {manager.Pool.Count} pooled, {manager.ObjectCount} objects",
            game.Host.LogCapture.Messages);

        for (int i = 0; i < batch.Count; i++)
        {
            var b = (Bubble)batch[i];
            Assert.True(b.GameObject.ActiveSelf);
            Assert.Same(game.Container.Transform, b.Transform.Parent);
            Assert.InRange(b.Xp, 5, 19);
            // The tap that called for the batch also hits its last bubble. A reused one keeps that
            // hit and shows one less than its Xp; a new one has not started yet, and its start
            // step draws a fresh count over it.
            Assert.Equal(i == batch.Count - 1 && i < reused ? b.Xp - 1 : b.Xp, b.Count);
        }

        // Reused bubbles start again from the top line with fresh positions and speeds, and log no speed.
        var first = (Bubble)batch[0];
        Assert.InRange(first.Transform.LocalPosition.Y, -20f, 0f);
        // The last bubble in the old pool order is the first of the new batch, so only its old
        // draw is compared with the new one.
        Assert.DoesNotContain((first.PosX, first.Speed), oldDraws.Skip(oldDraws.Count - 1));
        Assert.Equal(batch.Count - reused, game.ErrorLines.Count);

        // Drawn above the older bubbles: the batch sits last in the container, in its order.
        List<GameObject> children = game.Container.Transform.Children.Select(t => t.GameObject).ToList();
        Assert.Equal(batch.Select(b => b.GameObject), children.Skip(children.Count - batch.Count));
    }

    /// <summary>
    /// The line itself counts as out: -1000 leaves, while -999.9 is still in play.
    /// </summary>
    [Theory]
    [InlineData(-1000f, true)]
    [InlineData(-1000.5f, true)]
    [InlineData(-999.9f, false)]
    public void A_bubble_at_the_leave_line_leaves_without_paying(float y, bool leaves)
    {
        using var game = new BubbleGame();
        var posts = 0;
        game.Resolve<AddScoreSignal>().Listen((_, _, _) => posts++);
        var emotions = 0;
        game.Resolve<EmotionSignal>().Listen(_ => emotions++);
        Bubble bubble = game.LiveBubbles[0];
        // With no speed the bubble stays where it is put, so the frame tests exactly the given
        // height.
        bubble.Speed = 0f;
        bubble.Transform.LocalPosition = new Vector3(bubble.PosX, y, 0);

        game.Host.Step();

        Assert.Equal(leaves, !bubble.GameObject.ActiveSelf);
        Assert.Equal(leaves, game.Manager.Pool.Contains(bubble));
        Assert.Equal(0, game.Holder.Score);
        Assert.Equal(0, posts);
        Assert.Equal(0, emotions);
    }

    [Fact]
    public void A_click_worth_more_than_the_remaining_count_pays_only_the_xp()
    {
        using var game = new BubbleGame();
        game.Holder.Score = 1000;
        Bubble target = game.Target;
        game.Tap();
        game.Tap();
        game.Host.Step();
        Assert.Equal(target.Xp - 2, target.Count);

        // Clicked returns true when the bubble bursts. The 100 is far more than what is left, yet
        // the count stops at 0 and the payment is Xp: with an Xp of 9 the count goes from 7 to 0
        // and the score from 1000 to 1009.
        Assert.True(target.Clicked(100));
        Assert.Equal(0, target.Count);
        Assert.Equal(1000 + target.Xp, game.Holder.Score);
    }

    /// <summary>
    /// With a template count of 9 the early tap leaves 8, which the start step then replaces. With
    /// a count of 1 the bubble bursts before it has started, while its Xp is still 0.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(1, true)]
    public void A_tap_that_reaches_a_bubble_before_its_start_leaves_no_trace(int templateCount, bool burstsAtOnce)
    {
        using var game = new BubbleGame();
        // Registering the template again fixes the count a new bubble has before its start step,
        // which is what the early tap works on.
        game.Runtime.Resources.RegisterTemplate(BubbleTemplate.Name, () =>
        {
            GameObject root = BubbleTemplate.Build();
            root.GetComponent<Bubble>()!.Count = templateCount;
            return root;
        });
        game.Holder.Score = 50;
        var posts = new List<long>();
        game.Resolve<AddScoreSignal>().Listen((s, _, _) => posts.Add(s));

        // A manager with nothing live or pooled makes its whole batch on the first click, and the
        // click reaches the newest bubble before it has started.
        var manager = game.Runtime.ProjectContainer!.Resolve<BubbleManager>();
        // The container hands out a new manager here, not the play screen's own, which already has
        // a batch that has started.
        Assert.NotSame(game.Manager, manager);
        manager.Click(1);
        // A bubble that burst at once is the newest in the pool; otherwise it is the newest live
        // one.
        var fresh = (Bubble)(burstsAtOnce ? manager.Pool[^1] : manager.Bubbles[^1]);
        Assert.False(fresh.Started);
        Assert.Equal(0, fresh.Xp);
        Assert.Equal(templateCount > 1 ? templateCount - 1 : 0, fresh.Count);
        Assert.Equal(50, game.Holder.Score);
        // A burst before the start still posts, but with nothing to pay it posts the unchanged
        // score of 50.
        Assert.Equal(burstsAtOnce ? [50L] : [], posts);

        game.Host.Step();
        if (burstsAtOnce)
        {
            // The bubble was switched off before its first frame, so its start step does not run
            // and it draws no count.
            Assert.False(fresh.GameObject.ActiveSelf);
            Assert.False(fresh.Started);
        }
        else
        {
            Assert.True(fresh.Started);
            Assert.InRange(fresh.Count, 5, 19);
            Assert.Equal(fresh.Count, fresh.Xp);
        }
    }

    [Fact]
    public void Each_visit_has_its_own_manager_and_multi_touch_stays_off_until_a_normal_visit()
    {
        using var game = new BubbleGame();
        BubbleManager first = game.Manager;
        // The count is taken while the play screen is open, so that the zero found after leaving
        // shows its listeners were removed and not that there were none.
        int listeners = game.Resolve<EmotionSignal>().ListenerCount;
        Assert.True(listeners >= 1);
        Assert.False(game.Runtime.Input.MultiTouchEnabled);

        game.Host.Tap(game.Find("Menu"));
        game.Host.Step(2);
        Assert.Equal(MenuScene.Name, game.Host.Scene.Name);
        // Returning to the menu does not turn multi-touch back on.
        Assert.False(game.Runtime.Input.MultiTouchEnabled);

        // The play screen's listeners went with it: nothing hears a burst now.
        Assert.Equal(0, game.Resolve<EmotionSignal>().ListenerCount);

        game.Runtime.Scenes.LoadScene(PlayScene.Name);
        game.Host.Step();
        // A second visit gets its own manager, so its pool is empty even though the first visit
        // left bubbles behind.
        Assert.NotSame(first, game.Manager);
        Assert.Empty(game.Manager.Pool);
        Assert.InRange(game.Manager.Bubbles.Count, 3, 6);
        Assert.False(game.Runtime.Input.MultiTouchEnabled);

        // The mode is read when the play screen opens, so the change shows only after going out to
        // the menu and in again.
        game.Holder.Mode = Mode.normal;
        game.Runtime.Scenes.LoadScene(MenuScene.Name);
        game.Host.Step();
        game.Runtime.Scenes.LoadScene(PlayScene.Name);
        game.Host.Step();
        Assert.True(game.Runtime.Input.MultiTouchEnabled);
        Assert.Empty(game.Manager.Bubbles);
    }
}
