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
    public WorldView() => RaycastTarget = false;

    /// <summary>The layer shown; 0 is the screen's own and shows nothing here.</summary>
    public int ViewLayer { get; set; } = 1;

    /// <summary>The object followed; when null, <see cref="FocusPoint"/> is used.</summary>
    public Transform? Focus { get; set; }

    /// <summary>The world point looked at when there is no <see cref="Focus"/>.</summary>
    public Vector3 FocusPoint { get; set; }

    /// <summary>World units added to the followed object's position.</summary>
    public Vector2 FocusOffset { get; set; }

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
        Vector3 scale = Transform.LossyScale;
        if (scale.X == 0f || scale.Y == 0f)
        {
            return;
        }

        Vector3 look = LookAt;
        int save = canvas.Save();
        canvas.ClipRect(LocalRect, SKClipOperation.Intersect, antialias: false);

        // Local units of this object are `scale` world units: undo that, then put the look-at point at the centre.
        canvas.Scale(1f / scale.X, 1f / scale.Y);
        canvas.Translate(-look.X, look.Y);
        context.DrawLayer(canvas, ViewLayer);
        canvas.RestoreToCount(save);
    }
}
