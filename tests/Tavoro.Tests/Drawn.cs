using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Tavoro.Tests;

/// <summary>What a frame shows of a label, read from the picture rather than from the label's fields.</summary>
public static class Drawn
{
    /// <summary>
    /// How many pixels of the whole picture (rendered at canvas size) the label's text accounts for:
    /// the picture with the text, compared with the same picture with the text taken out. Zero when the
    /// text is empty, hidden, covered or drawn off the canvas.
    /// </summary>
    public static int PixelsOf(Runtime runtime, Text label)
    {
        (int width, int height) = Renderer.PixelSize(runtime.Canvas);

        // Drawn once first: a graphic that changed since it was last drawn (a label taken out and put back by
        // an earlier count) blurs its shadow directly once and copies a kept picture of it from then on, and
        // the two differ by a level here and there. Both pictures compared below are then steady frames.
        Renderer.RenderBitmap(runtime, width, height).Dispose();
        using SKBitmap with = Renderer.RenderBitmap(runtime, width, height);
        string content = label.Content;
        label.Content = string.Empty;
        try
        {
            using SKBitmap without = Renderer.RenderBitmap(runtime, width, height);
            ReadOnlySpan<uint> a = MemoryMarshal.Cast<byte, uint>(with.GetPixelSpan());
            ReadOnlySpan<uint> b = MemoryMarshal.Cast<byte, uint>(without.GetPixelSpan());
            int differing = 0;
            for (int i = 0; i < a.Length; i++)
            {
                differing += a[i] == b[i] ? 0 : 1;
            }

            return differing;
        }
        finally
        {
            label.Content = content;
        }
    }

    /// <summary>The text of the first object named <paramref name="name"/> under <paramref name="root"/> (or the root itself).</summary>
    public static Text Label(GameObject root, string name)
    {
        return Find(root, name) ?? throw new InvalidOperationException($"no label {name} under {root.Name}");
    }

    /// <summary>Asserts that the label's text shows in the picture, with at least <paramref name="pixels"/> pixels of it.</summary>
    public static void AssertShows(Runtime runtime, Text label, int pixels = 100)
    {
        int drawn = PixelsOf(runtime, label);
        Assert.True(drawn >= pixels, $"the label {label.GameObject.Name} (\"{label.Content}\") shows in {drawn} pixels, fewer than {pixels}");
    }

    private static Text? Find(GameObject go, string name)
    {
        if (go.Name == name && go.GetComponent<Text>() is { } text)
        {
            return text;
        }

        foreach (Transform child in go.Transform.Children)
        {
            if (Find(child.GameObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
