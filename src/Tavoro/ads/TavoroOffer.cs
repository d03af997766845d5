using System.Collections;
using Engine.Core;
using Engine.Injection;
using Tavoro.Script.Signals.PlayServiesesSignals;
using Tavoro.Script.utility;
using static ProjectContextSO;

namespace Tavoro.Script;

/// <summary>
/// The play screen's multiplier offer. Once the player has gone more than 25 clicks past the
/// threshold and a rewarded video is loaded, the offer shows for 5 seconds; taking it plays the
/// video, and its reward reaches <see cref="OnAdRewarded"/>, whose listener multiplies the score
/// through <see cref="Reward"/>. After each showing the offer rests for 20 seconds. It never asks
/// for an ad itself.
/// </summary>
public class TavoroOffer : Component
{
    public const long Step = 25;
    public const float ShowingSeconds = 5f;
    public const float RestSeconds = 20f;

    [Inject]
    public GlobalHolder Holder = null!;

    [Inject]
    public AdsManager.AdsManager AdsManager = null!;

    [Inject]
    public MultiAchivmentsSignal MultiAchivmentsSignal = null!;

    [Inject]
    private GameSounds _sounds = null!;

    [Inject]
    private Statistics.StatisticsKeeper _statistics = null!;

    /// <summary>Receives the reward amount of a watched video.</summary>
    public RewardEvent OnAdRewarded = new();

    /// <summary>Shows the offer.</summary>
    public SceneEvent OnAdLoaded = new();

    /// <summary>Hides the offer; also invoked when the video is closed.</summary>
    public SceneEvent OnAdClosed = new();

    /// <summary>Invoked when a video failed to load.</summary>
    public SceneEvent OnAdFail = new();

    /// <summary>The threshold: the offer may show only while the score is above it.</summary>
    public long Score;

    /// <summary>What the video promises, as the scene's listener of <see cref="OnAdRewarded"/> pays it ("x2 XP"); none names the ad's amount.</summary>
    public string? RewardCaption;

    /// <summary>A scene event carrying the reward amount.</summary>
    public sealed class RewardEvent : SceneEvent<int>
    {
    }

    protected override void Start()
    {
        AdsManager.OnAdReward = reward => GameExtintion.SafeSceneAction(OnAdRewarded, reward);
        AdsManager.OnClose = () => GameExtintion.SafeSceneAction(OnAdClosed);
        AdsManager.OnFail = () => GameExtintion.SafeSceneAction(OnAdFail);
        Score = ScoreMath.Add(Holder.Score, Step);
        StartCoroutine(Runner());
    }

    /// <summary>The offer's cycle, for as long as the component lives: wait, show, rest.</summary>
    protected virtual IEnumerator Runner()
    {
        var showing = new WaitForSeconds(ShowingSeconds);
        var rest = new WaitForSeconds(RestSeconds);
        var ready = new WaitUntil(() => Holder.Score > Score && AdsManager.CheckIfIsLoaded());
        while (true)
        {
            yield return ready;
            GameExtintion.SafeSceneAction(OnAdLoaded);
            yield return showing;
            GameExtintion.SafeSceneAction(OnAdClosed);
            Score = ScoreMath.Add(Holder.Score, Step);
            yield return rest;
        }
    }

    /// <summary>The offer's button: plays the video if one is loaded; the offer hides either way.</summary>
    public void Show()
    {
        if (AdsManager.CheckIfIsLoaded())
        {
            AdsManager.Show(RewardCaption);
        }

        GameExtintion.SafeSceneAction(OnAdClosed);
    }

    /// <summary>
    /// Multiplies the score by <paramref name="mult"/> (in 64 bits) and lets the achievements catch up.
    /// A product beyond the 64-bit range stops at its end rather than wrapping round.
    /// </summary>
    public void Reward(int mult)
    {
        long before = Holder.Score;
        Holder.Score = ScoreMath.Multiply(Holder.Score, mult);
        _statistics.Reward(ScoreMath.Add(Holder.Score, -before));
        MultiAchivmentsSignal.Fire(Holder.Score);
        _sounds.Play(GameSounds.Reward);
    }

    protected override void OnDestroy()
    {
        AdsManager.OnAdLoaded = null;
        AdsManager.OnAdReward = null;
        AdsManager.OnClose = null;
        AdsManager.OnFail = null;
    }
}
