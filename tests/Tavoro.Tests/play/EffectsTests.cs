/*
 * Checks the effects driven by taps in the play scene: the Mover's pace and animation, the column
 * of pieces, the climb and the arrow hint. Taps on the Clicks object take effect when a frame is
 * stepped, so the Taps helper taps first and then steps once. Time moves only by stepping, which
 * lets tests count frames and compare exact times. Where tapping would be a long way to a state, a
 * test writes the component's values or the target's position directly.
 */
using Engine.Core;
using Engine.UI;
using Tavoro.Scenes;

namespace Tavoro.Tests.Play;

public sealed class EffectsTests
{
    private static Mover MoverOf(GameFixture game) => game.Find("Halo").GetComponent<Mover>()!;

    /// <summary>
    /// However large the count, the taps fall into the same frame, so they share one click time.
    /// </summary>
    private static void Taps(GameFixture game, int count)
    {
        for (int i = 0; i < count; i++)
        {
            game.Host.Tap(game.Find("Clicks"));
        }

        game.Host.Step();
    }

    /// <summary>
    /// Five taps give 5 x 0.1 = 0.5. Three hundred would give 30 without the limit; the range
    /// reaches 20.1 because rounding can leave the sum just under 20, and one more tenth is then
    /// added.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 0.5f)]
    [InlineData(300, 20f, 20.1f)]
    public void Mover_adds_a_tenth_a_tap_until_twenty(int taps, float atLeast, float atMost)
    {
        using var game = new GameFixture();
        Mover mover = MoverOf(game);
        Assert.Equal(0f, mover.Speed);
        Assert.Equal(0f, mover.Animator.Speed);

        Taps(game, taps);

        Assert.InRange(mover.Speed, atLeast - 1e-4f, atMost + 1e-4f);
        Assert.Equal(game.Runtime.Time.TimeAsDouble, mover.TimeClick);
    }

    [Fact]
    public void Mover_slows_by_three_hundredths_a_frame_only_once_more_than_two_seconds_have_passed()
    {
        using var game = new GameFixture();
        // A quarter second is exact in binary, so eight frames make exactly 2.0 and the limit can
        // be tested with equality. Two seconds is not yet more than two, so the slowing starts on
        // the ninth frame.
        game.Host.FrameSeconds = 0.25;
        Mover mover = MoverOf(game);
        Taps(game, 10);
        float pace = mover.Speed;
        Assert.Equal(1f, pace, 4);

        game.Host.Step(8);
        Assert.Equal(2.0, game.Runtime.Time.TimeAsDouble - mover.TimeClick);
        Assert.Equal(pace, mover.Speed);

        game.Host.Step();
        // The loss is per frame and does not scale with frame time: 0.03 here as well, although
        // the frames are long.
        Assert.Equal(pace - 0.03f, mover.Speed, 5);
        game.Host.Step();
        Assert.Equal(pace - 0.06f, mover.Speed, 5);

        // A tap restarts the two seconds.
        Taps(game, 1);
        float after = mover.Speed;
        game.Host.Step(8);
        Assert.Equal(after, mover.Speed);
    }

    [Fact]
    public void Mover_takes_a_small_pace_below_zero_once_then_stops_with_the_animation_held()
    {
        using var game = new GameFixture();
        Mover mover = MoverOf(game);
        // Gets past the two seconds without a tap, so the slowing already applies on the next
        // frame.
        game.Host.StepSeconds(3);
        mover.Speed = 0.01f;

        game.Host.Step();
        // The step is not clamped: 0.01 - 0.03 leaves -0.02 for one frame, and the frame after
        // sets it to 0.
        Assert.Equal(0.01f - 0.03f, mover.Speed);

        game.Host.Step();
        Assert.Equal(0f, mover.Speed);
        Assert.Equal(0f, mover.Animator.Speed);

        game.Host.Step();
        Assert.Equal(0f, mover.Speed);
        Assert.Equal(0f, mover.Animator.Speed);
    }

    /// <summary>
    /// 20 x 0.1 is 2 and is clamped to 1; 20 / 60 is about 0.33 and 5 x 0.1 is 0.5, both below the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0.1, 20f, 1f)]
    [InlineData(1.0 / 60.0, 20f, 20f / 60f)]
    [InlineData(0.1, 5f, 0.5f)]
    public void Mover_sets_the_playback_speed_to_pace_times_frame_time_clamped_to_one(double frame, float pace, float expected)
    {
        using var game = new GameFixture();
        Mover mover = MoverOf(game);
        game.Host.FrameSeconds = frame;
        mover.Speed = pace;
        // Counts as a tap just now, so the slowing does not alter the pace in the measured frame.
        mover.TimeClick = game.Runtime.Time.TimeAsDouble;

        game.Host.Step();

        Assert.Equal(expected, mover.Animator.Speed, 4);
    }

    [Fact]
    public void PiceMover_builds_eleven_pieces_ten_units_apart_and_moves_one_a_frame_past_the_reference()
    {
        using var game = new GameFixture();
        PiceMover mover = game.Find("PiceMover").GetComponent<PiceMover>()!;
        GameObject target = game.Find("ClimbTarget");
        // Switched off so that it cannot move the target away from where the test puts it.
        target.GetComponent<ClimbTarget>()!.Enabled = false;
        float y0 = mover.FirstReletivePos.Y;
        float[] Heights() => mover.PiceHolder.Select(p => p.Transform.Position.Y - y0).ToArray();
        void TargetAt(float above) => target.Transform.Position = target.Transform.Position with { Y = y0 + above };

        Assert.Equal(11, mover.PiceHolder.Distinct().Count());
        Assert.Same(mover.Pice, mover.PiceHolder[0]);
        Assert.Equal(new float[] { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, Heights());
        // The first entry is the scene's own piece; the other ten are copies, which must stand
        // without a parent, unrotated, on the climb layer and with their children.
        Assert.All(mover.PiceHolder.Skip(1), p =>
        {
            Assert.Null(p.Transform.Parent);
            Assert.Equal(0f, p.Transform.LocalRotation);
            Assert.Equal(PlayScene.ClimbLayer, p.Layer);
            Assert.Equal(mover.Pice.Transform.Children.Count, p.Transform.Children.Count);
        });

        // Exactly 70 above the reference moves nothing, however many frames pass; the target has
        // to be beyond it.
        TargetAt(70f);
        game.Host.Step(3);
        Assert.Equal(10, mover.InitialCount);

        TargetAt(70.01f);
        game.Host.Step();
        Assert.Equal(11, mover.InitialCount);
        // The lowest piece goes from 0 to 110, that is 11 x 10, and takes the place before the
        // last. The piece at 100 keeps the last place, so the list is no longer sorted by height.
        Assert.Equal(new float[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 110, 100 }, Heights());
        game.Host.Step();
        Assert.Equal(11, mover.InitialCount);

        // Far above: still one piece a frame, and the last entry stays where it is.
        TargetAt(1000f);
        game.Host.Step();
        Assert.Equal(new float[] { 20, 30, 40, 50, 60, 70, 80, 90, 110, 120, 100 }, Heights());
        game.Host.Step();
        Assert.Equal(new float[] { 30, 40, 50, 60, 70, 80, 90, 110, 120, 130, 100 }, Heights());
        Assert.Equal(13, mover.InitialCount);
        // Twenty frames move twenty pieces, from 13 to 33, although the target is far enough away
        // to justify more at once.
        game.Host.Step(20);
        Assert.Equal(33, mover.InitialCount);
        Assert.Equal(100f, Heights()[^1]);
    }

    [Fact]
    public void The_climb_rises_smoothly_with_the_taps_of_the_visit()
    {
        using var game = new GameFixture();
        ClimbTarget climb = game.Find("ClimbTarget").GetComponent<ClimbTarget>()!;
        float start = climb.Transform.Position.Y;

        // A burst of 200 taps in one frame: the climb never jumps more than its top speed a frame.
        Taps(game, 200);
        // Measured after the frame that took the taps, so the loop judges only the frames that
        // follow.
        float last = climb.Transform.Position.Y;
        float frame = (float)game.Host.FrameSeconds;
        for (int i = 0; i < 600; i++)
        {
            game.Host.Step();
            float now = climb.Transform.Position.Y;
            Assert.InRange(now - last, 0f, (climb.MaxSpeed * frame) + 1e-4f);
            last = now;
        }

        // The limit delays the climb but loses nothing: in the end all 200 taps have added their
        // rise.
        Assert.Equal(start + (200 * climb.RisePerTap), last, 3);
    }

    [Fact]
    public void Arrows_hide_on_the_frame_after_a_tap_and_show_on_the_next_frame_without_one()
    {
        using var game = new GameFixture();
        GameObject arrows = game.Find("PsArrows");
        EnableArrowParticle hint = game.Find("ArrowHint").GetComponent<EnableArrowParticle>()!;

        game.Host.Step(30);
        Assert.True(arrows.ActiveSelf);

        Taps(game, 3);
        Assert.False(arrows.ActiveSelf);
        // Three taps in one frame count as three, and both counters have caught up by the end of
        // it.
        Assert.Equal((3L, 3L), (hint.CurrentScore, hint.RefScore));
        Taps(game, 1);
        Assert.False(arrows.ActiveSelf);

        game.Host.Step();
        Assert.True(arrows.ActiveSelf);
        game.Host.Step(10);
        Assert.True(arrows.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_scene_removes_the_listeners_and_a_new_visit_starts_fresh()
    {
        using var game = new GameFixture();
        Mover mover = MoverOf(game);
        EnableArrowParticle hint = game.Find("ArrowHint").GetComponent<EnableArrowParticle>()!;
        ClimbTarget climb = game.Find("ClimbTarget").GetComponent<ClimbTarget>()!;
        Taps(game, 4);

        game.Host.Tap(game.Find("Menu"));
        game.Host.Step(2);
        Assert.NotEqual(PlayScene.Name, game.Host.Scene.Name);

        // Fired directly, as there is no Clicks object to tap outside the play scene. A listener
        // left behind would change the counts checked below.
        game.Resolve<ClickOnSignal>().Fire(99);
        // At sixty frames a second this is three seconds, past the two-second pause, so a Mover
        // still running would have slowed from 0.4.
        game.Host.Step(180);
        Assert.Equal(0.4f, mover.Speed, 4);
        Assert.Equal(4L, hint.CurrentScore);
        Assert.Equal(4L, climb.Taps);
        Assert.DoesNotContain(game.Log, line => line.Contains("failed", StringComparison.Ordinal));

        game.Runtime.Scenes.LoadScene(PlayScene.Name);
        game.Host.Step();
        Mover fresh = MoverOf(game);
        Assert.NotSame(mover, fresh);
        Assert.Equal(0f, fresh.Speed);
        // Eleven again: the new visit builds its own column and does not add to the old one.
        Assert.Equal(11, game.Find("PiceMover").GetComponent<PiceMover>()!.PiceHolder.Count);
    }
}
