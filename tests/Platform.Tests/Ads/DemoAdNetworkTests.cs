using System.Security.Cryptography;
using Engine.Core;
using Engine.Device;
using Engine.Hosting;
using Microsoft.Extensions.Time.Testing;
using Platform.Ads;

namespace Platform.Tests.Ads;

/// <summary>The demo ad network on its own, in a bare headless runtime on the manual clock.</summary>
public sealed class DemoAdNetworkTests : IDisposable
{
    private const string AppId = "demo-pub-1234567890123456~1234567890";
    private const string Unit = "demo-pub-1234567890123456/0987654321";
    private static readonly AdRequest Request = new AdRequest.Builder().Build();

    private readonly HeadlessHost _host = new(new CanvasSize(540, 960), "com.example.engine.Player");
    private readonly List<string> _answers = new();
    private AdNetwork? _network;

    private AdNetwork Start(Action<AdNetworkOptions>? options = null, string appId = AppId)
    {
        var settings = new AdNetworkOptions { Clock = _host.Clock, Seed = 11 };
        options?.Invoke(settings);
        _network = new AdNetwork(_host.Runtime, settings);
        _network.Initialize(appId);
        RewardedVideo video = _network.RewardedVideo;
        video.OnAdLoaded += () => _answers.Add(Where("loaded"));
        video.OnAdFailedToLoad += e => _answers.Add(Where($"failed {e}"));
        video.OnAdRewarded += r => _answers.Add(Where($"rewarded {r.Amount} {r.Type}"));
        video.OnAdClosed += () => _answers.Add(Where("closed"));
        return _network;
    }

    private string Where(string answer) => _host.Runtime.MainThread.IsMainThread ? answer : answer + " (off the main thread)";

    private void Step(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / _host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            _network!.CatchUp();
        }
    }

    [Fact]
    public void Answers_come_later_from_the_networks_thread_and_are_heard_on_the_main_thread()
    {
        AdNetwork network = Start(o => o.LoadSeconds = AdNetworkOptions.MinLoadSeconds);
        network.RewardedVideo.LoadAd(Request, Unit);
        Step(AdNetworkOptions.MinLoadSeconds - 0.05);
        Assert.Empty(_answers);
        Assert.True(network.RewardedVideo.IsLoading);

        Step(0.1);
        Assert.Equal(new[] { "loaded" }, _answers);
        Assert.True(network.RewardedVideo.IsLoaded());
        Assert.False(network.RewardedVideo.IsLoading);
    }

    [Fact]
    public void Requests_the_network_cannot_serve_fail_after_the_load_time()
    {
        // Not initialised with an application: every request is invalid.
        AdNetwork network = Start(appId: "ca-not-an-app");
        Assert.Null(network.AppId);
        Assert.Contains(_host.LogCapture.Messages, m => m.Contains("is not an application identifier"));
        network.RewardedVideo.LoadAd(Request, Unit);
        Step(1.6);

        // Offline.
        network.Initialize(AppId);
        _host.Network.Reachability = NetworkReachability.NotReachable;
        network.RewardedVideo.LoadAd(Request, Unit);
        Step(1.6);

        // An ad unit of another publisher.
        _host.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        network.RewardedVideo.LoadAd(Request, "demo-pub-9999999999999999/0987654321");
        Step(1.6);

        Assert.Equal(new[] { "failed InvalidRequest", "failed NetworkError", "failed InvalidRequest" }, _answers);
        Assert.False(network.RewardedVideo.IsLoaded());
    }

    [Fact]
    public void The_failure_rates_share_out_the_answers()
    {
        AdNetwork network = Start(o =>
        {
            o.LoadSeconds = AdNetworkOptions.MinLoadSeconds;
            o.SkipAfterSeconds = 0;
            o.NoFillRate = 0.3;
            o.NetworkErrorRate = 0.2;
        });
        for (int i = 0; i < 400; i++)
        {
            network.RewardedVideo.LoadAd(Request, Unit);
            Step(AdNetworkOptions.MinLoadSeconds + (3.0 / 60));
            if (network.RewardedVideo.IsLoaded())
            {
                network.RewardedVideo.Show();
                network.RewardedVideo.Session!.Skip();
            }
        }

        Assert.Equal(400, network.RequestCount);
        Assert.InRange(_answers.Count(a => a == "failed NoFill"), 90, 150);
        Assert.InRange(_answers.Count(a => a == "failed NetworkError"), 55, 105);
        Assert.InRange(_answers.Count(a => a == "loaded"), 160, 240);
        Assert.DoesNotContain(_answers, a => a.Contains("off the main thread"));
    }

    [Fact]
    public void A_video_cannot_be_skipped_before_its_skip_time_nor_closed_before_its_reward()
    {
        AdNetwork network = Start(o => o.Units[Unit] = new AdUnitReward { Amount = 7, Type = "gems" });
        network.RewardedVideo.LoadAd(Request, Unit);
        Step(1.6);
        network.RewardedVideo.Show();
        network.RewardedVideo.Show();
        VideoSession session = network.RewardedVideo.Session!;
        Assert.False(network.RewardedVideo.IsLoaded());
        Assert.Single(_host.Runtime.PersistentScene.Roots, r => r.Name == AdVideoOverlay.ObjectName);

        Step(1);
        session.Skip();
        session.Close();
        Step(4.1);
        Assert.Equal(new[] { "loaded", "rewarded 7 gems" }, _answers);

        session.Close();
        Step(0.05);
        Assert.Equal(new[] { "loaded", "rewarded 7 gems", "closed" }, _answers);
        Assert.False(network.RewardedVideo.IsShowing);
        Assert.DoesNotContain(_host.Runtime.PersistentScene.Roots, r => r.Name == AdVideoOverlay.ObjectName);
    }

    [Theory]
    [InlineData(null, 1.5, 0.0)]
    [InlineData("{\"LoadSeconds\": 0.25, \"NoFillRate\": 0.5, \"DefaultReward\": {\"Amount\": 20, \"Type\": \"clicks\"}}", 0.25, 0.5)]
    [InlineData("{\"LoadSeconds\": ", 1.5, 0.0)]
    [InlineData("{\"NoFillRate\": 0.8, \"NetworkErrorRate\": 0.8}", 1.5, 0.0)]
    [InlineData("{\"LoadSeconds\": 0, \"NoFillRate\": 1}", 1.5, 0.0)]
    [InlineData("{\"LoadSeconds\": 0.2, \"NoFillRate\": 1}", 1.5, 0.0)]
    public void The_settings_file_is_read_when_there_and_sound(string? text, double loadSeconds, double noFill)
    {
        string dir = Path.Combine(Path.GetTempPath(), "xp-tavoro-adnetwork-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (text is not null)
            {
                File.WriteAllText(Path.Combine(dir, AdNetworkOptions.FileName), text);
            }

            var log = new CapturingLogSink();
            AdNetworkOptions options = AdNetworkOptions.Load(dir, new Log(log));
            Assert.Equal((loadSeconds, noFill), (options.LoadSeconds, options.NoFillRate));
            bool unusable = text is not null && loadSeconds == 1.5;
            Assert.Equal(unusable, log.Messages.Any(m => m.Contains("cannot be used")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_load_time_quicker_than_any_network_is_refused_with_the_reason()
    {
        string dir = Path.Combine(Path.GetTempPath(), "xp-tavoro-adnetwork-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, AdNetworkOptions.FileName), "{\"LoadSeconds\": 0}");
            var log = new CapturingLogSink();
            AdNetworkOptions.Load(dir, new Log(log));
            Assert.Contains("(LoadSeconds must be a number of seconds, 0.25 or more: no ad network answers sooner); using the defaults", Assert.Single(log.Messages), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        ArgumentException error = Assert.Throws<ArgumentException>(() => new AdNetwork(_host.Runtime, new AdNetworkOptions { Clock = _host.Clock, LoadSeconds = 0.1 }));
        Assert.StartsWith("LoadSeconds must be a number of seconds, 0.25 or more", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_settings_file_reads_as_the_defaults()
    {
        var log = new CapturingLogSink();
        AdNetworkOptions shipped = AdNetworkOptions.Load(Resources.DefaultAssetsRoot, new Log(log));
        Assert.True(File.Exists(Path.Combine(Resources.DefaultAssetsRoot, AdNetworkOptions.FileName)));
        Assert.Empty(log.Messages);
        Assert.Equal((1.5, 0.0, 0.0, 5.0, 2.0), (shipped.LoadSeconds, shipped.NoFillRate, shipped.NetworkErrorRate, shipped.VideoSeconds, shipped.SkipAfterSeconds));
        Assert.Equal((50.0, "XP"), (shipped.DefaultReward.Amount, shipped.DefaultReward.Type));
    }

    [Fact]
    public void Rewards_past_the_hourly_cap_answer_no_fill_also_after_a_restart_until_an_hour_has_gone()
    {
        var wall = new FakeTimeProvider(new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero));
        AdNetwork network = Start(o => (o.MaxRewardsPerHour, o.WallClock, o.SkipAfterSeconds) = (2, wall, 0));
        void Watch()
        {
            network.RewardedVideo.LoadAd(Request, Unit);
            Step(1.6);
            network.RewardedVideo.Show();
            Step(5.1);
            network.RewardedVideo.Session?.Close();
            Step(0.05);
            wall.Advance(TimeSpan.FromMinutes(10));
        }

        Watch();
        Watch();
        Watch();
        Assert.Equal(["loaded", "rewarded 50 XP", "closed", "loaded", "rewarded 50 XP", "closed", "failed NoFill"], _answers);

        // The game started again on the same machine: the network remembers.
        network.Dispose();
        _answers.Clear();
        network = Start(o => (o.MaxRewardsPerHour, o.WallClock) = (2, wall));
        network.RewardedVideo.LoadAd(Request, Unit);
        Step(1.6);
        wall.Advance(TimeSpan.FromMinutes(30));
        network.RewardedVideo.LoadAd(Request, Unit);
        Step(1.6);
        Assert.Equal(["failed NoFill", "loaded"], _answers);
    }

    [Theory]
    [InlineData("unreadable", "demo ad network: ReceiptSigningKey cannot be read (")]
    [InlineData("p384", "demo ad network: ReceiptSigningKey is not a P-256 key; rewards carry no receipts")]
    [InlineData("p256", null)]
    public void The_signing_key_is_read_when_the_first_receipt_is_due_and_one_that_cannot_sign_is_said_once(string key, string? said)
    {
        using ECDsa? made = key == "unreadable" ? null : ECDsa.Create(key == "p384" ? ECCurve.NamedCurves.nistP384 : ECCurve.NamedCurves.nistP256);
        AdNetwork network = Start(o => o.ReceiptSigningKey = made?.ExportPkcs8PrivateKeyPem() ?? "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----");
        var receiver = new Receiver();

        // Nobody to sign for: the key is not even read.
        network.Grant(Unit, new AdReward("XP", 50));
        Assert.DoesNotContain(_host.LogCapture.Messages, m => m.Contains("ReceiptSigningKey", StringComparison.Ordinal));

        network.RewardReceiver = receiver;
        network.Grant(Unit, new AdReward("XP", 50));
        network.Grant(Unit, new AdReward("XP", 20));
        string[] lines = _host.LogCapture.Messages.Where(m => m.Contains("ReceiptSigningKey", StringComparison.Ordinal)).ToArray();
        if (said is null)
        {
            Assert.Empty(lines);
            Assert.Equal([(50L, "p1"), (20L, "p1")], receiver.Grants.Select(g => (g.Amount, g.PlayerId)));
        }
        else
        {
            Assert.StartsWith(said, Assert.Single(lines), StringComparison.Ordinal);
            Assert.Empty(receiver.Grants);
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        _network?.Dispose();
    }

    private sealed class Receiver : IRewardReceiver
    {
        public List<RewardGrant> Grants { get; } = new();

        public string? RewardedPlayerId => "p1";

        public void Granted(RewardGrant grant) => Grants.Add(grant);
    }
}
