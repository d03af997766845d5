using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Tavoro.Tests;

/// <summary>
/// Contrast read from the rendered picture, as the WCAG ratio (L1 + 0.05) / (L2 + 0.05) of relative
/// luminances. A label's letters are found as the pixels that change when its text is taken out; its
/// contrast is the 90th percentile of the ratio of each such pixel against the same pixel without the
/// text (the letters' cores, not their anti-aliased rims). A button's is the ratio between its edge (the
/// row of pixels inside its outline that stands out most) and what lies just outside it, on its top, left
/// and right sides, the weakest side counting. The focus ring's is counted in pixels that differ from the
/// unfocused picture by 3:1 or more.
/// </summary>
public static class ContrastProbe
{
    public static double Luminance(uint rgba)
    {
        static double Channel(uint c)
        {
            double s = c / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(rgba & 0xFF)) + (0.7152 * Channel((rgba >> 8) & 0xFF)) + (0.0722 * Channel((rgba >> 16) & 0xFF));
    }

    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    public static double Ratio(uint a, uint b) => Ratio(Luminance(a), Luminance(b));

    /// <summary>Each label under <paramref name="root"/> that shows whole (active, opaque, with text, on a button that can be pressed) and its contrast.</summary>
    public static List<(Text Label, double Ratio)> Labels(Runtime runtime, GameObject root)
    {
        (int w, int h) = Renderer.PixelSize(runtime.Canvas);
        using SKBitmap with = Renderer.RenderBitmap(runtime, w, h);
        uint[] a = MemoryMarshal.Cast<byte, uint>(with.GetPixelSpan()).ToArray();
        var found = new List<(Text, double)>();
        foreach (Text label in Shown<Text>(root))
        {
            if (label.Content.Length == 0 || label.Color.Alpha < 0xFF)
            {
                continue;
            }

            string content = label.Content;
            label.Content = string.Empty;
            using SKBitmap without = Renderer.RenderBitmap(runtime, w, h);
            label.Content = content;

            // Drawn once more as it was: a label put back blurs its shadow directly once before it copies its
            // kept picture again, and the two differ by a level here and there, which the next label's count
            // would take for its own.
            Renderer.RenderBitmap(runtime, w, h).Dispose();
            ReadOnlySpan<uint> b = MemoryMarshal.Cast<byte, uint>(without.GetPixelSpan());
            var ratios = new List<double>();
            for (int i = 0; i < a.Length; i++)
            {
                if (a[i] != b[i])
                {
                    ratios.Add(Ratio(a[i], b[i]));
                }
            }

            if (ratios.Count >= 10)
            {
                ratios.Sort();
                found.Add((label, ratios[(int)(ratios.Count * 0.9)]));
            }
        }

        return found;
    }

    /// <summary>Each button under <paramref name="root"/> that shows whole and can be pressed, and the contrast of its edge.</summary>
    public static List<(Button Button, double Ratio)> Controls(Runtime runtime, GameObject root)
    {
        (int w, int h) = Renderer.PixelSize(runtime.Canvas);
        using SKBitmap picture = Renderer.RenderBitmap(runtime, w, h);
        uint[] px = MemoryMarshal.Cast<byte, uint>(picture.GetPixelSpan()).ToArray();
        var found = new List<(Button, double)>();
        foreach (Button button in Shown<Button>(root))
        {
            if (button.TargetGraphic is not Image face || !button.Interactable || !face.Enabled)
            {
                continue;
            }

            Vector2 c = runtime.Canvas.WorldToCanvas(face.Transform.Position);
            Vector3 scale = face.Transform.LossyScale * Screen.PixelsPerUnit;
            float hw = face.Size.X * MathF.Abs(scale.X) / 2f;
            float hh = face.Size.Y * MathF.Abs(scale.Y) / 2f;
            double top = Side(px, w, h, (int)c.X, (int)(c.Y - hh), 0, 1, (int)(hw * 0.3f));
            double left = Side(px, w, h, (int)(c.X - hw), (int)c.Y, 1, 0, (int)(hh * 0.3f));
            double right = Side(px, w, h, (int)(c.X + hw), (int)c.Y, -1, 0, (int)(hh * 0.3f));
            found.Add((button, Math.Min(top, Math.Min(left, right))));
        }

        return found;
    }

    /// <summary>
    /// The edge at (x, y) seen inwards along (dx, dy): the mean of a short run across it, for the rows from
    /// one pixel outside to three inside, against the mean of the rows four to six pixels outside.
    /// </summary>
    private static double Side(uint[] px, int w, int h, int x, int y, int dx, int dy, int half)
    {
        double Row(int at)
        {
            double sum = 0;
            int n = 0;
            for (int k = -half; k <= half; k++)
            {
                int sx = x + (dx * at) + (dy == 0 ? 0 : k);
                int sy = y + (dy * at) + (dx == 0 ? 0 : k);
                if (sx >= 0 && sy >= 0 && sx < w && sy < h)
                {
                    sum += Luminance(px[(sy * w) + sx]);
                    n++;
                }
            }

            return n == 0 ? double.NaN : sum / n;
        }

        double outside = (Row(-4) + Row(-5) + Row(-6)) / 3;
        double best = 1;
        for (int at = -1; at <= 3; at++)
        {
            best = Math.Max(best, Ratio(Row(at), outside));
        }

        return double.IsNaN(outside) ? double.PositiveInfinity : best;
    }

    /// <summary>
    /// Pixels of the focus ring on <paramref name="button"/> that stand 3:1 or more against the unfocused
    /// picture, and the ring's perimeter in pixels (focus appearance asks for twice that many).
    /// </summary>
    public static (int Strong, double Perimeter) FocusRing(Runtime runtime, Button button, Action step)
    {
        (int w, int h) = Renderer.PixelSize(runtime.Canvas);
        runtime.Input.Navigation.FocusOn(null);
        step();
        using SKBitmap plain = Renderer.RenderBitmap(runtime, w, h);
        runtime.Input.Navigation.FocusOn(button);
        step();
        using SKBitmap ringed = Renderer.RenderBitmap(runtime, w, h);
        ReadOnlySpan<uint> a = MemoryMarshal.Cast<byte, uint>(plain.GetPixelSpan());
        ReadOnlySpan<uint> b = MemoryMarshal.Cast<byte, uint>(ringed.GetPixelSpan());
        int strong = 0;
        for (int i = 0; i < a.Length; i++)
        {
            strong += a[i] != b[i] && Ratio(a[i], b[i]) >= 3 ? 1 : 0;
        }

        var face = (Image)button.TargetGraphic!;
        Vector3 scale = face.Transform.LossyScale * Screen.PixelsPerUnit;
        double perimeter = 2 * ((face.Size.X * Math.Abs(scale.X)) + (face.Size.Y * Math.Abs(scale.Y)));
        return (strong, perimeter);
    }

    /// <summary>The components of type <typeparamref name="T"/> under <paramref name="root"/> that are drawn whole: active, enabled, at full opacity.</summary>
    public static IEnumerable<T> Shown<T>(GameObject root)
        where T : Component
    {
        var stack = new Stack<GameObject>([root]);
        while (stack.TryPop(out GameObject? go))
        {
            if (!go.ActiveSelf || go.IsDestroyed || go.Opacity < 1f)
            {
                continue;
            }

            if (go.GetComponent<Button>() is { Interactable: false })
            {
                continue;
            }

            foreach (Component component in go.Components)
            {
                if (component is T t && (component is not Graphic g || g.Enabled))
                {
                    yield return t;
                }
            }

            foreach (Transform child in go.Transform.Children)
            {
                stack.Push(child.GameObject);
            }
        }
    }
}
