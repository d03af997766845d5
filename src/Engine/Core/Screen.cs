namespace Engine.Core;

/// <summary>
/// The logical canvas every scene is laid out on: portrait, 540 by 960 units, scaled to fit the window.
/// World units are canvas units divided by <see cref="PixelsPerUnit"/>; a scene's canvas object has the
/// scale 1 / PixelsPerUnit so that its children are laid out in canvas units.
/// </summary>
public static class Screen
{
    public const float CanvasWidth = 540f;
    public const float CanvasHeight = 960f;
    public const float PixelsPerUnit = 100f;
    public const float CanvasScale = 1f / PixelsPerUnit;
}
