namespace Engine.Core;

/// <summary>
/// A 2D affine map of the drawing plane (x right, y down), as a drawing canvas keeps its matrix:
/// x' = A x + C y + Tx, y' = B x + D y + Ty. The <c>Pre</c> steps apply before the map, as a canvas's
/// translate, rotate and scale do, so a chain of them reads in the order a canvas would be told.
/// </summary>
public record struct Affine(float A, float B, float C, float D, float Tx, float Ty)
{
    public static Affine Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>A move by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public static Affine Translation(float dx, float dy) => new(1, 0, 0, 1, dx, dy);

    public void PreTranslate(float dx, float dy)
    {
        Tx += (A * dx) + (C * dy);
        Ty += (B * dx) + (D * dy);
    }

    public void PreScale(float sx, float sy)
    {
        A *= sx;
        B *= sx;
        C *= sy;
        D *= sy;
    }

    /// <summary>A turn by <paramref name="degrees"/>, clockwise on the screen (y points down).</summary>
    public void PreRotate(float degrees)
    {
        (float sin, float cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        float a = (A * cos) + (C * sin);
        float b = (B * cos) + (D * sin);
        float c = (C * cos) - (A * sin);
        float d = (D * cos) - (B * sin);
        (A, B, C, D) = (a, b, c, d);
    }

    /// <summary>This map after <paramref name="inner"/>: a point goes through <paramref name="inner"/> first.</summary>
    public void PreConcat(in Affine inner)
    {
        (A, B, C, D, Tx, Ty) = (
            (A * inner.A) + (C * inner.B),
            (B * inner.A) + (D * inner.B),
            (A * inner.C) + (C * inner.D),
            (B * inner.C) + (D * inner.D),
            (A * inner.Tx) + (C * inner.Ty) + Tx,
            (B * inner.Tx) + (D * inner.Ty) + Ty);
    }

    /// <summary>Where the point (<paramref name="x"/>, <paramref name="y"/>) goes.</summary>
    public readonly (float X, float Y) Map(float x, float y) => ((A * x) + (C * y) + Tx, (B * x) + (D * y) + Ty);
}
