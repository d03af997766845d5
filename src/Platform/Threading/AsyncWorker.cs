using System.Collections.Concurrent;

namespace Platform.Threading;

/// <summary>
/// One background thread that runs a platform's asynchronous work: each operation starts on this thread
/// in the order it was queued, and its continuations come back to it, so operations that wait on the
/// network overlap without blocking one another and never touch the main thread. Disposing waits a
/// bounded time for what is running, then ends the thread.
/// </summary>
public sealed class AsyncWorker : IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Thread _thread;
    private readonly Action<Exception> _onError;
    private readonly WorkerContext _context;
    private readonly object _gate = new();
    private int _running;

    public AsyncWorker(string name, Action<Exception> onError)
    {
        _onError = onError;
        _context = new WorkerContext(this);
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public bool IsWorkerThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>Operations started and not yet finished.</summary>
    public int Running
    {
        get
        {
            lock (_gate)
            {
                return _running;
            }
        }
    }

    /// <summary>Starts <paramref name="work"/> on the worker; false when the worker has ended and it will not run.</summary>
    public bool Run(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            _running++;
        }

        if (Post(_ => _ = RunOne(work), null))
        {
            return true;
        }

        Finished();
        return false;
    }

    /// <summary>Waits until no operation is running (for tests and for the quit); false when the time ran out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        if (IsWorkerThread)
        {
            return Running == 0;
        }

        DateTime until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_running > 0)
            {
                TimeSpan left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }
        }

        return true;
    }

    private async Task RunOne(Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception e)
        {
            _onError(e);
        }
        finally
        {
            Finished();
        }
    }

    private void Finished()
    {
        lock (_gate)
        {
            _running--;
            Monitor.PulseAll(_gate);
        }
    }

    private bool Post(SendOrPostCallback callback, object? state)
    {
        try
        {
            _queue.Add((callback, state));
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void Run()
    {
        SynchronizationContext.SetSynchronizationContext(_context);
        foreach ((SendOrPostCallback callback, object? state) in _queue.GetConsumingEnumerable())
        {
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                _onError(e);
            }
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the running operations, then ends the thread.</summary>
    public void Dispose(TimeSpan timeout)
    {
        WaitIdle(timeout);
        _queue.CompleteAdding();
        if (!IsWorkerThread)
        {
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    public void Dispose() => Dispose(TimeSpan.FromSeconds(5));

    /// <summary>Sends every continuation of the worker's operations back to the worker's thread.</summary>
    private sealed class WorkerContext : SynchronizationContext
    {
        private readonly AsyncWorker _owner;

        public WorkerContext(AsyncWorker owner) => _owner = owner;

        public override void Post(SendOrPostCallback d, object? state)
        {
            if (!_owner.Post(d, state))
            {
                // The worker has ended: the rest of the operation finishes on a pool thread.
                ThreadPool.QueueUserWorkItem(_ => d(state));
            }
        }

        public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the worker does not wait on itself");

        public override SynchronizationContext CreateCopy() => this;
    }
}
