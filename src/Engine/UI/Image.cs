using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

/// <summary>A filled rectangle, rounded rectangle or ellipse, with an optional vertical gradient, border and shadow.</summary>
public class Image : Graphic, IMaskShape
{
    private SKPaint? _fill;
    private MaskCache? _fillMask;
    private MaskCache? _borderMask;
    private SKPaint? _stroke;
    private SKPaint? _shadow;
    private SKShader? _shader;
    private SKImage? _shadowMask;
    private ShadowKey _shadowKey;
    private ShadowKey _lastShadowKey;
    private bool _shadowMaskOnGpu;
    private SKPaint? _directShadow;
    private float _directShadowSigma = -1f;
    private bool _shadowDrawn;
    private (float W, float H, Color Top, Color Bottom, float Opacity, Color Tint, int Colors) _shaderKey;

    private float _cornerRadius;
    private bool _ellipse;
    private Color? _gradientBottom;
    private Color _borderColor = Color.Transparent;
    private float _borderWidth;
    private Color _shadowColor = Color.Transparent;
    private float _shadowBlur = 12f;
    private float _shadowOffsetY = 6f;
    private const int FillPart = 0;
    private const int BorderPart = 1;

    private SKImage? _gradientImage;
    private SKPaint? _copyPaint;
    private (int W, int H, float Radius, bool Ellipse, SKColor Top, SKColor Bottom) _gradientImageKey;
    private (int W, int H, float Radius, bool Ellipse, SKColor Top, SKColor Bottom) _lastGradientKey;
    private bool _gradientImageOnGpu;
    private bool _gradientDrawn;

    /// <summary>Whether the graded fill is kept as a picture now (it is made once the fill is drawn again as it was).</summary>
    internal bool KeepsGradientPicture => _gradientImage is not null;

    public float CornerRadius
    {
        get => _cornerRadius;
        set => Set(ref _cornerRadius, value);
    }

    /// <summary>Drawn as an ellipse filling its rectangle.</summary>
    public bool Ellipse
    {
        get => _ellipse;
        set => Set(ref _ellipse, value);
    }

    /// <summary>When set, the fill runs from <see cref="Graphic.Color"/> at the top to this colour at the bottom.</summary>
    public Color? GradientBottom
    {
        get => _gradientBottom;
        set => Set(ref _gradientBottom, value);
    }

    public Color BorderColor
    {
        get => _borderColor;
        set => Set(ref _borderColor, value);
    }

    public float BorderWidth
    {
        get => _borderWidth;
        set => Set(ref _borderWidth, value);
    }

    public Color ShadowColor
    {
        get => _shadowColor;
        set => Set(ref _shadowColor, value);
    }

    public float ShadowBlur
    {
        get => _shadowBlur;
        set => Set(ref _shadowBlur, value);
    }

    public float ShadowOffsetY
    {
        get => _shadowOffsetY;
        set => Set(ref _shadowOffsetY, value);
    }

    internal override SKRect DrawBounds(DrawContext context)
    {
        SKRect r = LocalRect;
        if (ShadowColor.Alpha > 0)
        {
            SKRect shadow = r;
            shadow.Offset(0, ShadowOffsetY);
            float reach = MathF.Max(ShadowBlur / 2f, 0.01f) * 3f;
            shadow.Inflate(reach, reach);
            r.Union(shadow);
        }

        return r;
    }

    /// <summary>The most pieces a long, thin image turned off the axes is damaged in.</summary>
    private const int MaxPieces = 16;

    /// <summary>
    /// A long, thin image turned off the axes (a streak drawn from one point to another) covers only a
    /// band across the box around it: pieces along its length, each with its own box once turned.
    /// </summary>
    internal override int DamageParts(DrawContext context, Span<SKRect> parts)
    {
        float turn = Transform.WorldRotation % 90f;
        if (turn == 0f || parts.IsEmpty)
        {
            return 0;
        }

        SKRect r = DrawBounds(context);
        bool wide = r.Width >= r.Height;
        float length = wide ? r.Width : r.Height;
        float thickness = wide ? r.Height : r.Width;
        if (thickness <= 0f || length < 4f * thickness)
        {
            return 0;
        }

        int n = Math.Min(Math.Min(parts.Length, MaxPieces), (int)MathF.Ceiling(length / thickness));
        float step = length / n;
        for (int i = 0; i < n; i++)
        {
            float a = i * step;
            float b = i == n - 1 ? length : (i + 1) * step;
            parts[i] = wide ? new SKRect(r.Left + a, r.Top, r.Left + b, r.Bottom) : new SKRect(r.Left, r.Top + a, r.Right, r.Top + b);
        }

        return n;
    }

    internal override SKRect OpaqueRect
    {
        get
        {
            if (EffectiveColor(Color, 1f).Alpha != 255 || (GradientBottom is { } bottom && EffectiveColor(bottom, 1f).Alpha != 255))
            {
                return SKRect.Empty;
            }

            // The largest plain rectangle inside the shape: an ellipse's inscribed one, a rounded one's core.
            SKRect r = LocalRect;
            if (Ellipse)
            {
                r.Inflate(-r.Width * 0.15f, -r.Height * 0.15f);
            }
            else if (CornerRadius > 0)
            {
                r.Inflate(-CornerRadius * 0.3f, -CornerRadius * 0.3f);
            }

            return r.Width > 0 && r.Height > 0 ? r : SKRect.Empty;
        }
    }

    internal override void Draw(SKCanvas canvas, DrawContext context)
    {
        SKRect rect = LocalRect;
        if (ShadowColor.Alpha > 0)
        {
            DrawShadow(canvas, rect, context);
        }

        _fill ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        bool copied = GradientBottom is { } graded && DrawGradientImage(canvas, rect, graded, context);
        if (copied)
        {
            // The graded fill was copied from its kept picture.
        }
        else if (GradientBottom is { } bottom)
        {
            var key = (rect.Width, rect.Height, Color, bottom, context.Opacity, Tint, GameObject is { Scene.Runtime: { } runtime } ? runtime.Comfort.ColorsVersion : 0);
            if (_shader is null || key != _shaderKey)
            {
                _shader?.Dispose();
                _shader = SKShader.CreateLinearGradient(
                    new SKPoint(0, rect.Top),
                    new SKPoint(0, rect.Bottom),
                    [EffectiveColor(Color, context.Opacity), EffectiveColor(bottom, context.Opacity)],
                    SKShaderTileMode.Clamp);
                _shaderKey = key;
            }

            _fill.Shader = _shader;
            _fill.Color = SKColors.White;
        }
        else
        {
            _fill.Shader = null;
            _fill.Color = EffectiveColor(Color, context.Opacity);
        }

        if (!copied && _fill.Shader is not null)
        {
            Shape(canvas, rect, _fill);
        }
        else if (!copied && _fill.Color.Alpha > 0)
        {
            _fillMask ??= new MaskCache();
            if (!_fillMask.TryDraw(canvas, context, this, FillPart, rect, LookVersion, _fill, EffectiveColor(Color, 1f)))
            {
                Shape(canvas, rect, _fill);
            }
        }

        if (BorderWidth > 0 && BorderColor.Alpha > 0)
        {
            _stroke ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
            _stroke.StrokeWidth = BorderWidth;
            _stroke.Color = EffectiveColor(BorderColor, context.Opacity);
            _borderMask ??= new MaskCache();
            if (!_borderMask.TryDraw(canvas, context, this, BorderPart, rect, LookVersion, _stroke, EffectiveColor(BorderColor, 1f)))
            {
                DrawBorder(canvas, rect, _stroke);
            }
        }
    }

    void IMaskShape.DrawShape(SKCanvas canvas, SKPaint paint, int part)
    {
        if (part == FillPart)
        {
            Shape(canvas, LocalRect, paint);
        }
        else
        {
            DrawBorder(canvas, LocalRect, paint);
        }
    }

    private void DrawBorder(SKCanvas canvas, SKRect rect, SKPaint paint)
    {
        SKRect inner = rect;
        inner.Inflate(-BorderWidth / 2f, -BorderWidth / 2f);
        Shape(canvas, inner, paint);
    }

    /// <summary>
    /// The soft shadow. Blurring is the costly part of a frame, so the blurred shape is kept as a picture
    /// at the screen's pixel size and only copied each frame. A shadow whose shape changed since the last
    /// frame (its size, blur or colour: a first frame, a streak that grows) is blurred directly, except on a
    /// turned transform. One whose shape holds while its on-screen scale moves (a bounce, a bump, a growing
    /// bubble) is copied from the kept picture stretched to the new scale: a blur is smooth, so the stretched
    /// copy is the blur of the stretched shape to within a few levels. The picture is made again at the
    /// scale it settles at, or when the scale has moved by more than a quarter from it. A turned shape is
    /// blurred directly (a turned copy of a picture costs Skia more per pixel than the blur). On a GPU
    /// the first frame keeps it at once: a direct blur there is a shader program for each kind of shape,
    /// which the GL driver compiles when it is first used, while the kept picture is copied with the one
    /// program every picture shares.
    /// </summary>
    private void DrawShadow(SKCanvas canvas, SKRect rect, DrawContext context)
    {
        _shadow ??= new SKPaint { IsAntialias = true };
        _shadow.Color = EffectiveColor(ShadowColor, context.Opacity);
        float sigma = MathF.Max(ShadowBlur / 2f, 0.01f);
        SKRect shape = rect;
        shape.Offset(0, ShadowOffsetY);
        SKRect bounds = shape;
        bounds.Inflate(sigma * 3f, sigma * 3f);
        SKMatrix m = canvas.TotalMatrix;
        bool plain = m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.ScaleX > 0 && m.ScaleY > 0;
        float scaleX = m.ScaleX;
        float scaleY = m.ScaleY;

        // The kept picture is made at full strength; the inherited opacity (fades) is applied when it is copied.
        SKColor full = EffectiveColor(ShadowColor, 1f);
        var key = new ShadowKey(rect.Width, rect.Height, CornerRadius, Ellipse, sigma, ShadowOffsetY, full, scaleX, scaleY);
        GRContext? gpu = KeptPictures.GpuOf(canvas);
        bool steady = key == _lastShadowKey || (!_shadowDrawn && gpu is not null);
        bool sameShape = (_shadowDrawn && key.SameShape(_lastShadowKey)) || steady;
        _lastShadowKey = key;
        _shadowDrawn = true;
        bool kept = _shadowMask is not null && _shadowMaskOnGpu == (gpu is not null) && key.SameShape(_shadowKey);
        if (!plain || !sameShape)
        {
            // Turned, or changed since the last frame (a first frame, an animation of its size): blur directly.
            DrawShadowDirectly(canvas, shape, sigma);
            return;
        }

        bool stretch = kept && !steady && Near(scaleX / _shadowKey.ScaleX) && Near(scaleY / _shadowKey.ScaleY);
        if (!stretch && (!kept || key != _shadowKey))
        {
            _shadowMask?.Dispose();
            _shadowMask = RenderShadowMask(shape, bounds, sigma, scaleX, scaleY, full);
            _shadowMask = _shadowMask is null ? null : KeptPictures.ForTarget(_shadowMask, gpu);
            _shadowKey = key;
            _shadowMaskOnGpu = gpu is not null;
        }

        if (_shadowMask is null)
        {
            return;
        }

        float opacity = Math.Clamp(context.Opacity, 0f, 1f);
        _shadow.Color = new SKColor(0xFF, 0xFF, 0xFF, (byte)MathF.Round(opacity * 255f));
        SKPaint? fade = opacity >= 1f ? null : _shadow;
        if (!stretch)
        {
            // Copied pixel for pixel at its place on the screen (the fast path for images).
            SKPoint topLeft = m.MapPoint(bounds.Left, bounds.Top);
            int save = canvas.Save();
            canvas.ResetMatrix();
            canvas.DrawImage(_shadowMask, MathF.Round(topLeft.X), MathF.Round(topLeft.Y), fade);
            canvas.RestoreToCount(save);
            return;
        }

        // Stretched to the scale of the moment: the picture's pixels cover the bounds at its own scale. A blur
        // changes by a level or two from one pixel to the next, so the nearest pixel is as good as a blend of
        // four, at a quarter of the cost.
        var source = new SKRect(0, 0, bounds.Width * _shadowKey.ScaleX, bounds.Height * _shadowKey.ScaleY);
        canvas.DrawImage(_shadowMask, source, bounds, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None), fade);
    }

    /// <summary>A kept shadow picture is stretched by at most this much either way before it is made again.</summary>
    private const float MaxStretch = 1.25f;

    internal static bool Near(float ratio) => ratio <= MaxStretch && ratio >= 1f / MaxStretch;

    private void DrawShadowDirectly(SKCanvas canvas, SKRect shape, float sigma)
    {
        _directShadow ??= new SKPaint { IsAntialias = true };
        _directShadow.Color = _shadow!.Color;
        if (_directShadowSigma != sigma)
        {
            _directShadow.MaskFilter?.Dispose();
            _directShadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
            _directShadowSigma = sigma;
        }

        Shape(canvas, shape, _directShadow);
    }

    /// <summary>What a kept shadow picture depends on: the shape, its blur and colour, and the scale it is made at.</summary>
    private readonly record struct ShadowKey(float W, float H, float Radius, bool Ellipse, float Blur, float OffsetY, SKColor Color, float ScaleX, float ScaleY)
    {
        public bool SameShape(in ShadowKey other) =>
            W == other.W && H == other.H && Radius == other.Radius && Ellipse == other.Ellipse && Blur == other.Blur
            && OffsetY == other.OffsetY && Color == other.Color;
    }

    /// <summary>
    /// A graded fill (a background) costs a shader per pixel; on a plain transform it is drawn once into a
    /// picture at the screen's pixel size and copied from then on. False when the transform is not plain.
    /// </summary>
    private bool DrawGradientImage(SKCanvas canvas, SKRect rect, Color bottom, DrawContext context)
    {
        SKMatrix m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.ScaleX <= 0 || m.ScaleY <= 0)
        {
            return false;
        }

        SKRect device = m.MapRect(rect);
        int w = (int)MathF.Round(device.Width);
        int h = (int)MathF.Round(device.Height);
        if (w <= 0 || h <= 0 || (long)w * h > 64L * 1024 * 1024)
        {
            return false;
        }

        SKColor top = EffectiveColor(Color, 1f);
        SKColor end = EffectiveColor(bottom, 1f);
        var key = (w, h, CornerRadius * m.ScaleX, Ellipse, top, end);
        GRContext? gpu = KeptPictures.GpuOf(canvas);

        // The picture is made once the fill is drawn a second time as it was: a screen drawn once and left
        // (a first frame, a menu) fills directly and keeps no copy of the window's size. On a GPU the first
        // frame copies too, so that it needs no gradient program of its own.
        bool steady = key == _lastGradientKey || (!_gradientDrawn && gpu is not null);
        _lastGradientKey = key;
        _gradientDrawn = true;
        if (!steady)
        {
            return false;
        }

        if (_gradientImage is null || key != _gradientImageKey || _gradientImageOnGpu != (gpu is not null))
        {
            _gradientImage?.Dispose();
            _gradientImage = null;
            // A plain rectangle of opaque colours is an opaque picture, which is copied rather than blended.
            bool opaque = top.Alpha == 255 && end.Alpha == 255 && !Ellipse && CornerRadius <= 0;
            using SKSurface? surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul));
            if (surface is null)
            {
                return false;
            }

            SKCanvas c = surface.Canvas;
            c.Clear(SKColors.Transparent);
            c.Scale(w / rect.Width, h / rect.Height);
            c.Translate(-rect.Left, -rect.Top);
            using SKShader shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [top, end], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { IsAntialias = true, Shader = shader };
            Shape(c, rect, paint);
            _gradientImage = KeptPictures.ForTarget(surface.Snapshot(), gpu);
            _gradientImageKey = key;
            _gradientImageOnGpu = gpu is not null;
        }

        int save = canvas.Save();
        canvas.ResetMatrix();
        float opacity = Math.Clamp(context.Opacity, 0f, 1f);
        SKPaint? fade = null;
        if (opacity < 1f)
        {
            _copyPaint ??= new SKPaint();
            _copyPaint.Color = new SKColor(0xFF, 0xFF, 0xFF, (byte)MathF.Round(opacity * 255f));
            fade = _copyPaint;
        }

        canvas.DrawImage(_gradientImage, MathF.Round(device.Left), MathF.Round(device.Top), fade);
        canvas.RestoreToCount(save);
        return true;
    }

    private SKImage? RenderShadowMask(SKRect shape, SKRect bounds, float sigma, float scaleX, float scaleY, SKColor color)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(bounds.Width * scaleX));
        int h = Math.Max(1, (int)MathF.Ceiling(bounds.Height * scaleY));
        if ((long)w * h > 64L * 1024 * 1024)
        {
            return null;
        }

        using SKSurface? surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        if (surface is null)
        {
            return null;
        }

        SKCanvas c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Scale(scaleX, scaleY);
        c.Translate(-bounds.Left, -bounds.Top);
        using var paint = new SKPaint { IsAntialias = true, Color = color, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma) };
        Shape(c, shape, paint);
        return surface.Snapshot();
    }

    private void Shape(SKCanvas canvas, SKRect rect, SKPaint paint)
    {
        if (Ellipse)
        {
            canvas.DrawOval(rect, paint);
        }
        else if (CornerRadius > 0)
        {
            canvas.DrawRoundRect(rect, CornerRadius, CornerRadius, paint);
        }
        else
        {
            canvas.DrawRect(rect, paint);
        }
    }

    protected internal override void OnCopied()
    {
        // The paints and shader belong to the original; the copy makes its own when first drawn.
        _fill = _stroke = _shadow = _copyPaint = null;
        _fillMask = _borderMask = null;
        _shader = null;
        _shadowMask = null;
        _gradientImage = null;
        _directShadow = null;
        _directShadowSigma = -1f;
        _shadowDrawn = false;
        _gradientDrawn = false;
        _lastGradientKey = default;
    }

    protected internal override void OnDestroy()
    {
        _fillMask?.Dispose();
        _borderMask?.Dispose();
        _fillMask = _borderMask = null;
        _fill?.Dispose();
        _stroke?.Dispose();
        _shadow?.Dispose();
        _shader?.Dispose();
        _shadowMask?.Dispose();
        _shadowMask = null;
        _directShadow?.Dispose();
        _directShadow = null;
        _directShadowSigma = -1f;
        _gradientImage?.Dispose();
        _gradientImage = null;
        _copyPaint?.Dispose();
        _copyPaint = null;
        _fill = _stroke = _shadow = null;
        _shader = null;
    }
}
