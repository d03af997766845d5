namespace Engine.UI;

/// <summary>
/// The one curve by which the player's UI scale (<see cref="Engine.Core.Runtime.TextScale"/>, 1 to 2)
/// turns a text's laid-out size into the size it is drawn at, in canvas units. Small and body text
/// (up to <see cref="BodyLimit"/> units) grows by the whole scale; above it only the first
/// <see cref="BodyLimit"/> units grow, so display text (a title, a score: 40 units and up) grows by less
/// and still fits where it stands. A larger laid-out size is never drawn smaller than a smaller one.
/// Layouts size the boxes that hold text by the same curve (<see cref="TextSize"/>, <see cref="Box"/>).
/// </summary>
public static class UiScale
{
    /// <summary>The smallest scale: text as laid out.</summary>
    public const float Smallest = 1f;

    /// <summary>The largest scale: body text twice as tall.</summary>
    public const float Largest = 2f;

    /// <summary>The step between the scales the player chooses from (100, 125, ... 200 %).</summary>
    public const float Step = 0.25f;

    /// <summary>Text up to this size (canvas units) grows by the whole scale.</summary>
    public const float BodyLimit = 30f;

    /// <summary>The scales the player chooses from, smallest first.</summary>
    public static IReadOnlyList<float> Choices { get; } = [1f, 1.25f, 1.5f, 1.75f, 2f];

    /// <summary>The size a text laid out at <paramref name="size"/> is drawn at under <paramref name="scale"/>.</summary>
    public static float TextSize(float size, float scale)
    {
        if (scale == 1f || size <= 0f)
        {
            return size;
        }

        return size + ((scale - 1f) * MathF.Min(size, BodyLimit));
    }

    /// <summary>
    /// How much a box laid out <paramref name="extent"/> units tall (or wide) for text of
    /// <paramref name="size"/> grows under <paramref name="scale"/>: by as much as its text does.
    /// </summary>
    public static float Box(float extent, float size, float scale) => extent + (TextSize(size, scale) - size);

    /// <summary>How much larger than laid out a text of <paramref name="size"/> is drawn (1 at scale 1).</summary>
    public static float Factor(float size, float scale) => size <= 0f ? 1f : TextSize(size, scale) / size;

    /// <summary>The choice nearest to <paramref name="scale"/>, for a value read from a file.</summary>
    public static float Nearest(float scale)
    {
        if (!float.IsFinite(scale))
        {
            return Smallest;
        }

        float best = Choices[0];
        foreach (float c in Choices)
        {
            if (MathF.Abs(c - scale) < MathF.Abs(best - scale))
            {
                best = c;
            }
        }

        return best;
    }
}
