/*
 * Runs the play screen headlessly and checks the video-ad offer: when its badge appears, how long
 * it stays, and what watching the video does to the score. Each test builds its own AdsFixture
 * with a starting score, taps "Clicks" to raise it, steps frames or seconds, then reads the badge,
 * the overlay and Holder.Score. Loading an ad is a separate step, because the badge needs both a
 * score past the threshold and an ad ready to play. The later tests follow the reward through
 * signals, the toast, the saved preferences and the ad manager's callback slots.
 */
using Engine.Core;
using Engine.UI;
using Tavoro.Script;
using Tavoro.Script.Signals.PlayServiesesSignals;
using Xunit.Abstractions;

namespace Tavoro.Tests.Ads;

public sealed class TavoroOfferTests
{
    private readonly ITestOutputHelper _output;

    public TavoroOfferTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Sends the taps back to back and then steps a single frame, so a test that expects the badge
    /// steps once more before looking for it.
    /// </summary>
    private static void TapClicks(AdsFixture game, int taps)
    {
        GameObject clicks = game.Find("Clicks");
        for (int i = 0; i < taps; i++)
        {
            game.Host.Tap(clicks);
        }

        game.Step();
    }

    private static bool BadgeShown(AdsFixture game) => game.Find("Offer").ActiveSelf;

    [Fact]
    public void From_100_the_offer_first_shows_at_126_and_only_with_an_ad_loaded()
    {
        using var game = new AdsFixture(score: 100);
        // The threshold starts 25 above the score the screen opened with: 100 + 25 = 125. The
        // badge needs a score above it, so 126 is the first that counts.
        Assert.Equal(125, game.Find(nameof(TavoroOffer)).GetComponent<TavoroOffer>()!.Score);

        TapClicks(game, 26);
        game.StepSeconds(2);
        Assert.Equal(126, game.Holder.Score);
        Assert.False(BadgeShown(game));

        // The offer asks for no ad itself; once a screen has loaded one, the next frame's test sees it.
        Assert.Equal(0, game.Network.RequestCount);
        game.LoadAdAndWait();
        game.Step();
        Assert.True(BadgeShown(game));
    }

    [Fact]
    public void Twenty_five_clicks_past_the_threshold_are_not_enough()
    {
        using var game = new AdsFixture(score: 100);
        game.LoadAdAndWait();

        // One tap adds one point, so 25 taps reach exactly 125, which equals the threshold without
        // passing it. The 26th tap makes 126 and the badge appears.
        TapClicks(game, 25);
        game.StepSeconds(1);
        Assert.False(BadgeShown(game));

        TapClicks(game, 1);
        game.Step();
        Assert.True(BadgeShown(game));
    }

    [Fact]
    public void The_offer_shows_for_five_seconds_then_rests_twenty_and_waits_for_25_more_clicks()
    {
        using var game = new AdsFixture(score: 100);
        game.LoadAdAndWait();
        TapClicks(game, 26);
        game.Step();
        Assert.True(BadgeShown(game));

        // The two steps, 4.9 s and then 5.1 s in total, bracket the five-second display without
        // depending on the exact frame where it ends.
        game.StepSeconds(4.9);
        Assert.True(BadgeShown(game));
        game.StepSeconds(0.2);
        Assert.False(BadgeShown(game));
        var offer = game.Find(nameof(TavoroOffer)).GetComponent<TavoroOffer>()!;
        // Once the badge hides, the threshold is set again from the current score: 126 + 25 = 151.
        Assert.Equal(126 + 25, offer.Score);

        // Forty taps lift the score to 166, well past 151, so from here only the rest period can
        // keep the badge hidden. The badge went out about 0.1 s before these taps, so 19.7 s more
        // stays just short of twenty and the next 0.4 s crosses it.
        TapClicks(game, 40);
        game.StepSeconds(19.7);
        Assert.False(BadgeShown(game));
        game.StepSeconds(0.4);
        Assert.True(BadgeShown(game));
    }

    [Fact]
    public void Taking_the_offer_plays_the_video_and_doubles_the_score_which_the_menu_return_posts_and_saves()
    {
        using var game = new AdsFixture(score: 100);
        var achievements = new List<long>();
        var posts = new List<long>();
        game.Resolve<MultiAchivmentsSignal>().Listen(achievements.Add);
        game.Resolve<AddScoreSignal>().Listen((score, _, _) => posts.Add(score));
        game.LoadAdAndWait();
        TapClicks(game, 26);
        game.Step();
        Shot(game, "offer-badge.png", Drawn.Label(game.Find("OfferBadge"), "Call"));

        game.Tap(game.Find("OfferBadge"));
        Assert.False(BadgeShown(game));
        Assert.NotNull(game.Overlay);
        game.StepSeconds(2.5);
        Shot(game, "ad-video.png", Drawn.Label(game.Overlay.GameObject, "Title"));

        // The video takes every touch: the click button under it counts nothing.
        TapClicks(game, 3);
        Assert.Equal(126, game.Holder.Score);

        game.StepUntil(() => game.Overlay!.Session.IsRewarded, what: "the end of the video");
        // The doubling, 126 x 2 = 252, happens when the session becomes rewarded, while the
        // overlay is still open; closing it is not what pays.
        Assert.Equal(252, game.Holder.Score);
        Assert.Equal(new long[] { 252 }, achievements);
        Shot(game, "ad-rewarded.png", Drawn.Label(game.Overlay!.GameObject, "RewardLine"));

        game.Tap(game.Overlay!.CloseButton.GameObject);
        game.Step(2);
        Assert.Null(game.Overlay);
        Assert.Equal(2, game.Network.RequestCount);
        // Meanwhile only the play screen's autosave posted, each time the score it had then.
        Assert.All(posts, p => Assert.Contains(p, new long[] { 126, 252 }));
        // How many autosave posts arrived depends on the time stepped so far, so the count is
        // taken here and the menu return must add exactly one.
        int autosaved = posts.Count;

        game.Tap(game.Find("Menu"));
        Assert.Equal(autosaved + 1, posts.Count);
        Assert.Equal(252, posts[^1]);
        Assert.Contains("\"Score\":252", game.Host.Preferences.GetString(ProjectContextSO.Constant.SavedScore));
    }

    [Fact]
    public void The_video_promises_the_doubling_and_once_it_has_gone_a_note_says_what_the_score_became()
    {
        // 1084 plus 26 taps is 1110, doubled to 2220. Four digits also make the note show its
        // thousands separator.
        using var game = new AdsFixture(score: 1084);
        game.LoadAdAndWait();
        TapClicks(game, 26);
        game.Step();
        GameToast note = game.Find("MultiplierToast").GetComponent<GameToast>()!;

        game.Tap(game.Find("OfferBadge"));
        Assert.Equal("Watch to the end to earn x2 XP", RewardLine(game));
        game.StepUntil(() => game.Overlay!.Session.IsRewarded, what: "the end of the video");
        Assert.Equal("Reward earned: x2 XP", RewardLine(game));
        Assert.Equal(2220, game.Holder.Score);

        // Under the video the note waits, however long the player takes to close it.
        Assert.Equal("x2: 1,110 to 2,220", note.Showing);
        // Waiting longer than the toast's own display time shows that its clock does not run under
        // the video; otherwise the note would be used up before the overlay closes.
        game.StepSeconds(GameToast.DefaultSeconds + 1);
        Assert.False(note.IsVisible);

        game.Tap(game.Overlay!.CloseButton.GameObject);
        game.Step(2);
        Assert.True(note.IsVisible);
        game.StepSeconds(0.4);
        Shot(game, "offer-result.png", note.Line);
        CanvasBoxes.AssertClear(CanvasBoxes.Of(note.Card), "the note", game.Find("Clicks"), game.Find("ScoreCard"), game.Find("Menu"));

        game.StepSeconds(GameToast.DefaultSeconds);
        Assert.Null(note.Showing);
        Assert.False(note.Card.ActiveSelf);
    }

    /// <summary>
    /// The video's text is found in the persistent scene, not the loaded one, so this works only
    /// while the overlay is open; without it the lookup fails on null.
    /// </summary>
    private static string RewardLine(AdsFixture game)
        => game.Runtime.PersistentScene.Find("RewardLine")!.GetComponent<Engine.UI.Text>()!.Content;

    /// <summary>
    /// The last two cases overflow: long.MaxValue / 2 + 1 is 2^62, and doubling it gives one more
    /// than a long can hold, so the result stops at long.MaxValue. The negative case stops at
    /// long.MinValue in the same way.
    /// </summary>
    [Theory]
    [InlineData(1000L, 2, 2000L)]
    [InlineData(0L, 2, 0L)]
    [InlineData(-7L, 2, -14L)]
    [InlineData(long.MaxValue / 2 + 1, 2, long.MaxValue)]
    [InlineData(long.MinValue / 2 - 1, 2, long.MinValue)]
    public void Reward_multiplies_the_score_in_64_bits_and_announces_it_with_the_reward_sound(long score, int mult, long expected)
    {
        using var game = new AdsFixture(score: score);
        var heard = new List<long>();
        game.Resolve<MultiAchivmentsSignal>().Listen(heard.Add);

        game.Find(nameof(TavoroOffer)).GetComponent<TavoroOffer>()!.Reward(mult);
        Assert.Equal(expected, game.Holder.Score);
        Assert.Equal(new[] { expected }, heard);
        Assert.Equal([GameSounds.Reward], game.Host.Audio.Played);
    }

    [Fact]
    public void Leaving_the_play_screen_empties_the_ad_managers_slots()
    {
        using var game = new AdsFixture(score: 100);
        // OnAdLoaded gets a handler by hand so that there is something to clear, while OnAdReward
        // is already filled by the play screen. A slot left filled would let a later ad event call
        // into a screen that is gone.
        game.Ads.OnAdLoaded += () => { };
        Assert.NotNull(game.Ads.OnAdReward);

        game.Runtime.Scenes.LoadScene(AdsFixture.EmptyScene);
        game.Step();
        Assert.Null(game.Ads.OnAdLoaded);
        Assert.Null(game.Ads.OnAdReward);
        Assert.Null(game.Ads.OnClose);
        Assert.Null(game.Ads.OnFail);
    }

    /// <summary>Saves a screenshot, which must show <paramref name="label"/>.</summary>
    private void Shot(AdsFixture game, string name, Text label)
    {
        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name);
        game.Host.SaveScreenshot(path);
        _output.WriteLine(path);
        // The size check catches an empty or truncated image; whether the label was really drawn
        // is checked separately below.
        Assert.True(new FileInfo(path).Length > 1000);
        Drawn.AssertShows(game.Runtime, label);
    }
}
