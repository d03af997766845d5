/*
 * Starts the program in ways that must fail and checks its exit status, its message on standard
 * error and what it leaves on disk. Most tests use GameProcess.RunToEnd, which gives back the
 * status and the error text; the two that need a live game beside the check use GameProcess.Start.
 * The statuses pinned here are 2 for refused arguments, 3 for data that cannot be opened or
 * written, 4 for a bad settings asset and 6 for a data folder already in use. Tests that break an
 * asset do so in a copy made by CopyFolder.
 */
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>What stops the start ends with one clear message on standard error and a non-zero status.</summary>
public sealed class StartupFailureTests
{
    private readonly ITestOutputHelper _output;

    public StartupFailureTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<string[], string> BadStarts()
    {
        // Building the rows has side effects: it makes this file and a data folder on disk. The
        // process id keeps two test runs apart, and within one run a second call just writes the
        // same file again.
        string file = Path.Combine(Path.GetTempPath(), $"xp-tavoro-e2e-file-{Environment.ProcessId}");
        File.WriteAllText(file, "not a folder");
        string pendingIsAFolder = DataFolders.New();
        // A folder sits where the program expects a file, so opening that file fails whatever the
        // permissions are.
        Directory.CreateDirectory(Path.Combine(pendingIsAFolder, "prefs.db.pending"));
        return new TheoryData<string[], string>
        {
            { ["--bogus"], "unknown option \"--bogus\"" },
            { ["--data-dir"], "--data-dir needs a value" },
            { ["--network", "sometimes"], "--network takes system, online or offline" },
            { ["--window", "12"], "--window takes WIDTHxHEIGHT" },
            { ["--data-dir", Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", Guid.NewGuid().ToString("N")), "--scene", "Nowhere"], "there is no scene \"Nowhere\"" },
            { ["--data-dir", Path.Combine(file, "data")], "cannot be written" },
            { ["--data-dir", pendingIsAFolder], "is a folder, not a file" },
        };
    }

    public static TheoryData<string[]> LongValues()
    {
        // The same 5,000 characters are tried as an option's value in three rows and as the
        // option's name in one, where the leading dashes make it 5,002.
        string value = new('x', 5000);
        return new TheoryData<string[]>
        {
            { ["--network", value] },
            { ["--window", value] },
            { ["--" + value] },
            { ["--scene", value] },
        };
    }

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void Ends_with_one_clear_message(string[] args, string message)
    {
        (int status, _, string error) = GameProcess.RunToEnd(GameProcess.ProgramPath, args);
        // The rows do not share one status: an unknown scene ends with 2 and a data folder that
        // cannot be written with 3, as other tests here pin down.
        Assert.NotEqual(0, status);
        Assert.Contains(message, error);
        Assert.StartsWith("xp-tavoro: ", error);
        // Lines of a .NET stack trace begin this way, so finding none means the error was put into
        // words and not dumped.
        Assert.DoesNotContain("   at ", error);
        Assert.DoesNotContain("running already", error);
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_anything_is_made_on_disk()
    {
        // The path is only made up here and never created, so a folder found there after the run
        // is the program's doing.
        string dataDir = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", Guid.NewGuid().ToString("N"));
        (int status, _, string error) = GameProcess.RunToEnd(GameProcess.ProgramPath, ["--data-dir", dataDir, "--scene", "Nowhere"]);
        Assert.Equal(2, status);
        Assert.Equal("xp-tavoro: there is no scene \"Nowhere\" (scenes: Menu, Play)", error.Trim());
        Assert.False(Directory.Exists(dataDir), "the data folder was made for a start that was refused");
    }

    [Theory]
    [MemberData(nameof(LongValues))]
    public void A_very_long_value_is_cut_short_in_the_message(string[] args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", Guid.NewGuid().ToString("N"));
        (int status, _, string error) = GameProcess.RunToEnd(GameProcess.ProgramPath, ["--data-dir", dataDir, .. args]);
        Assert.Equal(2, status);
        string first = error.Split('\n')[0];
        // The cut value must end the text, closing quote included. An unknown scene's message goes
        // on with the list of scenes, as in "x... (5000 characters)" (scenes: Menu, Play), so that
        // tail is split off first. The pattern takes 5000 for a value and 5002 for an option name
        // with its two dashes.
        Assert.Matches("x\\.\\.\\. \\(500[02] characters\\)\"$", first.Split(" (scenes:")[0]);
        Assert.True(first.Length < 250, $"the message repeats too much: {first.Length} characters");
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void A_missing_font_is_named()
    {
        // A copy of the built program whose assets lack a font.
        string copy = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", "nofont-" + Guid.NewGuid().ToString("N"));
        // The font is deleted from a copy because the other tests start the built program itself
        // and need its assets whole.
        CopyFolder(Path.GetDirectoryName(GameProcess.ProgramPath)!, copy);
        try
        {
            File.Delete(Path.Combine(copy, "assets", "fonts", "Inter-Bold.otf"));
            (int status, _, string error) = GameProcess.RunToEnd(Path.Combine(copy, Path.GetFileName(GameProcess.ProgramPath)), ["--data-dir", Path.Combine(copy, "data")]);
            Assert.NotEqual(0, status);
            Assert.Contains("Inter-Bold.otf", error);
            Assert.DoesNotContain("   at ", error);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void A_settings_asset_that_does_not_hold_the_settings_is_named_before_the_game_starts()
    {
        // A copy of the built program whose settings asset is JSON, but not an object of settings.
        string copy = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", "badconfig-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.GetDirectoryName(GameProcess.ProgramPath)!, copy);
        try
        {
            File.WriteAllText(Path.Combine(copy, "assets", "Config.json"), "[]");
            (int status, _, string error) = GameProcess.RunToEnd(Path.Combine(copy, Path.GetFileName(GameProcess.ProgramPath)), ["--data-dir", Path.Combine(copy, "data")]);
            Assert.Equal(4, status);
            // The path named is the copy's own, which shows that the program reads the assets
            // beside the executable that was started.
            Assert.StartsWith($"xp-tavoro: the settings asset {Path.Combine(copy, "assets", "Config.json")} cannot be read", error);
            Assert.DoesNotContain("   at ", error);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [SkippableFact]
    public void A_score_outbox_that_cannot_be_opened_stops_the_start_with_the_game_services_message()
    {
        using X11Display display = X11Display.ForTest(_output);
        string dataDir = DataFolders.New();
        Directory.CreateDirectory(Path.Combine(dataDir, "game-services-outbox.db.pending"));

        (int status, _, string error) = GameProcess.RunToEnd(GameProcess.ProgramPath, ["--data-dir", dataDir, "--network", "online"], display.Name);
        Assert.Equal(3, status);
        Assert.StartsWith($"xp-tavoro: the local game-services data in {dataDir} cannot be opened: ", error);
        Assert.Contains("is a folder, not a file", error);
        Assert.DoesNotContain("   at ", error);
        // The start must fail without clearing the obstacle away, since it could be something the
        // player put there.
        Assert.True(Directory.Exists(Path.Combine(dataDir, "game-services-outbox.db.pending")), "what stopped the start was moved or removed");
    }

    [SkippableFact]
    public void A_second_start_on_a_data_folder_in_use_brings_the_first_window_forward_and_ends()
    {
        using X11Display display = X11Display.ForTest(_output);
        using GameProcess first = GameProcess.Start(display, ["--network", "online"]);
        first.WaitForWindow();
        // A window on the screen does not prove that the socket is there yet, and a second start
        // made too soon would have nobody to reach.
        Wait.Until(() => File.Exists(Path.Combine(first.DataDir, "xp-tavoro.sock")), "the running copy listening for another start");

        // Without a display of its own the second copy shows no message box (which would wait for a click):
        // the terminal has the message, and the first copy is reached through its socket all the same.
        (int status, _, string error) = GameProcess.RunToEnd(GameProcess.ProgramPath, ["--data-dir", first.DataDir, "--network", "online"], display: string.Empty);
        Assert.Equal(6, status);
        Assert.Equal($"xp-tavoro: XP TAVORO is already running on the data folder {first.DataDir}; its window has been brought to the front.", error.Trim());

        // The running copy plays on, and quits in order.
        first.Signal(GameProcess.SigTerm);
        Assert.Equal(0, first.WaitForExit());
    }

    [SkippableFact]
    public void A_start_that_stops_with_no_terminal_shows_its_message_in_a_box()
    {
        // A file where the data folder should be: the folder cannot be written, whoever the runner is.
        using X11Display display = X11Display.ForTest(_output);
        string file = Path.Combine(Path.GetTempPath(), $"xp-tavoro-e2e-box-{Guid.NewGuid():N}");
        File.WriteAllText(file, "not a folder");
        try
        {
            // Standard error is a pipe, as for a start from the desktop's menu, and nothing opts out of the box.
            using GameProcess game = GameProcess.Start(display, [], Path.Combine(file, "data"), new Dictionary<string, string> { [GameProcess.NoMessageBoxVariable] = "0" });
            // The box has no window class, which xdotool's search needs: xwininfo finds it by its title.
            string xdotool = Tool.Find("xdotool")!;
            string? xwininfo = Tool.Find("xwininfo");
            // A skip is thrown as an exception, so the game is still disposed and the file still
            // deleted on the way out.
            Skips.Unless(xwininfo is not null, "xwininfo (x11-utils) is not installed");
            // Asks again until xwininfo succeeds and prints an id, since the box may take a moment
            // to appear; a null means not yet. The id, in the form 0x1c00007, is what the key
            // press below is aimed at.
            string box = Wait.For(
                () =>
                {
                    (int status, string output, _) = Tool.Run(xwininfo!, ["-name", GameProcess.WindowTitle], display.Name);
                    Match id = Regex.Match(output, @"Window id: (0x[0-9a-f]+)");
                    return status == 0 && id.Success ? id.Groups[1].Value : null;
                },
                "the message box",
                context: () => game.StandardError);

            // The box waits for the player, with the line already on standard error; dismissed, the start ends.
            Wait.Until(() => game.StandardError.Contains("cannot be written", StringComparison.Ordinal), "the line on standard error", context: () => game.StandardError);
            Tool.Check(xdotool, ["key", "--window", box, "Return"], display.Name);
            // The same status as for other data failures: showing the box and dismissing it must
            // not change how the start ends.
            Assert.Equal(3, game.WaitForExit());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Copies a whole folder tree, making the folders first because File.Copy does not create them.
    /// The target must be new: File.Copy without its overwrite flag throws on a file that exists,
    /// and the callers see to this with a fresh Guid in the name.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // The search above lists only subfolders, so a source without any would otherwise leave
        // the target itself unmade.
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
    }
}
