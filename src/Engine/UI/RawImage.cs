using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Draws a picture (PNG or other encoded image bytes) fitted inside its rectangle with its aspect
/// kept, optionally with rounded corners. Without a picture it draws nothing.
/// </summary>
public class RawImage : Graphic
{
    private SKImage? _image;
    private SKPaint? _paint;

    public RawImage() => RaycastTarget = false;

    private float _cornerRadius;

    public float CornerRadius
    {
        get => _cornerRadius;
        set => Set(ref _cornerRadius, value);
    }

    /// <summary>The size of the picture in pixels, or zero without one.</summary>
    public (int Width, int Height) PictureSize => _image is null ? (0, 0) : (_image.Width, _image.Height);

    public bool HasPicture => _image is not null;

    /// <summary>Decodes <paramref name="encoded"/> and shows it; false (and nothing shown) when the bytes are not a picture.</summary>
    public bool SetPicture(byte[]? encoded)
    {
        LookChanged();
        _image?.Dispose();
        _image = null;
        if (encoded is null || encoded.Length == 0)
        {
            return false;
        }

        using SKData data = SKData.CreateCopy(encoded);
        _image = SKImage.FromEncodedData(data);
        return _image is not null;
    }

    /// <summary>The rectangle the picture fills inside <see cref="Graphic.LocalRect"/>, aspect kept.</summary>
    internal SKRect PictureRect
    {
        get
        {
            SKRect r = LocalRect;
            if (_image is null || _image.Width == 0 || _image.Height == 0)
            {
                return r;
            }

            float scale = MathF.Min(r.Width / _image.Width, r.Height / _image.Height);
            float w = _image.Width * scale;
            float h = _image.Height * scale;
            return new SKRect(r.MidX - (w / 2f), r.MidY - (h / 2f), r.MidX + (w / 2f), r.MidY + (h / 2f));
        }
    }

    internal override void Draw(SKCanvas canvas, DrawContext context)
    {
        if (_image is null)
        {
            return;
        }

        _paint ??= new SKPaint { IsAntialias = true };
        _paint.Color = EffectiveColor(Color, context.Opacity);
        SKRect dest = PictureRect;
        int save = canvas.Save();
        if (CornerRadius > 0)
        {
            using var clip = new SKRoundRect(dest, CornerRadius);
            canvas.ClipRoundRect(clip, antialias: true);
        }

        canvas.DrawImage(_image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), _paint);
        canvas.RestoreToCount(save);
    }

    protected internal override void OnDestroy()
    {
        _image?.Dispose();
        _paint?.Dispose();
        _image = null;
        _paint = null;
    }
}
