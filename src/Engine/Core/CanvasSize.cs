using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The logical canvas a game lays its scenes out on, in canvas units (origin top left, y down), scaled to
/// fit the window with its aspect kept. The game chooses it; the host hands it to the runtime.
/// World units are canvas units divided by <see cref="Screen.PixelsPerUnit"/>, with the origin at the
/// canvas's centre and y up.
/// </summary>
public readonly record struct CanvasSize
{
    public CanvasSize(float width, float height)
    {
        if (!(width > 0f && height > 0f && float.IsFinite(width) && float.IsFinite(height)))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a canvas needs a positive, finite size, not {width} by {height}");
        }

        Width = width;
        Height = height;
    }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Canvas units (origin top left, y down) to world units (origin at the centre, y up).</summary>
    public Vector3 CanvasToWorld(Vector2 canvas) => new(
        (canvas.X - (Width / 2f)) / Screen.PixelsPerUnit,
        ((Height / 2f) - canvas.Y) / Screen.PixelsPerUnit,
        0f);

    /// <summary>World units to canvas units; the inverse of <see cref="CanvasToWorld"/>.</summary>
    public Vector2 WorldToCanvas(Vector3 world) => new(
        (world.X * Screen.PixelsPerUnit) + (Width / 2f),
        (Height / 2f) - (world.Y * Screen.PixelsPerUnit));
}
