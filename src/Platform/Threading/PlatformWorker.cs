using System.Collections.Concurrent;

namespace Platform.Threading;

/// <summary>
/// One background thread that runs a platform's work in the order it was queued. Disposing lets the
/// queued work finish (so writes asked for at quit reach the disk) and then ends the thread.
/// </summary>
public sealed class PlatformWorker : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly Action<Exception> _onError;

    public PlatformWorker(string name, Action<Exception> onError)
    {
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>True when called on the worker's own thread.</summary>
    public bool IsWorkerThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>Queues work; false when the worker has ended and the work will not run.</summary>
    public bool Enqueue(Action work)
    {
        try
        {
            _queue.Add(work);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Waits until everything queued before this call has run (for tests and shutdown).</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (IsWorkerThread)
        {
            return true;
        }

        using var done = new ManualResetEventSlim();
        return Enqueue(done.Set) && done.Wait(timeout);
    }

    private void Run()
    {
        foreach (Action work in _queue.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                _onError(e);
            }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (!IsWorkerThread)
        {
            _thread.Join(TimeSpan.FromSeconds(10));
        }
    }
}
