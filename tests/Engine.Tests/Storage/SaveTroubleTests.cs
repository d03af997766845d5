/*
 * Puts SqlitePreferences through full disks, read-only files, foreign rows and damaged pending
 * files, then reopens the store to see what survived. The usual path is to save, cause the trouble
 * through Disks or by editing files, check SaveProblem and the log, and open a second store on the
 * same folder. Abandon plays the part of a kill, while Dispose is an orderly close that still
 * writes what it can; which one a test calls decides what it proves. Stores within a test share
 * one log, so counts of log lines cover them all.
 */
using Engine.Core;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>What the store does when the disk or its files let it down: it never throws into the game and never loses what was saved.</summary>
public sealed class SaveTroubleTests : IDisposable
{
    /// <summary>
    /// Compared whole with SaveProblem, so a change to the store's wording must be repeated here.
    /// </summary>
    private const string Full = "Your progress can't be saved: the disk is full";

    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _logLines = new();
    private readonly Log _log;

    public SaveTroubleTests() => _log = new Log(_logLines);

    /// <summary>
    /// Runs after the test method has returned, when its using locals have already closed their
    /// stores and unmounted the small disk inside this folder.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void On_a_full_disk_saves_wait_in_memory_and_reach_the_disk_in_order_when_space_comes_back()
    {
        string data = _folder.File("disk");
        using IDisposable disk = Disks.SmallDisk(data, 2 * 1024 * 1024);
        var store = new SqlitePreferences(data, _log);
        // Saved while there is still room, to show at the end that an older value outlives the
        // trouble.
        store.SetString("pushTime", "before");
        store.Save();
        string filler = Disks.Fill(data);

        // Saves go on, as the game makes them, until the disk refuses one; none of them throws.
        int score = 0;
        // The cap only ends the loop if the disk never refuses a save; the check of SaveProblem
        // after it then fails.
        while (!store.SavesHeld && score < 50000)
        {
            store.SetString("SavedScore", $"score {++score}");
            store.Save();
        }

        Assert.Equal(Full, store.SaveProblem);
        for (int i = 0; i < 100; i++)
        {
            store.SetString("SavedScore", $"score {++score}");
            store.SetString($"key {i % 3}", $"value {i}");
            store.Save();
        }

        Assert.Equal(Full, store.SaveProblem);
        // More than a hundred saves have been held by now, yet the failure is logged once, not
        // once per save.
        Assert.Single(_logLines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Saving to", StringComparison.Ordinal));

        // Space comes back; the writer writes the held saves without waiting for another save.
        File.Delete(filler);
        // Waiting matters: an Abandon before the writer has finished could drop saves that are
        // only in memory.
        Assert.True(SpinWait.SpinUntil(() => store.SaveProblem is null, TimeSpan.FromSeconds(10)), "the held saves were not written once space came back");

        // Killed now: what is on the disk is every save, the last value of each key.
        store.Abandon();
        using var reopened = new SqlitePreferences(data, _log);
        Assert.Equal($"score {score}", reopened.GetString("SavedScore"));
        Assert.Equal("before", reopened.GetString("pushTime"));
        // The keys rotate by i % 3, so the last writes are i = 99 to key 0, 97 to key 1 and 98 to
        // key 2. An older value here would mean that held saves were written out of order.
        Assert.Equal(["value 99", "value 97", "value 98"], new[] { "key 0", "key 1", "key 2" }.Select(k => reopened.GetString(k)));
    }

    [SkippableFact]
    public void On_a_full_disk_saves_go_into_the_reserved_space_and_a_kill_keeps_the_last_one_saved_there()
    {
        string data = _folder.File("disk");
        using IDisposable disk = Disks.SmallDisk(data, 2 * 1024 * 1024);
        var store = new SqlitePreferences(data, _log);
        store.SetString("pushTime", "before");
        store.Save();
        string filler = Disks.Fill(data);
        // Makes each save over 900 bytes, so the reserve runs out well before the loop's cap.
        string padding = new('x', 900);

        // The disk is full, yet saves reach the pending file for a stretch, and the player is told so.
        int score = 0, onReserve = 0, lastOnDisk = 0;
        while (score < 20000)
        {
            store.SetString("SavedScore", $"score {++score} {padding}");
            store.Save();
            // Leaving before lastOnDisk is updated keeps it at the last save that was not held: if
            // save 500 is the first one held, it stays 499.
            if (store.SavesHeld)
            {
                break;
            }

            lastOnDisk = score;
            if (store.SaveProblem == PendingJournal.ProblemOnReserve)
            {
                onReserve++;
            }
        }

        Assert.True(store.SavesHeld, $"the reserve never ran out in {score} saves");
        // A hundred such saves carry over 90,000 bytes of values, so the reserve must hold a real
        // stretch of play, not just a few records.
        Assert.True(onReserve >= 100, $"only {onReserve} saves went into the reserve");
        Assert.Equal(Full, store.SaveProblem);

        // Later saves wait in memory only, and the notice now says what a kill would cost.
        for (int i = 0; i < 20; i++)
        {
            store.SetString("SavedScore", $"score {++score} {padding}");
            store.Save();
        }

        Assert.True(store.SavesHeld);

        // Killed now; the player frees some space and starts again: the last save the reserve took is there
        // (or a later one, should a retry of the held saves have found room meanwhile).
        store.Abandon();
        // Deleted only after Abandon, the reverse of the test above, so that the freed space does
        // not let the first store write its held saves.
        File.Delete(filler);
        using var reopened = new SqlitePreferences(data, _log);
        // The padding holds no space, so the value splits into exactly three parts: the word, the
        // number and the padding. Comparing the padding too shows the value was not cut short.
        string[] stored = reopened.GetString("SavedScore").Split(' ');
        Assert.Equal(["score", padding], [stored[0], stored[2]]);
        // The lower bound is the promise: nothing reported as on the disk may be missing. The
        // upper bound is the last value ever set.
        Assert.InRange(int.Parse(stored[1], System.Globalization.CultureInfo.InvariantCulture), lastOnDisk, score);
        Assert.Equal("before", reopened.GetString("pushTime"));
        // Running out of room in the middle of the file must not look like damage at the next
        // start.
        Assert.Null(reopened.DamagedPendingPath);
        Assert.Null(reopened.SaveProblem);
    }

    [Fact]
    public void A_pending_file_on_dev_full_is_a_full_disk_the_game_goes_on_with()
    {
        // No Save is called: disposing alone must bring the value into the database itself,
        // because the pending file is deleted next.
        using (var first = new SqlitePreferences(_folder.Path, _log))
        {
            first.SetString("SavedScore", "on the disk");
        }

        string pending = _folder.File(SqlitePreferences.PendingFileName);
        File.Delete(pending);
        // On Linux, /dev/full can be opened but refuses each write with "no space left", which
        // gives a full disk without root or a mount.
        File.CreateSymbolicLink(pending, "/dev/full");
        var store = new SqlitePreferences(_folder.Path, _log);
        for (int i = 0; i < 3; i++)
        {
            store.SetString("SavedScore", $"held {i}");
            store.Save();
        }

        Assert.Equal(Full, store.SaveProblem);
        // Reads answer from memory, so the game sees its newest value even though the disk never
        // took it.
        Assert.Equal("held 2", store.GetString("SavedScore"));
        // Dispose rather than Abandon, because the closing report of lost keys is what the next
        // check looks for.
        store.Dispose();

        // Closing says what could not be written; what was on the disk before is still there.
        Assert.Contains(_logLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("lost: \"SavedScore\"", StringComparison.Ordinal));
        // Removes only the symbolic link, so that the reopened store can have an ordinary pending
        // file again.
        File.Delete(pending);
        using var reopened = new SqlitePreferences(_folder.Path, _log);
        Assert.Equal("on the disk", reopened.GetString("SavedScore"));
    }

    /// <summary>
    /// "folder" stands for the data folder itself; the other names are files in it. The {0} is
    /// filled with the full path before the comparison.
    /// </summary>
    [SkippableTheory]
    [InlineData("folder", "The data folder '{0}' is read-only")]
    [InlineData("prefs.db", "The preferences store '{0}' is read-only")]
    [InlineData("prefs.db.pending", "The pending-saves file '{0}' is read-only")]
    public void A_store_that_cannot_be_written_is_refused_at_opening_with_a_plain_message(string what, string message)
    {
        // Creates the files first, since Disks.ReadOnly needs an existing path.
        using (var first = new SqlitePreferences(_folder.Path, _log))
        {
            first.SetString("SavedScore", "kept");
        }

        string path = what == "folder" ? _folder.Path : _folder.File(what);
        byte[] before = File.ReadAllBytes(_folder.File(SqlitePreferences.FileName));
        StorageException error;
        // Only the opening happens under the read-only state; leaving the block lifts it, so the
        // later checks and the writable store work on normal files.
        using (Disks.ReadOnly(path))
        {
            error = Assert.Throws<StorageException>(() => new SqlitePreferences(_folder.Path, _log));
        }

        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, path), error.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(_folder.File(SqlitePreferences.FileName)));
        // Being read-only is not damage, so nothing may be set aside; the database bytes are
        // unchanged as well.
        Assert.DoesNotContain(Directory.GetFiles(_folder.Path), f => f.Contains(DamagedFiles.Suffix, StringComparison.Ordinal));
        using var writable = new SqlitePreferences(_folder.Path, _log);
        Assert.Equal("kept", writable.GetString("SavedScore"));
    }

    [Fact]
    public void A_folder_in_place_of_the_pending_file_is_named_as_such()
    {
        Directory.CreateDirectory(_folder.File(SqlitePreferences.PendingFileName));

        StorageException error = Assert.Throws<StorageException>(() => new SqlitePreferences(_folder.Path, _log));

        Assert.Contains("is a folder, not a file", error.Message, StringComparison.Ordinal);
        // A folder in that place must not be mistaken for a file that another running game holds.
        Assert.DoesNotContain("running already", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Rows_that_do_not_hold_text_set_the_store_aside_whole_and_the_readable_values_carry_on()
    {
        string path = _folder.File(SqlitePreferences.FileName);
        // Without pooling, disposing the connection really closes the file, so it can be read and
        // opened by the store afterwards.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            using SqliteCommand make = connection.CreateCommand();
            // The value column has no type, so SQLite keeps the NULL, the blob and the integer as
            // they are; a TEXT column would turn 12 into the text '12' and spoil that case.
            make.CommandText = """
                CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID;
                INSERT INTO prefs VALUES ('SavedScore', '{"Score":77}'), ('pushTime', NULL), ('blob', x'00ff'), ('number', 12);
                """;
            make.ExecuteNonQuery();
        }

        byte[] original = File.ReadAllBytes(path);
        using (var store = new SqlitePreferences(_folder.Path, _log))
        {
            Assert.Equal("""{"Score":77}""", store.GetString("SavedScore"));
            Assert.False(store.HasKey("pushTime"));
            // The copy set aside is the whole original file, byte for byte, including the rows
            // that could not be read.
            Assert.Equal(original, File.ReadAllBytes(store.SetAsidePath!));
            (LogLevel level, string message) = Assert.Single(_logLines.Lines);
            Assert.Equal(LogLevel.Error, level);
            Assert.All(["\"pushTime\"", "\"blob\"", "\"number\""], key => Assert.Contains(key, message, StringComparison.Ordinal));
        }

        // The readable value is in the new store itself, which opens cleanly.
        _logLines.Clear();
        using var again = new SqlitePreferences(_folder.Path, _log);
        Assert.Equal("""{"Score":77}""", again.GetString("SavedScore"));
        Assert.Null(again.SetAsidePath);
        Assert.Empty(_logLines.Lines);
    }

    [Fact]
    public void A_damaged_pending_file_gives_up_every_whole_save_after_the_damage_and_is_kept()
    {
        // With no writer running, the four saves stay in the pending file as separate records for
        // the test to damage.
        var first = new SqlitePreferences(_folder.Path, _log, null, startWriter: false);
        string[] saves = ["one", "two", "three", "four"];
        string pending = _folder.File(SqlitePreferences.PendingFileName);
        for (int i = 0; i < saves.Length; i++)
        {
            first.SetString("SavedScore", saves[i]);
            // The shared key shows which save came last, and the key of its own shows whether this
            // particular save was recovered.
            first.SetString("step " + i, saves[i]);
            first.Save();
        }

        // Dispose would move the saves into the database, as another test here relies on, and
        // leave nothing to damage.
        first.Abandon();
        int[] ends = PendingFile.RecordEnds(pending);
        Assert.Equal(saves.Length, ends.Length);
        byte[] damaged = File.ReadAllBytes(pending);
        // The second record starts at ends[0] and has a 12-byte header, so offset 15 falls in its
        // content and leaves its length readable.
        damaged[ends[0] + 15] ^= 0xFF; // inside the second save
        File.WriteAllBytes(pending, damaged);

        using (var store = new SqlitePreferences(_folder.Path, _log))
        {
            Assert.Equal("four", store.GetString("SavedScore"));
            // Only the second save is lost, so its own key reads as the empty default while the
            // others keep their values.
            Assert.Equal(["one", "", "three", "four"], Enumerable.Range(0, 4).Select(i => store.GetString("step " + i)));
            Assert.Equal(damaged, File.ReadAllBytes(store.DamagedPendingPath!));
            (LogLevel level, string message) = Assert.Single(_logLines.Lines);
            Assert.Equal(LogLevel.Error, level);
            // The stretch reported is exactly the second record: it starts where the first ends
            // and is as long as the gap between the two ends.
            Assert.Contains($"skipped {ends[1] - ends[0]} bytes at {ends[0]}", message, StringComparison.Ordinal);
            Assert.Contains(store.DamagedPendingPath!, message, StringComparison.Ordinal);

            store.SetString("SavedScore", "five");
            store.Save();
        }

        using var again = new SqlitePreferences(_folder.Path, _log);
        // The recovered saves must not be replayed over a newer one: "five" wins over "four",
        // while "step 2" shows that recovered values were stored for good.
        Assert.Equal("five", again.GetString("SavedScore"));
        Assert.Equal("three", again.GetString("step 2"));
    }

    [Fact]
    public void A_damaged_value_is_copied_beside_the_store_as_it_is()
    {
        var time = new FixedTime(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        using var store = new SqlitePreferences(_folder.Path, _log, time);
        store.SetString("SavedScore", "[1e30, \"ключ\"]");
        store.SetString("../../escape", "x");

        // Nothing has been saved yet, so the copies come from the values in memory. The clock
        // stands still, so the second copy would get the first one's name and takes the suffix -2
        // instead.
        string? first = store.KeepDamagedCopy("SavedScore");
        string? second = store.KeepDamagedCopy("SavedScore");

        Assert.Equal(_folder.File("SavedScore.damaged-20250304T050607Z.txt"), first);
        Assert.Equal(_folder.File("SavedScore.damaged-20250304T050607Z-2.txt"), second);
        Assert.Equal("[1e30, \"ключ\"]", File.ReadAllText(first!));
        Assert.Null(store.KeepDamagedCopy("never saved"));
        // A key holding path parts must still give a file directly in the data folder, not one
        // outside it.
        Assert.Equal(_folder.Path, Path.GetDirectoryName(store.KeepDamagedCopy("../../escape")));
    }

    [Fact]
    public void A_second_store_of_its_own_name_lives_beside_the_preferences()
    {
        using var preferences = new SqlitePreferences(_folder.Path, _log);
        // Both stores are open at once in one folder and use the same key with different values,
        // so a shared database, pending file or lock would show up here.
        using (var other = new SqlitePreferences(_folder.Path, _log, null, "outbox.db"))
        {
            other.SetString("SavedScore", "other");
            preferences.SetString("SavedScore", "mine");
            preferences.Save();
            Assert.Equal(_folder.File("outbox.db.pending"), other.PendingPath);
        }

        using var reopened = new SqlitePreferences(_folder.Path, _log, null, "outbox.db");
        Assert.Equal("other", reopened.GetString("SavedScore"));
        Assert.Equal("mine", preferences.GetString("SavedScore"));
        // The store name must be a plain file name; one that leads out of the folder is refused
        // before use.
        Assert.Throws<ArgumentException>(() => new SqlitePreferences(_folder.Path, _log, null, "../elsewhere.db"));
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Only the wall clock is frozen; timers and timestamps still come from the TimeProvider
        /// base class and run normally.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }
}
