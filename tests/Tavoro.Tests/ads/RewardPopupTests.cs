/*
 * Runs the rewarded-video popup end to end in a headless game, from opening it and loading an ad
 * to watching the video, closing it and checking what the reward changed. Most tests start an
 * `AdsFixture` on an empty scene, where the popup alone requests ads, then go through `Open`, a
 * wait for the button and `Watch`. `Settled.Subscribe` stands in for the menu by connecting the
 * product manager to its signal, so it has to come before the video is watched if posts, saves and
 * refreshes are expected. Game time moves only when a test steps the fixture, so each wait is
 * counted in frames.
 */
using Engine.Core;
using Platform.Ads;
using Tavoro.Script;
using Tavoro.Script.Signals;
using Tavoro.Script.Signals.PlayServiesesSignals;
using Xunit.Abstractions;

namespace Tavoro.Tests.Ads;

public sealed class RewardPopupTests
{
    private readonly ITestOutputHelper _output;

    public RewardPopupTests(ITestOutputHelper output) => _output = output;

    /// <summary>What the menu does on its start: subscribes the product manager and its refresh.</summary>
    private sealed class Settled
    {
        /// <summary>
        /// Holds the score passed with each signal, which is the new total and not the amount won:
        /// 40 plus a reward of 50 is recorded as 90.
        /// </summary>
        public List<long> Posts { get; } = new();

        public List<long> Achievements { get; } = new();

        public List<string> Refreshes { get; } = new();

        public static Settled Subscribe(AdsFixture game)
        {
            var settled = new Settled();
            ProductManager products = game.Resolve<ProductManager>();
            // This link lets a consumed product reach the product manager; without it a reward
            // still raises the score, but nothing is posted or saved.
            game.Resolve<ProductConsumedSignal>().Listen(products.SetupConsumable);
            // Assigned rather than added, so it replaces any callback already set.
            products.AfterConfirmation = settled.Refreshes.Add;
            game.Resolve<AddScoreSignal>().Listen((score, _, _) => settled.Posts.Add(score));
            game.Resolve<MultiAchivmentsSignal>().Listen(settled.Achievements.Add);
            return settled;
        }
    }

    /// <summary>
    /// Creates and shows a popup, then runs one frame with a network catch-up. The button may still
    /// be hidden on return, so callers wait for `AdsShown` before they tap it.
    /// </summary>
    private static DefualtPopupFactory Open(AdsFixture game)
    {
        DefualtPopupFactory popup = game.Resolve<DefualtPopupFactory.Factory>().Create();
        game.Resolve<Popupscreator>().ShowPopup(popup);
        game.Step();
        return popup;
    }

    private static bool AdsShown(DefualtPopupFactory popup) => popup.Ads.GameObject.ActiveSelf;

    /// <summary>
    /// Null means the score key is absent from the preferences, which lets a test tell "never
    /// saved" from any saved value.
    /// </summary>
    private static string? Saved(AdsFixture game)
        => game.Host.Preferences.HasKey(ProjectContextSO.Constant.SavedScore) ? game.Host.Preferences.GetString(ProjectContextSO.Constant.SavedScore) : null;

    /// <summary>
    /// Plays one video to its reward and closes it. The popup's button must already be showing, and
    /// the tap has to hide it. Effects of the reward and of the close can be checked on return.
    /// </summary>
    private static void Watch(AdsFixture game, DefualtPopupFactory popup)
    {
        game.Tap(popup.Ads.GameObject);
        Assert.False(AdsShown(popup));
        // While no overlay exists the comparison with true is false, so the wait also covers the
        // time before the video opens.
        game.StepUntil(() => game.Overlay?.Session.IsRewarded == true, what: "the end of the video");
        game.Tap(game.Overlay!.CloseButton.GameObject);
        game.Step(2);
    }

    [Fact]
    public void Without_a_ready_video_the_button_waits_for_the_load_it_asked_for()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene);
        DefualtPopupFactory popup = Open(game);
        Assert.Equal("DefualtPopupFactory", popup.GameObject.Name);
        Assert.False(AdsShown(popup));
        // Opening the popup made this request; the empty scene adds none of its own.
        Assert.Equal(1, game.Network.RequestCount);
        Shot(game, "reward-popup-waiting.png");

        game.StepUntil(() => AdsShown(popup), what: "the button");
        Shot(game, "reward-popup.png");

        // A second popup opened with the video ready shows its button at once and asks for nothing.
        DefualtPopupFactory second = Open(game);
        Assert.True(AdsShown(second));
        Assert.Equal(1, game.Network.RequestCount);
    }

    [Fact]
    public void With_the_network_failing_the_search_ends_in_a_plain_no_video_line_and_the_button_stays_hidden()
    {
        // A rate of 1 makes requests fail throughout, so the wait can end only by giving up.
        using var game = new AdsFixture(AdsFixture.EmptyScene, o => o.NetworkErrorRate = 1);
        DefualtPopupFactory popup = Open(game);
        Engine.UI.Text caption = Drawn.Label(popup.GameObject, "Caption");
        Assert.Equal(VideoWaitLine.Searching, caption.Content);

        // One second past the limit, so the check doesn't fall on the very frame where the search
        // ends.
        game.StepSeconds(VideoWaitLine.GiveUpSeconds + 1);
        Assert.Equal(VideoWaitLine.NoVideo, caption.Content);
        Assert.False(AdsShown(popup));
        Assert.False(popup.GameObject.Transform.Find("Card")?.Find("Waiting")?.Find("Spinner")?.GameObject.ActiveSelf ?? false);
        // Reads the rendered picture, so a caption with the right text that is hidden or covered
        // would still fail.
        Drawn.AssertShows(game.Runtime, caption);
        Shot(game, "reward-popup-no-video.png");
    }

    [Fact]
    public void A_reward_is_added_once_then_posted_saved_and_refreshed_and_the_next_video_loads()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene, score: 40);
        Settled settled = Settled.Subscribe(game);
        DefualtPopupFactory popup = Open(game);
        game.StepUntil(() => AdsShown(popup), what: "the button");

        Watch(game, popup);
        // 40 at the start plus the network's default reward of 50.
        Assert.Equal(90, game.Holder.Score);
        Assert.Equal(new long[] { 90 }, settled.Posts);
        Assert.Equal(new long[] { 90 }, settled.Achievements);
        Assert.Equal(new[] { "adsStore" }, settled.Refreshes);
        Assert.Equal(1, game.Host.Audio.Played.Count(s => s == GameSounds.Reward));
        Assert.Contains("\"Score\":90", Saved(game));

        // The popup stays open; the close requested the next video, and the button comes back.
        Assert.True(GameObject.Exists(popup.GameObject));
        // The first request came from opening the popup, the second from closing the video.
        Assert.Equal(2, game.Network.RequestCount);
        game.StepUntil(() => AdsShown(popup), what: "the button again");
    }

    [Fact]
    public void Once_the_video_has_gone_a_note_above_the_card_says_what_the_reward_gave()
    {
        // An amount over a thousand shows the two formats apart: the line in the video reads 1250,
        // the note 1,250.
        using var game = new AdsFixture(AdsFixture.EmptyScene, o => o.DefaultReward = new AdUnitReward { Amount = 1250, Type = "XP" });
        DefualtPopupFactory popup = Open(game);
        game.StepUntil(() => AdsShown(popup), what: "the button");
        GameToast note = popup.RewardToast!;

        game.Tap(popup.Ads.GameObject);
        Assert.Equal("Watch to the end to earn 1250 XP", game.Runtime.PersistentScene.Find("RewardLine")!.GetComponent<Engine.UI.Text>()!.Content);
        game.StepUntil(() => game.Overlay?.Session.IsRewarded == true, what: "the end of the video");
        // The note has its text as soon as the reward is earned, but stays invisible while the
        // video is still open.
        Assert.Equal("+1,250 XP", note.Showing);
        Assert.False(note.IsVisible);

        game.Tap(game.Overlay!.CloseButton.GameObject);
        game.Step(2);
        Assert.True(note.IsVisible);
        game.StepSeconds(0.4);
        Shot(game, "reward-popup-rewarded.png");
        // Added to the 0.4 seconds already run, this takes the note past its full showing time, so
        // its text is cleared.
        game.StepSeconds(GameToast.DefaultSeconds);
        Assert.Null(note.Showing);
    }

    [Fact]
    public void Over_the_menu_the_reward_note_covers_neither_the_title_nor_the_tagline()
    {
        // Needs the real menu but no ad, so it uses the plain game fixture and repeats the steps
        // of `Open`, which takes an `AdsFixture`.
        using var game = new GameFixture(Tavoro.Scenes.MenuScene.Name, signedInPlayer: "Note");
        game.Host.Step(2);
        DefualtPopupFactory popup = game.Resolve<DefualtPopupFactory.Factory>().Create();
        game.Resolve<Popupscreator>().ShowPopup(popup);
        game.Host.Step();
        // Shown directly, without a video, because only the note's position matters here.
        popup.RewardToast!.Show("+50 XP");
        game.Host.StepSeconds(0.5);
        game.Host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "menu-reward-note.png"));
        // Compares boxes computed from position and size in canvas units, not pixels.
        CanvasBoxes.AssertClear(CanvasBoxes.Of(popup.RewardToast.Card), "the reward note", game.Find("Tagline"), game.Find("Title"));
    }

    [Fact]
    public void A_reward_of_zero_is_still_announced_posted_saved_and_refreshed()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene, o => o.DefaultReward = new AdUnitReward { Amount = 0, Type = "clicks" }, score: 12);
        Settled settled = Settled.Subscribe(game);
        DefualtPopupFactory popup = Open(game);
        game.StepUntil(() => AdsShown(popup), what: "the button");

        Watch(game, popup);
        Assert.Equal(12, game.Holder.Score);
        // One post and one refresh, although the total stayed at 12.
        Assert.Equal((1, 1), (settled.Posts.Count, settled.Refreshes.Count));
        Assert.Contains("\"Score\":12", Saved(game));
    }

    [Fact]
    public void With_nobody_listening_a_reward_raises_the_score_but_nothing_saves_it()
    {
        // `Settled.Subscribe` is left out on purpose: the score goes from 5 to 55 without the
        // product manager, while saving depends on it.
        using var game = new AdsFixture(AdsFixture.EmptyScene, score: 5);
        DefualtPopupFactory popup = Open(game);
        game.StepUntil(() => AdsShown(popup), what: "the button");

        Watch(game, popup);
        Assert.Equal(55, game.Holder.Score);
        Assert.Null(Saved(game));
    }

    [Fact]
    public void Of_two_popups_the_later_gets_the_reward_and_closing_either_leaves_the_manager_empty()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene);
        DefualtPopupFactory first = Open(game);
        DefualtPopupFactory second = Open(game);
        game.StepUntil(() => AdsShown(second), what: "the button");
        Assert.True(AdsShown(first));

        // The later popup lies on top: the player watches through it, and it gets the reward.
        Watch(game, second);
        // 50 and not 100: one video pays one popup, though both were open.
        Assert.Equal(50, game.Holder.Score);

        // Both hear that the next video has loaded. The close button removes by id, so it closes the
        // popup shown last, and every slot is emptied.
        game.StepUntil(() => AdsShown(first) && AdsShown(second), what: "the next video");
        game.Tap(game.Find("Close"));
        game.Step();
        Assert.False(GameObject.Exists(second.GameObject));
        Assert.True(GameObject.Exists(first.GameObject));
        Assert.Null(game.Ads.OnAdReward);
        Assert.Null(game.Ads.OnAdLoaded);
        Assert.Null(game.Ads.OnClose);
        Assert.Null(game.Ads.OnFail);

        Watch(game, first);
        // The video plays to its end again, but the reward slot was emptied by the close, so the
        // score stays at 50.
        Assert.Equal(50, game.Holder.Score);
    }

    [Fact]
    public void The_product_manager_refreshes_for_any_id_but_settles_only_the_ads_store()
    {
        using var game = new AdsFixture(AdsFixture.EmptyScene, score: 3);
        Settled settled = Settled.Subscribe(game);
        ProductManager products = game.Resolve<ProductManager>();

        // Called directly, with no ad involved, to see how the id alone decides what happens.
        products.SetupConsumable("somethingElse");
        products.SetupConsumable(null!);
        Assert.Empty(settled.Posts);
        Assert.Null(Saved(game));
        Assert.Equal(new string?[] { "somethingElse", null }, settled.Refreshes);

        // The refresh callback is optional: with none set, the score of 3 is still posted.
        products.AfterConfirmation = null;
        products.SetupConsumable("adsStore");
        Assert.Equal(new long[] { 3 }, settled.Posts);
    }

    /// <summary>
    /// Saves a picture under the temporary folder and writes its path to the test output, for a
    /// person to look at; no test compares it.
    /// </summary>
    private void Shot(AdsFixture game, string name)
    {
        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name);
        game.Host.SaveScreenshot(path);
        _output.WriteLine(path);
    }
}
