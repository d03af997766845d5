using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// What a platform screen lays itself out for: the runtime's canvas (in canvas units) and the text scale
/// applied this frame. Sizes of text and of what holds text go through the engine's curve
/// (<see cref="UiScale"/>), so at the smallest scale every size is the one laid out. Read afresh at each
/// layout (a screen lays itself out again when either changes).
/// </summary>
internal readonly record struct Room(float Width, float Height, float Scale, FontSet Fonts)
{
    /// <summary>The least gap kept between a card and the canvas's edge.</summary>
    public const float Margin = 12f;

    public static Room Of(Runtime runtime) => new(runtime.Canvas.Width, runtime.Canvas.Height, runtime.AppliedTextScale, FontSet.For(runtime.Resources.AssetsRoot));

    /// <summary>The size a text laid out at <paramref name="size"/> is drawn at.</summary>
    public float Text(float size) => UiScale.TextSize(size, Scale);

    /// <summary>A box laid out <paramref name="extent"/> units tall for text of <paramref name="size"/>, grown as its text grows.</summary>
    public float Grow(float extent, float size) => UiScale.Box(extent, size, Scale);

    /// <summary>How wide <paramref name="text"/> laid out at <paramref name="size"/> is drawn.</summary>
    public float TextWidth(string text, float size, FontWeight weight) => TextMeasure.Width(Fonts, text, Text(size), weight);

    /// <summary>A box laid out <paramref name="extent"/> units wide for <paramref name="text"/>, grown by as much as the text's drawn width grows.</summary>
    public float GrowWidth(float extent, string text, float size, FontWeight weight) =>
        Scale == 1f ? extent : extent + TextWidth(text, size, weight) - TextMeasure.Width(Fonts, text, size, weight);

    /// <summary>
    /// A line may be drawn up to this much smaller than its size to fit its box (its label's auto-fit does
    /// it) before it is broken into lines or shortened.
    /// </summary>
    public const float Squeeze = 0.9f;

    /// <summary><paramref name="text"/> shortened with an ellipsis to fit <paramref name="width"/> at its drawn size (squeezed a little at most).</summary>
    public string Ellipsize(string text, float width, float size, FontWeight weight) => TextMeasure.Ellipsize(Fonts, text, width / Squeeze, Text(size), weight);

    /// <summary><paramref name="text"/> broken between words into at most <paramref name="maxLines"/> lines that fit <paramref name="width"/> at its drawn size (squeezed a little at most).</summary>
    public IReadOnlyList<string> Wrap(string text, float width, float size, FontWeight weight, int maxLines) => TextMeasure.Wrap(Fonts, text, width / Squeeze, Text(size), weight, maxLines);

    /// <summary>The tallest a card may be.</summary>
    public float CardHeightLimit => Height - (2 * Margin);

    /// <summary>
    /// A card's width: <paramref name="laidOut"/> at the smallest scale, wider as its text grows, never
    /// wider than the canvas leaves.
    /// </summary>
    public float CardWidth(float laidOut) => MathF.Min(Width - (2 * Margin), laidOut * (1f + ((Scale - 1f) * 0.5f)));

    /// <summary>How much wider than laid out the card is (1 at the smallest scale in the portrait canvas).</summary>
    public float Widen(float laidOut) => CardWidth(laidOut) / laidOut;
}
