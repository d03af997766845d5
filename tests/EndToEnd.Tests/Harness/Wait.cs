using System.Diagnostics;

namespace EndToEnd.Tests.Harness;

/// <summary>
/// The one way these tests wait: poll a fact (a log line, a file, a frame, a pixel) until it holds or a
/// deadline passes. Nothing here sleeps for a fixed time before a check.
/// </summary>
public static class Wait
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// The first value <paramref name="probe"/> gives that is not null; throws <see cref="TimeoutException"/>
    /// naming <paramref name="what"/> (and <paramref name="context"/>, for example the log) at the deadline.
    /// </summary>
    public static T For<T>(Func<T?> probe, string what, TimeSpan? timeout = null, Func<string>? context = null)
        where T : class
    {
        TimeSpan limit = timeout ?? DefaultTimeout;
        if (TryFor(probe, limit, out T? value))
        {
            return value;
        }

        throw new TimeoutException($"{what} did not happen within {limit.TotalSeconds:0.#} s{(context is null ? string.Empty : ": " + context())}");
    }

    /// <summary>Waits until <paramref name="condition"/> holds; throws at the deadline like <see cref="For{T}"/>.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null, Func<string>? context = null) =>
        For(() => condition() ? string.Empty : null, what, timeout, context);

    /// <summary>Whether <paramref name="condition"/> comes to hold within <paramref name="timeout"/>.</summary>
    public static bool Within(Func<bool> condition, TimeSpan timeout) =>
        TryFor(() => condition() ? string.Empty : null, timeout, out _);

    private static bool TryFor<T>(Func<T?> probe, TimeSpan limit, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value)
        where T : class
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            value = probe();
            if (value is not null)
            {
                return true;
            }

            if (clock.Elapsed > limit)
            {
                return false;
            }

            Thread.Sleep(Poll);
        }
    }
}
