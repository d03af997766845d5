using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;
using Engine.Core;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The real game killed with SIGKILL at random moments of play (taps, menu returns, bubble bursts) and
/// started again on the same data folder, over and over: after every restart the score the menu settles
/// on is at least the last save that completed before the kill, and no store is torn. The loop is short
/// by default; set XP_TAVORO_KILLS to run more kills (XP_TAVORO_KILL_SEED picks the random moments).
/// </summary>
public sealed partial class KillLoopWindowTests
{
    private const int DefaultKills = 12;
    private const int SigKill = 9;
    private const string BatchLine = "[Bubbles] a batch of";

    // Canvas points (origin top left, y down).
    private const float PlayX = 270f;
    private const float PlayY = 456f;
    private const float BubbleModeX = 270f;
    private const float BubbleModeY = 584f;
    private const float ClickX = 270f;
    private const float ClickY = 520f;
    private const float MenuX = 82f;
    private const float MenuY = 52f;

    private readonly ITestOutputHelper _output;

    public KillLoopWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void Killed_at_random_moments_of_play_the_game_never_comes_back_below_its_last_completed_save()
    {
        using X11Display display = X11Display.ForTest(_output);

        int kills = EnvironmentNumber("XP_TAVORO_KILLS", DefaultKills);
        int seed = EnvironmentNumber("XP_TAVORO_KILL_SEED", Environment.TickCount);
        _output.WriteLine($"{kills} kills, seed {seed}");
        var random = new Random(seed);
        string dataDir = DataFolders.New("xp-tavoro-e2e-kills");
        DataFolders.RememberNewPlayer(dataDir, "Kim");
        var failures = new List<string>();
        long lastCompleted = 0;
        try
        {
            for (int run = 1; run <= kills; run++)
            {
                using GameProcess game = GameProcess.Start(display, ["--scene", "Menu", "--network", "online"], dataDir);
                game.WaitForWindow();
                long settled = WaitForSettledMenu(game, lastCompleted);
                if (settled < lastCompleted)
                {
                    failures.Add($"run {run}: the menu settled on {settled}, below the last completed save {lastCompleted}");
                }

                string moment = PlayAndKill(game, random);
                game.WaitForExit();

                long saved = CheckStores(dataDir, failures, run);
                if (saved < lastCompleted && settled >= lastCompleted)
                {
                    failures.Add($"run {run}: the store holds {saved}, below the last completed save {lastCompleted}");
                }

                _output.WriteLine($"run {run}: settled on {settled}, killed {moment}, saved {saved}");
                lastCompleted = Math.Max(lastCompleted, saved);
            }
        }
        finally
        {
            if (failures.Count == 0)
            {
                Directory.Delete(dataDir, recursive: true);
            }
            else
            {
                _output.WriteLine($"the data folder is kept at {dataDir}");
            }
        }

        Assert.True(failures.Count == 0, $"{failures.Count} of {kills} kills went wrong (seed {seed}):\n{string.Join('\n', failures)}");
    }

    /// <summary>
    /// Waits for the menu to finish its sign-in and score load; the score it shows is the leaderboard's
    /// when that is above 0, else the device's record (which the store check vouches for).
    /// </summary>
    private static long WaitForSettledMenu(GameProcess game, long deviceScore)
    {
        // Standard output, not the log file: the file holds the earlier runs on the same folder too.
        Wait.Until(
            () => game.StandardOutput.Contains("remove popup at index", StringComparison.Ordinal),
            "the menu finishing its sign-in",
            TimeSpan.FromSeconds(30),
            () => game.StandardOutput + game.StandardError);

        Match board = LeaderboardEntry().Match(game.StandardOutput);
        long value = board.Success ? long.Parse(board.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        return value > 0 ? value : deviceScore;
    }

    /// <summary>Plays a random round of menu returns, taps and bubble bursts, and kills the game at a random point of it.</summary>
    private static string PlayAndKill(GameProcess game, Random random)
    {
        // The round: a mode from the menu, taps, a return to the menu; three times over.
        var steps = new List<(string Name, Action Act)>();
        for (int round = 0; round < 3; round++)
        {
            bool bubbles = random.Next(3) == 0;
            int taps = random.Next(4, 40);
            int batches = 0;
            void OpenMode()
            {
                batches = Occurrences(game.StandardOutput, BatchLine);
                game.Click(bubbles ? BubbleModeX : PlayX, bubbles ? BubbleModeY : PlayY);
            }

            void AwaitPlayScreen()
            {
                game.WaitForScene("Play");
                if (bubbles)
                {
                    // The taps go to bubbles: wait for this visit's first batch.
                    Wait.Until(() => Occurrences(game.StandardOutput, BatchLine) > batches, "a batch of bubbles", context: () => game.StandardOutput);
                }
            }

            steps.Add((bubbles ? "bubble mode" : "play", OpenMode));
            steps.Add(("the play screen", AwaitPlayScreen));
            steps.Add(($"{taps} taps", () => game.Click(ClickX, ClickY, count: taps, delayMs: bubbles ? 30 : 8)));
            steps.Add(("menu return", () => game.Click(MenuX, MenuY)));
            steps.Add(("the menu", () => game.WaitForScene("Menu")));
        }

        int killAfter = random.Next(steps.Count);

        // Half the kills land within a few milliseconds of a step (a menu return's post and save), the rest later.
        int delay = random.Next(2) == 0 ? random.Next(0, 15) : random.Next(15, 600);
        for (int i = 0; i <= killAfter; i++)
        {
            steps[i].Act();
        }

        Thread.Sleep(delay);
        game.Signal(SigKill);
        return $"{delay} ms after step {killAfter + 1} ({steps[killAfter].Name})";
    }

    /// <summary>
    /// Opens what the killed game left: every SQLite file must pass its integrity check, nothing may
    /// have been set aside, and the preferences store opens whole. Returns the saved score.
    /// </summary>
    private static long CheckStores(string dataDir, List<string> failures, int run)
    {
        foreach (string file in Directory.GetFiles(dataDir, "*.db"))
        {
            string? problem = IntegrityProblem(file);
            if (problem is not null)
            {
                failures.Add($"run {run}: {Path.GetFileName(file)} is torn: {problem}");
            }
        }

        foreach (string entry in Directory.EnumerateFileSystemEntries(dataDir).Where(e => Path.GetFileName(e).Contains("corrupt", StringComparison.Ordinal) || Path.GetFileName(e).Contains("damaged", StringComparison.Ordinal)))
        {
            failures.Add($"run {run}: a store was set aside: {Path.GetFileName(entry)}");
        }

        // Opening the store replays the saves the killed game left pending, as the next start would.
        using var preferences = new SqlitePreferences(dataDir, new Log());
        if (preferences.SetAsidePath is not null)
        {
            failures.Add($"run {run}: the preferences store was set aside as {preferences.SetAsidePath}");
        }

        string record = preferences.GetString("SavedScore");
        Match score = SavedScoreField().Match(record);
        return score.Success ? long.Parse(score.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// The integrity check of a copy of the file with its journal or write-ahead log: the copy recovers
    /// as the game's next start will (rolling back a transaction the kill cut off), the original stays
    /// for the game to recover itself.
    /// </summary>
    private static string? IntegrityProblem(string file)
    {
        string copyFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e-kills-check", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copyFolder);
        string copy = Path.Combine(copyFolder, Path.GetFileName(file));
        try
        {
            foreach (string suffix in new[] { string.Empty, "-journal", "-wal" })
            {
                if (File.Exists(file + suffix))
                {
                    File.Copy(file + suffix, copy + suffix);
                }
            }

            var builder = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using SqliteCommand check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            string answer = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "no answer";
            return answer == "ok" ? null : answer;
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
        finally
        {
            Directory.Delete(copyFolder, recursive: true);
        }
    }

    private static int Occurrences(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    private static int EnvironmentNumber(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;

    [GeneratedRegex(@"curent User ID : (-?\d+) , curent User Rank", RegexOptions.CultureInvariant)]
    private static partial Regex LeaderboardEntry();

    [GeneratedRegex(@"""Score"":(-?\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex SavedScoreField();
}
