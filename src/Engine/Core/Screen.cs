namespace Engine.Core;

/// <summary>
/// World units against canvas units: world units are canvas units divided by <see cref="PixelsPerUnit"/>,
/// and a scene's canvas object has the scale 1 / PixelsPerUnit so that its children are laid out in
/// canvas units. The canvas's size is the game's (<see cref="CanvasSize"/>, <see cref="Runtime.Canvas"/>).
/// </summary>
public static class Screen
{
    public const float PixelsPerUnit = 100f;
    public const float CanvasScale = 1f / PixelsPerUnit;
}
