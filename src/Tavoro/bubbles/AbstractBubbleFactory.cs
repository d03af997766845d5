using Engine.Core;
using Engine.Injection;

namespace Tavoro.Script.SuperMode;

/// <summary>
/// Base of every bubble: something that takes taps, leaves play, and can be prepared for another run.
/// The manager that owns a bubble hears of its leaving through <see cref="OnRemove"/>.
/// </summary>
public abstract class AbstractBubbleFactory : Component
{
    /// <summary>Called with the bubble itself when it leaves play; set by the bubble's manager.</summary>
    public Action<AbstractBubbleFactory>? OnRemove;

    /// <summary>Takes <paramref name="clicks"/> taps; true when the bubble burst.</summary>
    public abstract bool Clicked(int clicks);

    /// <summary>Takes the bubble out of play.</summary>
    public abstract void Destroy();

    /// <summary>Prepares a bubble that left play for another run.</summary>
    public virtual void ReUse()
    {
    }

    /// <summary>Makes a bubble of the given kind (the name of its template under "Bubble/").</summary>
    public sealed class Factory : PlaceholderFactory<string, AbstractBubbleFactory>
    {
    }
}
