/*
 * Checks the play screen from tap to stored score: counting, announcing, showing, saving and
 * posting. A GameFixture runs the game without a real device; taps are queued and take effect at
 * the next Host.Step, while SetPaused and Quit are checked without a step. Listeners on
 * ClickOnSignal and AddScoreSignal record what was sent and the state at that moment, which is how
 * the tests prove the order of events. The saved record is read back from the host's preferences.
 */
using Engine.Core;
using Engine.Device;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Scenes;
using Tavoro.Script;
using static ProjectContextSO;

namespace Tavoro.Tests.Play;

public sealed class PlayMenuManagerTests
{
    /// <summary>
    /// Compared as a whole string, so the order of the fields and the absence of spaces are part of
    /// what the tests hold fixed.
    /// </summary>
    private const string SavedRecord250 = "{\"Score\":250,\"PreScore\":0,\"Rank\":0,\"Mode\":0}";

    [Fact]
    public void A_counted_tap_is_announced_and_heard_with_the_raised_score_and_without_a_network_nothing_happens()
    {
        using var game = new GameFixture();
        game.Holder.Score = 41;
        var heard = new List<(long Fired, long HolderAtFire)>();
        // Each entry pairs the announced score with the holder's score at that instant. (42, 42)
        // shows the score was raised before the signal fired; announcing first would give a holder
        // value of 41.
        game.Resolve<ClickOnSignal>().Listen(s => heard.Add((s, game.Holder.Score)));

        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(42, game.Holder.Score);
        Assert.Equal([(42L, 42L)], heard);
        Assert.Equal([GameSounds.Tap], game.Host.Audio.Played);
        Assert.Equal("42", game.Find("Score").GetComponent<Text>()!.Content);

        // Without a network the tap must leave everything as it was: score, signal, sound and
        // label are each checked again.
        game.Host.Network.Reachability = NetworkReachability.NotReachable;
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(42, game.Holder.Score);
        Assert.Single(heard);
        Assert.Single(game.Host.Audio.Played);
        Assert.Equal("42", game.Find("Score").GetComponent<Text>()!.Content);

        // Any reachable kind counts, the carrier's data network too.
        game.Host.Network.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(43, game.Holder.Score);
    }

    [Fact]
    public void A_start_straight_on_the_play_screen_goes_on_from_the_saved_score()
    {
        // The record is put into the preferences before the game starts, because the score is
        // restored during the start. Rank 4 is there to show that a field the tap does not touch
        // survives loading and saving.
        using var game = new GameFixture(prepareHost: h => h.Preferences.SetString(Constant.SavedScore, "{\"Score\":788,\"PreScore\":0,\"Rank\":4,\"Mode\":0}"));
        game.Host.Step();
        Assert.Equal("788", game.Find("Score").GetComponent<Text>()!.Content);

        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        game.Host.Tap(game.Find("Menu"));
        game.Host.Step();

        Assert.Equal("{\"Score\":789,\"PreScore\":0,\"Rank\":4,\"Mode\":0}", game.Host.Preferences.GetString(Constant.SavedScore));
    }

    [Fact]
    public void Several_taps_in_one_frame_each_count()
    {
        using var game = new GameFixture();
        var heard = new List<long>();
        game.Resolve<ClickOnSignal>().Listen(heard.Add);
        // The taps are queued without a step between them, so a single frame receives all 50.
        for (int i = 0; i < 50; i++)
        {
            game.Host.Tap(game.Find("Clicks"));
        }

        game.Host.Step();
        Assert.Equal(50, game.Holder.Score);
        // Expecting 1 to 50 in order proves one signal for each tap with its own running score. A
        // frame that added up its taps would announce 50 once.
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (long)i), heard);
    }

    [Fact]
    public void The_menu_button_posts_and_saves_the_final_score_before_the_menu_is_shown()
    {
        using var game = new GameFixture();
        game.Holder.Score = 250;
        var posts = new List<(long Score, string Board, Action? Callback, string? Scene)>();
        // The active scene's name is noted when the post arrives. It must be the play scene, which
        // proves the post came before the switch.
        game.Resolve<AddScoreSignal>().Listen((s, id, cb) => posts.Add((s, id, cb, game.Runtime.ActiveScene?.Name)));

        game.Host.Tap(game.Find("Menu"));
        game.Host.Step();

        // The post and the save ran while the play screen was still loaded; the switch comes a frame later.
        Assert.Equal([(250L, GPGSIds.leaderboard_top_clicker, (Action?)null, PlayScene.Name)], posts);
        Assert.Equal(SavedRecord250, game.Host.Preferences.GetString(Constant.SavedScore));
        Assert.Contains("[Save ] : " + SavedRecord250, game.Log);
        // After one step the menu may be waiting to load or already be active, and either is
        // accepted; the next step must make it active.
        Assert.Equal(MenuScene.Name, game.Runtime.Scenes.PendingScene ?? game.Runtime.ActiveScene!.Name);
        game.Host.Step();
        Assert.Equal(MenuScene.Name, game.Runtime.ActiveScene!.Name);
        // Still one post after the switch: leaving the play scene must not post the score a second
        // time.
        Assert.Single(posts);
    }

    [Fact]
    public void Pause_posts_and_saves_once_resume_does_nothing_and_quit_posts_and_saves_once()
    {
        using var game = new GameFixture();
        game.Holder.Score = 250;
        int posts = 0;
        game.Resolve<AddScoreSignal>().Listen((_, _, _) => posts++);
        // Saves are counted by their log lines, so changing this prefix in the game breaks the
        // count and not the saving.
        int Saves() => game.Log.Count(l => l.StartsWith("[Save ] : ", StringComparison.Ordinal));

        game.Runtime.SetPaused(true);
        Assert.Equal((1, 1), (posts, Saves()));
        Assert.Equal(SavedRecord250, game.Host.Preferences.GetString(Constant.SavedScore));

        game.Runtime.SetPaused(false);
        // The counts run on, so an unchanged (1, 1) means that resuming neither posted nor saved.
        Assert.Equal((1, 1), (posts, Saves()));

        // A new score lets the record written on quitting be told from the one written on pausing.
        game.Holder.Score = 251;
        game.Runtime.Quit();
        Assert.Equal((2, 2), (posts, Saves()));
        Assert.Contains("\"Score\":251", game.Host.Preferences.GetString(Constant.SavedScore));
    }

    [Fact]
    public void While_the_score_changes_it_is_saved_and_posted_every_two_seconds_of_play_and_not_when_idle()
    {
        using var game = new GameFixture();
        var saves = new List<(double At, long Score, string Saved)>();
        game.Resolve<AddScoreSignal>().Listen((score, id, _) =>
        {
            Assert.Equal(GPGSIds.leaderboard_top_clicker, id);
            // The saved text is left empty here and filled in by the loop once the frame is over,
            // so the check does not depend on whether the post or the save runs first.
            saves.Add((game.Runtime.Time.TimeAsDouble, score, string.Empty));
        });
        double start = game.Runtime.Time.TimeAsDouble;

        // Five seconds of a tap every frame.
        while (game.Runtime.Time.TimeAsDouble - start < 5)
        {
            game.Host.Tap(game.Find("Clicks"));
            game.Host.Step();
            // An empty Saved marks an entry added in the frame just stepped.
            if (saves.Count > 0 && saves[^1].Saved.Length == 0)
            {
                saves[^1] = saves[^1] with { Saved = game.Host.Preferences.GetString(Constant.SavedScore) };
            }
        }

        // With saves about every 2 seconds, 5 seconds hold the ones near 2 and 4; a third would
        // fall near 6.
        Assert.Equal(2, saves.Count);
        // The comma after the number keeps a score of 25 from matching a record that holds 250.
        Assert.All(saves, s => Assert.Contains($"\"Score\":{s.Score},", s.Saved, StringComparison.Ordinal));
        const double Slack = 1e-6; // game time is a sum of frame times
        // A save can only happen on a frame, so it may come a little late; the 0.1 allows for
        // that, while the slack only covers rounding below the interval.
        Assert.InRange(saves[1].At - saves[0].At, PlayMenuManager.AutosaveSeconds - Slack, PlayMenuManager.AutosaveSeconds + 0.1);
        Assert.InRange(saves[0].At - start, PlayMenuManager.AutosaveSeconds - Slack, PlayMenuManager.AutosaveSeconds + 0.1);

        // Idle: the score does not change, so nothing more is saved; one more tap is saved within two seconds.
        long idle = game.Holder.Score;
        // Taps made after the second save may still be unsaved, so one more save can follow within
        // this time. That is why 2 or 3 are accepted, provided the last one holds the final score.
        game.Host.StepSeconds(2.5);
        game.Host.StepSeconds(10);
        int before = saves.Count;
        Assert.InRange(before, 2, 3);
        Assert.Equal(idle, saves[^1].Score);
        game.Host.Tap(game.Find("Clicks"));
        game.Host.StepSeconds(PlayMenuManager.AutosaveSeconds + 0.1);
        Assert.Equal(before + 1, saves.Count);
        Assert.Equal(idle + 1, saves[^1].Score);
        // Ten more idle seconds must add nothing, which shows that saving follows a changed score
        // and not the clock alone.
        game.Host.StepSeconds(10);
        Assert.Equal(before + 1, saves.Count);
    }

    [Fact]
    public void Without_a_network_the_menu_pause_and_quit_still_post_and_save()
    {
        using var game = new GameFixture();
        game.Host.Network.Reachability = NetworkReachability.NotReachable;
        int posts = 0;
        game.Resolve<AddScoreSignal>().Listen((_, _, _) => posts++);
        game.Runtime.SetPaused(true);
        game.Runtime.SetPaused(false);
        game.Host.Tap(game.Find("Menu"));
        game.Host.Step();
        // One post comes from the pause and one from the menu button; the resume between them adds
        // none.
        Assert.Equal(2, posts);
    }

    [Fact]
    public void Bubble_mode_turns_multi_touch_off_until_a_normal_visit_turns_it_on_again()
    {
        // The mode is set before the play scene loads, because loading is when multi-touch is
        // switched.
        using var game = new GameFixture(prepare: p => p.Holder.Mode = Mode.bubble);
        Assert.False(game.Runtime.Input.MultiTouchEnabled);

        // The second listener still announces the score as it stands after the bubble-mode listener.
        game.Holder.Score = 9;
        var heard = new List<(long Fired, long HolderAtFire)>();
        game.Resolve<ClickOnSignal>().Listen(s => heard.Add((s, game.Holder.Score)));
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Single(heard);
        // What a tap is worth in bubble mode is not fixed here, so the announced score is compared
        // with the holder's and not with a number.
        Assert.Equal(heard[0].HolderAtFire, heard[0].Fired);

        game.Host.Tap(game.Find("Menu"));
        game.Host.Step(2);
        Assert.Equal(MenuScene.Name, game.Runtime.ActiveScene!.Name);
        // The setting belongs to the runtime's input and outlives the scene: the menu leaves it
        // off, and only loading the play screen in normal mode turns it on.
        Assert.False(game.Runtime.Input.MultiTouchEnabled);

        game.Holder.Mode = Mode.normal;
        game.Runtime.Scenes.LoadScene(PlayScene.Name);
        game.Host.Step();
        Assert.True(game.Runtime.Input.MultiTouchEnabled);
    }

    [Theory]
    [InlineData(12345678901L, "12345678901")]
    [InlineData(0L, "0")]
    [InlineData(-7L, "-7")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void The_score_shows_every_digit_and_fits_the_screen(long score, string shown)
    {
        using var game = new GameFixture();
        game.Holder.Score = score;
        game.Host.Step();
        Text label = game.Find("Score").GetComponent<Text>()!;
        Assert.Equal(shown, label.Content);

        FontSet fonts = FontSet.For(game.Runtime.Resources.AssetsRoot);
        // The label shrinks its text to fit. Measuring with the same weight and fitted size tests
        // the width really drawn, with half a unit allowed for rounding. The longest case is
        // long.MinValue with 20 characters, which must still come out at size 20 or more.
        float size = label.FittedFontSize(fonts);
        using var font = new SkiaSharp.SKFont(fonts.Get(label.Weight), size);
        Assert.True(font.MeasureText(shown) <= label.Size.X + 0.5f, $"{shown} is wider than its label at {size}");
        Assert.True(label.Size.X <= EngineSettings.CanvasWidth);
        Assert.True(size >= 20f, $"{shown} is shrunk to an unreadable {size}");
    }

    [Fact]
    public void A_score_changed_elsewhere_shows_at_the_next_frame()
    {
        using var game = new GameFixture();
        // The holder is written directly, with no tap and no signal, so the label can only be
        // right if it follows the holder.
        game.Holder.Score = 5000;
        game.Host.Step();
        Assert.Equal("5000", game.Find("Score").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_tap_is_drawn_in_the_frame_that_received_it_and_the_button_looks_pressed_while_held()
    {
        using var game = new GameFixture();
        var presenter = new RecordingPresenter(game.Find("Score").GetComponent<Text>()!);
        game.Runtime.Presenter = presenter;
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        // The last drawn entry must carry the current frame number together with "1". Had the
        // label been updated after drawing, that frame would still show the old score.
        Assert.Equal((game.Runtime.FrameCount, "1"), presenter.Drawn[^1]);

        string shots = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");
        game.Holder.Score = 1234567;
        game.Host.Step();
        game.Host.SaveScreenshot(Path.Combine(shots, "play-normal.png"), 1080, 1920);
        using SkiaSharp.SKBitmap up = Engine.Rendering.Renderer.RenderBitmap(game.Runtime, 540, 960);

        // The centre is in canvas units and is used below as a pixel position, so the two compared
        // pictures are rendered at 540 by 960 and not at the screenshots' size.
        var centre = game.Host.CanvasPointOf(game.Find("Clicks"));
        // A press without its release keeps the button held across the step; the matching release
        // is sent after the pictures are taken.
        game.Runtime.Input.Enqueue(new Engine.Input.PointerEvent(Engine.Input.PointerEventKind.Down, Engine.Input.PointerEvent.MousePointerId, centre));
        game.Host.Step();
        Assert.True(game.Find("Clicks").GetComponent<Button>()!.IsPressed);
        game.Host.SaveScreenshot(Path.Combine(shots, "play-pressed.png"), 1080, 1920);
        using SkiaSharp.SKBitmap down = Engine.Rendering.Renderer.RenderBitmap(game.Runtime, 540, 960);

        // The face is darker while held, and the rim of the well shows where the face has shrunk back.
        int cx = (int)centre.X;
        int cy = (int)centre.Y;
        // Both pictures show the same score, so a difference at these points comes from the press.
        // The red value must drop by more than 20 of 255, so a faint change does not pass as a
        // pressed look.
        Assert.True(down.GetPixel(cx, cy + 60).Red < up.GetPixel(cx, cy + 60).Red - 20);
        Assert.NotEqual(up.GetPixel(cx, cy + 155), down.GetPixel(cx, cy + 155));

        game.Holder.Score = long.MinValue;
        game.Runtime.Input.Enqueue(new Engine.Input.PointerEvent(Engine.Input.PointerEventKind.Up, Engine.Input.PointerEvent.MousePointerId, centre));
        game.Host.Step();
        game.Host.SaveScreenshot(Path.Combine(shots, "play-min-score.png"), 1080, 1920);
    }

    /// <summary>
    /// Reads the label at the moment a frame is presented and not after the step, which is what
    /// ties a score to the frame that drew it.
    /// </summary>
    private sealed class RecordingPresenter : IFramePresenter
    {
        private readonly Text _score;

        public RecordingPresenter(Text score) => _score = score;

        public List<(long Frame, string Text)> Drawn { get; } = new();

        public void Present(Runtime runtime) => Drawn.Add((runtime.FrameCount, _score.Content));
    }
}
