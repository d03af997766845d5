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
    private Vector2 _size = new(100, 100);
    private Color _color = Color.White;
    private Color _tint = Color.White;

    public Vector2 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    /// <summary>
    /// A colour multiplied into <see cref="Color"/>; buttons use it for their pressed and disabled looks.
    /// Drawing compares it by value, not as a change of the look: a button pressed and released within one
    /// frame shows as it did, and nothing is drawn again for it.
    /// </summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint != value)
            {
                _tint = value;
                VisualChanged();
            }
        }
    }

    /// <summary>Moves whenever the graphic's look changes (not its place: that is its transform's; nor its <see cref="Tint"/>, compared by value).</summary>
    internal int LookVersion { get; private set; }

    /// <summary>Whether touches on this graphic reach its object.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget != value)
            {
                _raycastTarget = value;
                HierarchyChanged();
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

    /// <summary>
    /// The colour to draw with: <see cref="Color"/> as the runtime's colour scheme draws it (<see cref="Comfort.Colors"/>),
    /// times <see cref="Tint"/>, times the inherited opacity.
    /// </summary>
    private protected SKColor EffectiveColor(Color c, float opacity)
    {
        if (GameObject is { Scene.Runtime.Comfort.Colors: { } scheme })
        {
            c = scheme.Map(c);
        }

        byte r = (byte)(c.Red * Tint.Red / 255);
        byte g = (byte)(c.Green * Tint.Green / 255);
        byte b = (byte)(c.Blue * Tint.Blue / 255);
        byte a = (byte)(c.Alpha * Tint.Alpha / 255 * Math.Clamp(opacity, 0f, 1f));
        return new SKColor(r, g, b, a);
    }

    /// <summary>A graphic draws what it is told; it has no per-frame step of its own (so the frame's update pass skips it).</summary>
    internal sealed override bool HasFrameStep => false;

    protected internal sealed override void Update()
    {
    }

    /// <summary>Draws in the object's local space: units of the object, y down, centred on the object.</summary>
    internal abstract void Draw(SKCanvas canvas, DrawContext context);

    /// <summary>
    /// Where <see cref="Draw"/> may put pixels, in the same local space: the rectangle, grown by whatever
    /// reaches past it (shadows, strokes, long text). Too large costs a little drawing; too small leaves
    /// stale pixels, so a graphic errs on the large side.
    /// </summary>
    internal virtual SKRect DrawBounds(DrawContext context) => LocalRect;

    /// <summary>
    /// Where in <see cref="DrawBounds"/> the graphic really puts pixels, as at most <c>parts.Length</c>
    /// rectangles of the same local space that together hold all of them (an arc: pieces along it, not the
    /// box around it), or 0 for all of <see cref="DrawBounds"/>. A graphic that changes damages only these.
    /// </summary>
    internal virtual int DamageParts(DrawContext context, Span<SKRect> parts) => 0;

    /// <summary>
    /// A rectangle of local space that the graphic paints fully opaque (what was drawn before it does not
    /// show there), or empty. Drawing skips changes hidden under it; too small is always safe.
    /// </summary>
    internal virtual SKRect OpaqueRect => SKRect.Empty;

    /// <summary>Records that the look changed, so the next frame draws the graphic again.</summary>
    private protected void LookChanged()
    {
        LookVersion++;
        VisualChanged();
    }

    /// <summary>Sets a property of the look; a change (and only a change) is recorded.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            LookChanged();
        }
    }
}
