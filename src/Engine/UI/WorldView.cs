using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A window onto the world, as a camera would show it: draws the root objects of one layer
/// (<see cref="GameObject.Layer"/>) inside this graphic's rectangle, clipped to it, at the screen's
/// scale, with the world point it looks at (<see cref="Focus"/> plus <see cref="FocusOffset"/>, or
/// <see cref="FocusPoint"/>) at the rectangle's centre. Because it is a graphic, what it shows takes
/// its place in the drawing order of the layout (behind the widgets that follow it).
/// </summary>
public class WorldView : Graphic
{
    private int _viewLayer = 1;
    private Transform? _focus;
    private Vector3 _focusPoint;
    private Vector2 _focusOffset;

    public WorldView() => RaycastTarget = false;

    /// <summary>The layer shown; 0 is the screen's own and shows nothing here.</summary>
    public int ViewLayer
    {
        get => _viewLayer;
        set => Set(ref _viewLayer, value);
    }

    /// <summary>The object followed; when null, <see cref="FocusPoint"/> is used.</summary>
    public Transform? Focus
    {
        get => _focus;
        set
        {
            if (_focus != value)
            {
                _focus = value;
                LookChanged();
            }
        }
    }

    /// <summary>The world point looked at when there is no <see cref="Focus"/>.</summary>
    public Vector3 FocusPoint
    {
        get => _focusPoint;
        set => Set(ref _focusPoint, value);
    }

    /// <summary>World units added to the followed object's position.</summary>
    public Vector2 FocusOffset
    {
        get => _focusOffset;
        set => Set(ref _focusOffset, value);
    }

    /// <summary>The world point drawn at the centre of the view.</summary>
    public Vector3 LookAt
    {
        get
        {
            Vector3 p = Focus is { } f && GameObject.Exists(f.GameObject) ? f.Position : FocusPoint;
            return new Vector3(p.X + FocusOffset.X, p.Y + FocusOffset.Y, p.Z);
        }
    }

    internal override void Draw(SKCanvas canvas, DrawContext context)
    {
        if (!TryGetView(out Vector3 scale, out Vector3 look))
        {
            return;
        }

        int save = canvas.Save();
        canvas.ClipRect(LocalRect, SKClipOperation.Intersect, antialias: false);

        // Local units of this object are `scale` world units: undo that, then put the look-at point at the centre.
        canvas.Scale(1f / scale.X, 1f / scale.Y);
        canvas.Translate(-look.X, look.Y);
        context.DrawLayer(canvas, ViewLayer);
        canvas.RestoreToCount(save);
    }

    /// <summary>The world scale of this object and the world point at its centre; false when the view has no area.</summary>
    internal bool TryGetView(out Vector3 scale, out Vector3 look)
    {
        scale = Transform.LossyScale;
        look = LookAt;
        return scale.X != 0f && scale.Y != 0f;
    }
}
