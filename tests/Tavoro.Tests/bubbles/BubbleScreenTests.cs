/*
 * Checks by measuring boxes on the canvas that bubble mode never hides what the player needs. Long
 * seeded runs compare each active bubble and gain text with the menu button, the score card and
 * the canvas edges, frame by frame. Other tests place a burst at the outermost positions, bring up
 * the platform's toast with the save notice, and follow the first-visit hint across several runs.
 * The hint depends on a stored preference, so those runs share a MemoryPreferences on purpose.
 */
using System.Drawing;
using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.SuperMode;
using Xunit.Abstractions;
using static ProjectContextSO;

namespace Tavoro.Tests.Bubbles;

/// <summary>What bubble mode leaves in sight: the MENU button and the score card, the whole "+N" of a burst, and a first visit's hint.</summary>
public sealed class BubbleScreenTests
{
    /// <summary>
    /// The ring is 22 units wider than the bubble, 11 on each side. Bubbles are measured at this
    /// size whether or not they are the target, since a bubble becomes the target once those after
    /// it are gone.
    /// </summary>
    private static readonly Vector2 RingSize = new(BubbleTemplate.Diameter + 22, BubbleTemplate.Diameter + 22);

    private readonly ITestOutputHelper _output;

    public BubbleScreenTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    public void Bubbles_and_the_target_ring_never_cover_the_menu_button_or_the_score_card_and_stay_whole_across_as_does_every_gain(int seed)
    {
        using var game = new BubbleGame(Mode.bubble, seed);
        GameObject[] keepClear = [game.Find("Menu"), game.Find("ScoreCard")];
        // The gain texts exist before the first burst and stay hidden until used, so one list
        // gathered here serves the whole run.
        List<Text> gains = game.Host.Scene.Find("BurstEffects")!.Transform.Children
            .Select(c => c.GameObject.GetComponent<Text>()).OfType<Text>().ToList();
        // With an empty list, the gain check in the loop would pass without testing anything.
        Assert.NotEmpty(gains);
        int bursts = 0;
        game.Resolve<EmotionSignal>().Listen(_ => bursts++);

        // A minute of play: quick taps burst bubbles right where they appear; pauses let whole batches
        // fall out at the bottom, so the next tap brings a new batch.
        for (int frame = 0; frame < 3600; frame++)
        {
            // In each round of 900 frames, every second one of the first 500 has a tap, which
            // makes 250 taps a round and 1000 in the four rounds. The other 400 frames are the
            // pause.
            if (frame % 900 < 500 && frame % 2 == 0)
            {
                game.Tap();
            }

            game.Host.Step();
            foreach (Bubble bubble in game.LiveBubbles.Where(b => b.GameObject.ActiveInHierarchy))
            {
                RectangleF ring = CanvasBoxes.Around(bubble.Transform.Position, RingSize);
                CanvasBoxes.AssertClear(ring, $"bubble {bubble.Count}", keepClear);
                // Just the left and right edges are tested, because bubbles are meant to fall out
                // at the bottom.
                Assert.True(ring.Left >= CanvasBoxes.Canvas.Left && ring.Right <= CanvasBoxes.Canvas.Right, $"bubble {bubble.Count} at {ring} is cut off by a side of the canvas");
            }

            foreach (Text gain in gains.Where(g => g.GameObject.ActiveInHierarchy))
            {
                RectangleF box = CanvasBoxes.Of(gain.GameObject);
                Assert.True(CanvasBoxes.Canvas.Contains(box), $"\"{gain.Content}\" at {box} is cut off by the canvas edge");
            }
        }

        // Guards the checks above: a run with hardly any bursts would show hardly any gains.
        Assert.True(bursts > 20, $"only {bursts} bursts");
    }

    /// <summary>
    /// These are the outermost whole positions a bubble can be drawn at; the upper bound is
    /// exclusive, hence the minus one.
    /// </summary>
    [Theory]
    [InlineData(Bubble.MinPosX)]
    [InlineData(Bubble.MaxPosXExclusive - 1)]
    public void The_gain_of_a_burst_at_the_side_and_at_the_start_line_stays_whole_inside_the_canvas(int posX)
    {
        using var game = new BubbleGame(Mode.bubble, seed: 5);
        game.Host.Step();
        Bubble target = game.Target;
        // Height 0 is the line where bubbles start, so a burst here leaves its gain the least room
        // above.
        target.Transform.LocalPosition = new Vector3(posX, 0, 0);
        target.Count = 1;
        game.Tap();
        game.Host.Step();
        Text gain = game.Host.Scene.Find("BurstEffects")!.Transform.Children
            .Select(c => c.GameObject.GetComponent<Text>()).OfType<Text>().Single(t => t.GameObject.ActiveInHierarchy);
        // Follows the gain for 40 frames, two thirds of a second at 60 a second. The box is
        // measured before each step, so the gain's first frame counts too.
        for (int i = 0; i < 40; i++)
        {
            RectangleF box = CanvasBoxes.Of(gain.GameObject);
            Assert.True(CanvasBoxes.Canvas.Contains(box), $"\"{gain.Content}\" at {box} is cut off by the canvas edge");
            game.Host.Step();
        }
    }

    [Fact]
    public void The_platforms_unlock_toast_and_the_save_notice_leave_the_menu_button_and_the_score_card_in_sight()
    {
        var store = new MemoryPreferences();
        // The unlock needs a signed-in player, which BubbleGame has no parameter for, so this test
        // builds the GameFixture itself.
        using var game = new GameFixture(PlayScene.Name, prepare: p => p.Holder.Mode = Mode.bubble, signedInPlayer: "Ada", preferences: store);
        GameObject[] keepClear = [game.Find("Menu"), game.Find("ScoreCard")];

        game.GameServices.ReportProgress(GPGSIds.achievement_100_clicks, 100, _ => { });
        game.SettlePlatform();
        GameObject toast = game.Runtime.PersistentScene.Find("GameServicesToast")!;
        Assert.True(toast.ActiveSelf);
        // The toast is already up when the problem is set, so the two notices are on screen
        // together.
        store.SaveProblem = "Your progress can't be saved: the disk is full";
        game.Host.Step();
        GameObject notice = game.Runtime.PersistentScene.Find(SaveProblemNotice.ObjectName)!.GetComponent<SaveProblemNotice>()!.Card;
        Assert.True(notice.ActiveSelf);

        bool shot = false;
        // Runs until both notices have gone, and measures each only while it is active. A notice
        // that never hid would keep this loop running.
        while (toast.ActiveSelf || notice.ActiveSelf)
        {
            if (toast.ActiveSelf)
            {
                CanvasBoxes.AssertClear(CanvasBoxes.Of(toast.Transform.Children[0].GameObject), "the unlock toast", keepClear);
            }

            if (notice.ActiveSelf)
            {
                CanvasBoxes.AssertClear(CanvasBoxes.Of(notice), "the save notice", keepClear);
            }

            if (!shot && game.Runtime.Time.TimeAsDouble > 1.5)
            {
                string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "bubbles-toasts.png");
                game.Host.SaveScreenshot(path);
                _output.WriteLine(path);
                shot = true;
            }

            game.Host.Step();
        }
    }

    [Fact]
    public void The_first_visit_to_bubble_mode_says_what_to_do_once_and_it_goes_at_the_first_burst()
    {
        // The store outlives the first game, which is how the second one knows that the hint has
        // had its turn.
        var store = new MemoryPreferences();
        using (var first = new BubbleGame(Mode.bubble, seed: 9, preferences: store))
        {
            GameToast hint = first.Find("BubbleHintToast").GetComponent<GameToast>()!;
            first.Host.StepSeconds(1.5);
            Assert.Equal(BubbleHint.Message, hint.Showing);
            Assert.True(hint.IsVisible);
            // The mark is stored while the hint is still up, so a player who leaves early does not
            // get it again.
            Assert.Equal("1", store.GetString(BubbleHint.PreferenceKey));
            string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "bubbles-hint.png");
            first.Host.SaveScreenshot(path);
            _output.WriteLine(path);
            CanvasBoxes.AssertClear(CanvasBoxes.Of(hint.Card), "the hint", first.Find("Clicks"), first.Find("Menu"), first.Find("ScoreCard"));

            // One tap is now enough for a burst, which must take the hint away before its time is
            // up.
            first.Target.Count = 1;
            first.Tap();
            first.Host.Step();
            Assert.Null(hint.Showing);
        }

        using (var again = new BubbleGame(Mode.bubble, seed: 9, preferences: store))
        {
            again.Host.StepSeconds(1);
            Assert.Null(again.Find("BubbleHintToast").GetComponent<GameToast>()!.Showing);
        }

        // Normal mode neither shows it nor counts as the visit; unburst, it goes after its seconds.
        var fresh = new MemoryPreferences();
        using (var normal = new BubbleGame(Mode.normal, preferences: fresh))
        {
            normal.Host.StepSeconds(1);
            Assert.Null(normal.Find("BubbleHintToast").GetComponent<GameToast>()!.Showing);
            // Without the key, the bubble visit that follows still counts as the first one.
            Assert.False(fresh.HasKey(BubbleHint.PreferenceKey));
        }

        // No bubble is burst here, so only the hint's own time can end it; the extra 0.2 seconds
        // pass that limit.
        using var late = new BubbleGame(Mode.bubble, preferences: fresh);
        late.Host.StepSeconds(BubbleHint.ShowSeconds + 0.2);
        Assert.Null(late.Find("BubbleHintToast").GetComponent<GameToast>()!.Showing);
    }
}
