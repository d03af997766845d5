/*
 * Checks how the menu tells the player what keeps a score from the server, and what the player can
 * do about it. Each test builds a Troubled, which seeds a local store with Ada's score, starts the
 * menu on that store and hands out the parts of the notice. The test then sets Services.Trouble
 * and steps the host, and reads the notice after the step. Retries and requests for a new profile
 * are recorded by TroubledServices, so the test itself plays the server's answer.
 */
using System.Drawing;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using Tavoro.Script;

namespace Tavoro.Tests.Menu;

public sealed class ServiceNoticeTests
{
    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name);

    /// <summary>
    /// The last value says where the words are expected: true means on the caption of an active
    /// pill, false means on the plain line with the pill hidden. ScoreHeldBack is false, so its
    /// words are read from the line.
    /// </summary>
    public static TheoryData<ServiceTrouble, string, bool> Troubles => new()
    {
        { ServiceTrouble.ServerAway, ServiceNotice.ServerAway, true },
        { ServiceTrouble.ProfileUnknown, ServiceNotice.ProfileUnknown, true },
        { ServiceTrouble.ScoreHeldBack, ServiceNotice.ScoreHeldBack, false },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void The_menu_says_in_readable_words_what_keeps_the_score_from_the_server_and_clears_it_when_it_is_over(ServiceTrouble trouble, string line, bool action)
    {
        using Troubled menu = new();
        Text notice = menu.Line;
        // An untroubled menu is checked first, so that the same two assertions at the end prove a
        // return to this state.
        Assert.Equal(string.Empty, notice.Content);
        Assert.False(menu.Pill.GameObject.ActiveInHierarchy);

        menu.Services.Trouble = trouble;
        menu.Game.Host.Step();
        Text shown = action ? menu.PillCaption : notice;
        Assert.Equal(line, shown.Content);
        Assert.Equal(action, menu.Pill.GameObject.ActiveInHierarchy);
        Assert.True(shown.FontSize >= 16, $"the notice is {shown.FontSize} units tall");
        Drawn.AssertShows(menu.Game.Runtime, shown, pixels: 400);

        // Whole, and clear of the buttons and the score card it sits between.
        RectangleF box = CanvasBoxes.Of(action ? menu.Pill.GameObject : notice.GameObject);
        Assert.True(box.Left >= 0 && box.Right <= CanvasBoxes.Canvas.Right, $"the notice at {box} is cut off by a side of the canvas");
        // The score card is looked up by name under Canvas, so renaming either object fails here
        // on a null and not on the layout.
        CanvasBoxes.AssertClear(box, "the notice", menu.Manager.Play.GameObject, menu.Game.Host.Scene.Find("Canvas")!.Transform.Find("ScoreCard")!.GameObject);
        menu.Game.Host.SaveScreenshot(Shot($"menu-notice-{trouble}.png"));

        // One step without trouble must empty the line and hide the pill, whichever of the two
        // carried the words.
        menu.Services.Trouble = ServiceTrouble.None;
        menu.Game.Host.Step();
        Assert.Equal(string.Empty, notice.Content);
        Assert.False(menu.Pill.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_server_away_is_tried_again_at_once_from_the_pill_by_mouse_or_keys()
    {
        using Troubled menu = new();
        menu.Services.Trouble = ServiceTrouble.ServerAway;
        menu.Game.Host.Step();

        // RetryNow merely counts and leaves the trouble as it was, so the pill is still there for
        // the keyboard half of the test.
        menu.Game.Host.Tap(menu.Pill.GameObject);
        menu.Game.Host.Step();
        Assert.Equal(1, menu.Services.Retries);

        // From the play button, the keys go up to the pill, and Enter presses it.
        KeyboardNavigation keys = menu.Game.Runtime.Input.Navigation;
        keys.FocusOn(menu.Manager.Play);
        // A step follows each key, so the focus has moved to the pill before the press is sent.
        menu.Game.Runtime.Input.EnqueueKey(null, NavigationKey.Up);
        menu.Game.Host.Step();
        Assert.Same(menu.Pill, keys.Focused);
        menu.Game.Runtime.Input.EnqueueKey(null, NavigationKey.Press);
        menu.Game.Host.Step();
        // The count runs on through the test: one retry from the tap, one from the key.
        Assert.Equal(2, menu.Services.Retries);
    }

    [Fact]
    public void A_profile_the_server_lost_is_made_again_from_its_card_and_the_score_kept_here_goes_to_it()
    {
        using Troubled menu = new();
        var posted = new List<long>();
        // Listening starts before the card is opened, so a post made too early, such as on the
        // refusal, would be caught by the empty check below.
        menu.Game.Resolve<AddScoreSignal>().Listen((score, _, _) => posted.Add(score));
        menu.Services.Trouble = ServiceTrouble.ProfileUnknown;
        menu.Game.Host.Step();
        menu.Game.Host.Tap(menu.Pill.GameObject);
        menu.Game.Host.Step(2);
        ProfileAgainScreen card = Assert.IsType<ProfileAgainScreen>(menu.Notice.Card);
        // The name is wrapped in the invisible Unicode isolate marks U+2068 and U+2069, which keep
        // its writing direction from disturbing the sentence. The match is exact, so both marks
        // must be in the text.
        Assert.Contains(menu.Game.Runtime.ActiveScene!.AllComponents().OfType<Text>(), t => t.Content == "The server no longer knows \u2068Ada\u2069.");
        menu.Game.Host.SaveScreenshot(Shot("menu-profile-again.png"));

        // The server refuses: said on the card, which stays, and may be asked again.
        menu.Game.Host.Tap(card.MakeAgain.GameObject);
        menu.Game.Host.Step();
        Assert.Equal(ProfileAgainScreen.Working, card.MakeAgainCaption.Content);
        // Requests are kept in the order they were asked, so index 0 answers the first tap. The
        // button must be usable again afterwards, or the second tap would never add index 1.
        menu.Services.MakeAgainAsked[0](false, "There is already a profile named \"Ada\".");
        menu.Game.Host.Step();
        Assert.Equal("There is already a profile named \"Ada\".", card.Message.Content);
        Assert.True(card.MakeAgain.Interactable);
        Assert.Empty(posted);
        menu.Game.Host.SaveScreenshot(Shot("menu-profile-again-refused.png"));

        // Made again: the card closes and the score kept here is posted to the new profile.
        menu.Game.Host.Tap(card.MakeAgain.GameObject);
        menu.Game.Host.Step();
        menu.Services.MakeAgainAsked[1](true, string.Empty);
        // Answering the request does not change the trouble, so the test moves it on by hand, as
        // if the new profile's score were now held back.
        menu.Services.Trouble = ServiceTrouble.ScoreHeldBack;
        menu.Game.Host.Step(2);
        Assert.True(card.IsDestroyed);
        // 250 is the score the Troubled constructor reported for Ada. Comparing the whole list
        // also rules out a second post.
        Assert.Equal([250L], posted);
        Assert.Equal(ServiceNotice.ScoreHeldBack, menu.Line.Content);
    }

    [Fact]
    public void An_imported_score_the_server_holds_back_is_told_as_such_until_it_is_taken()
    {
        using Troubled menu = new();
        var transfer = menu.Game.Resolve<Tavoro.Script.Transfer.ProfileTransfer>();
        var body = new Tavoro.Script.Transfer.ProfileBody { Record = new ProjectContextSO.GlobalHolder { Score = 90000 } };
        string? said = null;
        transfer.Import(body, "ada.json", (_, line) => said = line);
        // Flushing the inner platform and stepping lets the import finish. Its callback must have
        // spoken before the trouble is set, since the wording below depends on an import having
        // gone before.
        menu.Services.Inner.Flush();
        menu.Game.Host.Step(2);
        Assert.NotNull(said);

        menu.Services.Trouble = ServiceTrouble.ScoreHeldBack;
        menu.Game.Host.Step();
        Assert.Equal(ServiceNotice.ImportHeldBack, menu.Line.Content);
        menu.Game.Host.SaveScreenshot(Shot("menu-notice-import-held-back.png"));

        // Taken at last; a later fast rise is told as any other.
        menu.Services.Trouble = ServiceTrouble.None;
        menu.Game.Host.Step();
        menu.Services.Trouble = ServiceTrouble.ScoreHeldBack;
        menu.Game.Host.Step();
        Assert.Equal(ServiceNotice.ScoreHeldBack, menu.Line.Content);
    }

    /// <summary>The menu signed in as Ada (250 on the board) on a platform whose trouble the test sets.</summary>
    private sealed class Troubled : IDisposable
    {
        /// <summary>
        /// A new Guid for each instance keeps tests from sharing a store and lets Dispose delete
        /// the whole folder.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));

        public Troubled()
        {
            Directory.CreateDirectory(_folder);
            // The store is disposed before the game opens the same folder. Remembering the player
            // is what lets the menu start signed in as Ada.
            using (LocalGameStore store = LocalGameStore.InFolder(_folder))
            {
                UserProfile player = store.CreateProfile("Ada");
                store.Remember(player.UserId);
                store.ReportScore(GPGSIds.leaderboard_top_clicker, player.UserId, 250);
            }

            // The fixture calls the factory while it is being constructed, and the local is filled
            // there. The null-forgiving read below relies on that having happened.
            TroubledServices? services = null;
            Game = new GameFixture(MenuScene.Name, gameServices: runtime => services = new TroubledServices(LocalGameServices.Create(runtime, _folder)));
            Services = services!;
            // Flushes and steps alternate, so that a request made during the steps of one round
            // can be answered by the flush of the next.
            for (int i = 0; i < 3; i++)
            {
                Services.Inner.Flush();
                Game.Host.Step(2);
            }

            Notice = Game.Host.Scene.AllComponents().OfType<ServiceNotice>().Single();
        }

        public GameFixture Game { get; }

        public TroubledServices Services { get; }

        public ServiceNotice Notice { get; }

        public Text Line => Notice.Label;

        public Button Pill => Notice.Action;

        public Text PillCaption => Notice.ActionCaption;

        /// <summary>
        /// Looked up on every read, unlike Notice, which is found once and stays the notice of the
        /// scene loaded at the start.
        /// </summary>
        public MenuManager Manager => Game.Host.Scene.AllComponents().OfType<MenuManager>().Single();

        public void Dispose()
        {
            // The game goes first because its platform works in the folder deleted next.
            Game.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }
}
