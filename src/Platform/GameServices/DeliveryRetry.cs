using Engine.Core;

namespace Platform.GameServices;

/// <summary>
/// The retrying half of a platform's score delivery loop: a delivery that left scores unsent tries
/// again after a pause from <see cref="RetryBackoff"/> (1 s, doubling, at most 30 s), one try waiting
/// at a time; a trouble is logged once when it starts and once when the scores get through again.
/// </summary>
/// <remarks>
/// Threading: main thread only. The timer's thread only posts the try to the main thread, so
/// <c>retry</c> runs there, in a frame's <c>PostedWork</c> phase. Lifetime: the platform's; disposing
/// it drops a try still waiting.
/// </remarks>
public sealed class DeliveryRetry : IDisposable
{
    private readonly IMainThread _main;
    private readonly TimeProvider _time;
    private readonly ILog _log;
    private readonly Action _retry;
    private readonly string _recoveredLine;
    private readonly RetryBackoff _backoff = new();
    private ITimer? _timer;
    private int _generation;
    private bool _disposed;

    /// <param name="main">Where the try runs.</param>
    /// <param name="time">The clock of the pauses.</param>
    /// <param name="log">Where the trouble and its end are told.</param>
    /// <param name="retry">The try: delivers what is unsent (on the main thread).</param>
    /// <param name="recoveredLine">The log line when the scores get through after a trouble.</param>
    public DeliveryRetry(IMainThread main, TimeProvider time, ILog log, Action retry, string recoveredLine)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(retry);
        _main = main;
        _time = time;
        _log = log;
        _retry = retry;
        _recoveredLine = recoveredLine;
    }

    /// <summary>True from a logged trouble until the scores get through again.</summary>
    public bool Failing { get; private set; }

    /// <summary>True while a try waits for its pause to pass.</summary>
    public bool Waiting => _timer is not null;

    /// <summary>The pause the next try will wait.</summary>
    public TimeSpan NextDelay => _backoff.Upcoming;

    /// <summary>A delivery failed: <paramref name="problem"/> (an error line) is logged when no trouble is logged yet; null logs nothing.</summary>
    public void Failed(string? problem)
    {
        if (problem is not null && !Failing)
        {
            Failing = true;
            _log.Error(problem);
        }
    }

    /// <summary>Scores got through: the end of a trouble is logged.</summary>
    public void Recovered()
    {
        if (Failing)
        {
            Failing = false;
            _log.Info(_recoveredLine);
        }
    }

    /// <summary>Schedules a try after the next pause, unless one waits already.</summary>
    public void RetryLater()
    {
        if (_disposed || _timer is not null)
        {
            return;
        }

        int generation = ++_generation;
        _timer = _time.CreateTimer(_ => _main.Post(() => Fire(generation)), null, _backoff.Failed(), Timeout.InfiniteTimeSpan);
    }

    /// <summary>Nothing is left unsent: the next trouble starts from the first pause again.</summary>
    public void Reset() => _backoff.Succeeded();

    /// <summary>Drops the waiting try (a delivery starts now instead).</summary>
    public void Cancel()
    {
        _timer?.Dispose();
        _timer = null;
        _generation++;
    }

    public void Dispose()
    {
        _disposed = true;
        Cancel();
    }

    private void Fire(int generation)
    {
        if (generation != _generation)
        {
            return; // cancelled after the timer had fired
        }

        Cancel();
        if (!_disposed)
        {
            _retry();
        }
    }
}
