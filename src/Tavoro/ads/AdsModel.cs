using Engine.Injection;
using Platform.Ads;
using Tavoro.Script;

/// <summary>
/// The ad units by format and the application identifier; starts the ad network when it is made (at
/// launch: it is an eager single) and builds and sends the load requests.
/// </summary>
public sealed class AdsModel
{
    private readonly AdNetwork _network;

    // The settings asset reaches the model by registration; the model has no use for it.
#pragma warning disable CS0414
    [Inject]
    private Config _config = null!;
#pragma warning restore CS0414

    public AdsModel(AdNetwork network)
    {
        _network = network;
        AdUnitByType = new Dictionary<AdType, string>
        {
            [AdType.RewardedVideoAds] = AdsIds.RewardedVideoAdUnit,
        };
        _network.Initialize(AppId);
    }

    /// <summary>Ad formats; the table is keyed by them.</summary>
    public enum AdType
    {
        RewardedVideoAds = 2,
    }

    /// <summary>Ad-unit identifiers by format.</summary>
    public Dictionary<AdType, string> AdUnitByType;

    public string AppId => AdsIds.ApplicationId;

    /// <summary>Sends a load request for <paramref name="adUnit"/>, naming both test devices; returns the network's rewarded-video object.</summary>
    public RewardedVideo GetRewardedeVideoAds(string adUnit)
    {
        RewardedVideo video = _network.RewardedVideo;
        AdRequest request = new AdRequest.Builder()
            .AddTestDevice(AdsIds.TestDevice1)
            .AddTestDevice(AdsIds.TestDevice2)
            .Build();
        video.LoadAd(request, adUnit);
        return video;
    }
}
