/*
 * Exercises moving a profile between machines through a file: the codec that writes and checks the
 * text, the transfer that exports and merges, and the two ways an import starts, a host request
 * and the statistics card. Helpers build a played profile and turn callback answers into return
 * values by stepping the host. Transfers finish only while frames run and platform work is
 * flushed, so tests wait on a condition before asserting. The rule throughout is that an import
 * may raise a profile but never lower it, and a refused file changes nothing.
 */
using Engine.Storage;
using Platform.GameServices;
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.Statistics;
using Tavoro.Script.Transfer;
using static ProjectContextSO;

namespace Tavoro.Tests.Transfer;

public sealed class ProfileTransferTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the random name
    /// keeps their files apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", "transfer-" + Guid.NewGuid().ToString("N"));

    public ProfileTransferTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A signed-in menu on a fresh data folder with <paramref name="taps"/> counted and <paramref name="achievements"/> unlocked.</summary>
    private static GameFixture Played(MemoryPreferences store, long score, int taps, params string[] achievements)
    {
        // The caller owns the returned fixture and must dispose it; the store is passed in so that
        // a test can read what was saved.
        var game = new GameFixture(MenuScene.Name, signedInPlayer: "Ada", preferences: store);
        game.Holder.Score = score;
        var keeper = game.Resolve<StatisticsKeeper>();
        for (int i = 0; i < taps; i++)
        {
            // Taps go straight to the keeper with made-up times 0.05 s apart, so no frames or play
            // screen are needed and the score stays as set above.
            keeper.Tap(i * 0.05);
        }

        // Saving puts the score and the tap statistics into the store, which the round-trip test
        // later reads as its baseline.
        game.Resolve<LocalSave>().SaveData(game.Holder, Constant.SavedScore);
        foreach (string id in achievements)
        {
            game.GameServices.ReportProgress(id, 100, _ => { });
        }

        // Lets the reported unlocks reach the platform before a test exports or lists them.
        game.SettlePlatform();
        return game;
    }

    /// <summary>
    /// Starts an export or import and steps the host until its callback has answered, flushing the
    /// local platform each time round. It gives up after a limit of 200, so an answer that never
    /// comes fails the test instead of hanging it.
    /// </summary>
    private static (bool Ok, string Line) Run(GameFixture game, Action<Action<bool, string>> start)
    {
        (bool, string)? answer = null;
        start((ok, line) => answer = (ok, line));
        game.Host.StepUntil(() => { game.LocalServices?.Flush(); return answer is not null; }, 200, "the transfer's answer");
        return answer!.Value;
    }

    /// <summary>
    /// Maps achievement ids to their unlock times, null while locked, so that two profiles can be
    /// compared by time as well as by state.
    /// </summary>
    private static Dictionary<string, DateTime?> Achievements(GameFixture game)
    {
        IReadOnlyList<AchievementState>? loaded = null;
        game.GameServices.LoadAchievements(a => loaded = a);
        game.Host.StepUntil(() => { game.LocalServices?.Flush(); return loaded is not null; }, 200, "the achievements");
        return loaded!.ToDictionary(a => a.AchievementId, a => a.UnlockedAtUtc);
    }

    [Fact]
    public void An_export_imported_into_itself_into_a_profile_behind_and_into_one_ahead_never_lowers_anything()
    {
        string file = Path.Combine(_folder, "ada.json");
        var storeA = new MemoryPreferences();
        Dictionary<string, DateTime?> unlockedA;
        string statisticsA;
        using (GameFixture a = Played(storeA, score: 800, taps: 30, GPGSIds.achievement_300_clicks))
        {
            (bool ok, string line) = Run(a, done => a.Resolve<ProfileTransfer>().Export(file, done));
            Assert.True(ok, line);
            Assert.Equal($"Exported to {file}", line);
            string text = File.ReadAllText(file);
            Assert.Contains("\"Format\": \"xp-tavoro-profile\"", text, StringComparison.Ordinal);
            Assert.Contains("\"Score\": 800", text, StringComparison.Ordinal);
            unlockedA = Achievements(a);
            // Taken before the import, so the comparison below shows that merging a profile with
            // itself leaves the saved text identical, not merely the totals.
            statisticsA = storeA.GetString(StatisticsKeeper.Key);

            // Round trip: its own export changes nothing at all.
            (ok, line) = Run(a, done => a.Resolve<ProfileTransfer>().Import(ProfileFileCodec.ReadFile(file), "ada.json", done));
            Assert.True(ok, line);
            Assert.Equal(800, a.Holder.Score);
            Assert.Equal(statisticsA, storeA.GetString(StatisticsKeeper.Key));
            Assert.Equal(unlockedA, Achievements(a));
        }

        // Behind, on another machine, with an achievement of its own: the score rises, both machines'
        // taps count, the achievements join with A's unlock time kept.
        var storeB = new MemoryPreferences();
        // B starts with 100 XP, 5 taps and a different achievement, so each kind of data has
        // something to merge. The score takes the higher value, 800, instead of adding to 900,
        // while taps add across machines: 30 + 5 = 35 from 2 machines.
        using (GameFixture b = Played(storeB, score: 100, taps: 5, GPGSIds.achievement_100_clicks))
        {
            (bool ok, string line) = Run(b, done => b.Resolve<ProfileTransfer>().Import(ProfileFileCodec.ReadFile(file), "ada.json", done));
            Assert.True(ok, line);
            Assert.Equal("Imported ada.json: XP 100 to 800", line);
            Assert.Equal(800, b.Holder.Score);
            Assert.Contains("\"Score\":800", storeB.GetString(Constant.SavedScore), StringComparison.Ordinal);
            StatisticsTotals totals = b.Resolve<StatisticsKeeper>().Totals();
            Assert.Equal((35L, 2), (totals.Taps, totals.Machines));
            Dictionary<string, DateTime?> unlockedB = Achievements(b);
            // The time must equal A's exactly; unlocking the achievement afresh at import would
            // give B a time of its own.
            Assert.Equal(unlockedA[GPGSIds.achievement_300_clicks], unlockedB[GPGSIds.achievement_300_clicks]);
            Assert.True(unlockedB[GPGSIds.achievement_100_clicks] is not null);

            // Importing the same file again counts nothing twice.
            Run(b, done => b.Resolve<ProfileTransfer>().Import(ProfileFileCodec.ReadFile(file), "ada.json", done));
            // Tallies are kept per machine, so A's 30 taps meet A's existing tally again and the
            // total stays 35 instead of growing to 65.
            Assert.Equal(35L, b.Resolve<StatisticsKeeper>().Totals().Taps);
        }

        // Ahead: the higher score stays.
        using GameFixture c = Played(new MemoryPreferences(), score: 5000, taps: 1);
        (bool okC, string lineC) = Run(c, done => c.Resolve<ProfileTransfer>().Import(ProfileFileCodec.ReadFile(file), "ada.json", done));
        Assert.True(okC);
        // Being behind is a success, not an error: the answer is ok and the line explains why the
        // XP did not move.
        Assert.Equal("Imported ada.json: nothing in it was ahead of this profile's XP", lineC);
        Assert.Equal(5000, c.Holder.Score);
    }

    /// <summary>
    /// The first value is either the file's literal text or an instruction that the test turns into
    /// a variation of a good file; the second is how the refusal must continue after the file name.
    /// EDIT holds the old and new text, separated by a bar.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not json", "is not an XP TAVORO profile (it is not a profile file, or it is damaged)" },
        { "{\"some\":\"other program\"}", "is not an XP TAVORO profile" },
        { "VERSION:2", "was exported by a newer version of XP TAVORO (profile version 2)" },
        { "EDIT:\"Score\": 800|\"Score\": 900000", "is damaged or was edited: its checksum does not match" },
        { "TRUNCATE", "is not an XP TAVORO profile (it is not a profile file, or it is damaged)" },
        { "RESIGNED:-5", "holds values no XP TAVORO export has (a negative score)" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_foreign_or_newer_file_is_refused_with_a_clear_message(string how, string message)
    {
        string good = ProfileFileCodec.Write(new ProfileBody { Player = "Ada", Record = new GlobalHolder { Score = 800 } });
        // The replacements depend on the codec's spacing after the colon. If that layout changed,
        // they would match nothing, the file would stay good and no exception would come. VERSION
        // and EDIT alter finished text without renewing its checksum, whereas RESIGNED has the
        // codec write the negative score itself, so the checksum matches and the value check has
        // to refuse it.
        string text = how switch
        {
            "VERSION:2" => good.Replace("\"Version\": 1", "\"Version\": 2", StringComparison.Ordinal),
            "TRUNCATE" => good[..(good.Length / 2)],
            "RESIGNED:-5" => ProfileFileCodec.Write(new ProfileBody { Record = new GlobalHolder { Score = -5 } }),
            _ when how.StartsWith("EDIT:", StringComparison.Ordinal) => good.Replace(how[5..].Split('|')[0], how.Split('|')[1], StringComparison.Ordinal),
            _ => how,
        };
        string path = Path.Combine(_folder, "in.json");
        File.WriteAllText(path, text);

        ProfileFileException e = Assert.Throws<ProfileFileException>(() => ProfileFileCodec.ReadFile(path));
        // Only the beginning is compared, so a message may go on after it. It names the file
        // without its folder.
        Assert.StartsWith("in.json " + message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_a_folder_and_an_unwritable_export_path_say_so()
    {
        // A missing file is named by its full path, unlike the refusals of damaged content, which
        // use the short name.
        Assert.Equal($"There is no file {Path.Combine(_folder, "none.json")}", Assert.Throws<ProfileFileException>(() => ProfileFileCodec.ReadFile(Path.Combine(_folder, "none.json"))).Message);
        Assert.Contains("is a folder", Assert.Throws<ProfileFileException>(() => ProfileFileCodec.ReadFile(_folder)).Message, StringComparison.Ordinal);

        using GameFixture a = Played(new MemoryPreferences(), score: 10, taps: 1);
        (bool ok, string line) = Run(a, done => a.Resolve<ProfileTransfer>().Export(Path.Combine(_folder, "no-such-folder", "x.json"), done));
        // A failed write comes back through the callback as a false result with a line to show,
        // not as an exception, and the missing parent folder is not created for it.
        Assert.False(ok);
        Assert.StartsWith("The export was not written to ", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "no-such-folder", "x.json")));
    }

    [Fact]
    public void The_hosts_import_runs_once_after_the_menu_settles_the_score_and_says_so_on_the_menu()
    {
        string path = Path.Combine(_folder, "moved.json");
        File.WriteAllText(path, ProfileFileCodec.Write(new ProfileBody { Player = "Ada", Record = new GlobalHolder { Score = 640 } }));
        var told = new List<string>();
        // The file is read and checked before the game exists, so the request carries a parsed
        // profile and the name to show. Each run would add a line to the list, which makes its
        // length a count of imports.
        var request = new ProfileRequest { Import = ProfileFileCodec.ReadFile(path), ImportName = "moved.json", Done = (_, line) => told.Add(line) };
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: "Ada", prepare: p => p.Host.ProfileRequest = request);
        // No test code starts the import here: the request is set on the host during preparation
        // and the menu picks it up while frames run.
        game.Host.StepUntil(() => { game.LocalServices!.Flush(); return told.Count > 0; }, 300, "the import");

        Assert.Equal(["Imported moved.json: XP 0 to 640"], told);
        Assert.Equal(640, game.Holder.Score);
        // The label is checked besides the holder because the import happens with the menu already
        // showing, so the text has to be refreshed.
        Assert.Equal("640", game.Find("Score").GetComponent<Engine.UI.Text>()!.Content);
        Assert.Equal(told[0], game.Find("ProfileToast").GetComponent<GameToast>()!.Showing);

        // Back from the play screen, the menu does not run it again.
        game.Runtime.Scenes.LoadScene(PlayScene.Name);
        game.Host.Step(3);
        game.Runtime.Scenes.LoadScene(MenuScene.Name);
        game.Host.Step(5);
        // Flushing and stepping on gives a second import time to report, so that the single entry
        // is evidence that none ran.
        game.LocalServices!.Flush();
        game.Host.Step(3);
        Assert.Single(told);
    }

    [Fact]
    public void The_statistics_card_exports_to_the_documents_folder_and_imports_through_the_file_dialog()
    {
        // The export folder is pointed at the test's own folder, which keeps the export out of the
        // real documents folder.
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: "Ada Lovelace", prepare: p => p.Host.ExportFolder = _folder);
        game.Holder.Score = 321;
        game.Host.Tap(game.Find("StatisticsOpen"));
        game.Host.Step(2);
        StatisticsScreen card = game.Find(StatisticsCard.Name).GetComponent<StatisticsScreen>()!;

        game.Host.Tap(game.Find("Export"));
        game.Host.StepUntil(() => { game.LocalServices!.Flush(); return card.Toast.Showing is not null; }, 200, "the export");
        // The space in the player's name becomes a hyphen. The test sets no date, so the one in
        // the name rests on the fixture's clock.
        string exported = Path.Combine(_folder, "xp-tavoro-Ada-Lovelace-2026-06-01.json");
        Assert.Equal($"Exported to {exported}", card.Toast.Showing);
        // Reading through the codec also proves that the exported file passes its own checks.
        Assert.Equal(321, ProfileFileCodec.ReadFile(exported).Record.Score);

        // Cancelled: nothing said, nothing changed. A damaged file: its reason. A good one: taken in, the menu's label too.
        game.Host.Tap(game.Find("Import"));
        game.Host.Step(3);
        Assert.Equal(1, game.Host.FileDialog.Asked);
        // The export's toast is still showing, which is how a cancelled dialog is seen to say
        // nothing.
        Assert.Equal($"Exported to {exported}", card.Toast.Showing);
        game.Host.FileDialog.NextReason = "File dialog driver unsupported";
        game.Host.Tap(game.Find("Import"));
        game.Host.Step(3);
        // The player gets a general message, while the driver's technical reason goes to the log.
        Assert.Equal(StatisticsScreen.NoDialog, card.Toast.Showing);
        Assert.Contains(game.Log, l => l.Contains("File dialog driver unsupported", StringComparison.Ordinal));
        string damaged = Path.Combine(_folder, "damaged.json");
        // Swaps the digits wherever they occur and leaves the checksum unrenewed, so the codec
        // must refuse the file.
        File.WriteAllText(damaged, File.ReadAllText(exported).Replace("321", "999", StringComparison.Ordinal));
        game.Host.FileDialog.NextPath = damaged;
        game.Host.Tap(game.Find("Import"));
        game.Host.Step(3);
        Assert.Equal("damaged.json is damaged or was edited: its checksum does not match, so nothing was imported", card.Toast.Showing);
        Assert.Equal(321, game.Holder.Score);

        string ahead = Path.Combine(_folder, "ahead.json");
        File.WriteAllText(ahead, ProfileFileCodec.Write(new ProfileBody { Record = new GlobalHolder { Score = 5000 } }));
        game.Host.FileDialog.NextPath = ahead;
        game.Host.Tap(game.Find("Import"));
        // The refusal's toast is still up at this point, so waiting for any toast would end at
        // once; the wait is for one that begins with the success wording.
        game.Host.StepUntil(() => { game.LocalServices!.Flush(); return card.Toast.Showing!.StartsWith("Imported", StringComparison.Ordinal); }, 200, "the import");
        Assert.Equal("Imported ahead.json: XP 321 to 5,000", card.Toast.Showing);
        // The toast groups thousands and the menu label does not, so the same score reads 5,000 in
        // one and 5000 in the other.
        Assert.Equal("5000", game.Find("Score").GetComponent<Engine.UI.Text>()!.Content);

        game.Host.StepSeconds(0.5);
        string shot = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "statistics-card-import.png");
        // The picture is saved outside the test's folder, so it outlives the cleanup; nothing
        // compares it.
        game.Host.SaveScreenshot(shot);
    }
}
