using Engine.Core;
using Engine.Injection;
using static ProjectContextSO;

namespace Tavoro.Script;

/// <summary>
/// The play screen's listener of the multiplier offer's reward: multiplies the score through the offer
/// (<see cref="TavoroOffer.Reward"/>) and says what it gave ("x2: 1,110 to 2,220") once the video has
/// gone from the screen.
/// </summary>
public sealed class MultiplierReward : Component
{
    /// <summary>What the offer multiplies the score by.</summary>
    public const int Multiplier = 2;

    /// <summary>The offer whose reward this pays; set by the layout.</summary>
    public TavoroOffer Offer = null!;

    /// <summary>Where the result shows; set by the layout.</summary>
    public GameToast Toast = null!;

    [Inject]
    private GlobalHolder _holder = null!;

    [Inject]
    private AdsManager.AdsManager _ads = null!;

    /// <summary>What the offer's video promises.</summary>
    public static string Caption => RewardText.Multiplier(Multiplier);

    protected override void Start() => Toast.Held = () => _ads.IsShowing;

    /// <summary>The listener of the offer's reward event; the amount the video carried plays no part.</summary>
    public void Pay(int reward)
    {
        long before = _holder.Score;
        Offer.Reward(Multiplier);
        Toast.Show(RewardText.Multiplied(Multiplier, before, _holder.Score));
    }
}
