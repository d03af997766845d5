using System.Drawing;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Tests;

/// <summary>Where things are drawn, as boxes in canvas units (origin top left, y down), to check what covers what.</summary>
public static class CanvasBoxes
{
    public static readonly RectangleF Canvas = new(0, 0, EngineSettings.CanvasWidth, EngineSettings.CanvasHeight);

    /// <summary>The box of the graphic on <paramref name="go"/>, an object drawn at canvas size.</summary>
    public static RectangleF Of(GameObject go)
    {
        Graphic graphic = go.GetComponent<Graphic>() ?? throw new InvalidOperationException($"{go.Name} draws nothing");
        return Around(go.Transform.Position, graphic.Size);
    }

    /// <summary>A box of <paramref name="size"/> canvas units around a world position.</summary>
    public static RectangleF Around(Vector3 world, Vector2 size)
    {
        Vector2 centre = EngineSettings.Canvas.WorldToCanvas(world);
        return new RectangleF(centre.X - (size.X / 2f), centre.Y - (size.Y / 2f), size.X, size.Y);
    }

    /// <summary>Fails when <paramref name="box"/> overlaps the graphic of any of <paramref name="others"/>.</summary>
    public static void AssertClear(RectangleF box, string what, params GameObject[] others)
    {
        foreach (GameObject other in others)
        {
            Assert.False(box.IntersectsWith(Of(other)), $"{what} at {box} covers {other.Name} at {Of(other)}");
        }
    }
}
