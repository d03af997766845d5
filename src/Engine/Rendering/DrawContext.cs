using Engine.Core;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>What a graphic may use while drawing.</summary>
public sealed class DrawContext
{
    private readonly Renderer? _renderer;

    internal DrawContext(FontSet fonts)
        : this(fonts, null)
    {
    }

    internal DrawContext(FontSet fonts, Renderer? renderer)
    {
        Fonts = fonts;
        _renderer = renderer;
    }

    public FontSet Fonts { get; }

    /// <summary>The opacity inherited from the object's ancestors.</summary>
    public float Opacity { get; internal set; } = 1f;

    /// <summary>Game time of the frame being drawn.</summary>
    public float Time { get; internal set; }

    /// <summary>
    /// The graphic being drawn is clipped to the damaged part of a frame that draws only what changed: it
    /// did not change itself, and only part of it is drawn.
    /// </summary>
    internal bool Clipped { get; set; }

    /// <summary>Whether texts note their drawn size (<see cref="NoteText"/>); off unless a window test's trace asks.</summary>
    internal bool MeasuresText { get; set; }

    /// <summary>The smallest text noted since <see cref="MeasuresText"/>'s last reset, in target pixels.</summary>
    internal DrawnText? SmallestText { get; set; }

    /// <summary>
    /// A text drew its letters at <paramref name="em"/> (the font's size) with capitals <paramref name="cap"/>
    /// tall, both in the units of <paramref name="canvas"/>'s current map: noted in target pixels when it is
    /// the smallest of the drawing.
    /// </summary>
    internal void NoteText(SKCanvas canvas, float em, float cap, string content)
    {
        SKMatrix m = canvas.TotalMatrix;
        float pixels = MathF.Sqrt((m.SkewX * m.SkewX) + (m.ScaleY * m.ScaleY));
        float emPixels = em * pixels;
        if (SmallestText is not { } smallest || emPixels < smallest.EmPixels)
        {
            SmallestText = new DrawnText(emPixels, cap * pixels, content);
        }
    }

    /// <summary>The scene being drawn.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>
    /// Draws the root objects of <see cref="Scene"/> that are on <paramref name="layer"/> (not 0) into the
    /// canvas as it stands, one canvas unit per world unit, y down. A layer pass inside a layer pass draws nothing.
    /// </summary>
    internal void DrawLayer(SKCanvas canvas, int layer)
    {
        if (_renderer is not null && Scene is { } scene && layer != 0)
        {
            _renderer.DrawLayer(scene, layer, canvas, Opacity);
        }
    }
}
