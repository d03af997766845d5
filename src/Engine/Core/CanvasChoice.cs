namespace Engine.Core;

/// <summary>
/// Which canvas a window of a given shape lays its scenes out on: windows narrower than
/// <see cref="LandscapeFrom"/> (width over height) keep <see cref="Portrait"/>, fitted and letterboxed;
/// wider ones get a landscape canvas <see cref="LandscapeHeight"/> units tall and as wide as the window's
/// shape makes it, between <see cref="LandscapeMinWidth"/> and <see cref="LandscapeMaxWidth"/> (letterboxed
/// beyond). The game gives the numbers; the host asks it whenever the window opens or changes size.
/// </summary>
public sealed record CanvasChoice
{
    public required CanvasSize Portrait { get; init; }

    public required float LandscapeFrom { get; init; }

    public required float LandscapeHeight { get; init; }

    public required float LandscapeMinWidth { get; init; }

    public required float LandscapeMaxWidth { get; init; }

    /// <summary>The canvas for a window of <paramref name="width"/> by <paramref name="height"/> pixels (any unit: only the shape counts).</summary>
    public CanvasSize For(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return Portrait;
        }

        float aspect = width / (float)height;
        if (aspect < LandscapeFrom)
        {
            return Portrait;
        }

        float w = MathF.Round(Math.Clamp(LandscapeHeight * aspect, LandscapeMinWidth, LandscapeMaxWidth));
        return new CanvasSize(w, LandscapeHeight);
    }
}
