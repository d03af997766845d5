using Engine.Core;
using Tavoro.Script.SuperMode;

namespace Tavoro.Scenes;

/// <summary>Colours a bubble by what it pays: one shell per tier of XP, only the matching one shown.</summary>
public sealed class BubbleLook : Component
{
    /// <summary>The lowest XP of each tier after the first, in rising order.</summary>
    public static readonly int[] TierStarts = [10, 15];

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
