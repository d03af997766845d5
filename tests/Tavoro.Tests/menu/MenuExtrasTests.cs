/*
 * Tests what the menu does besides signing in and starting play: the reward wiring, the store
 * popup and page, the reminder and image sharing. Each test builds its own Rig, which prepares a
 * data folder with a remembered player, starts the game on the menu and exposes the fake plugins.
 * Tests then tap buttons, step the host so that queued work and scene changes take effect, and
 * read the fakes' records. Disposing the Rig ends the game and removes the folder.
 */
using Engine.Core;
using Platform.GameServices;
using Platform.GameServices.Local;
using shareImage.Api;
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.Signals;
using Tavoro.Tests.Notifications;
using Tavoro.Tests.Sharing;

namespace Tavoro.Tests.Menu;

public sealed class MenuExtrasTests
{
    /// <summary>The menu with a signed-in player, and the notification and share plugins faked on the bridge before the app starts.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly string _folder;

        public Rig()
        {
            // A fresh GUID gives each rig its own folder, so tests cannot see each other's players
            // or scores.
            _folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_folder);
            // The block disposes this store before the game is created, which then opens its own
            // services on the same folder.
            using (LocalGameStore store = LocalGameStore.InFolder(_folder))
            {
                UserProfile player = store.CreateProfile("Ada");
                store.Remember(player.UserId);
                store.ReportScore(GPGSIds.leaderboard_top_clicker, player.UserId, 250);
            }

            Game = new GameFixture(MenuScene.Name, gameServices: runtime =>
            {
                // Capture can be used here because property initialisers run before the
                // constructor body. It must be the presenter before the menu runs, or screenshots
                // would not be noted.
                runtime.Presenter = Capture;
                ((Engine.Device.SettableLocalClock)runtime.LocalClock).LocalNow = new DateTime(2026, 6, 1, 10, 0, 0);
                return LocalGameServices.Create(runtime, _folder);
            });
            Notifications = Game.Notifications!;
            Shares = Game.Shares!;
            Settle();
        }

        public GameFixture Game { get; }

        public BackGroundCapture Capture { get; } = new();

        public FakeNotificationPlugin Notifications { get; }

        public FakeSharePlugin Shares { get; }

        /// <summary>
        /// Looked up anew on each use, since loading the menu again builds another manager. Single
        /// throws when the active scene has none, as in the play scene.
        /// </summary>
        public MenuManager Manager => Game.Host.Scene.AllComponents().OfType<MenuManager>().Single();

        public ProductConsumedSignal Rewards => Game.Resolve<ProductConsumedSignal>();

        public ProductManager Products => Game.Resolve<ProductManager>();

        /// <summary>
        /// Several rounds are run because one platform answer can lead to another request.
        /// </summary>
        public void Settle(int rounds = 3)
        {
            for (int i = 0; i < rounds; i++)
            {
                Game.SettlePlatform();
            }
        }

        /// <summary>
        /// Runs one step after the tap. A tap that asks for another scene needs a further step
        /// before that scene is active.
        /// </summary>
        public void Tap(Engine.UI.Button button)
        {
            Game.Host.Tap(button.GameObject);
            Game.Host.Step();
        }

        /// <summary>
        /// Leaves the menu and loads it again, settling the second one too. The scene name is
        /// checked halfway, so a play tap that did nothing fails here and not later in the test.
        /// </summary>
        public void ToPlayAndBack()
        {
            Tap(Manager.Play);
            Game.Host.Step();
            Assert.Equal(PlayScene.Name, Game.Host.Scene.Name);
            Game.Runtime.Scenes.LoadScene(MenuScene.Name);
            Game.Host.Step();
            Settle();
        }

        /// <summary>
        /// The game goes first so that it is done with the folder before the delete. A folder that
        /// still cannot be removed is left behind without failing the test.
        /// </summary>
        public void Dispose()
        {
            Game.Dispose();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A presenter that draws nothing and notes whether the menu's BackGround was shown when a screenshot was taken.</summary>
    private sealed class BackGroundCapture : IFramePresenter, IScreenCaptureSource
    {
        public List<(bool BackGroundShown, long Frame, bool Drawn)> Shots { get; } = new();

        /// <summary>
        /// Starts at -1, a number no frame has, so a capture before the first Present counts as not
        /// drawn.
        /// </summary>
        private long _drawnFrame = -1;

        public void Present(Runtime runtime) => _drawnFrame = runtime.FrameCount;

        /// <summary>
        /// Drawn is true only when Present has already run in the same frame: with frame 12
        /// presented last, a capture in frame 13 is noted as false. A missing BackGround counts as
        /// hidden.
        /// </summary>
        public byte[] CapturePng(Runtime runtime)
        {
            GameObject? backGround = runtime.ActiveScene?.Find("BackGround");
            Shots.Add((backGround?.ActiveSelf ?? false, runtime.FrameCount, _drawnFrame == runtime.FrameCount));
            return CountingCapture.Png;
        }
    }

    [Fact]
    public void The_reward_wiring_is_made_at_each_start_and_undone_when_the_menu_goes()
    {
        // The menu's handler is the only listener, and it goes with the menu.
        using var rig = new Rig();
        Assert.Equal(1, rig.Rewards.ListenerCount);
        Assert.NotNull(rig.Products.AfterConfirmation);

        // The tap's own step handles the click and the next one finishes the change to the play
        // scene, after which both the listener and the callback must be gone.
        rig.Tap(rig.Manager.Play);
        rig.Game.Host.Step();
        Assert.Equal(0, rig.Rewards.ListenerCount);
        Assert.Null(rig.Products.AfterConfirmation);

        rig.Game.Runtime.Scenes.LoadScene(MenuScene.Name);
        rig.Game.Host.Step();
        rig.Settle();
        Assert.Equal(1, rig.Rewards.ListenerCount);

        // A confirmed reward refreshes the label of the new menu, "0" for a score of 0.
        rig.Game.Holder.Score = 0;
        // The two calls use different ids, and the label follows the held score both times, so the
        // refresh does not depend on which product was confirmed.
        rig.Rewards.Fire(DefualtPopupFactory.AdsStoreId);
        Assert.Equal("0", rig.Manager.Score.Content);
        rig.Game.Holder.Score = 1234;
        rig.Rewards.Fire("another");
        Assert.Equal("1234", rig.Manager.Score.Content);
    }

    [Fact]
    public void The_store_command_opens_the_reward_popup()
    {
        using var rig = new Rig();
        rig.Tap(rig.Manager.Store);
        Assert.True(rig.Game.Resolve<Popupscreator>().HasPopup(nameof(DefualtPopupFactory)));
        Assert.NotNull(rig.Game.Host.Scene.Find(nameof(DefualtPopupFactory)));
    }

    [Fact]
    public void The_store_page_button_opens_the_publishers_page_and_reports_the_achievement_on_every_tap()
    {
        using var rig = new Rig();
        rig.Tap(rig.Manager.GoToMarket);
        rig.Settle();
        rig.Tap(rig.Manager.GoToMarket);
        rig.Settle();

        string page = "https://" + PublisherSettings.StoreHost + "/store/apps/dev?id=" + PublisherSettings.DeveloperId;
        Assert.Equal([page, page], rig.Game.Host.UrlOpener.Opened);
        // Matches only the start of each log line, and expects one such line per tap.
        Assert.Equal(2, rig.Game.Log.Count(m => m.StartsWith("UnlockAchivment --- > " + GPGSIds.achievement_100_clicks, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_store_page_that_no_browser_opened_says_so_on_the_menu_for_a_few_seconds()
    {
        using var rig = new Rig();
        GameToast toast = rig.Game.Find("StorePageToast").GetComponent<GameToast>()!;
        // The first tap succeeds and must leave the toast empty, so the message seen later can
        // only come from the failure.
        rig.Tap(rig.Manager.GoToMarket);
        rig.Settle();
        Assert.Null(toast.Showing);

        rig.Game.Host.UrlOpener.Fails = true;
        rig.Tap(rig.Manager.GoToMarket);
        rig.Settle();
        Assert.Equal(StorePageNotice.Message, toast.Showing);
        Assert.True(toast.IsVisible);
        // The count is two because the tap whose page failed to open reports the achievement as
        // well.
        Assert.Equal(2, rig.Game.Log.Count(m => m.StartsWith("UnlockAchivment --- > " + GPGSIds.achievement_100_clicks, StringComparison.Ordinal)));
        rig.Game.Host.StepSeconds(0.5);
        rig.Game.Host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "menu-store-page-failed.png"));

        // Another address that fails is not the store page's failure.
        rig.Game.Host.StepSeconds(toast.ShowSeconds);
        Assert.Null(toast.Showing);
        // The opener is still set to fail here, so this address fails too, yet the toast must stay
        // empty.
        rig.Game.Host.UrlOpener.OpenUrl("https://example.org/");
        rig.Game.Host.Step();
        Assert.Null(toast.Showing);
    }

    [Fact]
    public void Every_start_of_the_menu_asks_for_reminder_1_six_hours_ahead()
    {
        using var rig = new Rig();
        // Six hours are 6 x 3600 = 21600 seconds. The expected order is removal first and then the
        // new request, so a second start replaces reminder 1.
        string set = $"set 1 21600 {MenuManager.ReminderText} | XP TAVORO";
        Assert.Equal(["remove 1", set], rig.Notifications.Calls);

        rig.ToPlayAndBack();
        Assert.Equal(["remove 1", set, "remove 1", set], rig.Notifications.Calls);
    }

    [Fact]
    public void Sharing_waits_for_the_drawn_frame_shows_the_backdrop_for_the_screenshot_and_hides_it_on_the_answer()
    {
        using var rig = new Rig();
        GameObject backGround = rig.Manager.BackGround;
        Assert.False(backGround.ActiveSelf);

        // Uses the host's tap, not the rig's, because the rig's would also step and the frame
        // number has to be worked out in between.
        rig.Game.Host.Tap(rig.Manager.ShareImage.GameObject);
        // The coming step raises the frame count by one, and the screenshot must belong to exactly
        // that frame.
        long frame = rig.Game.Runtime.FrameCount + 1;
        rig.Game.Host.Step();

        (bool shown, long shotFrame, bool drawn) = Assert.Single(rig.Capture.Shots);
        Assert.True(shown);
        Assert.Equal(frame, shotFrame);
        Assert.True(drawn); // taken after the frame was drawn
        Assert.True(backGround.ActiveSelf);
        Assert.Single(rig.Shares.Requests);

        // A second share while this one is open changes nothing.
        rig.Tap(rig.Manager.ShareImage);
        Assert.Single(rig.Capture.Shots);

        // The answer comes from another thread, and the backdrop is checked only after a step has
        // let it reach the game.
        rig.Shares.AnswerFromAnotherThread(false);
        rig.Game.Host.Step();
        Assert.False(backGround.ActiveSelf);
        Assert.True(rig.Game.Resolve<ShareController>().CanShare);
    }

    [Fact]
    public void The_share_page_covers_every_button_of_the_menu_and_leaves_the_score()
    {
        using var rig = new Rig();
        // Shows the backdrop directly, without a share, so the page can be examined for as long as
        // the test needs.
        rig.Manager.BackGround.SetActive(true);
        rig.Game.Host.Step();
        // The score must be visible, otherwise a page that drew nothing at all would also pass the
        // check for hidden buttons.
        Drawn.AssertShows(rig.Game.Runtime, rig.Manager.Score);

        // Whatever a part of the menu adds to the canvas, the screenshot shows none of its buttons.
        string[] shown = rig.Game.Host.Scene.AllComponents().OfType<Engine.UI.Button>()
            .Where(b => b.GameObject.ActiveInHierarchy)
            .SelectMany(b => b.GameObject.Transform.Children.Select(c => c.GameObject.GetComponent<Engine.UI.Text>()))
            .OfType<Engine.UI.Text>()
            .Select(t => (Name: $"{t.GameObject.Transform.Parent!.GameObject.Name} (\"{t.Content}\")", Pixels: Drawn.PixelsOf(rig.Game.Runtime, t)))
            .Where(t => t.Pixels > 0)
            .Select(t => $"{t.Name} in {t.Pixels} pixels")
            .ToArray();
        Assert.Empty(shown);
    }

    [Fact]
    public void Leaving_the_menu_before_the_answer_still_frees_sharing_and_touches_nothing()
    {
        using var rig = new Rig();
        rig.Tap(rig.Manager.ShareImage);
        Assert.Single(rig.Shares.Requests);
        rig.Tap(rig.Manager.Play);
        rig.Game.Host.Step();
        Assert.Equal(PlayScene.Name, rig.Game.Host.Scene.Name);

        // The answer arrives when the menu that asked is already gone. Sharing must become free
        // again, and no error line containing "failed" may appear.
        rig.Shares.AnswerFromAnotherThread(true);
        rig.Game.Host.Step();
        Assert.True(rig.Game.Resolve<ShareController>().CanShare);
        Assert.DoesNotContain(rig.Game.Host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("failed", StringComparison.Ordinal));
    }
}
