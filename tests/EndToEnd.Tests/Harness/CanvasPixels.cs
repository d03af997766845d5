using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace EndToEnd.Tests.Harness;

/// <summary>Reads a picture of the window (a screenshot, or a shared PNG of it) at canvas coordinates.</summary>
public static class CanvasPixels
{
    /// <summary>A canvas point (540 by 960 units, origin top left, y down) in the picture's pixels.</summary>
    public static (int X, int Y) ToPixel(SKBitmap picture, float canvasX, float canvasY)
    {
        CanvasSize canvas = GameProcess.Canvas;
        SKRect fit = Renderer.FitRect(canvas, picture.Width, picture.Height);
        return ((int)(fit.Left + (canvasX / canvas.Width * fit.Width)), (int)(fit.Top + (canvasY / canvas.Height * fit.Height)));
    }

    public static SKColor At(SKBitmap picture, float canvasX, float canvasY)
    {
        (int x, int y) = ToPixel(picture, canvasX, canvasY);
        return picture.GetPixel(x, y);
    }

    /// <summary>Whether a band of the picture around a canvas row (from x 60 to 480) holds a pixel that passes <paramref name="test"/>.</summary>
    public static bool RowHas(SKBitmap picture, float canvasY, Func<SKColor, bool> test)
    {
        (int x0, int y) = ToPixel(picture, 60f, canvasY);
        (int x1, _) = ToPixel(picture, 480f, canvasY);
        for (int dy = -4; dy <= 4; dy += 2)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (test(picture.GetPixel(x, Math.Clamp(y + dy, 0, picture.Height - 1))))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
