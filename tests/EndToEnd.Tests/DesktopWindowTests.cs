using System.Diagnostics;
using EndToEnd.Tests.Harness;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The window as a desktop program: the keyboard, sound, names in other scripts, the offline note.</summary>
public sealed class DesktopWindowTests
{
    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public DesktopWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void Each_key_press_is_one_tap_and_a_held_key_taps_once()
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"]);
        game.WaitForWindow();
        game.Focus();
        string[] presses = Enumerable.Repeat("space", 100).Concat(Enumerable.Repeat("Return", 100)).ToArray();
        game.Key(5, presses);

        // Held for a second: the X server repeats it, and none of the repeats is a tap.
        game.HoldKey("space", TimeSpan.FromSeconds(1));
        game.WaitForInputShown();
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("[Save ] : {\"Score\":201,\"PreScore\":0,\"Rank\":0,\"Mode\":0}", game.ReadLog());
    }

    [SkippableFact]
    public void Standard_error_stays_clean_with_or_without_a_sound_card()
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"]);
        game.WaitForWindow();

        // The audio opens after the first frame; its one log line says what it found, a device or none.
        game.WaitForLog("audio:");
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        Assert.Equal(string.Empty, game.StandardError);
    }

    [SkippableFact]
    public void Escape_leaves_the_play_screen_and_tab_shows_a_focus_ring_that_enter_presses()
    {
        using X11Display display = X11Display.ForTest(_output);

        string dataDir = DataFolders.New();
        DataFolders.RememberNewPlayer(dataDir, "Keys");
        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"], dataDir);
        game.WaitForWindow();
        game.Focus();
        game.Key(5, "space", "space", "space");
        game.Key(5, "Escape");
        game.WaitForLog("sing in instant");
        game.WaitForScene("Menu");
        using SKBitmap before = game.WindowScreenshot();

        // Tab goes through the buttons in reading order: the settings, statistics and sound switches along
        // the top, then PLAY, where the ring shows just outside the button's left edge.
        game.Key(5, "Tab", "Tab", "Tab", "Tab");
        game.WaitForInputShown();
        using SKBitmap ring = game.WindowScreenshot();
        GameProcess.SavePng(ring, Path.Combine(ShotFolder, "e2e-menu-focus.png"));
        (int x, int y) = WindowPixel(game, ring, 270 - 190 - 8, 480 - 24);
        Assert.True(Brightness(ring.GetPixel(x, y)) > Brightness(before.GetPixel(x, y)) + 200, "no focus ring beside the PLAY button");

        // Down moves it to BUBBLE MODE; Enter presses that one (its bubbles write their speeds to the log).
        int logged = game.CountInLog("ERROR");
        game.Key(5, "Down", "Return");
        game.WaitForLog("ERROR", logged + 3);
        game.Key(5, "Escape");
        game.WaitForLog("sing in instant", 2);
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("\"Score\":3,\"PreScore\":0,\"Rank\":0,\"Mode\":1}", game.ReadLog());
    }

    [SkippableFact]
    public void A_name_in_another_script_is_created_and_shown()
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--network", "online"]);
        game.WaitForWindow();
        // No profiles yet: the sign-in screen's name field (white) sits 527 units from the top, left of the Create button.
        game.WaitForAbove("GameServicesSignIn");
        using (SKBitmap shot = game.WaitForScreen(s => NameFieldShown(game, s), TimeSpan.FromSeconds(15)))
        {
            Assert.True(NameFieldShown(game, shot), "the sign-in screen did not open");
        }

        game.Click(208f, 527f);
        // Arabic and Chinese letters. xdotool types letters outside the server's keymap unreliably under
        // Xvfb (it may drop the first few while it remaps keys), so the name is read back from the log;
        // the engine's own tests draw every script. Letters typed through the input method can reach the
        // game after a key pressed just after them, so Enter waits until they are in (or the time is up,
        // for letters that were dropped).
        // The Latin start keeps the name from being empty whatever the server drops; the letters after it
        // are typed twice over, so some of each script come through.
        game.Type("Lena محمد 李 محمد 李");
        game.InputShownWithin(TimeSpan.FromSeconds(3));
        game.Key(5, "Return");
        game.WaitForLog("game services: signed in as ");
        string signedIn = game.ReadLog().Split('\n').First(l => l.Contains("game services: signed in as ", StringComparison.Ordinal));
        string name = signedIn[(signedIn.IndexOf("signed in as ", StringComparison.Ordinal) + "signed in as ".Length)..];
        Assert.True(name.Any(c => c is >= '\u0600' and <= '\u06FF' or >= '\u4E00' and <= '\u9FFF'), $"no Arabic or Chinese letter reached the name \"{name}\"");
        game.WaitForAbove("GameServicesSignIn", open: false);
        using SKBitmap menu = game.WaitForScreen(s => NameLineInk(game, s) > 8);
        GameProcess.SavePng(menu, Path.Combine(ShotFolder, "e2e-menu-signed-in-name.png"));

        // "Signed in as ..." under the sign-in button: letters, so light pixels across a stretch of the line.
        int inked = NameLineInk(game, menu);
        Assert.True(inked > 8, $"the signed-in name line is empty ({inked})");
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
    }

    [SkippableTheory]
    [InlineData("offline", true)]
    [InlineData("online", false)]
    public void The_play_screen_says_when_taps_do_not_count(string network, bool shown)
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", network]);
        game.WaitForWindow();
        using SKBitmap shot = game.WindowScreenshot();
        GameProcess.SavePng(shot, Path.Combine(ShotFolder, $"e2e-play-{network}.png"));
        (int x, int y) = WindowPixel(game, shot, 60, 480 + 352);
        SKColor c = shot.GetPixel(x, y);
        bool banner = c.Red > c.Blue + 20;
        Assert.Equal(shown, banner);
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
    }

    [SkippableFact]
    public void The_sound_switch_is_remembered_across_a_restart()
    {
        using X11Display display = X11Display.ForTest(_output);

        string dataDir = DataFolders.New();
        DataFolders.RememberNewPlayer(dataDir, "Quiet");
        using (GameProcess first = GameProcess.Start(display, ["--network", "online"], dataDir))
        {
            first.WaitForWindow();
            first.WaitForLog("sing in");
            first.WaitForLog("remove popup at index");
            first.Click(270 + 196, 480 - 450);
            first.WaitForLog("sound off");
            first.Signal(GameProcess.SigTerm);
            Assert.Equal(0, first.WaitForExit());
        }

        // The second run logs into the same file: wait for its own lines, after those of the first.
        int signedIn = CountLines(dataDir, "sing in");
        int ready = CountLines(dataDir, "remove popup at index");
        using GameProcess second = GameProcess.Start(display, ["--network", "online"], dataDir);
        second.WaitForWindow();
        second.WaitForLog("sing in", signedIn + 1);
        second.WaitForLog("remove popup at index", ready + 1);
        second.Click(270 + 196, 480 - 450);

        // Still off after the restart, so this tap turns it on.
        second.WaitForLog("sound on");
        second.Signal(GameProcess.SigTerm);
        Assert.Equal(0, second.WaitForExit());
        Assert.Equal(1, second.CountInLog("sound off"));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_is_heard_and_nothing_is_heard_while_muted(bool muted)
    {
        using X11Display display = X11Display.ForTest(_output);

        string dataDir = DataFolders.New();
        if (muted)
        {
            using var preferences = new Engine.Storage.SqlitePreferences(dataDir, new Engine.Core.Log());
            preferences.SetString("XpTavoro.SoundOn", "0");
            preferences.Save();
        }

        string audioFile = Path.Combine(dataDir, "audio.raw");
        var environment = new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = audioFile };
        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"], dataDir, environment);
        game.WaitForWindow();
        game.WaitForLog("audio: disk driver");
        game.Focus();

        // The disk driver writes what the device plays as it plays it: the file's length at a moment is
        // the time of that moment in the sound. Catch the moment the file grows, then tap.
        long size = new FileInfo(audioFile).Length;
        var clock = Stopwatch.StartNew();
        while (new FileInfo(audioFile).Length == size && clock.ElapsedMilliseconds < 2000)
        {
            Thread.SpinWait(1000);
        }

        long atGrowth = new FileInfo(audioFile).Length;
        long growthTick = Stopwatch.GetTimestamp();
        game.Key(0, "space");
        long keyTick = Stopwatch.GetTimestamp();
        game.WaitForInputShown();

        // Half a second of sound after the moment caught above, so that the tap's sound, if any, is in the file.
        const int FrameBytes = 4; // 16-bit stereo at 44100 Hz, the disk device's format
        Wait.Until(() => new FileInfo(audioFile).Length >= atGrowth + (44100 / 2 * FrameBytes), "half a second of sound after the tap");
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("\"Score\":1,", game.ReadLog());

        byte[] raw = File.ReadAllBytes(audioFile);
        int onset = -1;
        for (int i = (int)(atGrowth / FrameBytes) * FrameBytes; i + 1 < raw.Length; i += 2)
        {
            if (Math.Abs(BitConverter.ToInt16(raw, i)) > 300)
            {
                onset = i;
                break;
            }
        }

        if (muted)
        {
            Assert.Equal(-1, onset);
            return;
        }

        Assert.True(onset >= 0, "the tap was not heard");
        double onsetMs = (onset - atGrowth) / (double)FrameBytes / 44.1;
        double keyMs = Stopwatch.GetElapsedTime(growthTick, keyTick).TotalMilliseconds;
        double delayMs = onsetMs - keyMs;
        // The delay is a figure to read, not a check: a loaded machine stretches it. A frame is 16.7 ms at
        // 60 Hz: the key reaches the game, the next frame counts it and queues the sound, and the device
        // plays it at its next buffer (about 12 ms).
        _output.WriteLine($"the tap's sound starts {delayMs:F1} ms after the key press was sent (file grew {keyMs:F1} ms before it)");
    }

    private static (int X, int Y) WindowPixel(GameProcess game, SKBitmap shot, float canvasX, float canvasY)
    {
        SKRect fit = Engine.Rendering.Renderer.FitRect(GameProcess.Canvas, shot.Width, shot.Height);
        return ((int)(fit.Left + (canvasX / 540f * fit.Width)), (int)(fit.Top + (canvasY / 960f * fit.Height)));
    }

    private static int Brightness(SKColor c) => c.Red + c.Green + c.Blue;

    private static bool NameFieldShown(GameProcess game, SKBitmap shot)
    {
        (int fx, int fy) = WindowPixel(game, shot, 208f, 527f);
        return Brightness(shot.GetPixel(fx, fy)) > 720;
    }

    /// <summary>Light pixels along the menu's "Signed in as ..." line.</summary>
    private static int NameLineInk(GameProcess game, SKBitmap menu)
    {
        int inked = 0;
        for (float cx = 100; cx < 440; cx += 2)
        {
            (int x, int y) = WindowPixel(game, menu, cx, 480 + 464);
            inked += Brightness(menu.GetPixel(x, y)) > 300 ? 1 : 0;
        }

        return inked;
    }

    private static int CountLines(string dataDir, string text)
    {
        string log = Path.Combine(dataDir, "xp-tavoro.log");
        return File.Exists(log) ? File.ReadAllLines(log).Count(l => l.Contains(text, StringComparison.Ordinal)) : 0;
    }
}
