using Engine.Core;

namespace Platform.Ads;

/// <summary>
/// The ad network's own thread: runs work at a time of the network's clock. With the real clock the
/// thread sleeps until the next piece is due; with a manual clock it re-reads the clock when woken
/// (<see cref="CatchUp"/>, a new piece of work) and, failing that, a few times a second.
/// </summary>
internal sealed class AdScheduler : IDisposable
{
    /// <summary>The longest sleep before the clock is read again: a manual clock may have moved meanwhile.</summary>
    private const int MaxSleepMilliseconds = 100;

    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (double Due, long Order)> _queue = new();
    private readonly IClock _clock;
    private readonly Action<Exception> _onError;
    private readonly Thread _thread;
    private long _order;
    private bool _running;
    private bool _stopped;

    public AdScheduler(IClock clock, Action<Exception> onError)
    {
        _clock = clock;
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = "ad network" };
        _thread.Start();
    }

    public IClock Clock => _clock;

    /// <summary>Pieces of work waiting for their time.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> on the network's thread once <paramref name="delaySeconds"/> of the clock have passed.</summary>
    public void Schedule(double delaySeconds, Action work)
    {
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }

            double due = _clock.Seconds + Math.Max(0, delaySeconds);
            _queue.Enqueue(work, (due, _order++));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until every piece of work due at the clock's present reading has run (and handed its answer
    /// on). For hosts that drive a manual clock: call it between frames to make the answers' timing exact.
    /// </summary>
    public void CatchUp(TimeSpan? timeout = null)
    {
        DateTime giveUp = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            double target = _clock.Seconds;
            while (!_stopped && (_running || HasDue(target)))
            {
                Monitor.PulseAll(_gate);
                TimeSpan left = giveUp - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException("the ad network did not catch up with its clock");
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, MaxSleepMilliseconds)));
            }
        }
    }

    private bool HasDue(double time) => _queue.TryPeek(out _, out var next) && next.Due <= time;

    private void Run()
    {
        while (TakeDue() is { } work)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                _onError(e);
            }

            lock (_gate)
            {
                _running = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Waits for the next piece of work to fall due and takes it; null once stopped.</summary>
    private Action? TakeDue()
    {
        lock (_gate)
        {
            while (!_stopped)
            {
                double now = _clock.Seconds;
                if (_queue.TryPeek(out Action? work, out var key) && key.Due <= now)
                {
                    _queue.Dequeue();
                    _running = true;
                    return work;
                }

                // Nothing due: anyone catching up may go on. The real clock is not read again before the next
                // piece is due (new work and the stop wake the thread); a manual one a few times a second.
                Monitor.PulseAll(_gate);
                bool real = _clock is SystemClock;
                int sleep = real ? Timeout.Infinite : MaxSleepMilliseconds;
                if (_queue.TryPeek(out _, out var next))
                {
                    sleep = (int)Math.Clamp(Math.Ceiling((next.Due - now) * 1000.0), 1, real ? int.MaxValue : MaxSleepMilliseconds);
                }

                Monitor.Wait(_gate, sleep);
            }

            return null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }

        if (Thread.CurrentThread != _thread)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
