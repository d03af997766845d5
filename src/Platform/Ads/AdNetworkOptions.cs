using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Platform.Ads;

/// <summary>
/// How the demo ad network behaves: how long loading takes, how often it fails and why, how long a
/// video plays, and what each ad unit pays. Read from the optional asset file "adnetwork.json"; the
/// defaults serve when it is absent.
/// </summary>
public sealed class AdNetworkOptions
{
    public const string FileName = "adnetwork.json";

    /// <summary>
    /// The shortest load time the network accepts. A real ad request needs a secure connection and a
    /// round trip to the ad server (three or four network round trips of 50 ms or more on a good
    /// line), so no real network answers sooner; it also keeps a game that asks again after every
    /// failure to four requests a second.
    /// </summary>
    public const double MinLoadSeconds = 0.25;

    /// <summary>Seconds from a load request to its answer, loaded or failed; at least <see cref="MinLoadSeconds"/>.</summary>
    public double LoadSeconds { get; set; } = 1.5;

    /// <summary>Share of load requests answered "no fill", from 0 to 1.</summary>
    public double NoFillRate { get; set; }

    /// <summary>Share of load requests answered "network error", from 0 to 1.</summary>
    public double NetworkErrorRate { get; set; }

    /// <summary>Seconds the video plays before its reward is earned.</summary>
    public double VideoSeconds { get; set; } = 5;

    /// <summary>Seconds into the video after which it can be skipped (closed with no reward).</summary>
    public double SkipAfterSeconds { get; set; } = 2;

    /// <summary>What an ad unit without an entry in <see cref="Units"/> pays.</summary>
    public AdUnitReward DefaultReward { get; set; } = new();

    /// <summary>Rewards by ad-unit identifier.</summary>
    public Dictionary<string, AdUnitReward> Units { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The network's key for signing reward receipts (a P-256 private key, PEM "PRIVATE KEY"). The
    /// game-services server holds its public half; without a key no receipts are made.
    /// </summary>
    public string? ReceiptSigningKey { get; set; }

    /// <summary>The id receipts name <see cref="ReceiptSigningKey"/> by, as the server's reward keys are configured (Rewards:CurrentKey:Id).</summary>
    public string? ReceiptKeyId { get; set; }

    /// <summary>
    /// Rewarded videos the network serves this machine's user in any hour (by the wall clock, kept across
    /// runs); past it every load answers "no fill" until the oldest of them is an hour old. 0: no cap.
    /// </summary>
    public int MaxRewardsPerHour { get; set; } = 10;

    /// <summary>Seed of the network's failure draws; none draws differently on every run.</summary>
    public int? Seed { get; set; }

    /// <summary>The wall clock that dates reward receipts.</summary>
    [JsonIgnore]
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>The network's clock; none uses the runtime's clock.</summary>
    [JsonIgnore]
    public IClock? Clock { get; set; }

    public AdUnitReward RewardFor(string adUnitId) => Units.TryGetValue(adUnitId, out AdUnitReward? r) ? r : DefaultReward;

    /// <summary>Reads the options file in <paramref name="assetsRoot"/>; a missing file gives the defaults, a bad one the defaults and a warning.</summary>
    public static AdNetworkOptions Load(string assetsRoot, ILog log)
    {
        string path = Path.Combine(assetsRoot, FileName);
        if (!File.Exists(path))
        {
            return new AdNetworkOptions();
        }

        try
        {
            AdNetworkOptions options = JsonSerializer.Deserialize(File.ReadAllText(path), AdNetworkOptionsJson.Default.AdNetworkOptions) ?? new AdNetworkOptions();
            options.Validate();
            return options;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning($"demo ad network: the settings file {path} cannot be used ({e.Message}); using the defaults");
            return new AdNetworkOptions();
        }
    }

    /// <summary>Throws <see cref="ArgumentException"/> when a value is out of its range.</summary>
    public void Validate()
    {
        static void Check(bool ok, string what)
        {
            if (!ok)
            {
                throw new ArgumentException(what);
            }
        }

        Check(
            LoadSeconds >= MinLoadSeconds && double.IsFinite(LoadSeconds),
            string.Create(CultureInfo.InvariantCulture, $"LoadSeconds must be a number of seconds, {MinLoadSeconds} or more: no ad network answers sooner"));
        Check(VideoSeconds >= 0 && double.IsFinite(VideoSeconds), "VideoSeconds must be a number of seconds, 0 or more");
        Check(SkipAfterSeconds >= 0 && double.IsFinite(SkipAfterSeconds), "SkipAfterSeconds must be a number of seconds, 0 or more");
        Check(NoFillRate is >= 0 and <= 1, "NoFillRate must be between 0 and 1");
        Check(MaxRewardsPerHour >= 0, "MaxRewardsPerHour must be 0 (no cap) or more");
        Check(NetworkErrorRate is >= 0 and <= 1, "NetworkErrorRate must be between 0 and 1");
        Check(NoFillRate + NetworkErrorRate <= 1, "NoFillRate and NetworkErrorRate together must not exceed 1");
        Check(DefaultReward is not null && DefaultReward.Type is not null, "DefaultReward needs an amount and a type");
        Check(Units is not null && Units.Values.All(u => u is not null && u.Type is not null), "every ad unit needs an amount and a type");
    }
}
