using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// When the window's next frame is due: one refresh period after the last one began, or a fifth of a
/// second while the window is in the background (unfocused, minimised or hidden). A frame that took longer
/// than its period makes the next one due at once, and nothing waits when <see cref="RunNow"/> was asked
/// (an input event came). Times are <see cref="Stopwatch"/> timestamps.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames a second while the window is in the background.</summary>
    public const double BackgroundHz = 5.0;

    private readonly long _period;
    private readonly long _backgroundPeriod;
    private long _due;

    public FramePacer(double refreshHz)
    {
        RefreshHz = refreshHz > 1 ? refreshHz : 60.0;
        _period = (long)(Stopwatch.Frequency / RefreshHz);
        _backgroundPeriod = (long)(Stopwatch.Frequency / BackgroundHz);
    }

    public double RefreshHz { get; }

    public bool IsDue(long now) => now >= _due;

    /// <summary>A frame begins now; the next is due a period later.</summary>
    public void FrameStarted(long now, bool background) => _due = now + (background ? _backgroundPeriod : _period);

    /// <summary>The next frame is due at once.</summary>
    public void RunNow() => _due = 0;

    /// <summary>How long to sleep for the next frame, rounded up to whole milliseconds (at least one).</summary>
    public int WaitMilliseconds(long now)
    {
        long left = _due - now;
        if (left <= 0)
        {
            return 0;
        }

        long ms = ((left * 1000) + Stopwatch.Frequency - 1) / Stopwatch.Frequency;
        return (int)Math.Clamp(ms, 1, 1000);
    }
}
