using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// When the window's next frame is due. Frames fall on a schedule of slots one display period apart (a fifth
/// of a second while the window is in the background: unfocused, minimised or hidden). Each slot's time is
/// counted from the schedule's start, not from when the last frame happened to begin, so a frame that woke a
/// little late does not push the ones after it: the rate holds at the display's. A frame that began more than
/// a whole period late starts the schedule again from itself instead of catching up with a burst.
/// <para>
/// Input that a player waits to see answered (a press or release, a key, typed text, a new window size) may
/// run the next slot's frame early, at once; that frame takes the slot, so the following one keeps to the
/// schedule and frames never outnumber the slots. At most one frame runs early in each period. Pointer
/// motion runs nothing early: it waits for the slot's frame. Times are timestamps of a monotonic clock
/// (<see cref="Stopwatch.GetTimestamp"/> in the window).
/// </para>
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames a second while the window is in the background.</summary>
    public const double BackgroundHz = 5.0;

    private readonly double _period;
    private readonly double _backgroundPeriod;
    private readonly long _ticksPerSecond;
    private long _start;
    private long _slot;
    private long _due;
    private bool _background;
    private bool _early;
    private bool _restart = true;

    public FramePacer(double refreshHz)
        : this(refreshHz, Stopwatch.Frequency)
    {
    }

    /// <summary>A pacer on a clock of <paramref name="ticksPerSecond"/> ticks a second.</summary>
    public FramePacer(double refreshHz, long ticksPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ticksPerSecond);
        RefreshHz = refreshHz > 1 ? refreshHz : 60.0;
        _ticksPerSecond = ticksPerSecond;
        _period = ticksPerSecond / RefreshHz;
        _backgroundPeriod = ticksPerSecond / BackgroundHz;
    }

    public double RefreshHz { get; }

    /// <summary>When the next frame is due on the schedule (an early frame may come before it).</summary>
    public long Due => _due;

    public bool IsDue(long now) => _restart || _early || now >= _due;

    /// <summary>
    /// A frame begins now; <paramref name="background"/> says whether the window is in the background. The
    /// frame takes the slot that was due (or, run early, the one that was next); the next slot follows it.
    /// </summary>
    public void FrameStarted(long now, bool background)
    {
        double period = background ? _backgroundPeriod : _period;
        if (_restart || background != _background || (!_early && now - _due >= period))
        {
            // A new schedule begins with this frame: the first, a change of rate, or a frame a period late or more.
            _start = now;
            _slot = 0;
        }

        _background = background;
        _restart = false;
        _early = false;
        _slot++;
        _due = _start + (long)Math.Round(_slot * period);
    }

    /// <summary>
    /// An input event came. Input the player waits to see answered (<paramref name="early"/>) makes the
    /// next frame run now, unless a frame already ran early in this period; motion waits for the schedule.
    /// </summary>
    public void InputArrived(long now, bool early)
    {
        double period = _background ? _backgroundPeriod : _period;
        if (early && !_early && _due - now <= period)
        {
            _early = true;
        }
    }

    /// <summary>The window must be drawn again now (it was shown, exposed or came to the front): a new schedule starts.</summary>
    public void RunNow() => _restart = true;

    /// <summary>How long to sleep for the next frame, in whole milliseconds rounded up (at least one), or 0 when due.</summary>
    public int WaitMilliseconds(long now)
    {
        if (IsDue(now))
        {
            return 0;
        }

        long left = _due - now;
        long ms = ((left * 1000) + _ticksPerSecond - 1) / _ticksPerSecond;
        return (int)Math.Clamp(ms, 1, 1000);
    }
}
