/*
 * Checks the frame schedule by handing FramePacer made-up times in place of a real clock, so the
 * results do not depend on the machine's speed. One test replays the step tables in Schedules and
 * compares the pacer's answers after each step. The other plays one second of a window's loop,
 * with sleeps, late wake-ups and input, and counts the frames.
 */
namespace Engine.Desktop.Tests;

public sealed class FramePacerTests
{
    // A clock of 600,000 ticks a second: a 60 Hz period is 10,000 ticks, the background's 120,000, a millisecond 600.
    private const long TicksPerSecond = 600_000;

    /// <summary>
    /// One step of a window's life: at <c>Time</c>, <c>Action</c> happens ("frame", "frame-bg" for a frame in the
    /// background, "press" for input answered early, "motion", "show" for a window shown again); then the pacer
    /// must say whether a frame is due and when the schedule's next one is.
    /// </summary>
    public static TheoryData<string, (string Action, long Time, bool IsDue, long Due)[]> Schedules => new()
    {
        {
            "due times are counted from the schedule, so a late start carries into the next wait",
            [
                ("frame", 0, false, 10_000),
                ("frame", 10_700, false, 20_000),
                ("frame", 20_100, false, 30_000),
                ("frame", 39_999, false, 40_000),
            ]
        },
        {
            "a frame a whole period late starts a new schedule instead of a burst of catch-up frames",
            [
                ("frame", 0, false, 10_000),
                ("frame", 35_000, false, 45_000),
                ("frame", 45_000, false, 55_000),
            ]
        },
        {
            "the background rate is five a second, and coming back starts the display's rate from that frame",
            [
                ("frame", 0, false, 10_000),
                ("frame-bg", 10_000, false, 130_000),
                ("frame-bg", 130_000, false, 250_000),
                ("show", 200_000, true, 250_000),
                ("frame", 200_000, false, 210_000),
            ]
        },
        {
            "a press runs the next frame early and that frame takes the slot, so the schedule after it holds",
            [
                ("frame", 0, false, 10_000),
                ("press", 2_000, true, 10_000),
                ("frame", 2_000, false, 20_000),
                ("press", 3_000, false, 20_000),
                ("frame", 20_000, false, 30_000),
            ]
        },
        {
            "at most one early frame a period: a second press waits until the early frame's own slot has passed",
            [
                ("frame", 0, false, 10_000),
                ("press", 1_000, true, 10_000),
                ("frame", 1_000, false, 20_000),
                ("press", 9_999, false, 20_000),
                ("press", 10_000, true, 20_000),
                ("frame", 10_000, false, 30_000),
            ]
        },
        {
            "pointer motion runs nothing early",
            [
                ("frame", 0, false, 10_000),
                ("motion", 1_000, false, 10_000),
                ("motion", 9_000, false, 10_000),
                ("frame", 10_000, false, 20_000),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void The_schedule_holds_to_the_display(string because, (string Action, long Time, bool IsDue, long Due)[] steps)
    {
        // A period is 600,000 / 60 = 10,000 ticks. A frame due at 10,000 but run at 10,700 leaves
        // the next at 20,000, not 20,700; run at 35,000 it is over a period late, so the next is
        // 35,000 + 10,000 = 45,000.
        var pacer = new FramePacer(60, TicksPerSecond);
        foreach ((string action, long time, bool isDue, long due) in steps)
        {
            switch (action)
            {
                case "frame":
                case "frame-bg":
                    // Asked before FrameStarted, which moves the schedule on. The first step of
                    // each table also shows that a new pacer is due at once.
                    Assert.True(pacer.IsDue(time), $"{because}: a frame at {time} must be due");
                    pacer.FrameStarted(time, background: action == "frame-bg");
                    break;
                case "press":
                    // A press at 2,000 makes a frame due now but leaves Due at 10,000; only the
                    // frame itself uses up that slot and moves Due to 20,000.
                    pacer.InputArrived(time, early: true);
                    break;
                case "motion":
                    pacer.InputArrived(time, early: false);
                    break;
                case "show":
                    pacer.RunNow();
                    break;
            }

            Assert.True(isDue == pacer.IsDue(time), $"{because}: after {action} at {time}, due now should be {isDue}");
            Assert.True(due == pacer.Due, $"{because}: after {action} at {time}, next due {pacer.Due}, expected {due}");
        }
    }

    /// <summary>
    /// Slots 0 to 59 make 60 frames in the second. With presses the limit is 61, because one late
    /// in the second can pull the frame of slot 60 forward; motion alone never can.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 60, 60)]
    [InlineData(92, 0, 60, 60)]
    [InlineData(92, 65, 60, 61)]
    [InlineData(0, 200, 60, 61)]
    [InlineData(0, 0, 144, 144)]
    public void A_second_of_frames_keeps_the_display_rate(int motionsPerSecond, int pressesPerSecond, double hz, int mostFrames)
    {
        // The window's loop: it sleeps the pacer's whole milliseconds (rounded up) and wakes a little late, or at
        // the next input event; a due frame runs when it wakes.
        const long ticks = 1_000_000_000;
        var pacer = new FramePacer(hz, ticks);
        var events = new SortedList<long, bool>();
        for (int i = 0; i < motionsPerSecond; i++)
        {
            events[(ticks * i / motionsPerSecond) + 1_234] = false;
        }

        for (int i = 0; i < pressesPerSecond; i++)
        {
            // The different offsets keep the first motion and the first press, both at i = 0, from
            // sharing a key, where the later one would replace the other.
            events[(ticks * i / pressesPerSecond) + 5_678] = true;
        }

        long now = 0;
        int frames = 0;
        int next = 0;
        while (now < ticks)
        {
            if (pacer.IsDue(now))
            {
                pacer.FrameStarted(now, background: false);
                frames++;
                now += 300_000;
                continue;
            }

            // One tick is a nanosecond here, so ticks / 1000 turns the wait into milliseconds'
            // worth of ticks and the loop wakes 0.15 ms late.
            long wake = now + (pacer.WaitMilliseconds(now) * (ticks / 1000)) + 150_000;
            // Input before the wake-up cuts the sleep short, and the loop then asks again whether
            // a frame is due.
            if (next < events.Count && events.Keys[next] < wake)
            {
                now = events.Keys[next];
                pacer.InputArrived(now, early: events.Values[next]);
                next++;
            }
            else
            {
                now = wake;
            }
        }

        // Both ends count: fewer frames than hz means slots were lost, more than mostFrames means
        // input added some.
        Assert.InRange(frames, (int)hz, mostFrames);
    }
}
