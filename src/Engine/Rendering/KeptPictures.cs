using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Pictures a graphic draws once on the CPU and copies from then on (graded fills, soft shadows). On a GPU
/// target the copy is made from a texture, so a kept picture moves into one and its CPU pixels are let go:
/// kept twice, it would cost its memory twice. A picture kept for one kind of target is made again when it
/// is drawn on the other (a screenshot drawn on the CPU while the window draws on the GPU).
/// </summary>
internal static class KeptPictures
{
    /// <summary>The GPU a canvas draws with, or null for a canvas on the CPU.</summary>
    public static GRContext? GpuOf(SKCanvas canvas) => canvas.Context as GRContext;

    /// <summary>The picture to keep for drawing on <paramref name="gpu"/>: moved into a texture there, as it is on the CPU.</summary>
    public static SKImage ForTarget(SKImage picture, GRContext? gpu)
    {
        if (gpu is null)
        {
            return picture;
        }

        SKImage? texture = picture.ToTextureImage(gpu);
        if (texture is null)
        {
            return picture;
        }

        picture.Dispose();
        return texture;
    }
}
