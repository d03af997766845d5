using Engine.Injection;
using Platform.Ads;
using Tavoro.Script.utility;

namespace Tavoro.Script.AdsManager;

/// <summary>
/// The one rewarded-video manager. Screens fill its four callback slots (each holds nothing, one
/// callable or several, called in the order they were added: assign to replace, add to append, set
/// to null to empty), ask whether an ad is loaded, load one and show it. After an ad is closed or a
/// load fails, the next ad is requested at once; a failing network answers each request only after
/// its load time, so the retries go at the network's pace.
/// </summary>
public sealed class AdsManager
{
    private readonly RewardedVideo _rewardedVideo;

    [Inject]
    public AdsModel AdsModel = null!;

    /// <summary>Called with the reward amount (a 16-bit value) when the player earns the reward.</summary>
    public Action<int>? OnAdReward;

    /// <summary>Called when the player closes the ad.</summary>
    public Action? OnClose;

    /// <summary>Called when a load request fails.</summary>
    public Action? OnFail;

    /// <summary>Called when an ad has loaded.</summary>
    public Action? OnAdLoaded;

    public AdsManager(AdNetwork network)
    {
        _rewardedVideo = network.RewardedVideo;
        _rewardedVideo.OnAdClosed += HandleClosed;
        _rewardedVideo.OnAdFailedToLoad += HandleFailedToLoad;
        _rewardedVideo.OnAdRewarded += HandleRewarded;
        _rewardedVideo.OnAdLoaded += HandleLoaded;
    }

    /// <summary>True from a load request until the ad is closed, fails to load, or pays its reward.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Requests a rewarded ad unless one is being loaded or is already loaded.</summary>
    public void LoadAd()
    {
        if (IsLoading)
        {
            return;
        }

        if (_rewardedVideo.IsLoaded())
        {
            return;
        }

        IsLoading = true;
        AdsModel.GetRewardedeVideoAds(AdsModel.AdUnitByType[AdsModel.AdType.RewardedVideoAds]);
    }

    /// <summary>Shows the loaded ad, if there is one.</summary>
    public void Show() => Show(null);

    /// <summary>
    /// Shows the loaded ad, if there is one, its reward line naming <paramref name="rewardCaption"/> (what
    /// the screen makes of the reward, "x2 XP"); none names the ad unit's amount.
    /// </summary>
    public void Show(string? rewardCaption)
    {
        if (_rewardedVideo.IsLoaded())
        {
            _rewardedVideo.Show(rewardCaption);
        }
    }

    public bool CheckIfIsLoaded() => _rewardedVideo.IsLoaded();

    /// <summary>True while a video covers the window.</summary>
    public bool IsShowing => _rewardedVideo.IsShowing;

    /// <summary>
    /// The reward amount as the game pays it: rounded to the nearest whole number, halves to the even
    /// neighbour (2.5 gives 2, 3.5 gives 4), and kept within the 16-bit range (beyond it, the nearest
    /// end; not a number, 0).
    /// </summary>
    public static int ToRewardAmount(double amount)
    {
        if (double.IsNaN(amount))
        {
            return 0;
        }

        double rounded = Math.Round(amount, MidpointRounding.ToEven);
        return (short)Math.Clamp(rounded, short.MinValue, short.MaxValue);
    }

    private void HandleClosed()
    {
        IsLoading = false;
        GameExtintion.SafeAction(OnClose);
        LoadAd();
    }

    private void HandleFailedToLoad(AdLoadError error)
    {
        IsLoading = false;
        GameExtintion.SafeAction(OnFail);
        LoadAd();
    }

    private void HandleRewarded(AdReward reward)
    {
        IsLoading = false;
        if (OnAdReward is not null)
        {
            OnAdReward(ToRewardAmount(reward.Amount));
        }
    }

    private void HandleLoaded() => GameExtintion.SafeAction(OnAdLoaded);
}
