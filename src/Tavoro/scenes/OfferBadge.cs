using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// The multiplier offer's badge on the play screen: shown and hidden by the offer's scene events.
/// While shown, its halo breathes and a thin bar runs down over the offer's showing time.
/// </summary>
public sealed class OfferBadge : Component
{
    public GameObject Glow = null!;
    public Image TimerFill = null!;
    public float TimerWidth = 300f;
    public float ShowingSeconds = 5f;

    private double _shownAt;
    private GameObject[] _replaces = [];

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>What the badge takes the place of while it shows (the hint under the click button), unseen meanwhile.</summary>
    public void Replace(params GameObject[] replaced)
    {
        Cover(false);
        _replaces = replaced;
        Cover(IsShown);
    }

    public void Show()
    {
        _shownAt = GameObject.Scene?.Runtime?.Time.TimeAsDouble ?? 0;
        GameObject.SetActive(true);
        Cover(true);
        Pose(0);
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        Cover(false);
    }

    private void Cover(bool covered)
    {
        foreach (GameObject go in _replaces)
        {
            go.Opacity = covered ? 0f : 1f;
        }
    }

    protected override void Update() => Pose((float)(Runtime.Time.TimeAsDouble - _shownAt));

    private void Pose(float elapsed)
    {
        Glow.Opacity = 0.55f + (0.45f * MathF.Sin(elapsed * 5f));
        float left = ShowingSeconds > 0 ? Math.Clamp(1f - (elapsed / ShowingSeconds), 0f, 1f) : 0f;
        TimerFill.Size = new Vector2(TimerWidth * left, TimerFill.Size.Y);
        Vector3 p = TimerFill.Transform.LocalPosition;
        TimerFill.Transform.LocalPosition = new Vector3((-TimerWidth / 2f) + (TimerWidth * left / 2f), p.Y, 0);
    }
}
