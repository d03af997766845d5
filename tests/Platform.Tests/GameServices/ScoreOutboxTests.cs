/*
 * Checks the queue that holds scores until a leaderboard has them: Record adds or raises an entry,
 * Unsent and UnsentFor read the queue, Delivered takes an entry out, and Adopt moves the level a
 * tally counts from. An in-memory store shows the saved JSON, and a temporary folder shows what a
 * reopened outbox finds. The calls in a test build on one another, so their order matters. The
 * page merge, WithUnsent, is static and is tested on its own with a table of cases.
 */
using Engine.Core;
using Engine.Storage;
using Platform.GameServices;

namespace Platform.Tests.GameServices;

public sealed class ScoreOutboxTests
{
    private const string Board = "BOARD";

    [Fact]
    public void Only_the_best_unsent_score_of_each_player_and_board_is_kept_until_delivered()
    {
        var store = new MemoryPreferences();
        var outbox = new ScoreOutbox(store, new Log());

        // Record answers true when the score beats what is known for that player on that board.
        // The equal 500 and the lower 300 change nothing, while bob and the OTHER board have
        // entries of their own.
        Assert.True(outbox.Record("ann", Board, 500));
        Assert.False(outbox.Record("ann", Board, 500));
        Assert.False(outbox.Record("ann", Board, 300));
        Assert.True(outbox.Record("bob", Board, 10));
        Assert.True(outbox.Record("ann", "OTHER", 7));
        Assert.Equal([new UnsentScore("ann", Board, 500), new UnsentScore("bob", Board, 10)], outbox.UnsentFor(Board));
        // The text is compared as it is saved, so renaming or reordering the properties of
        // UnsentScore breaks this check.
        Assert.Equal(
            """[{"PlayerId":"ann","LeaderboardId":"BOARD","Score":500},{"PlayerId":"bob","LeaderboardId":"BOARD","Score":10},{"PlayerId":"ann","LeaderboardId":"OTHER","Score":7}]""",
            store.GetString("unsent"));

        // A higher score came while 500 was on its way: delivering 500 keeps it.
        Assert.True(outbox.Record("ann", Board, 600));
        outbox.Delivered(new UnsentScore("ann", Board, 500));
        Assert.Equal(600, outbox.UnsentFor(Board).Single(u => u.PlayerId == "ann").Score);

        // Once delivered, a report no higher needs no delivery.
        outbox.Delivered(new UnsentScore("ann", Board, 600));
        Assert.DoesNotContain(outbox.Unsent, u => u.PlayerId == "ann" && u.LeaderboardId == Board);
        Assert.False(outbox.Record("ann", Board, 600));
        Assert.True(outbox.Record("ann", Board, 601));

        // The loop walks a copy, since each Delivered call changes the queue.
        foreach (UnsentScore sent in outbox.Unsent.ToArray())
        {
            outbox.Delivered(sent);
        }

        Assert.Equal("[]", store.GetString("unsent"));
    }

    [Fact]
    public void A_machines_tally_counts_its_own_rises_only_and_survives_a_restart()
    {
        using var folder = new TempFolder();
        // The outbox is closed at the end of this block, before the second one opens the same
        // folder; only what was saved there can carry over.
        using (var outbox = new ScoreOutbox(folder.Path, new Log()))
        {
            // A tally first met at a report starts there (what came before is the board's to tell).
            outbox.Record("ann", Board, 788, "m1");
            // 788 is the level the tally stands at and 0 the rises counted so far: a first report
            // of 788 is not 788 new points.
            Assert.Equal(new ScoreTally("ann", Board, "m1", 788, 0), outbox.TallyOf("ann", Board));
            outbox.Record("ann", Board, 800, "m1");
            // 800 added 12. This lower report adds nothing and leaves the level at 800.
            outbox.Record("ann", Board, 790, "m1");

            // The board's score taken at a sign-in (another machine's XP in it) moves the level, adds nothing.
            outbox.Adopt("ann", Board, "m1", 1000);
            // A lower board score must not pull the level down from 1000. If it did, the report of
            // 1000 below would count 990 as new.
            outbox.Adopt("ann", Board, "m1", 10);
            outbox.Delivered(new UnsentScore("ann", Board, 800));
            outbox.Record("ann", Board, 1000, "m1");
            Assert.True(outbox.Record("ann", Board, 1005, "m1"));
            // 17 is 12 (788 to 800) plus 5 (1000 to 1005). The 200 between them came through Adopt
            // and is not counted.
            Assert.Equal(new ScoreTally("ann", Board, "m1", 1005, 17), outbox.TallyOf("ann", Board));
        }

        using (var outbox = new ScoreOutbox(folder.Path, new Log()))
        {
            Assert.Equal(new ScoreTally("ann", Board, "m1", 1005, 17), outbox.TallyOf("ann", Board));

            // Joined again with another credential: a new tally, so the old one is never posted as new XP.
            outbox.Adopt("ann", Board, "m2", 1005);
            // The m2 tally starts at 1005 with nothing counted, so 1006 adds 1 and the 17 of m1 is
            // not carried over.
            outbox.Record("ann", Board, 1006, "m2");
            Assert.Equal(new ScoreTally("ann", Board, "m2", 1006, 1), outbox.TallyOf("ann", Board));
        }
    }

    [Fact]
    public void What_was_recorded_is_there_after_a_restart_and_a_damaged_record_is_kept_aside()
    {
        using var folder = new TempFolder();
        using (var outbox = new ScoreOutbox(folder.Path, new Log()))
        {
            // The largest long must come back exactly; a format that passed it through a double
            // would round it.
            outbox.Record("ann", Board, long.MaxValue);
            outbox.Record("bob", Board, 42);
            outbox.Delivered(new UnsentScore("bob", Board, 42));
        }

        Assert.True(File.Exists(Path.Combine(folder.Path, ScoreOutbox.FileName)));
        using (var outbox = new ScoreOutbox(folder.Path, new Log()))
        {
            Assert.Equal([new UnsentScore("ann", Board, long.MaxValue)], outbox.Unsent);
        }

        var store = new MemoryPreferences();
        // JSON cut off in the middle of the list, as a half-written record would be.
        store.SetString("unsent", "[{\"PlayerId\":\"ann\",");
        var capture = new CapturingLogSink();
        var damaged = new ScoreOutbox(store, new Log(capture));
        Assert.Empty(damaged.Unsent);
        // A damaged record must not stop new scores: the outbox starts empty and takes this one.
        Assert.True(damaged.Record("ann", Board, 5));
        string aside = Assert.Single(capture.Messages, m => m.Contains("could not be read", StringComparison.Ordinal));
        Assert.Contains("unsent.damaged-", aside);
        // Splitting at double quotes makes element 1 the first quoted text of the log message,
        // which has to be the key of the copy. Rewording the message with another quoted text
        // before it breaks this.
        Assert.Equal("[{\"PlayerId\":\"ann\",", store.GetString(aside.Split('"')[1]));
    }

    [Fact]
    public void A_second_damaged_record_in_the_same_second_does_not_overwrite_the_first_copy()
    {
        // The clock stands still, so both copies get the same time stamp and only the suffix can
        // tell them apart.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        var store = new MemoryPreferences();
        foreach (string damage in new[] { "first [", "second [" })
        {
            store.SetString("unsent", damage);
            // Building the outbox is enough: the record is read, and the damaged one set aside, in
            // the constructor.
            _ = new ScoreOutbox(store, new Log(), time);
        }

        Assert.Equal("first [", store.GetString("unsent.damaged-20250304T050607Z"));
        // The second copy gets "-2" after the stamp; without it "first [" would be lost.
        Assert.Equal("second [", store.GetString("unsent.damaged-20250304T050607Z-2"));
    }

    /// <summary>
    /// Each row holds the page, the unsent scores, the page size and the page expected. Unsent
    /// scores have no rank, so ranks come from the merged order: c rises from 80 to 95 and passes b
    /// at 90, which drops to rank 3. In the size 2 row, n at 95 pushes b off the page.
    /// </summary>
    public static TheoryData<ScoreEntry[], UnsentScore[], int, ScoreEntry[]> Merges => new()
    {
        // a higher unsent score moves the player up; the ranks are counted again
        { [new("a", 100, 1), new("b", 90, 2), new("c", 80, 3)], [new("c", Board, 95)], 25, [new("a", 100, 1), new("c", 95, 2), new("b", 90, 3)] },
        // a lower one changes nothing
        { [new("a", 100, 1), new("b", 90, 2)], [new("b", Board, 50)], 25, [new("a", 100, 1), new("b", 90, 2)] },
        // a player not on the page joins it; equal scores share a rank, the newcomer after
        { [new("a", 100, 1), new("b", 90, 2)], [new("n", Board, 90)], 25, [new("a", 100, 1), new("b", 90, 2), new("n", 90, 2)] },
        // the page stays its size
        { [new("a", 100, 1), new("b", 90, 2)], [new("n", Board, 95)], 2, [new("a", 100, 1), new("n", 95, 2)] },
        // an empty board
        { [], [new("n", Board, 3)], 25, [new("n", 3, 1)] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_page_counts_in_the_unsent_scores(ScoreEntry[] page, UnsentScore[] unsent, int size, ScoreEntry[] expected)
        => Assert.Equal(expected, ScoreOutbox.WithUnsent(page, unsent, size));
}
