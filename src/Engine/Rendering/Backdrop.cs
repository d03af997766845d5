using Engine.UI;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// A kept picture of one rectangle of the target as it stands just before a graphic that keeps changing
/// (its floor) is drawn: everything still beneath a small moving tree (a hint that pulses over a background,
/// shadows and glows), flattened into one copy. While nothing beneath the floor changes inside the rectangle,
/// a frame copies the picture there and draws only the floor and what lies above it; a change beneath it
/// (or the floor no longer drawn) lets the picture go. Only CPU targets keep backdrops; the renderer takes the
/// picture from the target itself, mid-frame, so it holds exactly the pixels a full drawing would.
/// </summary>
internal sealed class Backdrop : IDisposable
{
    public Backdrop(Graphic floor, SKRectI rect)
    {
        Floor = floor;
        Rect = rect;
    }

    /// <summary>The lowest graphic, in drawing order, that the picture leaves out.</summary>
    public Graphic Floor { get; }

    /// <summary>Where the picture lies on the target, in pixels.</summary>
    public SKRectI Rect { get; set; }

    /// <summary>The floor's place in this walk's drawing order, and in the last walk's.</summary>
    public int FloorOrder { get; set; }

    public int FloorLastOrder { get; set; }

    /// <summary>Times the backdrop grew to hold its floor where it moved.</summary>
    public int Grown { get; set; }

    /// <summary>The kept pixels; null until the frame that makes the backdrop has taken them.</summary>
    public SKImage? Picture { get; private set; }

    /// <summary>The last walk in which the floor was the lowest change of a damaged rectangle (it keeps moving).</summary>
    public int MovedIn { get; set; }

    /// <summary>Takes the target's pixels under <see cref="Rect"/>, as they stand.</summary>
    public void Take(SKSurface target)
    {
        Picture?.Dispose();
        Picture = target.Snapshot(Rect);
    }

    /// <summary>Lets the picture go (it no longer holds what lies beneath the floor, or the backdrop grows).</summary>
    public void Forget()
    {
        Picture?.Dispose();
        Picture = null;
    }

    public void Dispose() => Forget();
}
