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
            if (PsArrows.ActiveSelf)
            {
                PsArrows.SetActive(false);
            }
        }
        else if (!PsArrows.ActiveSelf)
        {
            PsArrows.SetActive(true);
        }
    }

    protected override void OnDestroy() => ClickOnSignal?.Unlisten(ClicksCount);

    private void ClicksCount(long clicks) => CurrentScore++;
}
