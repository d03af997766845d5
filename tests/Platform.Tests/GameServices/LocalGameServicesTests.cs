/*
 * Runs LocalGameServices on a headless host against a real database file in a temporary folder. A
 * typical test writes a profile with Remembered, calls Restart so that a fresh instance signs that
 * player in, makes its calls, and then calls Settle. Answers are callbacks that arrive in a frame
 * after the worker has finished, so assertions on them come after Settle. To check what reached
 * the disk, tests dispose the services or open a second LocalGameStore on the same folder. The
 * failure tests damage, replace or lock the database file between those steps.
 */
using Engine.Core;
using Engine.Hosting;
using Platform.GameServices;
using Platform.GameServices.Local;

namespace Platform.Tests.GameServices;

public sealed class LocalGameServicesTests : IDisposable
{
    /// <summary>
    /// Both ids must be known to the configuration the services load; an id such as "NOPE" is
    /// answered with failure instead.
    /// </summary>
    private const string Board = "XPTAVORODESKTOP1L1";
    private const string FirstAchievement = "XPTAVORODESKTOP1A2";

    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new(new CanvasSize(540, 960), "com.example.engine.Player");
    /// <summary>
    /// Not readonly, because Restart and several tests replace it. Dispose the old instance before
    /// assigning a new one: Dispose below reaches just the instance held at the end.
    /// </summary>
    private LocalGameServices _services;

    public LocalGameServicesTests() => _services = Start();

    /// <summary>
    /// The folder goes last, after the services that work on the database inside it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _services.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Returns without settling, so a caller that needs the sign-in to be finished must call Settle
    /// itself, as Restart does.
    /// </summary>
    private LocalGameServices Start()
    {
        LocalGameServices services = LocalGameServices.Create(_host.Runtime, _folder.Path);
        services.Activate();
        return services;
    }

    /// <summary>
    /// Plays the end of one run and the start of the next on the same folder. The old instance is
    /// disposed first, so two of them never work on the file together here.
    /// </summary>
    private void Restart()
    {
        _services.Dispose();
        _services = Start();
        Settle();
    }

    /// <summary>
    /// Flush lets the worker finish but delivers no answer; the frames stepped afterwards do that.
    /// Swapping the two lines would leave answers waiting. One call covers one round trip, so tests
    /// whose work may need a second round settle twice.
    /// </summary>
    private void Settle()
    {
        _services.Flush();
        _host.Step(2);
    }

    /// <summary>
    /// Writes through a store of its own, not through the running services, so tests start new
    /// services afterwards to have the player signed in. The store is closed again on return.
    /// </summary>
    private UserProfile Remembered(string name)
    {
        using LocalGameStore store = LocalGameStore.InFolder(_folder.Path);
        UserProfile p = store.CreateProfile(name);
        store.Remember(p.UserId);
        return p;
    }

    [Fact]
    public void Answers_come_on_the_main_thread_in_a_later_frame_after_work_on_the_worker()
    {
        UserProfile ann = Remembered("Ann");
        Restart();
        Assert.Equal(ann.UserId, _services.LocalUserId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _services.WorkerThreadId);

        var answers = new List<(string What, bool OnMain)>();
        // Records the thread at the moment the callback runs, so each expected pair proves both
        // the result and where it was delivered.
        void Note(string what) => answers.Add((what, _host.Runtime.MainThread.IsMainThread));
        _services.Authenticate((ok, _) => Note("auth " + ok));
        _services.ReportScore(10, Board, ok => Note("score " + ok));
        _services.ReportProgress(FirstAchievement, 100, ok => Note("progress " + ok));
        _services.LoadScores(Board, page => Note("scores " + page.Count));
        // An unknown user keeps its place in the list as null, which is printed as "-": the two
        // ids give "Ann,-".
        _services.LoadUsers([ann.UserId, "nobody"], users => Note("users " + string.Join(",", users.Select(u => u?.UserName ?? "-"))));
        // The unknown board comes last in the calls and must also come last in the answers,
        // although its failure needs no storage.
        _services.ReportScore(10, "NOPE", ok => Note("bad score " + ok));

        // After Flush the worker is done, yet the list must still be empty; one frame then
        // delivers all six answers in call order. The page holds 1 entry because the score of 10
        // was reported before the load.
        _services.Flush();
        Assert.Empty(answers);
        _host.Step();
        Assert.Equal(
            [("auth True", true), ("score True", true), ("progress True", true), ("scores 1", true), ("users Ann,-", true), ("bad score False", true)],
            answers);
    }

    [Fact]
    public void Storage_work_runs_on_the_platforms_worker_thread()
    {
        Remembered("Ann");
        _services.Dispose();
        var clock = new ThreadRecordingClock();
        // Uses the constructor instead of Create in order to pass in the clock, so the
        // configuration has to be loaded here as well.
        _services = new LocalGameServices(_host.Runtime, _folder.Path, GameServicesConfig.LoadFrom(_host.Runtime.Resources), clock);
        _services.Activate();
        Settle();
        _services.ReportScore(7, Board, _ => { });
        _services.ReportProgress(FirstAchievement, 100, _ => { });
        Settle();

        Assert.True(_services.IsAuthenticated);
        // Assert.All passes on an empty collection, so without this line a clock that was never
        // read would look like success.
        Assert.NotEmpty(clock.Threads);
        Assert.All(clock.Threads, t => Assert.Equal(_services.WorkerThreadId, t));
    }

    /// <summary>
    /// Returns the real time and notes which thread asked for it, which makes each reading of the
    /// clock a trace of where storage work ran. The bag is a concurrent one because the readings
    /// come from another thread than the assertions.
    /// </summary>
    private sealed class ThreadRecordingClock : TimeProvider
    {
        private readonly System.Collections.Concurrent.ConcurrentBag<int> _threads = new();

        public IEnumerable<int> Threads => _threads;

        public override DateTimeOffset GetUtcNow()
        {
            _threads.Add(Environment.CurrentManagedThreadId);
            return base.GetUtcNow();
        }
    }

    [Fact]
    public void Unknown_identifiers_fail_and_are_logged_without_throwing()
    {
        Remembered("Ann");
        Restart();
        // Holds objects because reports answer with a bool and a load answers with a page, of
        // which the count is kept: an unknown board gives 0 entries, not a missing answer.
        var results = new List<object>();
        _services.ReportScore(1, "NOPE", ok => results.Add(ok));
        _services.ReportProgress("NOPE", 100, ok => results.Add(ok));
        _services.LoadScores("NOPE", page => results.Add(page.Count));
        // A null id takes the same path as an unknown one: it answers false and is logged, which
        // makes the fourth message counted below.
        _services.ReportScore(1, null!, ok => results.Add(ok));
        Settle();

        Assert.Equal([false, false, 0, false], results);
        Assert.Equal(4, _host.LogCapture.Messages.Count(m => m.Contains("unknown", StringComparison.Ordinal)));
    }

    [Fact]
    public void Signing_out_forgets_the_remembered_player()
    {
        Remembered("Ann");
        Restart();
        Assert.True(_services.IsAuthenticated);
        // The properties are checked without settling, so signing out must show at once. The
        // restart then proves that the stored memory of the player is gone too, even though the
        // services are disposed right after the call.
        _services.SignOut();
        Assert.False(_services.IsAuthenticated);
        Assert.Equal(string.Empty, _services.LocalUserId);
        Restart();
        Assert.False(_services.IsAuthenticated);
    }

    [Fact]
    public void A_second_unlock_succeeds_and_changes_nothing()
    {
        UserProfile ann = Remembered("Ann");
        Restart();
        var results = new List<bool>();
        _services.ReportProgress(FirstAchievement, 100, results.Add);
        Settle();
        _services.ReportProgress(FirstAchievement, 100, results.Add);
        Settle();
        // Two successful reports, one toast: the second finds the achievement already unlocked.
        Assert.Equal(1, _services.Toast!.ShownCount);
        Restart();
        _services.ReportProgress(FirstAchievement, 100, results.Add);
        Settle();

        Assert.Equal([true, true, true], results);
        // In the new run the unlock is read from the store, so the repeated report still answers
        // true but no toast is ever created.
        Assert.Null(_services.Toast);
        using LocalGameStore store = LocalGameStore.InFolder(_folder.Path);
        Assert.True(store.Achievements(ann.UserId)[FirstAchievement].IsUnlocked);
    }

    [Fact]
    public void A_repeated_unlock_is_answered_at_once_yet_never_before_what_was_asked_ahead_of_it()
    {
        Remembered("Ann");
        Restart();
        // Unlocks the achievement beforehand, so that the three reports below are all repeats.
        _services.ReportProgress(FirstAchievement, 100, _ => { });
        Settle();

        // Bubble mode does this on every burst: a score report, then the click's unlock report again.
        var answers = new List<string>();
        _services.ReportProgress(FirstAchievement, 100, ok => answers.Add("unlock 1 " + ok));
        _services.ReportScore(10, Board, ok => answers.Add("score 10 " + ok));
        _services.ReportProgress(FirstAchievement, 100, ok => answers.Add("unlock 2 " + ok));
        _services.ReportScore(20, Board, ok => answers.Add("score 20 " + ok));
        _services.ReportProgress(FirstAchievement, 100, ok => answers.Add("unlock 3 " + ok));
        // Steps a frame without flushing first. A repeat could be answered here while a score
        // still waits for the worker, and that is where "unlock 2" might overtake "score 10"; the
        // expected list forbids it.
        _host.Step();
        Settle();
        Settle();

        Assert.Equal(["unlock 1 True", "score 10 True", "unlock 2 True", "score 20 True", "unlock 3 True"], answers);
    }

    /// <summary>
    /// Each text selects an arm of the switch in the test; "a folder" falls to the default arm,
    /// which yields null.
    /// </summary>
    public static TheoryData<string> Damages => ["random bytes", "cut short", "a folder"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_is_kept_aside_a_new_one_started_and_the_sign_in_screen_says_so(string damage)
    {
        UserProfile ann = Remembered("Ann");
        _services.ReportScore(1, Board, _ => { });
        Restart();
        _services.ReportScore(900, Board, _ => { });
        Settle();
        // The services must let go of the file before it is read, deleted and replaced.
        _services.Dispose();
        string path = Path.Combine(_folder.Path, LocalGameStore.FileName);
        byte[] whole = File.ReadAllBytes(path);
        // The bytes are a fixed pattern, not truly random, so every run is the same: i = 37 gives
        // 259, which wraps to 3. "cut short" keeps the first half of the real database, so its
        // beginning still looks genuine. Null means that a folder takes the file's place.
        byte[]? kept = damage switch
        {
            "random bytes" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray(),
            "cut short" => whole[..(whole.Length / 2)],
            _ => null,
        };
        // Needed for the folder case, since a directory cannot be created where a file of that
        // name exists.
        File.Delete(path);
        if (kept is null)
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        }
        else
        {
            File.WriteAllBytes(path, kept);
        }

        _services = Start();
        Settle();
        var answers = new List<bool>();
        // This answer stays open while the sign-in screen is up; it arrives once a profile is
        // created below.
        _services.Authenticate((ok, _) => answers.Add(ok));
        Settle();

        SignInOverlayShows(LocalGameServices.SetAsideNotice);
        // Looks for file system entries, not files, because the item set aside may be a folder.
        // Single also proves that it was set aside once.
        string aside = Assert.Single(Directory.GetFileSystemEntries(_folder.Path, LocalGameStore.FileName + ".damaged-*"));
        if (kept is null)
        {
            Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        }
        else
        {
            Assert.Equal(kept, File.ReadAllBytes(aside));
        }

        // The error must name the path, so that a player can find the old data.
        Assert.Contains(_host.LogCapture.Lines, l => l.Level == Engine.Core.LogLevel.Error && l.Message.Contains(aside, StringComparison.Ordinal));

        // The new store works: a new profile signs in and reports.
        _services.SignInScreen!.CreateRequested!("Ann");
        Settle();
        Assert.Equal([true], answers);
        // Uses the same list, so the expected [true, true] is the sign-in followed by the score.
        _services.ReportScore(5, Board, answers.Add);
        Settle();
        Assert.Equal([true, true], answers);
        // The name is the same but the id differs, which shows that nothing was carried over from
        // the damaged database.
        Assert.NotEqual(ann.UserId, _services.LocalUserId);
    }

    /// <summary>
    /// The first kind has a table the game does not know. The second has a profiles table like the
    /// game's own but carries a different application id, so the id must outweigh the familiar
    /// table.
    /// </summary>
    public static TheoryData<string> Foreigners => ["another application's tables", "another application's id"];

    [Theory]
    [MemberData(nameof(Foreigners))]
    public void A_database_of_another_application_is_never_written_and_the_sign_in_screen_says_why(string kind)
    {
        _services.Dispose();
        string path = Path.Combine(_folder.Path, LocalGameStore.FileName);
        File.Delete(path);
        // Without pooling, disposing the connection really closes the file, so the bytes read
        // below are final.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var make = other.CreateCommand();
            make.CommandText = kind == "another application's tables"
                ? "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('mine');"
                : "PRAGMA application_id = 1234; CREATE TABLE profiles (id TEXT PRIMARY KEY, name TEXT NOT NULL, created TEXT NOT NULL, last_used TEXT NOT NULL);";
            make.ExecuteNonQuery();
        }

        byte[] before = File.ReadAllBytes(path);
        _services = Start();
        Settle();
        var answers = new List<object>();
        _services.Authenticate((ok, _) => answers.Add(ok));
        Settle();
        SignInOverlayShows(LocalGameServices.ForeignNotice);

        // Creating a profile must not get through: the same notice is still shown and the file is
        // compared byte for byte at the end.
        _services.SignInScreen!.CreateRequested!("Ann");
        Settle();
        SignInOverlayShows(LocalGameServices.ForeignNotice);
        _services.LoadScores(Board, page => answers.Add(page.Count));
        _services.SignInScreen!.CancelRequested!();
        Settle();

        // The cancelled sign-in and the score load answer independently: either may come first.
        Assert.Equal(2, answers.Count);
        Assert.Contains(false, answers);
        Assert.Contains(0, answers);
        Assert.True(_services.LastSignInCancelled);
        Assert.Equal(before, File.ReadAllBytes(path));
        // The pattern also matches names that merely begin with the database's name, so neither a
        // copy set aside nor a journal may be left beside it.
        Assert.Equal([path], Directory.GetFileSystemEntries(_folder.Path, LocalGameStore.FileName + "*"));
    }

    private void SignInOverlayShows(string message)
    {
        Assert.NotNull(_services.SignInScreen);
        Assert.Equal(message, _services.SignInScreen!.Message);
    }

    [Fact]
    public void A_report_is_kept_before_the_call_returns_and_reaches_the_board_even_when_the_process_ends_first()
    {
        UserProfile ann = Remembered("Ann");
        Restart();
        string path = Path.Combine(_folder.Path, LocalGameStore.FileName);
        var answers = new List<bool>();

        // The worker cannot write (as if the process died before it did): the report is kept on disk all the same.
        using (Locker locker = Locker.Exclusive(path))
        {
            _services.ReportScore(700, Board, answers.Add);
            // Checked with no Settle in between: the report must be recorded by the time
            // ReportScore returns.
            Assert.Equal([new UnsentScore(ann.UserId, Board, 700)], _services.Unsent);
            Settle();
            // Disposed while the lock is still held, so that shutting down cannot deliver the
            // score to the database either.
            _services.Dispose();
        }

        // False means that the score did not reach the board, not that it is lost. The database
        // has no score for the player, so the report must have been kept outside it.
        Assert.Equal([false], answers);
        using (LocalGameStore store = LocalGameStore.InFolder(_folder.Path))
        {
            Assert.Null(store.BestScore(Board, ann.UserId));
        }

        // The next run answers its first load with the kept score on the board.
        _services = Start();
        var pages = new List<IReadOnlyList<ScoreEntry>>();
        _services.LoadScores(Board, pages.Add);
        Settle();
        // No new report was made in this run, so the 700 can come from the kept one alone. It has
        // left the unsent list once it is on the board.
        Assert.Equal([new ScoreEntry(ann.UserId, 700, 1)], Assert.Single(pages));
        Assert.Empty(_services.Unsent);
    }

    [Fact]
    public void A_failed_delivery_is_tried_again_after_pauses_that_double_and_a_load_meanwhile_counts_it_in()
    {
        UserProfile ann = Remembered("Ann");
        _services.Dispose();
        // Time moves when the test advances it, so the pauses between retries are exact and take
        // no real waiting.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        _services = new LocalGameServices(_host.Runtime, _folder.Path, GameServicesConfig.LoadFrom(_host.Runtime.Resources), time);
        _services.Activate();
        Settle();
        // Stored before the lock is taken. The load under the lock would show 100 if it read the
        // database alone; the expected 800 proves that the unsent score is counted in.
        _services.ReportScore(100, Board, _ => { });
        Settle();
        string path = Path.Combine(_folder.Path, LocalGameStore.FileName);
        var pages = new List<IReadOnlyList<ScoreEntry>>();

        // Another program holds the write lock: writes fail, reads still work.
        using (Locker locker = Locker.Writing(path))
        {
            _services.ReportScore(800, Board, _ => { });
            Settle();
            _services.LoadScores(Board, pages.Add);
            Settle();
            Assert.Equal([new ScoreEntry(ann.UserId, 800, 1)], Assert.Single(pages));
            Assert.Single(_host.LogCapture.Messages, m => m.Contains("reporting the score failed", StringComparison.Ordinal));

            // The first retry after 1 s fails too; the next waits 2 s more, then 4 s.
            time.Advance(TimeSpan.FromSeconds(1));
            Settle();
            Settle();
            time.Advance(TimeSpan.FromSeconds(1.9));
            Settle();
            Settle();
            // The retry at 1 s failed and the next is due 2 s later, at 3 s. The clock stands at
            // 2.9 s, so that retry is still pending, and 4 s is the pause that would follow it.
            Assert.Equal(TimeSpan.FromSeconds(4), _services.NextRetryDelay);
        }

        // Brings the clock to 3 s, when the pending retry is due; the lock is gone by now, so it
        // succeeds.
        time.Advance(TimeSpan.FromSeconds(0.1));
        Settle();
        Settle();
        using (LocalGameStore store = LocalGameStore.InFolder(_folder.Path))
        {
            Assert.Equal(800, store.BestScore(Board, ann.UserId));
        }

        Assert.Empty(_services.Unsent);
        Assert.Contains("game services: the kept scores reached the leaderboard", _host.LogCapture.Messages);
    }

    /// <summary>Another program's connection holding a lock on the platform's file until disposed.</summary>
    private sealed class Locker : IDisposable
    {
        private readonly Microsoft.Data.Sqlite.SqliteConnection _connection;

        /// <summary>
        /// The transaction is begun and never committed, so the lock lasts as long as the
        /// connection. Both forms of BEGIN take their lock at once, whereas a plain BEGIN would
        /// wait for the first statement.
        /// </summary>
        private Locker(string path, string begin)
        {
            _connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            _connection.Open();
            using var command = _connection.CreateCommand();
            command.CommandText = begin;
            command.ExecuteNonQuery();
        }

        public static Locker Exclusive(string path) => new(path, "BEGIN EXCLUSIVE");

        /// <summary>A reserved lock: others may read, nobody else may write.</summary>
        public static Locker Writing(string path) => new(path, "BEGIN IMMEDIATE");

        /// <summary>
        /// Closing the connection rolls the transaction back and frees the lock. This relies on
        /// pooling being off, as a pooled connection could stay open.
        /// </summary>
        public void Dispose() => _connection.Dispose();
    }

    [Fact]
    public void A_locked_database_answers_with_failure_and_works_again_once_released()
    {
        Remembered("Ann");
        Restart();
        string path = Path.Combine(_folder.Path, LocalGameStore.FileName);
        var results = new List<bool>();
        using (var locker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            locker.Open();
            using var exclusive = locker.CreateCommand();
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            exclusive.ExecuteNonQuery();
            _services.ReportScore(500, Board, results.Add);
            Settle();
        }

        // Sent through the same instance, without a restart, to show that a failure does not leave
        // the services unusable. The best score is 600 whether or not the 500 is delivered later,
        // since the higher one wins.
        _services.ReportScore(600, Board, results.Add);
        Settle();
        Assert.Equal([false, true], results);
        using LocalGameStore store = LocalGameStore.InFolder(_folder.Path);
        Assert.Equal(600, store.BestScore(Board, _services.LocalUserId));
    }
}
