using Engine.Injection;

namespace Tavoro.Script.Signals;

/// <summary>A reward was granted; the payload names what ("adsStore").</summary>
public sealed class ProductConsumedSignal : Signal<string>
{
}
