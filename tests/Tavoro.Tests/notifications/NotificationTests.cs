/*
 * Checks when the reminder is scheduled, stretched out of the night, left pending or replaced, and
 * how failing or missing plugins are handled. Rig joins a game, its fake plugin, the controller
 * and a local clock that the tests set by hand. A request goes from the controller to the plugin's
 * call list and leaves a JSON record under pushTime: the fire time for a stretched reminder,
 * otherwise 0. Tests move Now between requests to see whether that record holds the next one back.
 */
using Engine.Core;
using Engine.Plugins;
using Tavoro.Script.Notification;
using Tavoro.Script.utility;

namespace Tavoro.Tests.Notifications;

public sealed class NotificationTests
{
    private const string Text = "Seems like you tapped long time ago. Come back and beat someone's score";
    private const string Title = "XP TAVORO";

    private sealed class Rig : IDisposable
    {
        public Rig(DateTime now)
        {
            Game = new GameFixture();
            Game.Host.LocalClock.LocalNow = now;
            Plugin = Game.Notifications!;
            Controller = Game.Resolve<NotificationController>();
            Time = Game.Resolve<TimeManager>();
        }

        public GameFixture Game { get; }

        public FakeNotificationPlugin Plugin { get; }

        public NotificationController Controller { get; }

        public TimeManager Time { get; }

        public DateTime Now
        {
            get => Game.Host.LocalClock.LocalNow;
            set => Game.Host.LocalClock.LocalNow = value;
        }

        /// <summary>
        /// Null means that no record was ever written, which differs from a record holding 0.
        /// </summary>
        public string? Record => Game.Host.Preferences.HasKey("pushTime") ? Game.Host.Preferences.GetString("pushTime") : null;

        /// <summary>
        /// 21600 seconds are six hours, the delay that the worked cases start from.
        /// </summary>
        public void Request() => Controller.SetNotification(1, 21600, Text, Title);

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// A fixed date, so that cases passing midnight land on a known next day.
    /// </summary>
    private static readonly DateTime Day = new(2026, 6, 1);

    // Local time now, delay used, when it fires, whether it was stretched.
    public static TheoryData<string, int, string, bool> WorkedCases => new()
    {
        { "10:00", 21600, "2026-06-01 16:00", false },
        { "15:59", 21600, "2026-06-01 21:59", false },
        { "16:00", 61200, "2026-06-02 09:00", true },
        { "02:10", 25200, "2026-06-01 09:10", true },
        { "03:30", 21600, "2026-06-01 09:30", false },
        { "21:30", 43200, "2026-06-02 09:30", true },
        { "08:59", 21600, "2026-06-01 14:59", false },
    };

    /// <summary>
    /// The current hour plus six must fall within 9 to 21, or the delay grows by whole hours until
    /// it reaches 9. At 16:00 the target is 22, so 11 hours are added: 61200 seconds, firing at
    /// 09:00. At 21:30 it is 27, which counts as 3, so 6 more hours give 43200. At 15:59 it is 21
    /// and stays, although the reminder fires at 21:59.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorkedCases))]
    public void The_reminder_is_moved_out_of_the_night_from_whole_hours_only(string now, int delay, string firesAt, bool stretched)
    {
        using var rig = new Rig(Day + TimeSpan.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        // Read with no frame in between, so it is the same instant that the request works from.
        int epochNow = rig.Time.GetEpochTime();

        rig.Request();

        Assert.Equal(["remove 1", $"set 1 {delay} {Text} | {Title}"], rig.Plugin.Calls);
        Assert.Equal(DateTime.Parse(firesAt, System.Globalization.CultureInfo.InvariantCulture), rig.Now.AddSeconds(delay));
        // Only a stretched reminder stores its fire time; 0 leaves the next request free to
        // replace it.
        int pending = stretched ? epochNow + delay : 0;
        Assert.Equal($"{{\"NotificationTime\":{pending}}}", rig.Record);
        Assert.All(rig.Plugin.Activities, a => Assert.IsType<EngineActivity>(a));
        // The bridge handles opened for the two calls must all be released again.
        Assert.Equal(0, rig.Game.Runtime.Plugins.OpenHandleCount);
    }

    /// <summary>
    /// Calls the calculation directly, without scheduling. The remainder in C# keeps the sign, so
    /// minus one hour at 00:30 gives -1 and not 23; ten hours are added to reach 9, and -3600 +
    /// 36000 = 32400. The 90000 case is judged as one hour but returned in full.
    /// </summary>
    [Theory]
    [InlineData("20:45", 4500, 4500)]     // 21 from the whole hour; the minutes that reach 22:00 play no part
    [InlineData("12:00", 90000, 90000)]   // 25 h counts as 1 h: 13
    [InlineData("09:10", -3600, 0)]       // 8, stretched one hour
    [InlineData("00:30", -3600, 32400)]   // -1 keeps its sign, stretched ten hours to 9
    public void The_target_hour_comes_from_the_delays_whole_hours_modulo_a_day_with_its_sign(string now, int delay, int used)
    {
        using var rig = new Rig(Day + TimeSpan.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(used, rig.Controller.SetNotifiyTime(delay));
    }

    [Fact]
    public void A_pending_stretched_reminder_is_left_alone_until_its_time_has_come()
    {
        // At 16:00 the reminder is stretched to 09:00 the next day, which is the kind that leaves
        // a pending record.
        using var rig = new Rig(Day.AddHours(16));
        rig.Request();
        string pending = rig.Record!;
        rig.Plugin.Calls.Clear();

        rig.Now = Day.AddHours(20);
        rig.Request();
        // One second before the fire time, the last moment at which a request is still ignored;
        // 09:00:00 itself counts as come.
        rig.Now = Day.AddDays(1).AddHours(8).AddMinutes(59).AddSeconds(59);
        rig.Request();
        Assert.Empty(rig.Plugin.Calls);
        Assert.Equal(pending, rig.Record);

        // At its fire time the next request cancels and schedules afresh: 09:00 + 6 h is allowed.
        rig.Now = Day.AddDays(1).AddHours(9);
        rig.Request();
        Assert.Equal(["remove 1", $"set 1 21600 {Text} | {Title}"], rig.Plugin.Calls);
        Assert.Equal("{\"NotificationTime\":0}", rig.Record);
    }

    [Fact]
    public void A_reminder_that_needed_no_stretch_is_replaced_by_every_request()
    {
        using var rig = new Rig(Day.AddHours(10));
        rig.Request();
        rig.Now = Day.AddHours(10).AddMinutes(1);
        rig.Request();
        // Two remove and set pairs: the record of the first request was 0, so the second was not
        // held back.
        Assert.Equal(4, rig.Plugin.Calls.Count);
        Assert.Equal(["remove 1", $"set 1 21600 {Text} | {Title}"], rig.Plugin.Calls.Skip(2));
    }

    [Fact]
    public void A_first_start_with_no_record_or_an_unreadable_one_schedules()
    {
        using var rig = new Rig(Day.AddHours(10));
        Assert.Null(rig.Record);
        // Text that cannot be parsed counts as nothing pending: the request goes through and
        // overwrites it with a valid record.
        rig.Game.Host.Preferences.SetString("pushTime", "{not json");
        rig.Request();
        Assert.Equal(2, rig.Plugin.Calls.Count);
        Assert.Equal("{\"NotificationTime\":0}", rig.Record);
    }

    [Fact]
    public void A_plugin_call_that_raises_is_a_warning_and_the_caller_carries_on()
    {
        using var rig = new Rig(Day.AddHours(10));
        // Both calls fail in a single request, so the warning for the set call also proves that
        // the failed removal did not stop it.
        rig.Plugin.SetFails = new InvalidOperationException("no channel");
        rig.Plugin.RemoveFails = new InvalidOperationException("no manager");

        rig.Request();

        var lines = rig.Game.Host.LogCapture.Lines;
        (LogLevel level, string message) set = Assert.Single(lines, l => l.Message.StartsWith("notification  ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, set.level);
        Assert.Contains("no channel", set.message);
        Assert.Contains(" at ", set.message); // the stack trace
        (LogLevel level, string message) remove = Assert.Single(lines, l => l.Message.StartsWith("remove notification  ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, remove.level);
        // The record is written and the handles are released even though the plugin raised.
        Assert.Equal("{\"NotificationTime\":0}", rig.Record);
        Assert.Equal(0, rig.Game.Runtime.Plugins.OpenHandleCount);
    }

    [Fact]
    public void A_missing_plugin_is_an_error_line_and_the_caller_carries_on()
    {
        // With no class registered the lookup itself fails. That is logged as an error for each
        // call, where an exception from the plugin's own code is a warning.
        using var game = new GameFixture(fakePlugins: false);
        NotificationController controller = game.Resolve<NotificationController>();

        controller.SetNotification(1, 21600, Text, Title);

        var lines = game.Host.LogCapture.Lines;
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("RemoveNotification ", StringComparison.Ordinal) && l.Message.Contains("java.lang.ClassNotFoundException"));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("SetNotification ", StringComparison.Ordinal) && l.Message.Contains(NotificationManager.PlugiInClassPath));
        Assert.Equal(0, game.Runtime.Plugins.OpenHandleCount);
    }
}
