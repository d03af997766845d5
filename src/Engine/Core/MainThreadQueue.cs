namespace Engine.Core;

/// <summary>Lets other threads hand work to the main thread.</summary>
public interface IMainThread
{
    /// <summary>Queues <paramref name="work"/>; it runs on the main thread in the <see cref="FramePhase.PostedWork"/> phase of a later frame.</summary>
    void Post(Action work);

    /// <summary>True when called on the main thread.</summary>
    bool IsMainThread { get; }
}

/// <summary>
/// The queue behind <see cref="IMainThread"/>; the frame drains it in its <see cref="FramePhase.PostedWork"/>
/// phase. A short lock guards a queue whose storage is kept and reused, so posting makes no garbage
/// however often the platforms answer (a lock-free queue would allocate a new segment now and then).
/// </summary>
public sealed class MainThreadQueue : IMainThread
{
    private readonly Queue<Action> _queue = new();
    private readonly Lock _gate = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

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

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            _queue.Enqueue(work);
        }
    }

    /// <summary>Makes the calling thread the main thread (the host's loop thread).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Drain(ILog log)
    {
        int count = Pending;
        for (int i = 0; i < count && TryTake(out Action? work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                log.Error($"main-thread work failed: {e}");
            }
        }
    }

    private bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Action? work)
    {
        lock (_gate)
        {
            return _queue.TryDequeue(out work);
        }
    }
}
