using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Something drawn on its object: a rectangle of <see cref="Size"/> local units centred on the object.
/// A graphic with <see cref="RaycastTarget"/> receives touches for its object.
/// </summary>
public abstract class Graphic : Component
{
    private bool _raycastTarget = true;

    public Vector2 Size { get; set; } = new(100, 100);

    public Color Color { get; set; } = Color.White;

    /// <summary>A colour multiplied into <see cref="Color"/>; buttons use it for their pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether touches on this graphic reach its object.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget != value)
            {
                _raycastTarget = value;
                HierarchyVersion.Changed();
            }
        }
    }

    /// <summary>Touches count inside an ellipse rather than the whole rectangle.</summary>
    public bool RoundHitArea { get; set; }

    private protected SKRect LocalRect => new(-Size.X / 2f, -Size.Y / 2f, Size.X / 2f, Size.Y / 2f);

    public bool ContainsWorldPoint(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        float hx = Size.X / 2f;
        float hy = Size.Y / 2f;
        if (hx <= 0 || hy <= 0)
        {
            return false;
        }

        if (RoundHitArea)
        {
            float nx = local.X / hx;
            float ny = local.Y / hy;
            return (nx * nx) + (ny * ny) <= 1f;
        }

        return MathF.Abs(local.X) <= hx && MathF.Abs(local.Y) <= hy;
    }

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>, times the inherited opacity.</summary>
    private protected SKColor EffectiveColor(Color c, float opacity)
    {
        byte r = (byte)(c.Red * Tint.Red / 255);
        byte g = (byte)(c.Green * Tint.Green / 255);
        byte b = (byte)(c.Blue * Tint.Blue / 255);
        byte a = (byte)(c.Alpha * Tint.Alpha / 255 * Math.Clamp(opacity, 0f, 1f));
        return new SKColor(r, g, b, a);
    }

    /// <summary>Draws in the object's local space: units of the object, y down, centred on the object.</summary>
    internal abstract void Draw(SKCanvas canvas, DrawContext context);
}
