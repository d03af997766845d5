using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

/// <summary>What is wrong with where a text is drawn.</summary>
public enum LayoutFaultKind
{
    /// <summary>The line reaches past its own label's box.</summary>
    OverflowsBox,

    /// <summary>The line is drawn much smaller than its size asks (shrunk to fit its width).</summary>
    Shrunk,

    /// <summary>The line spills over the edge of the panel, button, row or card it is drawn on.</summary>
    OverflowsHolder,

    /// <summary>The line is drawn over another line.</summary>
    Overlaps,

    /// <summary>The line reaches past the canvas.</summary>
    LeavesCanvas,
}

/// <summary>One fault the layout check found; rectangles are in canvas units (origin top left, y down).</summary>
public sealed record LayoutFault(LayoutFaultKind Kind, Text Text, string Path, SKRect Line, SKRect Against, string? OtherPath = null)
{
    public override string ToString()
    {
        string what = Kind switch
        {
            LayoutFaultKind.OverflowsBox => $"reaches past its box {Show(Against)}",
            LayoutFaultKind.Shrunk => $"drawn at {Against.Width:0.#} instead of {Against.Height:0.#}",
            LayoutFaultKind.OverflowsHolder => $"spills over its holder {OtherPath} {Show(Against)}",
            LayoutFaultKind.Overlaps => $"overlaps {OtherPath} {Show(Against)}",
            _ => $"leaves the canvas {Show(Against)}",
        };
        return $"{Kind}: {Path} \"{Text.Content}\" {Show(Line)} {what}";
    }

    private static string Show(SKRect r) => $"[{r.Left:0.#},{r.Top:0.#} - {r.Right:0.#},{r.Bottom:0.#}]";
}

/// <summary>How strict the layout check is.</summary>
public sealed record LayoutCheckOptions
{
    /// <summary>Canvas units a line may reach past an edge (anti-aliasing, rounding) before it counts.</summary>
    public float Tolerance { get; init; } = 1f;

    /// <summary>A line shrunk to fit its width below this part of its own size is a fault (it no longer reads at the size asked).</summary>
    public float MinimumFit { get; init; } = 0.75f;

    /// <summary>A panel at least this opaque, drawn above a line and covering it, hides the line (it is not checked).</summary>
    public float HidingOpacity { get; init; } = 0.9f;

    /// <summary>Texts to leave out (decorations that may overlap by design).</summary>
    public Func<Text, bool>? Ignore { get; init; }
}

/// <summary>
/// Walks what the renderer draws, in the order it draws it, and reports every shown text whose line, as
/// the renderer lays it out with the engine's own fonts, reaches past its box or past the panel it is
/// drawn on (its holder: the topmost smaller-than-the-canvas panel under the line's centre), is drawn over
/// another shown text, reaches past the canvas, or is shrunk far below its size to fit. A text covered by
/// an opaque panel drawn above it (a card over a menu) is hidden and not checked.
/// </summary>
public static class LayoutCheck
{
    /// <summary>
    /// Checks the texts of <paramref name="root"/>'s tree, or of every drawn tree when null (the active
    /// scene, then the persistent one), against everything drawn. Run it between frames.
    /// </summary>
    public static IReadOnlyList<LayoutFault> Run(Runtime runtime, GameObject? root = null, LayoutCheckOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        options ??= new LayoutCheckOptions();
        var context = new DrawContext(FontSet.For(runtime.Resources.AssetsRoot));
        var walk = new Walk(runtime, context, root);
        if (runtime.ActiveScene is { } scene)
        {
            walk.Scene(scene);
        }

        walk.Scene(runtime.PersistentScene);
        return Judge(runtime.Canvas, walk.Drawn, options);
    }

    /// <summary>The faults one a line, for a test's message.</summary>
    public static string Describe(IReadOnlyList<LayoutFault> faults)
    {
        var b = new StringBuilder();
        b.Append(faults.Count).Append(faults.Count == 1 ? " layout fault" : " layout faults");
        foreach (LayoutFault f in faults)
        {
            b.AppendLine().Append("  ").Append(f);
        }

        return b.ToString();
    }

    private static List<LayoutFault> Judge(CanvasSize canvas, List<Drawn> drawn, LayoutCheckOptions options)
    {
        float tol = options.Tolerance;
        var faults = new List<LayoutFault>();
        var shown = new List<Drawn>();
        for (int i = 0; i < drawn.Count; i++)
        {
            Drawn d = drawn[i];
            if (d.Text is null || Hidden(drawn, i, options))
            {
                continue;
            }

            shown.Add(d);
            if (!d.InScope || options.Ignore?.Invoke(d.Text) == true)
            {
                continue;
            }

            // A line auto-fit shrank fits its box across by its advance; its ink may still reach a unit or
            // two past it, which is not a fault of the layout (being shrunk is, below).
            SKRect box = d.Box;
            if (d.FittedSize < d.AskedSize)
            {
                box = new SKRect(MathF.Min(box.Left, d.Line.Left), box.Top, MathF.Max(box.Right, d.Line.Right), box.Bottom);
            }

            if (Beyond(d.Line, box, tol))
            {
                faults.Add(new LayoutFault(LayoutFaultKind.OverflowsBox, d.Text, d.Path, d.Line, d.Box));
            }

            if (d.FittedSize < d.AskedSize * options.MinimumFit)
            {
                faults.Add(new LayoutFault(LayoutFaultKind.Shrunk, d.Text, d.Path, d.Line, new SKRect(0, 0, d.FittedSize, d.AskedSize)));
            }

            if (Beyond(d.Line, new SKRect(0, 0, canvas.Width, canvas.Height), tol))
            {
                faults.Add(new LayoutFault(LayoutFaultKind.LeavesCanvas, d.Text, d.Path, d.Line, new SKRect(0, 0, canvas.Width, canvas.Height)));
            }

            if (Holder(drawn, i, canvas) is { } holder && Beyond(d.Line, holder.Rect, tol))
            {
                faults.Add(new LayoutFault(LayoutFaultKind.OverflowsHolder, d.Text, d.Path, d.Line, holder.Rect, holder.Path));
            }
        }

        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                Drawn a = shown[i];
                Drawn b = shown[j];
                if ((!a.InScope && !b.InScope) || options.Ignore?.Invoke(a.Text!) == true || options.Ignore?.Invoke(b.Text!) == true)
                {
                    continue;
                }

                SKRect overlap = SKRect.Intersect(a.Line, b.Line);
                if (overlap.Width > tol && overlap.Height > tol)
                {
                    (Drawn first, Drawn second) = a.InScope ? (a, b) : (b, a);
                    faults.Add(new LayoutFault(LayoutFaultKind.Overlaps, first.Text!, first.Path, first.Line, second.Line, second.Path + " \"" + second.Text!.Content + "\""));
                }
            }
        }

        return faults;
    }

    /// <summary>True when <paramref name="inner"/> reaches past <paramref name="outer"/> by more than <paramref name="tol"/> on any side.</summary>
    private static bool Beyond(SKRect inner, SKRect outer, float tol) =>
        inner.Left < outer.Left - tol || inner.Top < outer.Top - tol || inner.Right > outer.Right + tol || inner.Bottom > outer.Bottom + tol;

    /// <summary>A text is hidden when a panel drawn after it, opaque enough, covers its whole line.</summary>
    private static bool Hidden(List<Drawn> drawn, int index, LayoutCheckOptions options)
    {
        SKRect line = drawn[index].Line;
        for (int k = index + 1; k < drawn.Count; k++)
        {
            Drawn p = drawn[k];
            if (p.Text is null && p.Opacity >= options.HidingOpacity && p.Rect.Contains(line))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The topmost panel drawn before the text, under its line's centre, smaller than the canvas: what the text sits on.</summary>
    private static Drawn? Holder(List<Drawn> drawn, int index, CanvasSize canvas)
    {
        SKRect line = drawn[index].Line;
        var centre = new SKPoint(line.MidX, line.MidY);
        for (int k = index - 1; k >= 0; k--)
        {
            Drawn p = drawn[k];
            if (p.Text is not null || p.Opacity < 0.05f || !p.Rect.Contains(centre))
            {
                continue;
            }

            // A backdrop or a background is no holder, and a thin rule or a small mark under the text neither.
            bool cover = p.Rect.Width >= canvas.Width - 1f && p.Rect.Height >= canvas.Height - 1f;
            if (cover || p.Rect.Height < line.Height * 0.75f)
            {
                continue;
            }

            return p;
        }

        return null;
    }

    /// <summary>A drawn graphic: a text with its line and box, or a panel with its rectangle, in canvas units.</summary>
    private sealed class Drawn
    {
        public required string Path { get; init; }

        public required SKRect Rect { get; init; }

        public required float Opacity { get; init; }

        public Text? Text { get; init; }

        public SKRect Line { get; init; }

        public SKRect Box => Rect;

        public float FittedSize { get; init; }

        public float AskedSize { get; init; }

        public bool InScope { get; init; }
    }

    private sealed class Walk
    {
        private readonly Runtime _runtime;
        private readonly DrawContext _context;
        private readonly GameObject? _root;

        public Walk(Runtime runtime, DrawContext context, GameObject? root)
        {
            _runtime = runtime;
            _context = context;
            _root = root;
        }

        public List<Drawn> Drawn { get; } = new();

        public void Scene(Scene scene)
        {
            foreach (GameObject root in scene.Roots.ToArray())
            {
                if (root.Layer == 0)
                {
                    Object(root, 1f, root.Name, _root is null || root == _root);
                }
            }
        }

        private void Object(GameObject go, float opacity, string path, bool inScope)
        {
            if (!go.ActiveSelf || go.IsDestroyed)
            {
                return;
            }

            float alpha = opacity * go.Opacity;
            if (alpha <= 0f)
            {
                return;
            }

            foreach (Component c in go.Components)
            {
                if (c is not Graphic g || !g.Enabled || g.IsDestroyed)
                {
                    continue;
                }

                float shown = alpha * g.Color.Alpha / 255f * g.Tint.Alpha / 255f;
                if (g is Text text)
                {
                    if (shown > 0.05f && text.MeasureLine(_context, out SKRect line, out float fitted, out float asked))
                    {
                        Drawn.Add(new Drawn
                        {
                            Path = path,
                            Rect = ToCanvas(g, new SKRect(-g.Size.X / 2f, -g.Size.Y / 2f, g.Size.X / 2f, g.Size.Y / 2f)),
                            Opacity = shown,
                            Text = text,
                            Line = ToCanvas(g, line),
                            FittedSize = fitted,
                            AskedSize = asked,
                            InScope = inScope,
                        });
                    }
                }
                else if (g is Image or Shape)
                {
                    Drawn.Add(new Drawn
                    {
                        Path = path,
                        Rect = ToCanvas(g, new SKRect(-g.Size.X / 2f, -g.Size.Y / 2f, g.Size.X / 2f, g.Size.Y / 2f)),
                        Opacity = g is Image image && image.GradientBottom is { } bottom ? alpha * Math.Min(g.Color.Alpha, bottom.Alpha) / 255f * g.Tint.Alpha / 255f : shown,
                    });
                }
            }

            foreach (Transform child in go.Transform.Children)
            {
                GameObject c = child.GameObject;
                Object(c, alpha, path + "/" + c.Name, inScope || c == _root);
            }
        }

        /// <summary>A rectangle of the graphic's local space (y down) as the axis-aligned box it covers on the canvas.</summary>
        private SKRect ToCanvas(Graphic g, SKRect local)
        {
            Transform t = g.Transform;
            Span<Vector2> corners =
            [
                _runtime.Canvas.WorldToCanvas(t.TransformPoint(new Vector3(local.Left, -local.Top, 0))),
                _runtime.Canvas.WorldToCanvas(t.TransformPoint(new Vector3(local.Right, -local.Top, 0))),
                _runtime.Canvas.WorldToCanvas(t.TransformPoint(new Vector3(local.Left, -local.Bottom, 0))),
                _runtime.Canvas.WorldToCanvas(t.TransformPoint(new Vector3(local.Right, -local.Bottom, 0))),
            ];
            float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
            foreach (Vector2 p in corners)
            {
                left = MathF.Min(left, p.X);
                top = MathF.Min(top, p.Y);
                right = MathF.Max(right, p.X);
                bottom = MathF.Max(bottom, p.Y);
            }

            return new SKRect(left, top, right, bottom);
        }
    }
}
