using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

/// <summary>A filled rectangle, rounded rectangle or ellipse, with an optional vertical gradient, border and shadow.</summary>
public class Image : Graphic
{
    private SKPaint? _fill;
    private SKPaint? _stroke;
    private SKPaint? _shadow;
    private SKShader? _shader;
    private (float W, float H, SKColor Top, SKColor Bottom, float Opacity, SKColor Tint) _shaderKey;

    public float CornerRadius { get; set; }

    /// <summary>Drawn as an ellipse filling its rectangle.</summary>
    public bool Ellipse { get; set; }

    /// <summary>When set, the fill runs from <see cref="Graphic.Color"/> at the top to this colour at the bottom.</summary>
    public SKColor? GradientBottom { get; set; }

    public SKColor BorderColor { get; set; } = SKColors.Transparent;

    public float BorderWidth { get; set; }

    public SKColor ShadowColor { get; set; } = SKColors.Transparent;

    public float ShadowBlur { get; set; } = 12f;

    public float ShadowOffsetY { get; set; } = 6f;

    protected internal override void Draw(SKCanvas canvas, DrawContext context)
    {
        SKRect rect = LocalRect;
        if (ShadowColor.Alpha > 0)
        {
            _shadow ??= new SKPaint { IsAntialias = true };
            _shadow.Color = EffectiveColor(ShadowColor, context.Opacity);
            _shadow.MaskFilter ??= SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ShadowBlur / 2f);
            SKRect s = rect;
            s.Offset(0, ShadowOffsetY);
            Shape(canvas, s, _shadow);
        }

        _fill ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        if (GradientBottom is { } bottom)
        {
            var key = (rect.Width, rect.Height, Color, bottom, context.Opacity, Tint);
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

        if (_fill.Color.Alpha > 0 || _fill.Shader is not null)
        {
            Shape(canvas, rect, _fill);
        }

        if (BorderWidth > 0 && BorderColor.Alpha > 0)
        {
            _stroke ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
            _stroke.StrokeWidth = BorderWidth;
            _stroke.Color = EffectiveColor(BorderColor, context.Opacity);
            SKRect inner = rect;
            inner.Inflate(-BorderWidth / 2f, -BorderWidth / 2f);
            Shape(canvas, inner, _stroke);
        }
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
        _fill = _stroke = _shadow = null;
        _shader = null;
    }

    protected internal override void OnDestroy()
    {
        _fill?.Dispose();
        _stroke?.Dispose();
        _shadow?.Dispose();
        _shader?.Dispose();
        _fill = _stroke = _shadow = null;
        _shader = null;
    }
}
