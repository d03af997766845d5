using Engine.Core;
using Engine.Injection;
using Engine.UI;
using Tavoro.Script;
using Tavoro.Script.AdsManager;
using Tavoro.Script.Signals;
using static ProjectContextSO;

/// <summary>
/// The reward popup: its <see cref="Ads"/> button plays a rewarded video, whose reward is added to the
/// score at once and announced with <see cref="ProductConsumedSignal"/> and "adsStore". The button
/// shows only while a video is ready; the popup stays open after a reward.
/// </summary>
public sealed class DefualtPopupFactory : Component, IFactory<DefualtPopupFactory>
{
    /// <summary>What a rewarded video in this popup pays, as announced.</summary>
    public const string AdsStoreId = "adsStore";

    [Inject]
    public GlobalHolder Holder = null!;

    [Inject]
    public AdsManager AdsManager = null!;

    [Inject]
    public ProductConsumedSignal ProductConsumedSignal = null!;

    /// <summary>Starts a rewarded video; assigned in the template.</summary>
    public Button Ads = null!;

    /// <summary>Says what a reward gave ("+50 XP") once the video has gone; assigned in the template, may be none.</summary>
    public GameToast? RewardToast;

    public DefualtPopupFactory Create() => this;

    /// <summary>The game's sounds: the popup's opening and its reward are heard.</summary>
    [Inject]
    private Tavoro.Script.GameSounds Sounds = null!;

    [Inject]
    private Tavoro.Script.Statistics.StatisticsKeeper Statistics = null!;

    // The button the focus ring was on when the popup opened: it gets the ring back when the popup goes.
    private Button? _ringWasOn;
    private Engine.Input.KeyboardNavigation? _keys;

    protected override void Start()
    {
        // A player on the keys or a controller (the ring is shown) finds the ring on the popup's way back.
        Engine.Input.KeyboardNavigation keys = Runtime.Input.Navigation;
        if (keys.Focused is { } focused && FindCancel(GameObject) is { } close)
        {
            (_ringWasOn, _keys) = (focused, keys);
            keys.FocusOn(close);
        }

        Sounds.Play(Tavoro.Script.GameSounds.Popup);
        if (RewardToast is not null)
        {
            RewardToast.Held = () => AdsManager.IsShowing;
        }

        SetupRewardedAd();
    }

    private void SetupRewardedAd()
    {
        Ads.OnClick.AddListener(() =>
        {
            AdsManager.Show();
            Ads.GameObject.SetActive(false);
        });
        Ads.GameObject.SetActive(AdsManager.CheckIfIsLoaded());
        if (!AdsManager.CheckIfIsLoaded())
        {
            AdsManager.LoadAd();
        }

        AdsManager.OnAdLoaded += AfterVieoAdLoaded;
        AdsManager.OnClose = OnCloase;
        AdsManager.OnFail = OnCloase;
        AdsManager.OnAdReward = OnRewarded;
    }

    private void AfterVieoAdLoaded()
    {
        if (GameObject.Exists(GameObject))
        {
            Ads.GameObject.SetActive(true);
        }
    }

    private void OnCloase() => AdsManager.LoadAd();

    private void OnRewarded(int reward)
    {
        long before = Holder.Score;
        Holder.Score = ScoreMath.Add(Holder.Score, reward);
        Statistics.Reward(ScoreMath.Add(Holder.Score, -before));
        ProductConsumedSignal.Fire(AdsStoreId);
        Sounds.Play(Tavoro.Script.GameSounds.Reward);
        RewardToast?.Show(RewardText.Gain(reward));
    }

    /// <summary>Whether <paramref name="button"/> is one of the popup's own.</summary>
    private bool Holds(Button? button)
    {
        for (Transform? t = button?.Transform; t is not null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }

        return false;
    }

    private static Button? FindCancel(GameObject go)
    {
        if (go.GetComponent<Button>() is { IsCancel: true } cancel)
        {
            return cancel;
        }

        foreach (Transform child in go.Transform.Children)
        {
            if (FindCancel(child.GameObject) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    protected override void OnDestroy()
    {
        if (_ringWasOn is { IsDestroyed: false } back && _keys is { } keys && (keys.Focused is null or { IsDestroyed: true } || Holds(keys.Focused)))
        {
            keys.FocusOn(back);
        }

        // Every handler goes, those that other components added to OnAdLoaded included.
        AdsManager.OnAdLoaded = null;
        AdsManager.OnClose = null;
        AdsManager.OnFail = null;
        AdsManager.OnAdReward = null;
    }

    /// <summary>Creates a <see cref="DefualtPopupFactory"/> from the template "DefualtPopUp".</summary>
    public sealed class Factory : PlaceholderFactory<DefualtPopupFactory>
    {
    }
}
