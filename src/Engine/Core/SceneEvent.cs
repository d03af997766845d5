/*
 * Holds callbacks in a plain list and calls them synchronously, in the order added, either without
 * an argument or with one value.
 */
namespace Engine.Core;

/// <summary>A configurable event of a scene: listeners set up in the scene, called in order.</summary>
public class SceneEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>
    /// Drops only the first equal entry, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Count is reread each step, so a listener added during the call runs in this pass;
        // foreach would throw.
        for (int i = 0; i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}

/// <summary>A scene event with one argument.</summary>
public class SceneEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            // An exception here reaches the caller, and later listeners are not called.
            _listeners[i](value);
        }
    }
}
