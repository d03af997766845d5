/*
 * Tests LocalGameStore directly, without the services or their worker, so each result is there as
 * soon as the call returns. The constructor opens a store on a new temporary folder, and the
 * Player helper fills it with a profile and a score for the ranking tests. Some tests open a
 * second store on the same file, either to prove that data reached the disk or to supply a clock
 * they control.
 */
using Platform.GameServices;
using Platform.GameServices.Local;

namespace Platform.Tests.GameServices;

public sealed class LocalGameStoreTests : IDisposable
{
    /// <summary>
    /// The store takes a board id as it is given, so this one needs no configuration.
    /// </summary>
    private const string Board = "BOARD";
    private readonly TempFolder _folder = new();
    private readonly LocalGameStore _store;

    public LocalGameStoreTests() => _store = LocalGameStore.InFolder(_folder.Path);

    /// <summary>
    /// The store is closed before the folder that holds its file is disposed.
    /// </summary>
    public void Dispose()
    {
        _store.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_store_made_before_stores_were_marked_is_taken_as_the_games_and_marked()
    {
        string path = Path.Combine(_folder.Path, "old.db");
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            using var make = old.CreateCommand();
            // Only the profiles table is made and no application id is set, which leaves SQLite's
            // default of 0. Such a file must be adopted with its data, not set aside as damaged.
            make.CommandText = "CREATE TABLE profiles (id TEXT PRIMARY KEY, name TEXT NOT NULL, created TEXT NOT NULL, last_used TEXT NOT NULL);"
                + "INSERT INTO profiles VALUES ('p1', 'Old', '2024-01-01T00:00:00.0000000Z', '2024-01-01T00:00:00.0000000Z');";
            make.ExecuteNonQuery();
        }

        using (var store = new LocalGameStore(path))
        {
            Assert.Equal([new UserProfile("p1", "Old")], store.Profiles());
            Assert.Null(store.SetAside);
        }

        using var check = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        check.Open();
        using var id = check.CreateCommand();
        id.CommandText = "PRAGMA application_id";
        // SQLite hands integers back as long, and a boxed int would not equal a boxed long, hence
        // the cast.
        Assert.Equal((long)LocalGameStore.ApplicationId, id.ExecuteScalar());
    }

    [Fact]
    public void A_players_best_score_is_kept_in_64_bits()
    {
        string ann = _store.CreateProfile("Ann").UserId;
        long beyond32 = 5_000_000_000L;
        // The pairs build on each other and must run in this order: 50 leaves the earlier 100 in
        // place, and -1 leaves long.MaxValue. 5,000,000,000 is beyond the int range, and the value
        // one below it must not replace it, which would show a loss of precision.
        foreach ((long reported, long kept) in new[] { (100L, 100L), (50L, 100L), (beyond32, beyond32), (beyond32 - 1, beyond32), (long.MaxValue, long.MaxValue), (-1L, long.MaxValue) })
        {
            _store.ReportScore(Board, ann, reported);
            Assert.Equal(kept, _store.BestScore(Board, ann));
        }

        // Six reports leave one entry, because a player has a single best score per board.
        Assert.Equal([new ScoreEntry(ann, long.MaxValue, 1)], _store.TopScores(Board, 25));
        Assert.Null(_store.BestScore("OTHER", ann));
    }

    [Fact]
    public void Equal_scores_share_a_rank_and_the_next_rank_counts_everyone_above()
    {
        string a = Player("A", 100);
        string b = Player("B", 90);
        string c = Player("C", 90);
        string d = Player("D", 80);
        string e = Player("E", 80);
        string f = Player("F", 10);

        // A rank is one more than the number of players with a strictly higher score. D and E have
        // three above them, so both are 4 and rank 3 is not used; F has five above and is 6.
        Assert.Equal(
            [new(a, 100, 1), new(b, 90, 2), new(c, 90, 2), new(d, 80, 4), new(e, 80, 4), new(f, 10, 6)],
            _store.TopScores(Board, 25));
    }

    [Fact]
    public void The_page_holds_the_top_entries_only()
    {
        for (int i = 0; i < 30; i++)
        {
            Player("P" + i, i * 10);
        }

        // The scores run from 0 to 290 in steps of 10. The best 25 belong to i = 29 down to 5, so
        // the page ends at 50 and the five lowest are left out.
        IReadOnlyList<ScoreEntry> page = _store.TopScores(Board, 25);
        Assert.Equal(25, page.Count);
        Assert.Equal(290, page[0].Value);
        Assert.Equal(Enumerable.Range(1, 25), page.Select(p => p.Rank));
        Assert.Equal(50, page[^1].Value);
    }

    [Fact]
    public void Profiles_are_remembered_and_forgotten_and_names_are_unique_ignoring_case()
    {
        Assert.Null(_store.RememberedPlayer());
        UserProfile ann = _store.CreateProfile("  Ann  ");
        Assert.Equal("Ann", ann.UserName);
        UserProfile bob = _store.CreateProfile("Bob");
        // The message quotes the name as it was typed, not the stored "Ann". Comparing the whole
        // text also rules out a parameter name, which ArgumentException would append.
        ArgumentException taken = Assert.Throws<ArgumentException>(() => _store.CreateProfile("ANN"));
        Assert.Equal("There is already a profile named \"ANN\".", taken.Message);
        // The first three imitate "Ann" with characters outside ASCII, and the last puts a zero in
        // "Bob". Ignoring case alone would let them through.
        foreach (string lookAlike in (string[])["\u0410nn", "\uFF21\uFF4E\uFF4E", "\U0001D400\U0001D427\U0001D427", "B0b"])
        {
            Assert.Throws<ArgumentException>(() => _store.CreateProfile(lookAlike));
        }
        Assert.Throws<ArgumentException>(() => _store.CreateProfile(""));

        _store.Remember(ann.UserId);
        // A second store on the same file reads what the first one wrote, so the memory is on disk
        // and not just in the object.
        using (LocalGameStore again = LocalGameStore.InFolder(_folder.Path))
        {
            Assert.Equal(ann, again.RememberedPlayer());
            Assert.Equal(ann, again.Profiles()[0]);
        }

        // Null forgets who was last signed in but deletes nothing: both profiles remain and can
        // still be found.
        _store.Remember(null);
        Assert.Null(_store.RememberedPlayer());
        Assert.Equal(2, _store.Profiles().Count);
        Assert.Equal(bob, _store.FindProfile(bob.UserId));
        Assert.Null(_store.FindProfile("nobody"));
    }

    [Fact]
    public void Progress_100_unlocks_once_and_keeps_the_first_unlock_time()
    {
        var clock = new StepClock(new DateTimeOffset(2026, 12, 22, 20, 0, 0, TimeSpan.Zero));
        // Opened on the same file as _store, because a clock can be given only when a store is
        // created.
        using var store = new LocalGameStore(_store.DatabasePath, clock);
        string ann = store.CreateProfile("Ann").UserId;

        // The result tells whether this very call unlocked the achievement, not whether the report
        // was accepted. So 40 gives false, and 20 gives false and does not lower the 40.
        Assert.False(store.ReportProgress(ann, "A", 40));
        Assert.False(store.ReportProgress(ann, "A", 20));
        Assert.Equal(40, store.Achievements(ann)["A"].Progress);
        Assert.False(store.Achievements(ann)["A"].IsUnlocked);

        Assert.True(store.ReportProgress(ann, "A", 100));
        // Moves the clock on so that a second unlock that overwrote the time would show up as an
        // hour too late.
        clock.Now = clock.Now.AddHours(1);
        Assert.False(store.ReportProgress(ann, "A", 100));
        AchievementState state = store.Achievements(ann)["A"];
        Assert.Equal(new DateTime(2026, 12, 22, 20, 0, 0, DateTimeKind.Utc), state.UnlockedAtUtc);
        // DateTime equality compares ticks and ignores the kind, so the kind needs a check of its
        // own.
        Assert.Equal(DateTimeKind.Utc, state.UnlockedAtUtc!.Value.Kind);
    }

    /// <summary>
    /// Each call needs a new name, since the store refuses a name already taken.
    /// </summary>
    private string Player(string name, long score)
    {
        string id = _store.CreateProfile(name).UserId;
        _store.ReportScore(Board, id, score);
        return id;
    }

    /// <summary>
    /// Stands still until a test sets Now, which makes stored times predictable.
    /// </summary>
    private sealed class StepClock : TimeProvider
    {
        public StepClock(DateTimeOffset now) => Now = now;

        public DateTimeOffset Now { get; set; }

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
