using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text label: one line, in the shipped font, shrunk to fit its width when it is too long. Letters the
/// shipped font lacks are drawn in a fallback face, and right-to-left lines are laid out as they are read.
/// </summary>
public class Text : Graphic
{
    /// <summary>
    /// Text that keeps its own direction where it is joined with other text (a player's name in "Signed in
    /// as ..." or before "(you)"): wrapped in the first-strong isolate marks, it is laid out on its own and
    /// placed as one piece, so neither it nor the words around it change the other's order.
    /// </summary>
    public static string Isolate(string text) => "\u2068" + text + "\u2069";

    private const float ShadowSigma = 3f;
    private const float ShadowOffset = 3f;

    private string _text = string.Empty;
    private long? _shownValue;

    // A number shown with SetNumber is kept as digits, not as a string: a score that changes on every tap
    // draws without making one. Content makes the string only when it is read.
    private char[] _digits = new char[20];
    private int _digitCount = -1;
    private bool _textStale;
    private int _version;
    private int _measuredVersion = -1;
    private int _blobVersion = -1;
    private SKFont? _font;
    private SKPaint? _paint;
    private SKPaint? _shadowPaint;
    private SKPaint? _shadowCopyPaint;
    private SKImage? _shadowPicture;
    private ShadowKey _shadowKey;
    private ShadowKey _lastShadowKey;
    private bool _shadowPictureOnGpu;
    private bool _shadowDrawn;
    private float _measuredFor = -1;
    private float _measuredWidth;
    private bool _measuredAutoFit;
    private float _fitSize;
    private SKTextBlob? _blob;
    private float _blobSize;
    private SKTypeface? _blobFace;
    private float _blobWidth;
    private SKRect _blobInk;
    private float _fontSize = 32f;
    private FontWeight _weight = FontWeight.Regular;
    private TextAlign _align = TextAlign.Center;
    private bool _autoFit = true;
    private Color _shadowColor = Color.Transparent;
    private bool _laidOut;
    private bool _scales = true;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get
        {
            if (_textStale)
            {
                _text = new string(Chars);
                _textStale = false;
            }

            return _text;
        }

        set
        {
            value ??= string.Empty;
            bool changed = !Chars.SequenceEqual(value);
            _shownValue = null;
            _digitCount = -1;
            _textStale = false;
            _text = value;
            if (changed)
            {
                _version++;
                LookChanged();
            }
        }
    }

    /// <summary>The letters shown: the number's digits, or the text.</summary>
    private ReadOnlySpan<char> Chars => _digitCount >= 0 ? _digits.AsSpan(0, _digitCount) : _text.AsSpan();

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public FontWeight Weight
    {
        get => _weight;
        set => Set(ref _weight, value);
    }

    public TextAlign Align
    {
        get => _align;
        set => Set(ref _align, value);
    }

    /// <summary>
    /// Whether the letters grow with the player's UI scale (<see cref="Engine.Core.Runtime.TextScale"/>,
    /// through <see cref="UiScale.TextSize"/>); true for every text, false for a glyph used as an icon.
    /// </summary>
    public bool Scales
    {
        get => _scales;
        set => Set(ref _scales, value);
    }

    /// <summary>
    /// The size the letters are drawn at before <see cref="AutoFit"/> shrinks them: <see cref="FontSize"/>
    /// through the UI scale's curve (the scale of the runtime this text's scene runs in).
    /// </summary>
    public float ScaledFontSize
    {
        get
        {
            float scale = _scales ? GameObject?.Scene?.Runtime?.AppliedTextScale ?? 1f : 1f;
            return UiScale.TextSize(_fontSize, scale);
        }
    }

    /// <summary>Shrink the font so the whole line fits <see cref="Graphic.Size"/>'s width.</summary>
    public bool AutoFit
    {
        get => _autoFit;
        set => Set(ref _autoFit, value);
    }

    /// <summary>A soft drop shadow under the letters; transparent for none.</summary>
    public Color ShadowColor
    {
        get => _shadowColor;
        set => Set(ref _shadowColor, value);
    }

    /// <summary>
    /// Shows a whole number in decimal (digits only, a leading minus sign when negative, no grouping).
    /// Showing the same number again costs nothing, so a label can be refreshed every frame.
    /// </summary>
    public void SetNumber(long value)
    {
        if (_shownValue == value)
        {
            return;
        }

        value.TryFormat(_digits, out _digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        _textStale = true;
        _shownValue = value;
        _version++;
        LookChanged();
    }

    /// <summary>
    /// How wide <paramref name="text"/> is drawn in one line at <paramref name="size"/> (canvas units, after
    /// the UI scale: pass <see cref="UiScale.TextSize"/>'s result) in the shipped face of
    /// <paramref name="weight"/>, fallback faces and right-to-left shaping included: for layouts that size a
    /// box by its text.
    /// </summary>
    public static float MeasureWidth(FontSet fonts, string text, float size, FontWeight weight)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }

        using var font = new SKFont(fonts.Get(weight), size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        return TextLine.IsNeeded(text, fonts, weight) ? TextLine.Measure(text, font, fonts, weight) : font.MeasureText(text);
    }

    /// <summary>The font size actually used for the current text.</summary>
    public float FittedFontSize(FontSet fonts)
    {
        EnsureFont(fonts);
        return _fitSize;
    }

    private void EnsureFont(FontSet fonts)
    {
        _font ??= new SKFont { Subpixel = true, Edging = SKFontEdging.Antialias };
        _font.Typeface = fonts.Get(Weight);
        float scaled = ScaledFontSize;
        if (_measuredVersion == _version && _measuredFor == scaled && _measuredWidth == Size.X && _measuredAutoFit == AutoFit)
        {
            _font.Size = _fitSize;
            return;
        }

        _font.Size = scaled;
        float size = scaled;
        // Digits are always in the shipped font and read left to right.
        _laidOut = _digitCount < 0 && _text.Length > 0 && TextLine.IsNeeded(_text, fonts, Weight);
        if (AutoFit && Chars.Length > 0)
        {
            float width = _laidOut ? TextLine.Measure(_text, _font, fonts, Weight) : _font.MeasureText(Chars);
            float max = Size.X;
            if (width > max && width > 0)
            {
                size = scaled * max / width;
            }
        }

        _fitSize = size;
        _font.Size = size;
        _measuredFor = scaled;
        _measuredVersion = _version;
        _measuredWidth = Size.X;
        _measuredAutoFit = AutoFit;
    }

    internal override void Draw(SKCanvas canvas, DrawContext context)
    {
        if (!Prepare(context, out float x, out float baseline))
        {
            return;
        }

        _paint ??= new SKPaint { IsAntialias = true };
        _paint.Color = EffectiveColor(Color, context.Opacity);
        if (ShadowColor.Alpha > 0)
        {
            DrawShadow(canvas, context, x, baseline + ShadowOffset);
        }

        canvas.DrawText(_blob, x, baseline, _paint);
        if (context.MeasuresText)
        {
            context.NoteText(canvas, _font!.Size, _font.Metrics.CapHeight, Content);
        }
    }

    /// <summary>
    /// The soft shadow under the letters. Blurring large letters is the costly part of a label (a score's
    /// shadow costs several times its letters), so the blurred line is kept as a picture at the screen's
    /// pixel size once it has been drawn twice alike (the same line, colour and on-screen scale), and copied
    /// from then on wherever the label moves. While only its on-screen scale moves (a bump, a bounce) the
    /// kept picture is stretched to it: a blur is smooth, so the stretched copy is the blur of the stretched
    /// line to within a few levels; it is made again at the scale the label settles at, or once the scale
    /// has moved by more than a quarter. A line that changes (a score at every tap) is blurred directly, as
    /// is one turned off the axes. On a GPU the first frame keeps it at once, as a graded fill does.
    /// </summary>
    private void DrawShadow(SKCanvas canvas, DrawContext context, float x, float baseline)
    {
        SKColor full = EffectiveColor(ShadowColor, 1f);
        SKMatrix m = canvas.TotalMatrix;
        bool plain = m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.ScaleX > 0 && m.ScaleY > 0;
        var key = new ShadowKey(_blobVersion, _blobSize, _blobFace, full, m.ScaleX, m.ScaleY);
        GRContext? gpu = KeptPictures.GpuOf(canvas);
        bool steady = key == _lastShadowKey || (!_shadowDrawn && gpu is not null);
        bool sameLine = (_shadowDrawn && key.SameLine(_lastShadowKey)) || steady;
        _lastShadowKey = key;
        _shadowDrawn = true;
        if (!plain || !sameLine)
        {
            _shadowPaint ??= new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ShadowSigma) };
            _shadowPaint.Color = EffectiveColor(ShadowColor, context.Opacity);
            canvas.DrawText(_blob, x, baseline, _shadowPaint);
            return;
        }

        // Where the blurred letters reach, in local units: their ink, grown by the blur.
        SKRect bounds = _blobInk;
        bounds.Offset(x, baseline);
        bounds.Inflate(ShadowSigma * 3f, ShadowSigma * 3f);
        bool kept = _shadowPicture is not null && _shadowPictureOnGpu == (gpu is not null) && key.SameLine(_shadowKey);
        bool stretch = kept && !steady && Image.Near(m.ScaleX / _shadowKey.ScaleX) && Image.Near(m.ScaleY / _shadowKey.ScaleY);
        if (!stretch && (!kept || key != _shadowKey))
        {
            _shadowPicture?.Dispose();
            _shadowPicture = RenderShadow(bounds, x, baseline, m.ScaleX, m.ScaleY, full);
            _shadowPicture = _shadowPicture is null ? null : KeptPictures.ForTarget(_shadowPicture, gpu);
            _shadowKey = key;
            _shadowPictureOnGpu = gpu is not null;
        }

        if (_shadowPicture is null)
        {
            return;
        }

        float opacity = Math.Clamp(context.Opacity, 0f, 1f);
        SKPaint? fade = null;
        if (opacity < 1f)
        {
            _shadowCopyPaint ??= new SKPaint();
            _shadowCopyPaint.Color = new SKColor(0xFF, 0xFF, 0xFF, (byte)MathF.Round(opacity * 255f));
            fade = _shadowCopyPaint;
        }

        if (!stretch)
        {
            // Copied pixel for pixel at its place on the screen: the blur is smooth, so a part of a pixel does not show.
            SKPoint topLeft = m.MapPoint(bounds.Left, bounds.Top);
            int save = canvas.Save();
            canvas.ResetMatrix();
            canvas.DrawImage(_shadowPicture, MathF.Round(topLeft.X), MathF.Round(topLeft.Y), fade);
            canvas.RestoreToCount(save);
            return;
        }

        // Stretched to the scale of the moment, each pixel from the picture's nearest one (the blur is smooth).
        var source = new SKRect(0, 0, bounds.Width * _shadowKey.ScaleX, bounds.Height * _shadowKey.ScaleY);
        canvas.DrawImage(_shadowPicture, source, bounds, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None), fade);
    }

    /// <summary>The blurred letters at full strength, at the screen's scale, with the bounds' top left corner at the picture's.</summary>
    private SKImage? RenderShadow(SKRect bounds, float x, float baseline, float scaleX, float scaleY, SKColor color)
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
        using var paint = new SKPaint { IsAntialias = true, Color = color, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ShadowSigma) };
        c.DrawText(_blob, x, baseline, paint);
        return surface.Snapshot();
    }

    /// <summary>What a kept shadow picture depends on: the laid-out line, its colour, and the scale it is made at.</summary>
    private readonly record struct ShadowKey(int Line, float Size, SKTypeface? Face, SKColor Color, float ScaleX, float ScaleY)
    {
        public bool SameLine(in ShadowKey other) => Line == other.Line && Size == other.Size && ReferenceEquals(Face, other.Face) && Color == other.Color;
    }

    internal override SKRect DrawBounds(DrawContext context)
    {
        if (!Prepare(context, out float x, out float baseline))
        {
            return LocalRect;
        }

        // Only the letters (and their shadow) put pixels, not the label's box: a short number on a wide
        // label changes just where its digits are.
        SKRect glyphs = _blobInk;
        glyphs.Offset(x, baseline);
        SKRect r = glyphs;
        if (ShadowColor.Alpha > 0)
        {
            glyphs.Offset(0, ShadowOffset);
            glyphs.Inflate(ShadowSigma * 3f, ShadowSigma * 3f);
            r.Union(glyphs);
        }

        return r;
    }

    /// <summary>Lays out the line (kept until the text, its size or its face changes); false when there is nothing to draw.</summary>
    private bool Prepare(DrawContext context, out float x, out float baseline)
    {
        x = 0f;
        baseline = 0f;
        if (Chars.Length == 0)
        {
            return false;
        }

        EnsureFont(context.Fonts);

        // Centre the line vertically on the object using the font's cap height.
        SKFontMetrics m = _font!.Metrics;
        baseline = m.CapHeight == 0 ? -((m.Ascent + m.Descent) / 2f) : m.CapHeight / 2f;

        // The laid-out line is kept until the text, its size or its face changes: a steady label draws
        // without allocating.
        SKTypeface face = context.Fonts.Get(Weight);
        if (_blob is null || _blobVersion != _version || _blobSize != _font.Size || !ReferenceEquals(_blobFace, face))
        {
            _blob?.Dispose();
            if (_laidOut)
            {
                // Letters from other faces, or a right-to-left line: shaped run by run.
                _blob = TextLine.Build(_text, _font, context.Fonts, Weight, out _blobWidth);
                _blobInk = _blob?.Bounds ?? SKRect.Empty;
            }
            else
            {
                // The line's own ink: a blob's bounds are the face's largest glyph box for every letter, far
                // wider and taller than the letters (a changing score would redraw the whole card around it).
                _blob = SKTextBlob.Create(Chars, _font);
                _blobWidth = _font.MeasureText(Chars, out _blobInk);
            }

            _blobVersion = _version;
            _blobSize = _font.Size;
            _blobFace = face;
        }

        if (_blob is null)
        {
            return false;
        }

        x = Align switch
        {
            TextAlign.Left => -Size.X / 2f,
            TextAlign.Right => (Size.X / 2f) - _blobWidth,
            _ => -_blobWidth / 2f,
        };
        return true;
    }

    /// <summary>
    /// The line as the renderer lays it out, in the label's local space (y down, centred on the object):
    /// from its left end to its right end across, and from the top of its capitals (or its highest ink) to
    /// its lowest ink down; the font size it is drawn at, and the size asked before it was shrunk to fit.
    /// False when there is nothing to draw.
    /// </summary>
    internal bool MeasureLine(DrawContext context, out SKRect line, out float fittedSize, out float askedSize)
    {
        line = SKRect.Empty;
        fittedSize = 0f;
        askedSize = 0f;
        if (!Prepare(context, out float x, out float baseline))
        {
            return false;
        }

        SKFontMetrics m = _font!.Metrics;
        SKRect ink = _blobInk;
        if (_laidOut)
        {
            // A shaped line's blob knows only the faces' largest glyph boxes: its ink is taken as the line's
            // advance across, and the font's capitals and descent down.
            ink = new SKRect(0, -m.CapHeight, _blobWidth, m.Descent);
        }

        float capHeight = m.CapHeight;
        ink.Offset(x, baseline);
        line = new SKRect(
            MathF.Min(x, ink.Left),
            MathF.Min(baseline - capHeight, ink.Top),
            MathF.Max(x + _blobWidth, ink.Right),
            MathF.Max(baseline, ink.Bottom));
        fittedSize = _fitSize;
        askedSize = _measuredFor;
        return true;
    }

    /// <summary>A copied label makes its own font and laid-out line: the original's are released with the original.</summary>
    protected internal override void OnCopied()
    {
        _digits = (char[])_digits.Clone();
        _font = null;
        _blob = null;
        _blobVersion = -1;
        _blobFace = null;
        _measuredVersion = -1;
        _paint = null;
        _shadowPaint = null;
        _shadowCopyPaint = null;
        _shadowPicture = null;
        _shadowDrawn = false;
        _lastShadowKey = default;
        _shadowKey = default;
    }

    protected internal override void OnDestroy()
    {
        _font?.Dispose();
        _blob?.Dispose();
        _blob = null;
        _blobVersion = -1;
        _paint?.Dispose();
        _shadowPaint?.Dispose();
        _shadowCopyPaint?.Dispose();
        _shadowPicture?.Dispose();
        _font = null;
        _paint = null;
        _shadowPaint = null;
        _shadowCopyPaint = null;
        _shadowPicture = null;
        _shadowDrawn = false;
    }
}
