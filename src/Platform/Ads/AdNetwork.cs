using Engine.Core;
using Engine.Device;

namespace Platform.Ads;

/// <summary>
/// The demo ad network that stands in for an advertising SDK on the desktop. It keeps the SDK's
/// contract: it is initialised once with the application identifier, it has one rewarded-video
/// object for the whole process, and every answer comes asynchronously from the network's own
/// thread and is handed to the main thread before anyone hears of it.
/// </summary>
public sealed class AdNetwork : IDisposable
{
    /// <summary>Where the network keeps the times of the rewards it served in the last hour, as an SDK keeps its state in the app's preferences.</summary>
    public const string RewardTimesKey = "demo-ad-network.rewards";

    private static readonly TimeSpan CapWindow = TimeSpan.FromHours(1);

    private readonly object _gate = new();
    private readonly List<DateTimeOffset> _rewardTimes;
    private readonly Random _random;
    private readonly ReceiptKey _receiptKey;
    private string? _appId;
    private int _requestCount;
    private AdRequest? _lastRequest;

    public AdNetwork(Runtime runtime, AdNetworkOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new AdNetworkOptions();
        Options.Validate();
        _random = Options.Seed is int seed ? new Random(seed) : new Random();
        Scheduler = new AdScheduler(Options.Clock ?? runtime.Options.Clock, e => Runtime.MainThread.Post(() => Runtime.Log.Error($"demo ad network: {e}")));
        RewardedVideo = new RewardedVideo(this);
        _receiptKey = new ReceiptKey(Options.ReceiptSigningKey, runtime.Log);
        _rewardTimes = ReadRewardTimes(runtime.Preferences.GetString(RewardTimesKey));
    }

    public Runtime Runtime { get; }

    public AdNetworkOptions Options { get; }

    /// <summary>The network's one rewarded-video object.</summary>
    public RewardedVideo RewardedVideo { get; }

    /// <summary>The application identifier the network was initialised with; null before.</summary>
    public string? AppId
    {
        get
        {
            lock (_gate)
            {
                return _appId;
            }
        }
    }

    /// <summary>Load requests received since the start.</summary>
    public int RequestCount
    {
        get
        {
            lock (_gate)
            {
                return _requestCount;
            }
        }
    }

    /// <summary>The last load request received.</summary>
    public AdRequest? LastRequest
    {
        get
        {
            lock (_gate)
            {
                return _lastRequest;
            }
        }
    }

    /// <summary>Who is handed each reward granted, to sign it into a receipt (the online game services); none makes no receipts.</summary>
    public IRewardReceiver? RewardReceiver { get; set; }

    /// <summary>Work waiting on the network's thread (answers not yet due).</summary>
    public int PendingWork => Scheduler.Pending;

    internal AdScheduler Scheduler { get; }

    internal IClock Clock => Scheduler.Clock;

    /// <summary>
    /// Starts the network for an application. An identifier not of the application form leaves the
    /// network uninitialised: it says so in the log, and every load request fails as invalid.
    /// </summary>
    public void Initialize(string appId)
    {
        if (!AdIds.IsApplicationId(appId))
        {
            Runtime.Log.Error($"demo ad network: \"{appId}\" is not an application identifier; ads will not load");
            return;
        }

        lock (_gate)
        {
            _appId = appId;
        }

        Runtime.Log.Info($"demo ad network: initialised for {appId}");
    }

    /// <summary>
    /// For hosts that drive a manual clock: waits until the network has answered everything that is due
    /// at the clock's present reading, so that the answers reach the next frame.
    /// </summary>
    public void CatchUp() => Scheduler.CatchUp();

    /// <summary>Counts a request and decides, on the network's thread once the load time is over, how it is answered.</summary>
    internal void Request(AdRequest request, string adUnitId, Action<AdLoadError?> answer)
    {
        lock (_gate)
        {
            _requestCount++;
            _lastRequest = request;
        }

        Scheduler.Schedule(Options.LoadSeconds, () =>
        {
            AdLoadError? outcome = Decide(adUnitId);
            Runtime.MainThread.Post(() => answer(outcome));
        });
    }

    private AdLoadError? Decide(string adUnitId)
    {
        string? appId = AppId;
        if (appId is null || !AdIds.IsAdUnitId(adUnitId) || AdIds.Publisher(adUnitId) != AdIds.Publisher(appId))
        {
            return AdLoadError.InvalidRequest;
        }

        if (Runtime.Network.Reachability == NetworkReachability.NotReachable)
        {
            return AdLoadError.NetworkError;
        }

        if (IsCapped(Options.WallClock.GetUtcNow()))
        {
            return AdLoadError.NoFill;
        }

        double draw = _random.NextDouble();
        if (draw < Options.NetworkErrorRate)
        {
            return AdLoadError.NetworkError;
        }

        if (draw < Options.NetworkErrorRate + Options.NoFillRate)
        {
            return AdLoadError.NoFill;
        }

        return null;
    }

    /// <summary>
    /// A reward was earned on <paramref name="adUnitId"/>: the <see cref="RewardReceiver"/> gets the grant
    /// for its signed-in player before the game pays it.
    /// </summary>
    internal void Grant(string adUnitId, AdReward reward)
    {
        RecordReward(Options.WallClock.GetUtcNow());
        if (RewardReceiver is not { } receiver || _receiptKey.Get() is not { } key)
        {
            return;
        }

        long amount = (long)Math.Clamp(Math.Round(double.IsFinite(reward.Amount) ? reward.Amount : 0, MidpointRounding.ToEven), short.MinValue, short.MaxValue);
        if (amount < 1 || receiver.RewardedPlayerId is not { Length: > 0 } player)
        {
            return;
        }

        var grant = new RewardGrant(key, Options.ReceiptKeyId, "demo-" + Guid.NewGuid().ToString("N"), adUnitId, amount, player, Options.WallClock.GetUtcNow());
        try
        {
            receiver.Granted(grant);
        }
        catch (Exception e)
        {
            Runtime.Log.Error($"demo ad network: handing over the reward receipt failed: {e.Message}");
        }
    }

    /// <summary>Whether the user has had <see cref="AdNetworkOptions.MaxRewardsPerHour"/> rewards in the hour before <paramref name="now"/>.</summary>
    private bool IsCapped(DateTimeOffset now)
    {
        lock (_gate)
        {
            _rewardTimes.RemoveAll(t => t <= now - CapWindow || t > now + CapWindow);
            return Options.MaxRewardsPerHour > 0 && _rewardTimes.Count >= Options.MaxRewardsPerHour;
        }
    }

    /// <summary>Counts a reward served (main thread, which the preferences store belongs to).</summary>
    private void RecordReward(DateTimeOffset now)
    {
        string times;
        lock (_gate)
        {
            _rewardTimes.RemoveAll(t => t <= now - CapWindow || t > now + CapWindow);
            _rewardTimes.Add(now);
            times = string.Join(",", _rewardTimes.Select(t => t.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        Runtime.Preferences.SetString(RewardTimesKey, times);
    }

    /// <summary>The times kept by an earlier run; what cannot be read counts as nothing served.</summary>
    private static List<DateTimeOffset> ReadRewardTimes(string text)
    {
        var times = new List<DateTimeOffset>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (long.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long ms) && ms <= 253_402_300_799_000)
            {
                times.Add(DateTimeOffset.FromUnixTimeMilliseconds(ms));
            }
        }

        return times;
    }

    public void Dispose()
    {
        Scheduler.Dispose();
        _receiptKey.Dispose();
    }
}
