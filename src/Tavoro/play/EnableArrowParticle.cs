using Engine.Core;
using Engine.Injection;

/// <summary>
/// Shows the arrows effect while the player is not tapping: the first frame after one or more counted
/// taps hides it, the next frame without a new tap shows it again.
/// </summary>
public sealed class EnableArrowParticle : Component
{
    [Inject]
    private ClickOnSignal ClickOnSignal = null!;

    /// <summary>The arrows effect to show and hide; set in the scene.</summary>
    public GameObject PsArrows = null!;

    /// <summary>The tap count seen at the previous frame.</summary>
    public long RefScore;

    /// <summary>The number of counted taps heard since the component started.</summary>
    public long CurrentScore;

    /// <summary>With no flashing, how long the taps must pause before the arrows show again.</summary>
    public const double CalmSeconds = 1.0;

    private double _lastTap;

    protected override void Start()
    {
        RefScore = 0;
        CurrentScore = 0;
        ClickOnSignal.Listen(ClicksCount);
    }

    protected override void Update()
    {
        if (RefScore != CurrentScore)
        {
            RefScore = CurrentScore;
            _lastTap = Runtime.Time.TimeAsDouble;
            if (PsArrows.ActiveSelf)
            {
                PsArrows.SetActive(false);
            }
        }
        else if (!PsArrows.ActiveSelf && (!Runtime.Comfort.NoFlashing || Runtime.Time.TimeAsDouble - _lastTap >= CalmSeconds))
        {
            // No flashing: back only after a pause in the taps, not between two taps.
            PsArrows.SetActive(true);
        }
    }

    protected override void OnDestroy() => ClickOnSignal?.Unlisten(ClicksCount);

    private void ClicksCount(long clicks) => CurrentScore++;
}
