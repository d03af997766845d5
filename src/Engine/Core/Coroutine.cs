using System.Collections;

namespace Engine.Core;

/// <summary>Handle of a running timed task.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>What the task waits for now: null for the next frame, or a <see cref="YieldInstruction"/>.</summary>
    internal object? Waiting { get; private set; }

    /// <summary>The frame in which the task last started to wait.</summary>
    internal long YieldFrame { get; private set; }

    internal void Stop()
    {
        IsDone = true;
        Waiting = null;
        _stack.Clear();
    }

    /// <summary>Runs the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool Step(Runtime runtime)
    {
        while (_stack.Count > 0 && !IsDone)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Error($"timed task of {Owner} failed: {e}");
                Stop();
                return false;
            }

            if (!more)
            {
                _stack.Pop();
                continue;
            }

            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            Waiting = current;
            YieldFrame = runtime.FrameCount;
            if (current is YieldInstruction yi)
            {
                yi.Begin(runtime);
            }

            return true;
        }

        IsDone = true;
        Owner.ForgetCoroutine(this);
        return false;
    }
}

/// <summary>A wait condition that a timed task hands to the runtime.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called each time a task starts waiting on this instruction (instructions may be reused).</summary>
    internal virtual void Begin(Runtime runtime)
    {
    }

    /// <summary>Tested once per frame, at the timed-task step.</summary>
    internal abstract bool IsReady(Runtime runtime);
}

/// <summary>Waits a number of seconds of game time. One object can be reused for many waits.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private double _until;

    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(Runtime runtime) => _until = runtime.Time.TimeAsDouble + Seconds;

    internal override bool IsReady(Runtime runtime) => runtime.Time.TimeAsDouble >= _until;
}

/// <summary>Waits until a predicate holds; the predicate is called once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    internal override bool IsReady(Runtime runtime) => _predicate();
}

/// <summary>Waits until the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();

    internal override bool IsReady(Runtime runtime) => true;
}
