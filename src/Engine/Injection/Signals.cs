namespace Engine.Injection;

/// <summary>
/// Base of typed signals. Each signal is a class of its own with a fixed payload; the container holds
/// one object per declaring scope. Listeners are delegates, so a listener is identified by its
/// receiving object and method. Firing is synchronous and allocates nothing.
/// </summary>
public abstract class SignalBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    /// <summary>The listeners now added, in the order they were added (a copy, for checks and diagnostics).</summary>
    public IReadOnlyList<TDelegate> Listeners => [.. _listeners];

    public void Listen(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        TDelegate[] copy = new TDelegate[_listeners.Length + 1];
        Array.Copy(_listeners, copy, _listeners.Length);
        copy[^1] = listener;
        _listeners = copy;
    }

    /// <summary>Removes the first listener with the same object and method; nothing when there is none.</summary>
    public void Unlisten(TDelegate listener)
    {
        int index = Array.IndexOf(_listeners, listener);
        if (index < 0)
        {
            return;
        }

        TDelegate[] copy = new TDelegate[_listeners.Length - 1];
        Array.Copy(_listeners, 0, copy, 0, index);
        Array.Copy(_listeners, index + 1, copy, index, _listeners.Length - index - 1);
        _listeners = copy;
    }

    /// <summary>The listeners at the moment of the call; adding or removing during a fire affects the next one.</summary>
    protected TDelegate[] Snapshot => _listeners;
}

public abstract class Signal : SignalBase<Action>
{
    public void Fire()
    {
        foreach (Action a in Snapshot)
        {
            a();
        }
    }
}

public abstract class Signal<T1> : SignalBase<Action<T1>>
{
    public void Fire(T1 p1)
    {
        foreach (Action<T1> a in Snapshot)
        {
            a(p1);
        }
    }
}

public abstract class Signal<T1, T2> : SignalBase<Action<T1, T2>>
{
    public void Fire(T1 p1, T2 p2)
    {
        foreach (Action<T1, T2> a in Snapshot)
        {
            a(p1, p2);
        }
    }
}

public abstract class Signal<T1, T2, T3> : SignalBase<Action<T1, T2, T3>>
{
    public void Fire(T1 p1, T2 p2, T3 p3)
    {
        foreach (Action<T1, T2, T3> a in Snapshot)
        {
            a(p1, p2, p3);
        }
    }
}
