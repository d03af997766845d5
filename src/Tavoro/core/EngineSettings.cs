using Engine.Core;

namespace Tavoro.Script;

/// <summary>
/// What the game tells the engine about itself, whichever host runs it: the portrait canvas its scenes
/// are laid out on, and the Java name under which the engine's player class (whose static field holds
/// the current activity) is registered on the plugin bridge.
/// </summary>
public static class EngineSettings
{
    public const float CanvasWidth = 540f;

    public const float CanvasHeight = 960f;

    public const string PlayerClassName = "com.tavoro.engine.Player";

    public static CanvasSize Canvas => new(CanvasWidth, CanvasHeight);
}
