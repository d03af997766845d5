/*
 * Drives the ad manager against a demo network on a manual clock, in an empty scene, so the
 * counted requests stem from the test's own calls. A test fills the manager's callback slots,
 * calls LoadAd or Show, steps game time, then compares the callbacks with the network's request
 * count. Many waits stop just short of a due time and then just past it, so a change to the
 * network's load time or the video's length shifts the numbers here.
 */
using Platform.Ads;
using Tavoro.Script.AdsManager;

namespace Tavoro.Tests.Ads;

public sealed class AdsManagerTests
{
    [Fact]
    public void The_model_starts_the_network_at_launch_and_every_request_names_both_test_devices()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene);

        // Nothing asked for the model: it is made eagerly while the app starts.
        Assert.Equal(AdsIds.ApplicationId, game.Network.AppId);
        // Starting the network and asking for an ad are separate steps: launch alone must send no
        // request.
        Assert.Equal(0, game.Network.RequestCount);

        game.Ads.LoadAd();
        Assert.Equal(new[] { AdsIds.TestDevice1, AdsIds.TestDevice2 }, game.Network.LastRequest!.TestDevices);
    }

    [Fact]
    public void Two_loads_in_a_row_send_one_request_and_a_loaded_ad_sends_none()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene);
        AdsManager ads = game.Ads;

        ads.LoadAd();
        ads.LoadAd();
        Assert.Equal(1, game.Network.RequestCount);
        Assert.True(ads.IsLoading);

        // The answer takes the network's load time and is never given during the request itself.
        game.StepSeconds(1.4);
        // The two steps bracket the 1.5 s load time: nothing at 1.4 s, loaded by 1.6 s.
        Assert.False(ads.CheckIfIsLoaded());
        game.StepSeconds(0.2);
        Assert.True(ads.CheckIfIsLoaded());

        ads.LoadAd();
        Assert.Equal(1, game.Network.RequestCount);
        // IsLoading is true even with an ad ready, so it does not mean that an answer is still
        // due. CheckIfIsLoaded is the test for an ad that can be shown.
        Assert.True(ads.IsLoading);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. The 0.0 row also shows that a
    /// reward of zero still calls OnAdReward, since the wait ends only once a value has been added.
    /// </summary>
    [Theory]
    [InlineData(10.0, 10)]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(0.0, 0)]
    public void The_reward_of_the_ad_unit_arrives_rounded_half_to_even(double configured, int expected)
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene, o => o.Units[AdsIds.RewardedVideoAdUnit] = new AdUnitReward { Amount = configured, Type = "clicks" });
        var rewards = new List<int>();
        game.LoadAdAndWait();
        game.Ads.OnAdReward = rewards.Add;

        game.Ads.Show();
        game.StepUntil(() => rewards.Count > 0, what: "the reward");
        Assert.Equal(new[] { expected }, rewards);
    }

    /// <summary>
    /// Out-of-range amounts stop at the nearest bound instead of wrapping: 40000 gives 32767, where
    /// a plain 16-bit wrap would give -25536. At the edges rounding matters too: 32767.5 rounds to
    /// the even 32768 and is then held to 32767, while -32768.5 rounds to -32768, already in range.
    /// NaN has no nearest bound and gives 0.
    /// </summary>
    [Theory]
    [InlineData(32767.0, 32767)]
    [InlineData(32767.5, 32767)]
    [InlineData(40000.0, 32767)]
    [InlineData(-32768.0, -32768)]
    [InlineData(-32768.5, -32768)]
    [InlineData(-1e12, -32768)]
    [InlineData(double.PositiveInfinity, 32767)]
    [InlineData(double.NaN, 0)]
    [InlineData(-2.5, -2)]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    public void Reward_amounts_are_kept_to_the_16_bit_range(double amount, int expected)
        => Assert.Equal(expected, AdsManager.ToRewardAmount(amount));

    [Fact]
    public void Reward_comes_before_close_and_only_the_close_sends_a_new_request()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene);
        AdsManager ads = game.Ads;
        var events = new List<string>();
        game.LoadAdAndWait();
        ads.OnAdReward = r => events.Add($"reward {r}");
        ads.OnClose = () => events.Add("close");

        ads.Show();
        // The overlay is there after one frame, and the 4.9 s that follow end just before the
        // reward is due.
        game.Step();
        Assert.NotNull(game.Overlay);
        game.StepSeconds(4.9);
        Assert.Empty(events);

        game.StepUntil(() => events.Count > 0, what: "the reward");
        Assert.Equal(new[] { "reward 50" }, events);
        // Between reward and close the manager is idle: the shown ad is used up, and no new
        // request is out.
        Assert.False(ads.IsLoading);
        Assert.Equal(1, game.Network.RequestCount);

        // Three more seconds with the finished video still open prove that time alone starts no
        // request. The count moves from 1 to 2 only after the close button is tapped.
        game.StepSeconds(3);
        Assert.Equal(1, game.Network.RequestCount);
        Assert.True(game.Overlay!.CloseButton.GameObject.ActiveInHierarchy);
        game.Tap(game.Overlay.CloseButton.GameObject);
        game.StepUntil(() => events.Count > 1, what: "the close");
        Assert.Equal(new[] { "reward 50", "close" }, events);
        Assert.Equal(2, game.Network.RequestCount);
        Assert.True(ads.IsLoading);
        Assert.Null(game.Overlay);
    }

    [Fact]
    public void A_close_requests_the_next_ad_even_with_every_slot_empty()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene);
        game.LoadAdAndWait();

        // OnClose is left unset here, so the second request must come from the manager itself and
        // not from a callback. A screen that leaves its slots empty still gets a next ad.
        game.Ads.Show();
        game.StepUntil(() => game.Overlay?.Session.IsRewarded == true, what: "the end of the video");
        game.Tap(game.Overlay!.CloseButton.GameObject);
        game.StepUntil(() => game.Network.RequestCount == 2, maxSeconds: 1, what: "the next request");
        game.StepUntil(game.Ads.CheckIfIsLoaded, what: "the next ad");
    }

    [Fact]
    public void Loaded_calls_every_listener_in_the_order_added()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene);
        var calls = new List<string>();
        // OnAdLoaded is added to with +=, so several listeners can share it. The tests assign the
        // reward, close and fail slots with =, which replaces what was there.
        game.Ads.OnAdLoaded += () => calls.Add("first");
        game.Ads.OnAdLoaded += () => calls.Add("second");

        game.LoadAdAndWait();
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void Skipping_is_offered_after_two_seconds_and_closes_with_no_reward()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene);
        var events = new List<string>();
        game.LoadAdAndWait();
        game.Ads.OnAdReward = r => events.Add($"reward {r}");
        game.Ads.OnClose = () => events.Add("close");

        game.Ads.Show();
        // The two steps bracket the skip delay: hidden at 1.9 s, offered by 2.1 s.
        game.StepSeconds(1.9);
        Assert.False(game.Overlay!.SkipButton.GameObject.ActiveInHierarchy);
        game.StepSeconds(0.2);
        Assert.True(game.Overlay.SkipButton.GameObject.ActiveInHierarchy);

        game.Tap(game.Overlay.SkipButton.GameObject);
        // Six seconds outlast the rest of the video, so a reward that arrived late after the skip
        // would show up in the list. The skip counts as a close and so also sends the second
        // request.
        game.StepSeconds(6);
        Assert.Equal(new[] { "close" }, events);
        Assert.Equal(2, game.Network.RequestCount);
    }

    [Fact]
    public void Show_without_a_loaded_ad_does_nothing()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene);
        int callbacks = 0;
        game.Ads.OnAdReward = _ => callbacks++;
        game.Ads.OnClose = () => callbacks++;
        game.Ads.OnFail = () => callbacks++;

        game.Ads.Show();
        // Seven seconds are enough for a load and a whole video, so a hidden load or a delayed
        // show would be caught. Show neither requests an ad nor reports a failure when none is
        // ready.
        game.StepSeconds(7);
        Assert.Null(game.Overlay);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, game.Network.RequestCount);
    }

    [Fact]
    public void A_failed_load_is_reported_and_retried_at_once_but_only_after_the_networks_answer()
    {
        // A no-fill rate of 1 makes each request fail, so the pairs below, (failures, requests),
        // move in step.
        using var game = new AdsFixture(AdsFixture.EmptyScene, o => o.NoFillRate = 1);
        int failures = 0;
        game.Ads.OnFail = () => failures++;

        game.Ads.LoadAd();
        // At 1.45 s the first answer is still due, giving (0, 1). By 1.55 s it has failed and the
        // retry is out, giving (1, 2). The retry takes a full load time of its own: still (1, 2)
        // at 2.95 s, then (2, 3) by 3.15 s.
        game.StepSeconds(1.45);
        Assert.Equal((0, 1), (failures, game.Network.RequestCount));

        game.StepSeconds(0.1);
        Assert.Equal((1, 2), (failures, game.Network.RequestCount));
        Assert.True(game.Ads.IsLoading);

        game.StepSeconds(1.4);
        Assert.Equal((1, 2), (failures, game.Network.RequestCount));
        game.StepSeconds(0.2);
        Assert.Equal((2, 3), (failures, game.Network.RequestCount));
    }

    [Fact]
    public void A_network_that_fails_at_once_is_asked_no_faster_than_its_quickest_answer_and_logged_once()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene, o =>
        {
            o.LoadSeconds = AdNetworkOptions.MinLoadSeconds;
            o.NetworkErrorRate = 1;
        });
        int failures = 0;
        game.Ads.OnFail = () => failures++;

        game.Ads.LoadAd();
        game.StepSeconds(10);

        // The range allows the first request and 29 to 40 retries in ten seconds, or one about
        // every 0.25 to 0.34 s. A retry sent without waiting for the answer would go far past 41.
        Assert.InRange(game.Network.RequestCount, 30, 41);
        // Dozens of requests fail, yet the log must hold exactly one such line.
        Assert.Single(game.Log, m => m.StartsWith("demo ad network: no ad for", StringComparison.Ordinal));
    }
}
