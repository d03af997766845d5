namespace Engine.Core;

/// <summary>A source of monotonic seconds. The window uses the real clock, tests a manual one.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class SystemClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Seconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>Game time: seconds since the game started and the last frame's duration.</summary>
public sealed class GameTime
{
    private readonly IClock _clock;
    private double _start;
    private double _last;

    internal GameTime(IClock clock)
    {
        _clock = clock;
        _start = clock.Seconds;
        _last = 0;
    }

    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    public float DeltaTime { get; private set; }

    /// <summary>The frame's <see cref="FramePhase.AdvanceTime"/> phase.</summary>
    internal void Advance()
    {
        double now = _clock.Seconds - _start;
        double dt = now - _last;
        if (dt < 0)
        {
            dt = 0;
        }

        // A long stall (a debugger, a suspended window) must not become one huge step.
        DeltaTime = (float)Math.Min(dt, 1.0 / 3.0);
        _last = now;
        TimeAsDouble = now;
    }
}
