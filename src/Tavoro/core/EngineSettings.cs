using Engine.Core;

namespace Tavoro.Script;

/// <summary>
/// What the game tells the engine about itself, whichever host runs it: the portrait canvas its scenes
/// are laid out on (and the landscape one a wide window gets instead), and the Java name under which the engine's player class (whose static field holds
/// the current activity) is registered on the plugin bridge.
/// </summary>
public static class EngineSettings
{
    /// <summary>The portrait canvas's width: portrait and near-square windows lay the scenes out on 540 by 960 units.</summary>
    public const float CanvasWidth = 540f;

    public const float CanvasHeight = 960f;

    /// <summary>A window at least this much wider than tall gets a landscape canvas.</summary>
    public const float LandscapeFrom = 1.2f;

    /// <summary>The landscape canvas's height; its width follows the window's shape between the bounds below.</summary>
    public const float LandscapeHeight = 600f;

    public const float LandscapeMinWidth = 720f;

    public const float LandscapeMaxWidth = 1200f;

    /// <summary>
    /// Which canvas a window's shape gets: 540x960 below 1.2 (width over height), else 600 units tall and as
    /// wide as the shape makes it, 720 to 1200 (1280x800 gets 960x600, 1920x1080 gets 1067x600).
    /// </summary>
    public static CanvasChoice CanvasChoice { get; } = new()
    {
        Portrait = new CanvasSize(CanvasWidth, CanvasHeight),
        LandscapeFrom = LandscapeFrom,
        LandscapeHeight = LandscapeHeight,
        LandscapeMinWidth = LandscapeMinWidth,
        LandscapeMaxWidth = LandscapeMaxWidth,
    };

    public const string PlayerClassName = "com.tavoro.engine.Player";

    /// <summary>The portrait canvas (what a headless run and a portrait window lay the scenes out on).</summary>
    public static CanvasSize Canvas => new(CanvasWidth, CanvasHeight);

    /// <summary>Whether <paramref name="canvas"/> is a landscape one (wider than tall).</summary>
    public static bool IsLandscape(CanvasSize canvas) => canvas.Width > canvas.Height;
}
