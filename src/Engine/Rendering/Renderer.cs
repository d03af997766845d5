using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Draws the scenes' graphics into any Skia canvas: the window's surface or an off-screen one. The
/// runtime's logical canvas (<see cref="Runtime.Canvas"/>) is scaled to fit the target with its aspect kept; the bands left over
/// are filled with <see cref="LetterboxColor"/>. Objects are drawn parents first, children in sibling
/// order, the active scene first and the persistent objects (overlays) above it.
/// <see cref="Draw"/> draws the whole picture; <see cref="DrawChanges"/> keeps a target up to date by
/// drawing only where the picture differs from the one it drew last (see <see cref="DamageTracker"/>).
/// </summary>
public sealed class Renderer
{
    private static readonly SKColor LetterboxColor = new(0x0B, 0x0D, 0x1A);

    private readonly DrawContext _context;
    private readonly DamageTracker _damage;
    private bool _inLayerPass;
    private bool _partial;

    private SKPaint? _focusPaint;
    private SKPaint? _copyPaint;
    private long _nestedTicks;

    /// <summary>The target of the frame being drawn when it may keep backdrops (a surface on the CPU).</summary>
    private SKSurface? _surface;
    private SKSurface? _lastSurface;
    private SKCanvas? _lastCanvas;

    /// <summary>Backdrops this frame makes whose pictures are not taken yet.</summary>
    private int _toTake;

    public Renderer(FontSet fonts)
    {
        _context = new DrawContext(fonts, this);
        _damage = new DamageTracker(_context);
    }

    /// <summary>The rectangle that <paramref name="canvasSize"/> fills inside a target of the given pixel size.</summary>
    public static SKRect FitRect(CanvasSize canvasSize, int pixelWidth, int pixelHeight)
    {
        float scale = MathF.Min(pixelWidth / canvasSize.Width, pixelHeight / canvasSize.Height);
        float w = canvasSize.Width * scale;
        float h = canvasSize.Height * scale;
        float x = (pixelWidth - w) / 2f;
        float y = (pixelHeight - h) / 2f;
        return new SKRect(x, y, x + w, y + h);
    }

    /// <summary>Draws one frame of the runtime's scenes into <paramref name="canvas"/> of the given pixel size.</summary>
    public void Draw(Runtime runtime, SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        _partial = false;
        DrawAll(runtime, canvas, pixelWidth, pixelHeight);
    }

    /// <summary>
    /// Brings a target that holds the picture this renderer drew last up to date: draws only where the
    /// picture changed, and hands back those rectangles of the target (in pixels; none when nothing
    /// changed, and then nothing was drawn). A new target size, or <see cref="Invalidate"/>, draws it all.
    /// </summary>
    public IReadOnlyList<SKRectI> DrawChanges(Runtime runtime, SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        return DrawChanges(runtime, canvas, null, pixelWidth, pixelHeight);
    }

    /// <summary>
    /// <see cref="DrawChanges(Runtime, SKCanvas, int, int)"/> on a surface's canvas. On a CPU surface, what lies
    /// still beneath a small tree that keeps changing is kept as a backdrop taken from the surface (see
    /// <see cref="Backdrop"/>), so that such a frame copies it once instead of drawing every layer beneath again.
    /// </summary>
    public IReadOnlyList<SKRectI> DrawChanges(Runtime runtime, SKSurface surface, int pixelWidth, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(surface);
        if (surface != _lastSurface)
        {
            // Asking a surface for its canvas looks it up in SkiaSharp's handle table.
            _lastSurface = surface;
            _lastCanvas = surface.Canvas;
        }

        SKCanvas canvas = _lastCanvas!;
        return DrawChanges(runtime, canvas, KeptPictures.GpuOf(canvas) is null ? surface : null, pixelWidth, pixelHeight);
    }

    private IReadOnlyList<SKRectI> DrawChanges(Runtime runtime, SKCanvas canvas, SKSurface? surface, int pixelWidth, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _context.Time = runtime.Time.Time;
        long walkStart = GraphicDrawn is null ? 0 : Stopwatch.GetTimestamp();
        IReadOnlyList<SKRectI> damage = _damage.Collect(runtime, pixelWidth, pixelHeight, backdrops: surface is not null);
        if (GraphicDrawn is not null)
        {
            WalkTicks += Stopwatch.GetTimestamp() - walkStart;
        }

        if (damage.Count == 0)
        {
            return damage;
        }

        _surface = surface;
        _toTake = 0;
        foreach (Backdrop b in _damage.Backdrops)
        {
            _toTake += b.Picture is null ? 1 : 0;
        }

        try
        {
            // Each graphic is clipped to the damage on its own, and only where it must be (see DrawObject).
            _partial = !_damage.IsWholeTarget;
            DrawAll(runtime, canvas, pixelWidth, pixelHeight);
        }
        finally
        {
            _partial = false;
            _surface = null;
            _toTake = 0;
        }

        return damage;
    }

    /// <summary>Backdrops in use: copied pixel for pixel where the damage reaches them, in place of all that lies beneath their floors.</summary>
    private void CopyBackdrops(SKCanvas canvas)
    {
        IReadOnlyList<Backdrop> inUse = _damage.InUse;
        if (inUse.Count == 0)
        {
            return;
        }

        _copyPaint ??= new SKPaint { BlendMode = SKBlendMode.Src };
        int save = canvas.Save();
        canvas.ResetMatrix();
        canvas.ClipRegion(_damage.Region);
        foreach (Backdrop b in inUse)
        {
            canvas.DrawImage(b.Picture, b.Rect.Left, b.Rect.Top, _copyPaint);
        }

        canvas.RestoreToCount(save);
    }

    /// <summary>Takes the pictures of the backdrops whose floor <paramref name="g"/> is: the target holds all beneath it now.</summary>
    private void TakeBackdrops(Graphic g)
    {
        foreach (Backdrop b in _damage.Backdrops)
        {
            if (b.Picture is null && b.Floor == g)
            {
                b.Take(_surface!);
                _toTake--;
            }
        }
    }

    /// <summary>
    /// When set, told of each graphic drawn and the <see cref="Stopwatch"/> ticks its own drawing took
    /// (a world view's without the layer it shows): a profiler's view of a frame.
    /// </summary>
    internal Action<Graphic, long>? GraphicDrawn { get; set; }

    /// <summary>While <see cref="GraphicDrawn"/> is set: the <see cref="Stopwatch"/> ticks spent finding the damage.</summary>
    internal long WalkTicks { get; set; }

    /// <summary>Objects the damage walks walked, and objects they kept from the walk before.</summary>
    internal (long Walked, long Kept) WalkCounts => _damage.Counts;

    /// <summary>
    /// Note the smallest text each drawing draws (<see cref="SmallestText"/>): for a window test's trace,
    /// off otherwise (it costs a look at the canvas's map for every text drawn).
    /// </summary>
    public bool MeasuresText
    {
        get => _context.MeasuresText;
        set => _context.MeasuresText = value;
    }

    /// <summary>
    /// With <see cref="MeasuresText"/>: the smallest text the last drawing drew, in target pixels (null
    /// when it drew none), and whether that drawing drew the whole picture (otherwise only what changed).
    /// </summary>
    public (DrawnText? Text, bool Whole) SmallestText { get; private set; }

    /// <summary>The target lost its picture (a window exposed, a surface made anew): the next <see cref="DrawChanges"/> draws it all.</summary>
    public void Invalidate() => _damage.Invalidate();

    private void DrawAll(Runtime runtime, SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        bool copies = _partial && _damage.InUse.Count > 0;
        int clipped = ClipToDamage(canvas, copies ? _damage.ClearRegion : _damage.Region);
        canvas.Clear(LetterboxColor);
        canvas.RestoreToCount(clipped);
        if (copies)
        {
            CopyBackdrops(canvas);
        }

        CanvasSize size = runtime.Canvas;
        SKRect fit = FitRect(size, pixelWidth, pixelHeight);
        float scale = fit.Width / size.Width;
        canvas.Save();
        canvas.ClipRect(fit);
        canvas.Translate(fit.Left, fit.Top);
        canvas.Scale(scale);
        canvas.Translate(size.Width / 2f, size.Height / 2f);
        canvas.Scale(Screen.PixelsPerUnit);
        _context.Time = runtime.Time.Time;
        _context.SmallestText = null;
        if (runtime.ActiveScene is { } scene)
        {
            DrawScene(scene, canvas);
        }

        DrawScene(runtime.PersistentScene, canvas);
        if (_context.MeasuresText)
        {
            SmallestText = (_context.SmallestText, !_partial);
        }

        clipped = ClipToDamage(canvas, _damage.Region);
        DrawFocusRing(runtime, canvas);
        canvas.RestoreToCount(clipped);
        canvas.Restore();
    }

    /// <summary>While drawing changes, clips what follows to <paramref name="damage"/> (until the returned save count is restored).</summary>
    private int ClipToDamage(SKCanvas canvas, SKRegion damage)
    {
        int save = canvas.Save();
        if (_partial)
        {
            canvas.ClipRegion(damage);
        }

        return save;
    }

    /// <summary>The keyboard's focus ring: a bright rounded outline just outside the focused button, above everything.</summary>
    private void DrawFocusRing(Runtime runtime, SKCanvas canvas)
    {
        if (!TryFocusRing(runtime, out SKRect rect, out float radius))
        {
            return;
        }

        // With another set of colours (high contrast) the ring is opaque white inside a dark line, so one of
        // the two stands out on any background, light cards included.
        bool strong = runtime.Comfort.Colors is not null;
        _focusPaint ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
        _focusPaint.StrokeWidth = 4f / Screen.PixelsPerUnit;
        _focusPaint.Color = strong ? SKColors.White : new SKColor(0xFF, 0xFF, 0xFF, 0xF0);
        canvas.DrawRoundRect(rect, radius, radius, _focusPaint);
        _focusPaint.Color = strong ? LetterboxColor : new SKColor(0xFF, 0xC8, 0x57, 0xC0);
        _focusPaint.StrokeWidth = (strong ? 3f : 2f) / Screen.PixelsPerUnit;
        rect.Inflate(4f / Screen.PixelsPerUnit, 4f / Screen.PixelsPerUnit);
        canvas.DrawRoundRect(rect, radius + (4f / Screen.PixelsPerUnit), radius + (4f / Screen.PixelsPerUnit), _focusPaint);
    }

    /// <summary>Where the focus ring goes, in world units (y down), when a button shows the keyboard's focus.</summary>
    internal static bool TryFocusRing(Runtime runtime, out SKRect rect, out float radius)
    {
        rect = SKRect.Empty;
        radius = 0f;
        if (runtime.Input.Navigation.ShownFocus(runtime.Input) is not { TargetGraphic: { } graphic } button)
        {
            return false;
        }

        Vector3 at = button.Transform.Position;
        Vector3 scale = graphic.Transform.LossyScale;
        float pad = 7f / Screen.PixelsPerUnit;
        float hx = (graphic.Size.X * MathF.Abs(scale.X) / 2f) + pad;
        float hy = (graphic.Size.Y * MathF.Abs(scale.Y) / 2f) + pad;
        radius = ((graphic as Image)?.CornerRadius ?? 0f) * MathF.Abs(scale.X) + pad;
        rect = new SKRect(at.X - hx, -at.Y - hy, at.X + hx, -at.Y + hy);
        return true;
    }

    /// <summary>How far the focus ring's strokes reach past its rectangle, in world units.</summary>
    internal static float FocusRingReach => 6f / Screen.PixelsPerUnit;

    private void DrawScene(Scene scene, SKCanvas canvas)
    {
        _context.Scene = scene;
        IReadOnlyList<GameObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            // Trees on other layers are drawn only through a world view that shows their layer.
            if (roots[i].Layer == 0)
            {
                DrawObject(roots[i], canvas, 1f);
            }
        }

        _context.Scene = null;
    }

    /// <summary>Draws the scene's root trees on <paramref name="layer"/>; called by graphics through their draw context.</summary>
    internal void DrawLayer(Scene scene, int layer, SKCanvas canvas, float opacity)
    {
        if (_inLayerPass)
        {
            return;
        }

        _inLayerPass = true;
        try
        {
            IReadOnlyList<GameObject> roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                if (roots[i].Layer == layer)
                {
                    DrawObject(roots[i], canvas, opacity);
                }
            }
        }
        finally
        {
            _inLayerPass = false;
        }
    }

    private void DrawObject(GameObject go, SKCanvas canvas, float opacity)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        float alpha = opacity * go.Opacity;
        if (alpha <= 0f || (_partial && !_damage.Reaches(go)))
        {
            return;
        }

        Transform t = go.Transform;
        int save = canvas.Save();

        // The same local map the damage tracker predicts with, so a graphic lands where its damage is.
        Affine local = t.LocalDrawing(go.VisualScale);
        var matrix = new SKMatrix(local.A, local.C, local.Tx, local.B, local.D, local.Ty, 0f, 0f, 1f);
        canvas.Concat(in matrix);
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled || g.IsDestroyed)
            {
                continue;
            }

            if (_toTake > 0)
            {
                TakeBackdrops(g);
            }

            bool clip = false;
            SKRegion region = _damage.Region;
            if (_partial && !_damage.NeedsDrawing(g, out clip, out region))
            {
                continue;
            }

            // A graphic that lies wholly in the damage (one that changed, or sits inside a damaged rectangle)
            // is drawn as it is: Skia fills a shape under a clip of many rectangles as slowly as all of it,
            // and more. Others are clipped to the damage; they are mostly copies of kept pictures. A world
            // view only clips to its rectangle and draws its layer, whose graphics clip themselves.
            _context.Opacity = alpha;
            _context.Clipped = clip && g is not WorldView;
            int clipped = _context.Clipped ? ClipToDamage(canvas, region) : canvas.SaveCount;

            if (GraphicDrawn is null)
            {
                g.Draw(canvas, _context);
            }
            else
            {
                DrawTimed(g, canvas);
            }

            canvas.RestoreToCount(clipped);
            _context.Clipped = false;
        }

        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawObject(children[i].GameObject, canvas, alpha);
        }

        canvas.RestoreToCount(save);
    }

    private void DrawTimed(Graphic g, SKCanvas canvas)
    {
        long nestedBefore = _nestedTicks;
        _nestedTicks = 0;
        long start = Stopwatch.GetTimestamp();
        g.Draw(canvas, _context);
        long took = Stopwatch.GetTimestamp() - start;
        GraphicDrawn?.Invoke(g, took - _nestedTicks);
        _nestedTicks = nestedBefore + took;
    }

    /// <summary>
    /// Draws a line in each of <paramref name="fonts"/>' faces and a soft shadow off-screen, so that the first
    /// frame finds the drawing code loaded and ready. Safe on any thread.
    /// </summary>
    public static void WarmUp(FontSet fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        using var bitmap = new SKBitmap(64, 64);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        canvas.DrawOval(new SKRect(4, 4, 60, 60), paint);
        paint.MaskFilter = null;
        foreach (FontWeight weight in Enum.GetValues<FontWeight>())
        {
            using var font = new SKFont(fonts.Get(weight), 24);
            using SKTextBlob? blob = SKTextBlob.Create("0123456789 XP", font);
            if (blob is not null)
            {
                canvas.DrawText(blob, 0, 40, paint);
            }
        }
    }

    /// <summary>Renders the runtime's current frame off-screen at one pixel per canvas unit and encodes it as PNG.</summary>
    public static byte[] RenderPng(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        (int width, int height) = PixelSize(runtime.Canvas);
        return RenderPng(runtime, width, height);
    }

    /// <summary>The pixel size of a picture at one pixel per canvas unit.</summary>
    public static (int Width, int Height) PixelSize(CanvasSize canvasSize) =>
        ((int)MathF.Round(canvasSize.Width), (int)MathF.Round(canvasSize.Height));

    /// <summary>Renders the runtime's current frame off-screen and encodes it as PNG.</summary>
    public static byte[] RenderPng(Runtime runtime, int width, int height)
    {
        using SKBitmap bitmap = RenderBitmap(runtime, width, height);
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKBitmap RenderBitmap(Runtime runtime, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        new Renderer(FontSet.For(runtime.Resources.AssetsRoot)).Draw(runtime, canvas, width, height);
        canvas.Flush();
        return bitmap;
    }
}
