/*
 * Checks epoch conversion, delayed calls and null-tolerant callbacks, with a clock and frames that
 * the tests move by hand. Times are set on LocalClock and waits pass through Host.StepSeconds. A
 * TimeManager that survives scene loads is set against a Corutines component that ends with its
 * scene.
 */
using Engine.Core;
using Tavoro.Script.utility;

namespace Tavoro.Tests.Timing;

public sealed class TimingTests
{
    /// <summary>
    /// The local time is counted as if it were UTC, with no zone offset, so midnight opening 2020
    /// gives 1577836800. A time of 9.999 is cut to 9, half a second before 1970 gives 0, and times
    /// beyond int.MaxValue stay at it.
    /// </summary>
    [Theory]
    [InlineData("2020-01-01T00:00:00.000", 1577836800)]
    [InlineData("1970-01-01T00:00:09.999", 9)]
    [InlineData("2038-01-19T03:14:07.000", int.MaxValue)]
    [InlineData("2100-01-01T00:00:00.000", int.MaxValue)]
    [InlineData("1969-12-31T23:59:59.500", 0)]
    public void Epoch_time_counts_local_wall_clock_seconds_truncated_and_clamped(string local, int expected)
    {
        using var game = new GameFixture();
        game.Host.LocalClock.LocalNow = DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture);
        TimeManager time = game.Resolve<TimeManager>();
        Assert.Equal(expected, time.GetEpochTime());
    }

    [Fact]
    public void From_epoch_time_gives_the_local_time_without_the_fraction()
    {
        using var game = new GameFixture();
        game.Host.LocalClock.LocalNow = new DateTime(2026, 12, 22, 21, 30, 15, 750);
        TimeManager time = game.Resolve<TimeManager>();
        Assert.Equal(new DateTime(2026, 12, 22, 21, 30, 15), time.FromEpochTime(time.GetEpochTime()));
        Assert.Equal(DateTimeKind.Unspecified, time.FromEpochTime(0).Kind);
    }

    [Fact]
    public void The_time_manager_outlives_scenes_and_its_tasks_run_across_them()
    {
        using var game = new GameFixture();
        TimeManager time = game.Resolve<TimeManager>();
        Assert.Same(game.Runtime.PersistentScene, time.GameObject.Scene);
        int fired = 0;
        // The wait adds 1 and the condition adds 10, so the total tells which ran: 0 after 1.9
        // seconds, 1 after 2.1, and 11 once open is set.
        time.WaitSeconds(2, () => fired++);
        time.WaitSeconds(2, null);
        bool open = false;
        time.WaitUntill(() => open, () => fired += 10);
        game.Runtime.Scenes.LoadScene("Menu");
        game.Host.StepSeconds(1.9);
        Assert.Equal(0, fired);
        game.Host.StepSeconds(0.2);
        Assert.Equal(1, fired);
        game.Host.Step(100);
        Assert.Equal(1, fired);
        open = true;
        game.Host.Step();
        Assert.Equal(11, fired);
        Assert.Same(time, game.Resolve<TimeManager>());
    }

    [Fact]
    public void Corutines_runs_the_do_nothing_action_when_none_is_given_and_ends_with_its_scene()
    {
        using var game = new GameFixture();
        Corutines c = game.Host.Scene.CreateObject("c").AddComponent<Corutines>();
        game.Host.Step();
        c.WaitMethod(1, null);
        int ran = 0;
        c.WaitMethod(1, () => ran++);
        // This wait is 1.1 seconds into its 3 when the scene goes, so its 100 must not be added
        // even after three more seconds.
        c.WaitMethod(3, () => ran += 100);
        game.Host.StepSeconds(1.1);
        Assert.Equal(1, ran);
        game.Runtime.Scenes.LoadScene("Menu");
        game.Host.StepSeconds(3);
        Assert.Equal(1, ran);
        // The menu writes the held score ("0") at error level each time it starts; nothing else may.
        Assert.DoesNotContain(game.Host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message != "0");
    }

    [Fact]
    public void Safe_invocation_skips_missing_callbacks_and_null_arguments()
    {
        var got = new List<object?>();
        GameExtintion.SafeAction(null);
        GameExtintion.SafeAction(() => got.Add("plain"));
        // A null argument skips the callback, but the 0 on the next line is a value and is passed
        // on.
        GameExtintion.SafeAction<string?>(s => got.Add(s), null);
        GameExtintion.SafeAction<int>(i => got.Add(i), 0);
        GameExtintion.SafeSceneAction(null);
        var e = new SceneEvent<int>();
        e.AddListener(i => got.Add(i * 10));
        e.AddListener(i => got.Add(i * 100));
        // Both listeners run in the order they were added: 5 gives 50, then 500.
        GameExtintion.SafeSceneAction(e, 5);
        GameExtintion.SafeSceneAction<int>(null, 5);
        Assert.Equal(new object?[] { "plain", 0, 50, 500 }, got);
    }
}
