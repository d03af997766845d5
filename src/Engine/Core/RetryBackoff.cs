namespace Engine.Core;

/// <summary>
/// The pauses between tries of something that fails on its own (a store that does not take a write, a
/// server out of reach): 1 s after the first failure, doubling after each further one, never more
/// than 30 s; a success starts again from 1 s.
/// </summary>
/// <remarks>Not thread-safe: each user keeps its own, on one thread.</remarks>
public sealed class RetryBackoff
{
    /// <summary>The pause after the first failure.</summary>
    public static readonly TimeSpan First = TimeSpan.FromSeconds(1);

    /// <summary>The longest pause.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(30);

    private int _failures;

    /// <summary>The pause after the <paramref name="failures"/>-th failure in a row (the first when less than one).</summary>
    public static TimeSpan Delay(int failures)
    {
        // 2^5 s is past the longest pause already; stopping there keeps the shift in range.
        int doublings = Math.Clamp(failures - 1, 0, 5);
        return TimeSpan.FromTicks(Math.Min(First.Ticks << doublings, Longest.Ticks));
    }

    /// <summary>Failures since the last success.</summary>
    public int Failures => _failures;

    /// <summary>The pause the next failure will take.</summary>
    public TimeSpan Upcoming => Delay(_failures + 1);

    /// <summary>Counts a failure; returns the pause to take before trying again.</summary>
    public TimeSpan Failed()
    {
        if (_failures < int.MaxValue)
        {
            _failures++;
        }

        return Delay(_failures);
    }

    /// <summary>A success: the next failure pauses <see cref="First"/> again.</summary>
    public void Succeeded() => _failures = 0;
}
