/*
 * Runs two game processes against a server started inside the test, and checks that both rank the
 * two players alike. Each game signs in as a new player, plays a different number of taps and
 * returns to the menu; once the database holds both scores, each opens the leaderboard and its log
 * must show the same order. The steps wait on log lines, screen pixels or stored rows, so a helper
 * must finish its waits before the next click is sent.
 */
using System.Security.Cryptography;
using EndToEnd.Tests.Harness;
using Npgsql;
using Online.Tests;
using Server.Tests;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Two copies of the real program, each in a window of its own, playing online against one server on loopback.</summary>
[Collection(PostgresCollection.Name)]
public sealed class OnlineWindowTests : IClassFixture<Database>
{
    /// <summary>
    /// StoredScores filters on this name, so it must equal the board under which the server stores
    /// the games' scores, or the wait for both scores times out.
    /// </summary>
    private const string Board = "XPTAVORODESKTOP1L1";
    /// <summary>
    /// Click points are in canvas units, 540 by 960, not window pixels; ShowsTapButton scales the
    /// tap point itself when it reads a screenshot.
    /// </summary>
    private const float TapX = 270f;
    private const float TapY = 520f;
    private const float PlayX = 270f;
    private const float PlayY = 456f;
    private const float LeaderboardX = 366f;
    private const float LeaderboardY = 700f;
    private const float MenuX = 80f;
    private const float MenuY = 52f;

    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly Database _database;
    private readonly ITestOutputHelper _output;

    public OnlineWindowTests(Database database, ITestOutputHelper output)
    {
        _database = database;
        _output = output;
    }

    [SkippableFact]
    public async Task Two_new_players_on_two_machines_each_see_both_scores_in_order_on_the_leaderboard()
    {
        using X11Display first = X11Display.ForTest(_output);
        using X11Display second = X11Display.ForTest(_output);

        using var key = ECDsa.Create();
        key.ImportFromPem(Platform.Ads.AdNetworkOptions.Load(Path.Combine(GameProcess.RepositoryRoot(), "assets"), new Engine.Core.Log()).ReceiptSigningKey);
        // The server gets only the public half of the receipt signing key, loaded from the
        // repository's assets folder.
        await using var server = new LiveServer(_database.ConnectionString, key.ExportSubjectPublicKeyInfoPem());
        await server.StartAsync();
        string[] args = ["--scene", "Menu", "--network", "online", "--services", server.Address.AbsoluteUri];

        using GameProcess ann = GameProcess.Start(first, args);
        using GameProcess bo = GameProcess.Start(second, args);
        // The sign-ins run one after the other, though both games are already up.
        SignInAsNew(ann, "Ann", shot: "e2e-online-sign-in.png");
        SignInAsNew(bo, "Bo", shot: null);

        Play(ann, taps: 12);
        Play(bo, taps: 30);

        // A menu return sends the score on its way and goes on: open the boards once the server holds both.
        Wait.Until(() => StoredScores(server.ConnectionString).SetEquals([12L, 30L]), "the server holding both scores");

        foreach (GameProcess game in (GameProcess[])[ann, bo])
        {
            game.Click(LeaderboardX, LeaderboardY);
            // The higher score must come first, although Ann played first: 30 taps rank Bo above
            // Ann's 12.
            game.WaitForLog("game services: leaderboard all-time page 1: 1 Bo 30; 2 Ann 12", timeout: TimeSpan.FromSeconds(20));
        }

        using (SKBitmap shot = bo.WindowScreenshot())
        {
            GameProcess.SavePng(shot, Path.Combine(ShotFolder, "e2e-online-leaderboard.png"));
        }

        foreach (GameProcess game in (GameProcess[])[ann, bo])
        {
            game.Signal(GameProcess.SigTerm);
            Assert.Equal(0, game.WaitForExit());
            // The log is read after the exit, so errors written during shutdown count too.
            Assert.DoesNotContain("ERROR game services", game.ReadLog(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Polled by the test until the set is exactly 12 and 30. With no rows yet the set is empty and
    /// the wait goes on; any other score on this board would keep the sets unequal until the
    /// timeout. Each call opens and disposes its own connection.
    /// </summary>
    private static HashSet<long> StoredScores(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT DISTINCT score FROM scores WHERE board = @board", connection);
        command.Parameters.AddWithValue("board", Board);
        using NpgsqlDataReader reader = command.ExecuteReader();
        var scores = new HashSet<long>();
        while (reader.Read())
        {
            scores.Add(reader.GetInt64(0));
        }

        return scores;
    }

    private static void SignInAsNew(GameProcess game, string name, string? shot)
    {
        game.WaitForWindow();
        // Requires a game that knows no profiles yet; with one already stored this line would not
        // match.
        game.WaitForLog("game services: the sign-in card is open with 0 profile(s)", timeout: TimeSpan.FromSeconds(20));
        if (shot is not null)
        {
            using SKBitmap card = game.WindowScreenshot();
            GameProcess.SavePng(card, Path.Combine(ShotFolder, shot));
        }

        // The card opens with the name field focused.
        game.Focus();
        game.Type(name);
        game.Key(50, "Return");
        game.WaitForLog($"game services: signed in as {name}", timeout: TimeSpan.FromSeconds(20));
        game.WaitForLog("sing in", timeout: TimeSpan.FromSeconds(20));
    }

    private static void Play(GameProcess game, int taps)
    {
        // Counted before leaving the menu, so that the wait below needs a new line: with 1 already
        // logged, it waits for the second.
        int menus = game.CountInLog("sing in instant");
        game.Click(PlayX, PlayY);
        WaitForTapButton(game);
        game.Click(TapX, TapY, count: taps, delayMs: 40);
        game.Click(MenuX, MenuY);
        game.WaitForLog("sing in instant", times: menus + 1, timeout: TimeSpan.FromSeconds(20));
        // Ties the result to the taps sent: a lost click would log a lower number and fail here,
        // before the leaderboard is opened.
        game.WaitForLog($" clicks : {taps} , leader board ", timeout: TimeSpan.FromSeconds(5));
    }

    /// <summary>The play screen is up once its red tap button is drawn where the menu has only its background.</summary>
    private static void WaitForTapButton(GameProcess game)
    {
        game.WaitForScene("Play", TimeSpan.FromSeconds(20));
        using SKBitmap shot = game.WaitForScreen(ShowsTapButton, TimeSpan.FromSeconds(20));
        // The returned shot is tested again, so a screen without the button stops the test here
        // instead of sending taps to the wrong place.
        if (!ShowsTapButton(shot))
        {
            throw new TimeoutException("the play screen did not show its tap button");
        }
    }

    /// <summary>
    /// Samples a single pixel at the tap point, scaled to the shot's size: in a 1080 by 1920 window
    /// that is x 540 and y about 1040. Strong red with limited green counts as the button.
    /// </summary>
    private static bool ShowsTapButton(SKBitmap shot)
    {
        (int x, int y) = ((int)(TapX / 540f * shot.Width), (int)(TapY / 960f * shot.Height));
        SKColor c = shot.GetPixel(x, y);
        return c.Red > 170 && c.Green < 130;
    }
}
