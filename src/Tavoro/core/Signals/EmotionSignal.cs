using Engine.Core;
using Engine.Injection;

namespace Tavoro.Script.SuperMode;

/// <summary>A bubble burst; the payload is the bubble's object.</summary>
public sealed class EmotionSignal : Signal<GameObject>
{
}
