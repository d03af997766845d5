/*
 * Runs the built game on an X display and checks that clicks on its play screen end up in the
 * saved score, however fast they come and whichever signal ends the game. Each test starts its own
 * process, waits for the window before it clicks, and ends by signalling the game, waiting for
 * exit status 0 and reading the score from the log. Screenshots are taken before the signal, while
 * there is still a window, and AssertDrawn judges them by sampled colours.
 */
using EndToEnd.Tests.Harness;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The real program in a real window, clicked with real X events.</summary>
public sealed class PlayWindowTests
{
    // The click button's centre on the play screen, in canvas units (origin top left, y down).
    private const float ClickX = 270f;
    private const float ClickY = 520f;

    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public PlayWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void Two_hundred_quick_clicks_all_count_and_sigterm_saves_them()
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"]);
        game.WaitForWindow();
        // At 60 Hz a frame lasts about 16.7 ms, so clicks 5 ms apart can fall three to a frame;
        // the score of 200 below holds only if they are counted singly, not once per frame.
        game.Click(ClickX, ClickY, count: 200, delayMs: 5);
        game.WaitForInputShown();

        using (SKBitmap shot = game.WindowScreenshot())
        {
            GameProcess.SavePng(shot, Path.Combine(ShotFolder, "e2e-play-200.png"));
            AssertDrawn(shot);
        }

        game.Signal(GameProcess.SigTerm);
        // A process killed outright by the signal would not end with 0, so this shows that the
        // game caught it and quit in order. The log is read after that, when the save made on
        // quitting is in it.
        Assert.Equal(0, game.WaitForExit());
        string log = game.ReadLog();
        Assert.Contains("[Save ] : {\"Score\":200,\"PreScore\":0,\"Rank\":0,\"Mode\":0}", log);
        Assert.DoesNotContain("ERROR", log);
    }

    [SkippableFact]
    public void Five_thousand_clicks_with_no_delay_between_them_all_count()
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"]);
        game.WaitForWindow();
        game.Click(ClickX, ClickY, count: 5000, delayMs: 0);

        // The clicks are all with the window once xdotool returns; asked to quit, the game still counts the
        // ones it has not delivered yet, then saves.
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("[Save ] : {\"Score\":5000,\"PreScore\":0,\"Rank\":0,\"Mode\":0}", game.ReadLog());
    }

    [SkippableTheory]
    [InlineData(GameProcess.SigInt)]
    [InlineData(GameProcess.SigTerm)]
    public void Without_a_network_clicks_do_nothing_and_a_signal_still_saves(int signal)
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "offline"]);
        game.WaitForWindow();
        game.Click(ClickX, ClickY, count: 20, delayMs: 5);
        game.WaitForInputShown();
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit());
        // The line must be there even though the 20 clicks added nothing: a score of 0 is saved on
        // quitting all the same.
        Assert.Contains("[Save ] : {\"Score\":0,\"PreScore\":0,\"Rank\":0,\"Mode\":0}", game.ReadLog());
    }

    [SkippableFact]
    public void A_runner_that_ignores_SIGINT_still_quits_the_game_with_it()
    {
        using X11Display display = X11Display.ForTest(_output);

        // Declared outside the block below because the process must live on after the runner has
        // stopped ignoring the signal.
        GameProcess game;
        // A child process inherits its parent's ignored signals, through exec as well, so the game
        // starts out deaf to SIGINT here and has to undo that itself.
        using (Posix.IgnoreWhileStarting(GameProcess.SigInt))
        {
            game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"]);
        }

        using (game)
        {
            game.WaitForWindow();
            // Checked once the window is up, when the start is done. Were SIGINT still ignored,
            // the signal below would do nothing and the failure would look like a hang.
            Assert.False(Posix.Ignores(game.ProcessId, GameProcess.SigInt));
            game.Click(ClickX, ClickY, count: 3, delayMs: 5);
            game.WaitForInputShown();
            game.Signal(GameProcess.SigInt);
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains("[Save ] : {\"Score\":3,", game.ReadLog());
        }
    }

    [SkippableFact]
    public void Losing_focus_pauses_and_saves_once_and_regaining_it_resumes_without_saving()
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"]);
        game.WaitForWindow();
        game.Focus();
        game.Click(ClickX, ClickY, count: 3, delayMs: 5);
        game.WaitForInputShown();
        // The three clicks alone have saved nothing, so the one save counted after the resume
        // comes from the pause.
        Assert.Equal(0, game.CountInLog("[Save ]"));

        game.FocusAway();
        game.WaitForLog("window: paused (focus lost)");
        game.WaitForLog("[Save ] : {\"Score\":3,");

        game.Focus();
        game.WaitForLog("window: resumed");
        game.Click(ClickX, ClickY, count: 2, delayMs: 5);
        game.WaitForInputShown();
        Assert.Equal(1, game.CountInLog("[Save ]"));

        game.Signal();
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("[Save ] : {\"Score\":5,", game.ReadLog());
        // One save with 3 from the pause and one with 5 from the signal; a save on resuming, or a
        // repeated one on either path, would raise the count.
        Assert.Equal(2, game.CountInLog("[Save ]"));
    }

    [SkippableFact]
    public void On_the_gl_path_the_play_screen_is_drawn_with_its_shadows_and_every_click_counts()
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online", "--renderer", "gl"]);
        game.WaitForWindow();
        game.SkipUnlessPresentPath("gl");
        game.Click(ClickX, ClickY, count: 50, delayMs: 5);
        game.WaitForInputShown();

        using (SKBitmap shot = game.WindowScreenshot())
        {
            GameProcess.SavePng(shot, Path.Combine(ShotFolder, "e2e-play-gl.png"));
            AssertDrawn(shot);

            // The score card's soft shadow darkens the background just below it.
            SKColor shadow = CanvasPixels.At(shot, 200f, 277f);
            SKColor clear = CanvasPixels.At(shot, 200f, 320f);
            // Both points have x = 200, so only their height differs. The shaded blue must be
            // lower by more than 10: 100 against 111 passes, 100 against 110 does not.
            Assert.True(shadow.Blue + 10 < clear.Blue, $"no shadow under the score card ({shadow} against {clear})");
        }

        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        string log = game.ReadLog();
        Assert.Contains("[Save ] : {\"Score\":50,\"PreScore\":0,\"Rank\":0,\"Mode\":0}", log);
        Assert.DoesNotContain("ERROR", log);
    }

    /// <summary>A drawn frame: the background gradient, the accent button and the white digits are all there.</summary>
    private static void AssertDrawn(SKBitmap shot)
    {
        var colours = new HashSet<uint>();
        bool accent = false;
        bool white = false;
        // One pixel in sixteen is read, which limits the slow GetPixel calls: a 540 by 960 shot
        // gives 135 times 240, or 32,400, samples.
        for (int y = 0; y < shot.Height; y += 4)
        {
            for (int x = 0; x < shot.Width; x += 4)
            {
                SKColor c = shot.GetPixel(x, y);
                colours.Add((uint)c);
                // A flag stays set once one sample has matched. No pixel can set both, as the
                // accent needs green below 140 and white needs it above 230.
                accent |= c.Red > 200 && c.Green < 140 && c.Blue < 160;
                white |= c.Red > 230 && c.Green > 230 && c.Blue > 230;
            }
        }

        Assert.True(colours.Count > 50, $"the window shows only {colours.Count} colours");
        Assert.True(accent, "the click button's accent colour is not on the screen");
        Assert.True(white, "no white digits on the screen");
    }
}
