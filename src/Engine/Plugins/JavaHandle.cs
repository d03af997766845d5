namespace Engine.Plugins;

/// <summary>
/// A handle on something on the far side of the plugin bridge: a class, an object or a proxy. Release it
/// with <see cref="Dispose"/> when done; every use of a released handle throws
/// <see cref="ObjectDisposedException"/>. Releasing twice does nothing.
/// </summary>
public abstract class JavaHandle : IDisposable
{
    private PluginBridge? _bridge;
    private int _released;

    private protected JavaHandle(PluginBridge? bridge)
    {
        if (bridge is not null)
        {
            Attach(bridge);
        }
    }

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    /// <summary>What the handle refers to, for messages.</summary>
    public abstract string Description { get; }

    /// <summary>Releases the handle.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            Interlocked.Exchange(ref _bridge, null)?.HandleReleased();
        }

        GC.SuppressFinalize(this);
    }

    public override string ToString() => Description;

    internal void ThrowIfReleased()
    {
        if (IsReleased)
        {
            throw new ObjectDisposedException(Description, $"The handle on {Description} was released and cannot be used any more.");
        }
    }

    /// <summary>Counts the handle as open on <paramref name="bridge"/>, once.</summary>
    internal void Attach(PluginBridge bridge)
    {
        if (IsReleased || Interlocked.CompareExchange(ref _bridge, bridge, null) is not null)
        {
            return;
        }

        bridge.HandleOpened();
        if (IsReleased)
        {
            // Released meanwhile on another thread: undo the count unless Dispose already did.
            Interlocked.Exchange(ref _bridge, null)?.HandleReleased();
        }
    }
}
