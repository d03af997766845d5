using SkiaSharp;

namespace Engine.Rendering;

/// <summary>Draws the outline of a shape with a paint; the shape a <see cref="MaskCache"/> keeps.</summary>
internal interface IMaskShape
{
    /// <summary>Draws part <paramref name="part"/> of the shape (a fill, a border) in local units with <paramref name="paint"/>.</summary>
    void DrawShape(SKCanvas canvas, SKPaint paint, int part);
}

/// <summary>
/// A shape of one colour kept as a picture at the target's pixel size, so that a graphic that holds still
/// is copied rather than filled again when only part of it is drawn. Skia fills an antialiased shape under
/// a clip of many rectangles (a frame that draws only what changed) as slowly as all of it, and more;
/// copying costs only the pixels inside the clip, and gives the same pixels under any clip. The picture is
/// made once the shape has held its outline, colour and place (up to whole pixels) for a frame; until
/// then, on a transform that turns or skews it, for a small or thin shape, whenever it is drawn whole (a
/// whole frame, or a shape that changed: no clip, and filling is as quick), and on a GPU target, it is
/// filled directly. The inherited opacity is the copy's, so a fade does not make the picture anew.
/// </summary>
internal sealed class MaskCache : IDisposable
{
    /// <summary>The largest picture kept, in pixels.</summary>
    private const long MaxPixels = 16L * 1024 * 1024;

    /// <summary>Shapes narrower or lower than this (pixels) are filled directly: that is as quick as a copy.</summary>
    private const int MinSide = 48;

    private SKImage? _picture;
    private SKPaint? _fade;
    private Key _key;
    private Key _lastKey;

    /// <summary>
    /// Draws the shape from its kept picture; false when it did not (the caller then fills it directly).
    /// <paramref name="outline"/> counts changes to the shape; <paramref name="paint"/> is set up as the
    /// direct fill would be; <paramref name="color"/> is its colour before the inherited opacity.
    /// </summary>
    public bool TryDraw(SKCanvas canvas, DrawContext context, IMaskShape shape, int part, SKRect localBounds, int outline, SKPaint paint, SKColor color)
    {
        // On a GPU, filling under a clip is not the slow part, and a kept picture would cost texture memory.
        if (KeptPictures.GpuOf(canvas) is not null)
        {
            return false;
        }

        SKMatrix m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.Persp2 != 1 || m.ScaleX <= 0 || m.ScaleY <= 0)
        {
            _lastKey = default;
            return false;
        }

        SKRect device = m.MapRect(localBounds);
        int x = (int)MathF.Floor(device.Left) - 1;
        int y = (int)MathF.Floor(device.Top) - 1;
        int w = (int)MathF.Ceiling(device.Right) + 1 - x;
        int h = (int)MathF.Ceiling(device.Bottom) + 1 - y;
        var key = new Key(outline, color, m.ScaleX, m.ScaleY, m.TransX - x, m.TransY - y, w, h);
        bool steady = key == _lastKey;
        _lastKey = key;
        if (!steady || !context.Clipped || w < MinSide || h < MinSide || (long)w * h > MaxPixels)
        {
            return false;
        }

        if (_picture is null || key != _key)
        {
            _picture?.Dispose();
            _picture = Render(shape, part, paint, color, m, x, y, w, h);
            _key = key;
            if (_picture is null)
            {
                return false;
            }
        }

        float opacity = Math.Clamp(context.Opacity, 0f, 1f);
        SKPaint? fade = null;
        if (opacity < 1f)
        {
            _fade ??= new SKPaint();
            _fade.Color = new SKColor(0xFF, 0xFF, 0xFF, (byte)MathF.Round(opacity * 255f));
            fade = _fade;
        }

        // Copied pixel for pixel at its place (the fast path for pictures).
        int save = canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(_picture, x, y, fade);
        canvas.RestoreToCount(save);
        return true;
    }

    private static SKImage? Render(IMaskShape shape, int part, SKPaint paint, SKColor color, SKMatrix m, int x, int y, int w, int h)
    {
        using SKSurface? surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        if (surface is null)
        {
            return null;
        }

        SKCanvas c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.SetMatrix(SKMatrix.CreateTranslation(-x, -y).PreConcat(m));
        SKColor shown = paint.Color;
        paint.Color = color;
        shape.DrawShape(c, paint, part);
        paint.Color = shown;
        return surface.Snapshot();
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _fade?.Dispose();
        _picture = null;
        _fade = null;
        _key = _lastKey = default;
    }

    /// <summary>What the kept picture depends on: the outline, the colour, the scale and the place within a pixel.</summary>
    private readonly record struct Key(int Outline, SKColor Color, float ScaleX, float ScaleY, float FracX, float FracY, int W, int H);
}
