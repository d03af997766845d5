/*
 * Exercises a SqlitePreferences store through its public calls and then checks what it left
 * behind: values read after reopening, files in the folder, and lines sent to the log. Most tests
 * write with one store, close it, and open another on the same folder; the close has to come first
 * because a folder already in use is refused. MakeDatabase and MakeUnusableStore put files in
 * place before a store sees them, while ReadFromDatabase looks past the store with its own SQLite
 * connection. The folder and the captured log are shared by the stores of a single test.
 */
using Engine.Core;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class SqlitePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// an empty folder and an empty log.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _logLines = new();
    private readonly Log _log;

    /// <summary>
    /// The log is built here because a field initializer cannot refer to another instance field.
    /// </summary>
    public SqlitePreferencesTests() => _log = new Log(_logLines);

    /// <summary>
    /// These names select the cases in MakeUnusableStore, so a new one needs a case there too;
    /// without it no file is made and reading its bytes back throws.
    /// </summary>
    public static TheoryData<string> UnusableStores => new()
    {
        "garbage",
        "damaged pages",
        "foreign table",
        "directory",
    };

    /// <summary>
    /// Runs after the test body, when stores held by using declarations are already closed and no
    /// longer hold files in the folder.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Saved_values_are_there_after_reopening_and_later_saves_replace_them()
    {
        // The block form matters: it closes the first store before the second one opens the same
        // folder.
        using (SqlitePreferences first = Open())
        {
            Assert.False(first.HasKey("SavedScore"));
            Assert.Equal("none", first.GetString("SavedScore", "none"));
            first.SetString("SavedScore", """{"Score":1}""");
            first.SetString("pushTime", """{"NotificationTime":0}""");
            first.Save();
            // Only SavedScore changes before the second save; pushTime has to survive from the
            // first one.
            first.SetString("SavedScore", """{"Score":2}""");
            first.Save();
        }

        using SqlitePreferences second = Open();
        Assert.True(second.HasKey("SavedScore"));
        Assert.Equal("""{"Score":2}""", second.GetString("SavedScore"));
        Assert.Equal("""{"NotificationTime":0}""", second.GetString("pushTime"));
        // A healthy store must not be mistaken for a damaged one, so nothing is set aside and
        // nothing is logged.
        Assert.Null(second.SetAsidePath);
        Assert.Empty(_logLines.Lines);
    }

    /// <summary>
    /// The rows cover SQL text with quotes, names that look like statement parameters, non-ASCII
    /// letters with an empty value, and a line break with a NUL character, which would cut the
    /// value short if it were handled as a C string.
    /// </summary>
    [Theory]
    [InlineData("'); DROP TABLE prefs; --", "x' OR '1'='1")]
    [InlineData("$key", "$value")]
    [InlineData("ключ \"quoted\"", "")]
    [InlineData("multi\nline", "emoji 🎯 and \0 nul")]
    public void Keys_and_values_are_stored_verbatim_whatever_they_contain(string key, string value)
    {
        using (SqlitePreferences first = Open())
        {
            first.SetString(key, value);
            // A second, ordinary key shows that the odd one neither dropped the table nor changed
            // other rows.
            first.SetString("other", "kept");
            first.Save();
        }

        using SqlitePreferences second = Open();
        Assert.True(second.HasKey(key));
        // The fallback differs from each value in the rows, so an empty string that was stored can
        // be told from a key that is absent.
        Assert.Equal(value, second.GetString(key, "missing"));
        Assert.Equal("kept", second.GetString("other"));
    }

    [Fact]
    public void Pending_changes_are_saved_when_the_store_is_closed()
    {
        using (SqlitePreferences first = Open())
        {
            // Save is deliberately not called; closing the store is the only thing that can write
            // this value.
            first.SetString("SavedScore", "late");
        }

        using SqlitePreferences second = Open();
        Assert.Equal("late", second.GetString("SavedScore"));
    }

    [Fact]
    public void Saves_that_had_not_reached_the_database_when_the_process_died_are_replayed_at_opening()
    {
        // No writer thread: every save stays in the pending-saves file only, as if the process were
        // killed before the writer copied it; then the files are closed as a kill would leave them.
        var first = new SqlitePreferences(_folder.Path, _log, null, startWriter: false);
        first.SetString("SavedScore", "one");
        first.SetString("pushTime", "kept");
        first.Save();
        // The same key is saved twice, so replaying has to keep the order of the saves: "two" must
        // win over "one".
        first.SetString("SavedScore", "two");
        first.Save();
        // Set after the last Save, so it belongs to no saved record, and Abandon must not write it
        // as an ordinary close would.
        first.SetString("SavedScore", "never saved");
        first.Abandon();

        // A save being written at the kill: its record is cut short and must be ignored whole.
        byte[] pending = PendingFile.Records(_folder.File(SqlitePreferences.PendingFileName));
        int whole = pending.Length;
        var torn = new SqlitePreferences(_folder.Path, _log, null, startWriter: false);
        // Two keys go into one save, so that a partial replay would show: "other" is in no earlier
        // save.
        torn.SetString("SavedScore", "torn");
        torn.SetString("other", "torn");
        torn.Save();
        torn.Abandon();
        byte[] withTorn = PendingFile.Records(_folder.File(SqlitePreferences.PendingFileName));
        // Rebuilds the file as the first store's records followed by this store's, less the last
        // three bytes, which leaves the final record incomplete.
        File.WriteAllBytes(_folder.File(SqlitePreferences.PendingFileName), [.. pending, .. withTorn.AsSpan(0, withTorn.Length - 3)]);

        using (SqlitePreferences second = Open())
        {
            Assert.Equal("two", second.GetString("SavedScore"));
            Assert.Equal("kept", second.GetString("pushTime"));
            // If any part of the cut record were applied, this key would exist.
            Assert.False(second.HasKey("other"));
        }

        // The replayed saves are in the database itself now, and the pending-saves file holds none (only its reserve).
        Assert.Empty(PendingFile.Records(_folder.File(SqlitePreferences.PendingFileName)));
        Assert.Equal(whole, pending.Length);
        Assert.Equal("two", ReadFromDatabase("SavedScore"));
        Assert.Empty(_logLines.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_writer_copies_saves_into_the_database_while_the_store_is_open(bool writerSleepsAtOnce)
    {
        // A writer that still looks for saves finds them itself; one that fell asleep is woken by the save.
        using var store = new SqlitePreferences(_folder.Path, _log)
        {
            WriterIdleBeforeSleep = writerSleepsAtOnce ? TimeSpan.Zero : TimeSpan.FromMinutes(1),
        };
        // Two rounds are needed: the second save comes after the writer has caught up with the
        // first, so a writer that sleeps at once has to be woken again.
        foreach (string value in new[] { "first", "second" })
        {
            store.SetString("SavedScore", value);
            store.Save();

            // The copy happens on another thread, so the test polls. The limit of 30 seconds turns
            // a writer that does nothing into a failed assertion below instead of an endless loop.
            DateTime until = DateTime.UtcNow.AddSeconds(30);
            while (ReadFromDatabase("SavedScore") != value && DateTime.UtcNow < until)
            {
                Thread.Sleep(10);
            }

            Assert.Equal(value, ReadFromDatabase("SavedScore"));
        }
    }

    [Fact]
    public void A_second_store_on_the_same_folder_is_refused_while_the_first_is_open()
    {
        using SqlitePreferences first = Open();

        // The constructor itself throws, so there is no second store to dispose.
        StorageException error = Assert.Throws<StorageException>(() => new SqlitePreferences(_folder.Path, _log));

        Assert.Contains("is the game running already?", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(UnusableStores))]
    public void An_unusable_store_is_kept_aside_untouched_and_the_game_starts_empty(string kind)
    {
        string path = _folder.File(SqlitePreferences.FileName);
        // Null means a directory was made; otherwise these are the exact bytes the set-aside file
        // must still have.
        byte[]? original = MakeUnusableStore(kind, path);

        using (SqlitePreferences store = Open())
        {
            Assert.False(store.HasKey("SavedScore"));
            string aside = Assert.IsType<string>(store.SetAsidePath);
            // The new name begins with the store's full path, which keeps it beside the place it
            // was moved from.
            Assert.StartsWith(path + DamagedFiles.Suffix, aside, StringComparison.Ordinal);
            if (original is null)
            {
                Assert.True(Directory.Exists(aside));
            }
            else
            {
                // Comparing all bytes shows that trying to open the file did not alter it.
                Assert.Equal(original, File.ReadAllBytes(aside));
            }

            (LogLevel level, string message) = Assert.Single(_logLines.Lines);
            Assert.Equal(LogLevel.Error, level);
            // The single error line has to name the new place, so a reader of the log can find the
            // old data.
            Assert.Contains(aside, message, StringComparison.Ordinal);

            store.SetString("SavedScore", "fresh");
            store.Save();
        }

        // The new store is a working one, and it does not move anything aside again.
        _logLines.Clear();
        using SqlitePreferences again = Open();
        Assert.Equal("fresh", again.GetString("SavedScore"));
        Assert.Null(again.SetAsidePath);
        Assert.Empty(_logLines.Lines);
    }

    [Theory]
    [InlineData(SqlitePreferences.FileName, "its own tables")]
    [InlineData(SqlitePreferences.FileName, "its own application id")]
    [InlineData("game-services-outbox.db", "its own tables")]
    [InlineData("game-services-outbox.db", "its own application id")]
    public void Another_programs_database_is_refused_and_left_untouched(string fileName, string kind)
    {
        string path = _folder.File(fileName);
        if (kind == "its own tables")
        {
            MakeDatabase(path, "CREATE TABLE customers (id INTEGER PRIMARY KEY, name TEXT)", "INSERT INTO customers (name) VALUES ('Ann')");
        }
        else
        {
            // This table has the layout the store uses, so only the application id tells it apart.
            // The same table without an id is accepted in the test below.
            MakeDatabase(path, "PRAGMA application_id = 1234567", "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID");
        }

        byte[] original = File.ReadAllBytes(path);

        // Dispose is reached only if the constructor wrongly succeeds; it then releases the files
        // before the failure is reported.
        StorageException error = Assert.Throws<StorageException>(() => new SqlitePreferences(_folder.Path, _log, fileName: fileName).Dispose());

        Assert.Contains($"'{path}' belongs to another program", error.Message, StringComparison.Ordinal);
        // The message names what gave the owner away: the table found, or the id in hexadecimal,
        // where 1234567 is 0x0012D687.
        Assert.Contains(kind == "its own tables" ? "(customers)" : "0x0012D687", error.Message, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(path));
        // The refused file is the only one in the folder, so no companion file or set-aside copy
        // was left.
        Assert.Equal([fileName], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_store_made_before_stores_were_marked_is_taken_and_marked_as_the_games()
    {
        string path = _folder.File(SqlitePreferences.FileName);
        // No application_id is set here, so SQLite reports 0 until the store writes its own.
        MakeDatabase(path, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID", "INSERT INTO prefs VALUES ('SavedScore', '788')");

        using (SqlitePreferences store = Open())
        {
            Assert.Equal("788", store.GetString("SavedScore"));
        }

        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand id = connection.CreateCommand();
        id.CommandText = "PRAGMA application_id";
        // The store was only opened and read, so the mark comes from opening it, not from a save.
        Assert.NotEqual(0L, Convert.ToInt64(id.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_second_unusable_store_in_the_same_second_gets_a_name_of_its_own()
    {
        // A clock that stands still makes both stores work from the same timestamp, which forces
        // the name clash.
        var time = new FixedTime(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        string path = _folder.File(SqlitePreferences.FileName);
        string[] kept = new string[2];
        for (int i = 0; i < 2; i++)
        {
            // On the second round this overwrites the new database that the first store created at
            // the same path.
            File.WriteAllText(path, $"not a database {i}");
            // Declared inside the loop body, so it is closed before the next round writes over its
            // file.
            using var store = new SqlitePreferences(_folder.Path, _log, time);
            kept[i] = store.SetAsidePath!;
        }

        // 2025-03-04 05:06:07 UTC becomes 20250304T050607Z. The second name only has to differ;
        // its form is not fixed here.
        Assert.Equal(path + ".damaged-20250304T050607Z", kept[0]);
        Assert.NotEqual(kept[0], kept[1]);
        Assert.Equal("not a database 0", File.ReadAllText(kept[0]));
        Assert.Equal("not a database 1", File.ReadAllText(kept[1]));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_a_clear_storage_error()
    {
        // A file stands where a parent folder is needed, so creating "data" beneath it fails
        // whatever the user's permissions are.
        string blocker = _folder.File("a-file");
        File.WriteAllText(blocker, "in the way");
        string folder = Path.Combine(blocker, "data");

        StorageException error = Assert.Throws<StorageException>(() => new SqlitePreferences(folder, _log));

        Assert.Contains(folder, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("The data folder", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_closed_store_refuses_changes()
    {
        SqlitePreferences store = Open();
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetString("k", "v"));
        // Save has to throw even with nothing pending, since the change above was refused.
        Assert.Throws<ObjectDisposedException>(store.Save);
    }

    private static byte[]? MakeUnusableStore(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                // The first bytes are not the header SQLite expects, so the file is no database
                // from the start.
                File.WriteAllBytes(path, [.. "this is no database, just a player's file"u8, 0, 1, 2, 255]);
                break;
            case "damaged pages":
                // Inserts 200 rows of 500 characters, about 100,000 in all, so the table spreads
                // over many pages.
                MakeDatabase(path, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID",
                    "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200) INSERT INTO prefs (key, value) SELECT 'k' || i, printf('%.500c', 'v') FROM n");
                byte[] bytes = File.ReadAllBytes(path);
                Assert.True(bytes.Length > 4 * 4096, "the fixture database should span several pages");
                // Starts in the second page and leaves the first, with the header and the schema,
                // intact: the file still looks like a database and the damage lies in its content.
                // The overwritten stretches begin at 4196, 8292 and so on, 512 bytes each.
                for (int i = 4096 + 100; i < bytes.Length; i += 4096)
                {
                    Array.Fill<byte>(bytes, 0xA5, i, 512);
                }

                File.WriteAllBytes(path, bytes);
                break;
            case "foreign table":
                // The table has the expected name but other columns, so checking the name alone
                // would not reveal it.
                MakeDatabase(path, "CREATE TABLE prefs (id INTEGER PRIMARY KEY, blob BLOB)", "INSERT INTO prefs (blob) VALUES (x'00ff')");
                break;
            case "directory":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                return null;
        }

        return File.ReadAllBytes(path);
    }

    private static void MakeDatabase(string path, params string[] statements)
    {
        // Pooling is off so that disposing the connection really closes the file; callers then
        // read its bytes or hand it to a store.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            foreach (string sql in statements)
            {
                using SqliteCommand command = connection.CreateCommand();
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }
        }
    }

    private SqlitePreferences Open() => new(_folder.Path, _log);

    private string? ReadFromDatabase(string key)
    {
        // Read-only mode keeps the check from creating or changing the database it inspects.
        var builder = new SqliteConnectionStringBuilder { DataSource = _folder.File(SqlitePreferences.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM prefs WHERE key = $key";
        select.Parameters.AddWithValue("$key", key);
        // ExecuteScalar gives null when no row matches, so a value not yet copied reads as null
        // and the polling loop goes on.
        return select.ExecuteScalar() as string;
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
