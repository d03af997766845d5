using Engine.Core;
using Tavoro.Script.SuperMode;

namespace Tavoro.Scenes;

/// <summary>
/// Colours a bubble by what it pays (one shell per tier of XP, only the matching one shown), and lets it
/// grow in over its first stretch of fall, since bubbles appear on screen, under the score card.
/// </summary>
public sealed class BubbleLook : Component
{
    /// <summary>The lowest XP of each tier after the first, in rising order.</summary>
    public static readonly int[] TierStarts = [10, 15];

    /// <summary>The fall, in the container's units, over which a new bubble grows to its full size.</summary>
    public const float AppearDistance = 40f;

    public Bubble Bubble = null!;

    /// <summary>One shell object per tier, lowest first.</summary>
    public GameObject[] Shells = [];

    private int _shown = -1;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    public static int TierOf(int xp)
    {
        int tier = 0;
        while (tier < TierStarts.Length && xp >= TierStarts[tier])
        {
            tier++;
        }

        return tier;
    }

    private void Apply()
    {
        // From the start line down: small and faint at first, a little overshoot, then its own size.
        float t = Math.Clamp(-Bubble.Transform.LocalPosition.Y / AppearDistance, 0f, 1f);
        GameObject.VisualScale = t >= 1f ? 1f : 0.35f + (0.65f * t) + (0.12f * MathF.Sin(t * MathF.PI));
        GameObject.Opacity = Math.Min(1f, t * 2.5f);

        int tier = Math.Min(TierOf(Bubble.Xp), Shells.Length - 1);
        if (tier == _shown)
        {
            return;
        }

        _shown = tier;
        for (int i = 0; i < Shells.Length; i++)
        {
            Shells[i].SetActive(i == tier);
        }
    }
}
