namespace Tavoro.Script.SuperMode;

/// <summary>
/// What a new bubble must leave readable, kept on the bubble container: the other live bubbles' counts,
/// and columns of the screen that a falling bubble would hide (the TAP caption, the offer badge). All
/// sizes are in canvas units, measured from the container's origin.
/// </summary>
public sealed class BubbleRoom : Engine.Core.Component
{
    /// <summary>How many start positions a new bubble draws before it takes the least-covering one.</summary>
    public const int Candidates = 32;

    // Hiding a count costs far more than crossing a caption: a hidden count hides the taps still needed.
    private const float CountWeight = 100f;

    /// <summary>The bubble's diameter.</summary>
    public float Diameter = 108f;

    /// <summary>The size of a bubble's count label.</summary>
    public float LabelWidth = 84f;

    public float LabelHeight = 64f;

    /// <summary>
    /// The container's height scale for which a bubble falls at its own speed in world units. A container
    /// laid out shorter (a canvas less tall) scales the fall with it, so a bubble crosses it in the same time.
    /// </summary>
    public float ReferenceScaleY = 1f;

    /// <summary>How much faster than its speed a bubble falls here: 1 in a container of the reference height.</summary>
    public float FallRate => Transform.LocalScale.Y / ReferenceScaleY;

    /// <summary>
    /// Where the bubbles' counts are drawn: a layer above every bubble, so that no bubble hides another's
    /// count. Without one each count stays in its own bubble.
    /// </summary>
    public Engine.Core.Transform? CountsLayer;

    /// <summary>Columns (left, right) the bubbles fall through on their way down and should keep clear of.</summary>
    public List<(float Left, float Right)> KeepClear { get; } = new();

    /// <summary>
    /// How much a bubble starting at the container-local x <paramref name="posX"/> would cover: the
    /// other live bubbles' counts (and its own count under them), then the kept-clear columns it crosses.
    /// </summary>
    public float Cost(Bubble bubble, float posX)
    {
        var scale = Transform.LocalScale;
        float x = posX * scale.X;
        float cost = 0f;
        foreach (Engine.Core.Transform child in Transform.Children)
        {
            Bubble? other = child.GameObject.GetComponent<Bubble>();
            if (other is null || other == bubble || !other.Placed || !child.GameObject.ActiveSelf)
            {
                continue;
            }

            float ox = child.LocalPosition.X * scale.X;
            float oy = child.LocalPosition.Y * scale.Y;
            cost += CountWeight * (Covered(x, 0f, ox, oy) + Covered(ox, oy, x, 0f));
        }

        float half = Diameter / 2f;
        foreach ((float left, float right) in KeepClear)
        {
            cost += Math.Max(0f, Math.Min(x + half, right) - Math.Max(x - half, left));
        }

        return cost;
    }

    /// <summary>The area of the count label centred at (lx, ly) that a bubble centred at (bx, by) covers.</summary>
    private float Covered(float bx, float by, float lx, float ly)
    {
        float half = Diameter / 2f;
        float w = Math.Min(bx + half, lx + LabelWidth / 2f) - Math.Max(bx - half, lx - LabelWidth / 2f);
        float h = Math.Min(by + half, ly + LabelHeight / 2f) - Math.Max(by - half, ly - LabelHeight / 2f);
        return w > 0f && h > 0f ? w * h : 0f;
    }
}
