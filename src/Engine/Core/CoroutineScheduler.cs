namespace Engine.Core;

/// <summary>Keeps the running timed tasks and resumes them in their phase of the frame.</summary>
public sealed class CoroutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    internal CoroutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal void Start(Coroutine coroutine)
    {
        // The first step runs at once, up to the first wait.
        if (coroutine.Step(_runtime))
        {
            _running.Add(coroutine);
        }
    }

    /// <summary>
    /// The frame's <see cref="FramePhase.TimedTasks"/> phase: resume tasks whose wait holds (seconds of game time, a predicate, the next frame).
    /// A wait begun in this frame is first tested in the next one.
    /// </summary>
    internal void ResumeWaits()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        long frame = _runtime.FrameCount;
        foreach (Coroutine c in _snapshot)
        {
            if (c.IsDone || c.Waiting is WaitForEndOfFrame || c.YieldFrame == frame)
            {
                continue;
            }

            // Tasks of an inactive object wait until the object is active again.
            if (!c.Owner.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (c.Waiting is YieldInstruction yi && !yi.IsReady(_runtime))
            {
                continue;
            }

            c.Step(_runtime);
        }

        _running.RemoveAll(static c => c.IsDone);
    }

    /// <summary>The frame's <see cref="FramePhase.EndOfFrame"/> phase: resume tasks waiting for the end of the frame, after drawing.</summary>
    internal void ResumeEndOfFrame()
    {
        _snapshot.Clear();
        foreach (Coroutine c in _running)
        {
            if (!c.IsDone && c.Waiting is WaitForEndOfFrame)
            {
                _snapshot.Add(c);
            }
        }

        foreach (Coroutine c in _snapshot)
        {
            if (!c.IsDone)
            {
                c.Step(_runtime);
            }
        }

        _running.RemoveAll(static c => c.IsDone);
    }
}
