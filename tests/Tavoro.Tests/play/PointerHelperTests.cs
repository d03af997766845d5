/*
 * Tests the pointer components UIAtions and ButtonWithNormalFuntionality with real taps, and the
 * SimpleLoop spinner by stepping frames. WithTarget builds a running game with one tappable image
 * that carries the component under test; the tests then tap it, step the host and compare the
 * recorded callbacks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Tavoro.Tests.Play;

public sealed class PointerHelperTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it, which the tests do with a using
    /// block. The component goes on beside a sized Image, and one step runs before the object is
    /// handed out.
    /// </summary>
    private static (GameFixture Game, GameObject Target) WithTarget<T>() where T : Component, new()
    {
        var game = new GameFixture();
        GameObject canvas = game.Find("Canvas");
        var go = new GameObject("target");
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(0, -400, 0);
        Image img = go.AddComponent<Image>();
        img.Size = new Vector2(120, 60);
        go.AddComponent<T>();
        game.Host.Step();
        return (game, go);
    }

    [Fact]
    public void UIAtions_reports_press_and_release_and_is_quiet_without_subscribers()
    {
        (GameFixture game, GameObject target) = WithTarget<UIAtions>();
        using (game)
        {
            // This tap comes before any subscription, so it adds nothing to the list below. The
            // log is not cleared in between, so the closing check for errors covers this tap too.
            game.Host.Tap(target);
            game.Host.Step();
            var ui = target.GetComponent<UIAtions>()!;
            var got = new List<string>();
            ui.OnDawn += () => got.Add("down");
            ui.OnUp += () => got.Add("up");
            game.Host.Tap(target);
            game.Host.Step();
            Assert.Equal(new[] { "down", "up" }, got);
            Assert.DoesNotContain(game.Host.LogCapture.Lines, l => l.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void The_extended_button_runs_its_listeners_first_then_its_subscribers_gated_by_counters()
    {
        (GameFixture game, GameObject target) = WithTarget<ButtonWithNormalFuntionality>();
        using (game)
        {
            var button = target.GetComponent<ButtonWithNormalFuntionality>()!;
            var got = new List<string>();
            button.OnClick.AddListener(() => got.Add("listener"));
            Action<PointerEventData> never = _ => got.Add("never");
            Action<PointerEventData> onClick = d => got.Add($"clicked:{d.PointerId}");
            // Withdrawing a callback that was never added still lowers the counter, to -1: the counters count
            // subscriptions made less withdrawals asked for, not callbacks held. This is the button's rule, not
            // a slip; a callback added now stays silent until the counter is back at 1.
            button.Clicked -= never;
            Assert.Equal(-1, button.IsClick);
            // The counter goes from -1 to 0 here, so the tap runs the listener alone although
            // onClick is now held.
            button.Clicked += onClick;
            game.Host.Tap(target);
            game.Host.Step();
            Assert.Equal(new[] { "listener" }, got);

            // The second subscription brings the counter to 1 and opens the gate. The same
            // delegate is now held twice, so one tap adds "clicked:-1" twice, where -1 is the
            // event's pointer id.
            button.Clicked += onClick;
            button.PointerDawnEvent += _ => got.Add("down");
            button.PointerUpEvent += _ => got.Add("up");
            game.Host.Tap(target);
            game.Host.Step();
            Assert.Equal(new[] { "listener", "down", "up", "listener", "clicked:-1", "clicked:-1" }, got);
        }
    }

    [Fact]
    public void SimpleLoop_turns_ten_degrees_clockwise_per_frame_at_fifty_frames_a_second()
    {
        using var game = new GameFixture();
        GameObject spinner = game.Host.Scene.CreateObject("spinner");
        spinner.AddComponent<SimpleLoop>();
        game.Host.FrameSeconds = 0.02;
        game.Host.Step();
        // Read after a first step, so the difference covers exactly one 0.02 second frame; a
        // clockwise turn is negative.
        float before = spinner.Transform.LocalRotation;
        game.Host.Step();
        Assert.Equal(-10f, spinner.Transform.LocalRotation - before, 3);
    }
}
