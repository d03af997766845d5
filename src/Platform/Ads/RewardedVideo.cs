using Engine.Core;

namespace Platform.Ads;

/// <summary>
/// The network's single rewarded-video object. It holds at most one loaded ad; loading it answers
/// loaded or failed, showing it covers the window with the network's own video, which earns the ad
/// unit's reward when its countdown ends and answers closed when the player closes it. Events are
/// raised on the main thread, in the frame step that runs posted work.
/// </summary>
public sealed class RewardedVideo
{
    private readonly AdNetwork _network;
    private readonly object _gate = new();
    private string? _loadingUnit;
    private string? _loadedUnit;
    private VideoSession? _session;
    private string? _showingUnit;
    private AdLoadError? _lastError;

    internal RewardedVideo(AdNetwork network) => _network = network;

    /// <summary>An ad finished loading and can be shown.</summary>
    public event Action? OnAdLoaded;

    /// <summary>A load request failed.</summary>
    public event Action<AdLoadError>? OnAdFailedToLoad;

    /// <summary>The video played to its end: the player earned the reward.</summary>
    public event Action<AdReward>? OnAdRewarded;

    /// <summary>The player closed the video (after the reward, or skipping it without one).</summary>
    public event Action? OnAdClosed;

    /// <summary>True while a load request waits for its answer.</summary>
    public bool IsLoading
    {
        get
        {
            lock (_gate)
            {
                return _loadingUnit is not null;
            }
        }
    }

    /// <summary>True while the video is on screen.</summary>
    public bool IsShowing
    {
        get
        {
            lock (_gate)
            {
                return _session is not null;
            }
        }
    }

    /// <summary>The video on screen, if any.</summary>
    public VideoSession? Session
    {
        get
        {
            lock (_gate)
            {
                return _session;
            }
        }
    }

    /// <summary>Whether an ad is loaded and waits to be shown.</summary>
    public bool IsLoaded()
    {
        lock (_gate)
        {
            return _loadedUnit is not null;
        }
    }

    /// <summary>
    /// Asks for an ad of <paramref name="adUnitId"/>. The answer comes after the network's load time.
    /// While a request is out, another one joins it (one answer); with an ad already loaded the answer
    /// is "loaded" again.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(adUnitId);
        lock (_gate)
        {
            if (_loadingUnit is not null)
            {
                return;
            }

            if (_loadedUnit is not null)
            {
                _network.Scheduler.Schedule(0, () => _network.Runtime.MainThread.Post(() => OnAdLoaded?.Invoke()));
                return;
            }

            _loadingUnit = adUnitId;
        }

        _network.Request(request, adUnitId, error => Answer(adUnitId, error));
    }

    private void Answer(string adUnitId, AdLoadError? error)
    {
        lock (_gate)
        {
            _loadingUnit = null;
            if (error is null)
            {
                _loadedUnit = adUnitId;
            }
        }

        if (error is { } e)
        {
            // A run of the same failure is logged once, so a network that keeps failing does not fill the log.
            if (_lastError != e)
            {
                _network.Runtime.Log.Info($"demo ad network: no ad for {adUnitId} ({e})");
            }

            _lastError = e;
            OnAdFailedToLoad?.Invoke(e);
        }
        else
        {
            _lastError = null;
            _network.Runtime.Log.Info($"demo ad network: ad loaded for {adUnitId}");
            OnAdLoaded?.Invoke();
        }
    }

    /// <summary>Shows the loaded ad over the whole window; nothing when none is loaded or one is showing.</summary>
    public void Show() => Show(null);

    /// <summary>
    /// Shows the loaded ad, its reward line naming <paramref name="rewardCaption"/> ("x2 XP") in place of
    /// the ad unit's amount when the app makes something else of the reward; none names the amount.
    /// </summary>
    public void Show(string? rewardCaption)
    {
        if (!_network.Runtime.MainThread.IsMainThread)
        {
            _network.Runtime.MainThread.Post(() => Show(rewardCaption));
            return;
        }

        VideoSession session;
        lock (_gate)
        {
            if (_loadedUnit is null || _session is not null)
            {
                return;
            }

            AdUnitReward reward = _network.Options.RewardFor(_loadedUnit);
            session = new VideoSession(this, new AdReward(reward.Type, reward.Amount), _network.Clock.Seconds, _network.Options)
            {
                RewardCaption = string.IsNullOrWhiteSpace(rewardCaption) ? null : rewardCaption,
            };
            _session = session;
            _showingUnit = _loadedUnit;
            _loadedUnit = null;
        }

        session.Overlay = AdVideoOverlay.Open(_network.Runtime, session);
        _network.Runtime.Log.Info("demo ad network: video shown");
        _network.Scheduler.Schedule(_network.Options.VideoSeconds, () => _network.Runtime.MainThread.Post(session.Complete));
    }

    internal IClock Clock => _network.Clock;

    internal void RaiseRewarded(AdReward reward)
    {
        _network.Runtime.Log.Info($"demo ad network: reward earned, {AdVideoOverlay.Describe(reward)}");
        string? unit;
        lock (_gate)
        {
            unit = _showingUnit;
        }

        if (unit is not null)
        {
            _network.Grant(unit, reward);
        }

        OnAdRewarded?.Invoke(reward);
    }

    /// <summary>The player closed the video: the overlay goes at once; the answer comes from the network's thread.</summary>
    internal void Close(VideoSession session)
    {
        _network.Scheduler.Schedule(0, () => _network.Runtime.MainThread.Post(() =>
        {
            lock (_gate)
            {
                if (_session != session)
                {
                    return;
                }

                _session = null;
            }

            _network.Runtime.Log.Info(session.IsRewarded ? "demo ad network: video closed" : "demo ad network: video skipped");
            OnAdClosed?.Invoke();
        }));
    }
}
