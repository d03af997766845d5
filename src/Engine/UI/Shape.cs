using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

public enum ShapeKind
{
    /// <summary>An arc of a circle's outline, <see cref="Shape.SweepDegrees"/> long.</summary>
    Ring,

    /// <summary>A chevron pointing down, like an arrow head.</summary>
    Chevron,

    /// <summary>A five-pointed star.</summary>
    Star,

    /// <summary>A triangle pointing up.</summary>
    Triangle,
}

/// <summary>
/// Outlined and filled shapes beyond rectangles: rings and arcs, chevrons, stars, triangles. The paint and
/// path it draws with are released when its object is destroyed, or earlier by <see cref="Dispose"/>; a
/// disposed shape makes new ones if it is drawn again.
/// </summary>
public class Shape : Graphic, IDisposable, IMaskShape
{
    private SKPaint? _paint;
    private SKPath? _path;
    private (ShapeKind, float, float, float) _pathKey;
    private MaskCache? _mask;

    public Shape() => RaycastTarget = false;

    private ShapeKind _kind = ShapeKind.Ring;
    private float _strokeWidth = 6f;
    private float _sweepDegrees = 360f;
    private float _startDegrees = -90f;

    public ShapeKind Kind
    {
        get => _kind;
        set => Set(ref _kind, value);
    }

    public float StrokeWidth
    {
        get => _strokeWidth;
        set => Set(ref _strokeWidth, value);
    }

    public float SweepDegrees
    {
        get => _sweepDegrees;
        set => Set(ref _sweepDegrees, value);
    }

    public float StartDegrees
    {
        get => _startDegrees;
        set => Set(ref _startDegrees, value);
    }

    internal override SKRect DrawBounds(DrawContext context)
    {
        SKRect r = LocalRect;
        if (Kind == ShapeKind.Ring && SweepDegrees < 360f)
        {
            // An arc covers only part of its circle (a comet's tail on a spinning ring): its path's own box.
            r.Inflate(-StrokeWidth / 2f, -StrokeWidth / 2f);
            EnsurePath(r);
            r = _path!.TightBounds;
        }

        // A stroked outline reaches half its width past the path (the chevron's ends and joins, an arc's caps).
        r.Inflate(StrokeWidth / 2f, StrokeWidth / 2f);
        return r;
    }

    /// <summary>A ring's pieces along its arc, each at most this long.</summary>
    private const float PieceDegrees = 12f;

    /// <summary>A ring or an arc puts pixels only along its outline: pieces of it, each with its box.</summary>
    internal override int DamageParts(DrawContext context, Span<SKRect> parts)
    {
        if (Kind != ShapeKind.Ring || parts.IsEmpty)
        {
            return 0;
        }

        float sweep = MathF.Min(MathF.Abs(SweepDegrees), 360f);
        float start = SweepDegrees < 0 ? StartDegrees + SweepDegrees : StartDegrees;
        if (sweep <= 0f)
        {
            return 0;
        }

        SKRect r = LocalRect;
        r.Inflate(-StrokeWidth / 2f, -StrokeWidth / 2f);
        float reach = (StrokeWidth / 2f) + 0.5f;
        int n = Math.Min(parts.Length, Math.Max(1, (int)MathF.Ceiling(sweep / PieceDegrees)));
        float step = sweep / n;
        for (int i = 0; i < n; i++)
        {
            float a0 = start + (i * step);
            float a1 = a0 + step;
            SKRect box = PointBox(r, a0, a1);

            // Between the quarter turns an arc runs one way in x and in y: its box is its ends' and the
            // quarter turns' it passes.
            for (float q = MathF.Ceiling(a0 / 90f) * 90f; q < a1; q += 90f)
            {
                box.Union(PointBox(r, q, q));
            }

            box.Inflate(reach, reach);
            parts[i] = box;
        }

        return n;
    }

    private static SKRect PointBox(SKRect oval, float a0, float a1)
    {
        SKPoint p0 = OnOval(oval, a0);
        SKPoint p1 = OnOval(oval, a1);
        return new SKRect(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), MathF.Max(p0.Y, p1.Y));
    }

    private static SKPoint OnOval(SKRect oval, float degrees)
    {
        (float sin, float cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new SKPoint(oval.MidX + (oval.Width / 2f * cos), oval.MidY + (oval.Height / 2f * sin));
    }

    internal override void Draw(SKCanvas canvas, DrawContext context)
    {
        _paint ??= new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        _paint.Color = EffectiveColor(Color, context.Opacity);
        _paint.Style = Kind is ShapeKind.Ring or ShapeKind.Chevron ? SKPaintStyle.Stroke : SKPaintStyle.Fill;
        _paint.StrokeWidth = StrokeWidth;
        _mask ??= new MaskCache();
        if (!_mask.TryDraw(canvas, context, this, 0, DrawBounds(context), LookVersion, _paint, EffectiveColor(Color, 1f)))
        {
            DrawShape(canvas, _paint);
        }
    }

    void IMaskShape.DrawShape(SKCanvas canvas, SKPaint paint, int part) => DrawShape(canvas, paint);

    private void DrawShape(SKCanvas canvas, SKPaint paint)
    {
        SKRect r = LocalRect;
        switch (Kind)
        {
            case ShapeKind.Ring:
                r.Inflate(-StrokeWidth / 2f, -StrokeWidth / 2f);
                if (SweepDegrees >= 360f)
                {
                    canvas.DrawOval(r, paint);
                }
                else
                {
                    EnsurePath(r);
                    canvas.DrawPath(_path!, paint);
                }

                break;
            default:
                EnsurePath(r);
                canvas.DrawPath(_path!, paint);
                break;
        }
    }

    private void EnsurePath(SKRect r)
    {
        var key = (Kind, r.Width, r.Height, Kind == ShapeKind.Ring ? SweepDegrees * 1000f + StartDegrees : 0f);
        if (_path is not null && key == _pathKey)
        {
            return;
        }

        _path?.Dispose();
        _path = new SKPath();
        _pathKey = key;
        switch (Kind)
        {
            case ShapeKind.Ring:
                _path.AddArc(r, StartDegrees, SweepDegrees);
                break;
            case ShapeKind.Chevron:
                _path.MoveTo(r.Left, r.Top);
                _path.LineTo(r.MidX, r.Bottom);
                _path.LineTo(r.Right, r.Top);
                break;
            case ShapeKind.Triangle:
                _path.MoveTo(r.MidX, r.Top);
                _path.LineTo(r.Right, r.Bottom);
                _path.LineTo(r.Left, r.Bottom);
                _path.Close();
                break;
            case ShapeKind.Star:
                float outer = MathF.Min(r.Width, r.Height) / 2f;
                float inner = outer * 0.45f;
                for (int i = 0; i < 10; i++)
                {
                    float rad = (i % 2 == 0) ? outer : inner;
                    float a = (-90f + (i * 36f)) * MathF.PI / 180f;
                    var p = new SKPoint(r.MidX + (rad * MathF.Cos(a)), r.MidY + (rad * MathF.Sin(a)));
                    if (i == 0)
                    {
                        _path.MoveTo(p);
                    }
                    else
                    {
                        _path.LineTo(p);
                    }
                }

                _path.Close();
                break;
        }
    }

    protected internal override void OnCopied()
    {
        // The paint and path belong to the original; the copy makes its own when first drawn.
        _paint = null;
        _path = null;
        _mask = null;
    }

    protected internal override void OnDestroy() => Dispose();

    /// <summary>Releases the paint and path the shape draws with.</summary>
    public void Dispose()
    {
        _paint?.Dispose();
        _path?.Dispose();
        _mask?.Dispose();
        _paint = null;
        _path = null;
        _mask = null;
        GC.SuppressFinalize(this);
    }
}
