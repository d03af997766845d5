using Engine.Core;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// Opening a preferences database as the game finds it: checks that the folder and the file may be
/// written, reads every value of an existing file after checking its structure, and sets a file that
/// cannot serve aside untouched, so the game starts with whatever of it could be read.
/// </summary>
/// <remarks>Runs on the thread that opens the store, before the writer thread starts.</remarks>
internal static class StoreRecovery
{
    /// <summary>The error of a read-only file system as the runtime reports it on Linux (the errno in HResult).</summary>
    internal const int ErrorReadOnlyFileSystem = 30; // EROFS

    private const string CreateTableSql = "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID";

    /// <summary>
    /// The application id a preferences store carries in its header ("XPRF"), so another program's
    /// database under the same name is told apart from ours. A store made before stores were marked
    /// carries 0 and is marked the next time it is opened.
    /// </summary>
    internal const long ApplicationId = 0x58505246;

    /// <summary>What opening found: the values read, those to write into a new store, the open connection, and where a bad file went.</summary>
    internal readonly record struct OpenedStore(
        Dictionary<string, string> Values,
        Dictionary<string, string>? Carried,
        SqliteConnection Connection,
        string? SetAsidePath);

    /// <summary>
    /// Opens the database at <paramref name="path"/> for writing. A file that cannot be opened, or holds
    /// rows that are not text, is moved aside (never deleted) and a new store is started, carrying over
    /// every value that could be read.
    /// </summary>
    /// <exception cref="StorageException">The store cannot be opened or written, or another program holds it.</exception>
    public static OpenedStore Open(string path, ILog log, TimeProvider time)
    {
        Dictionary<string, string> values = new(StringComparer.Ordinal);
        Dictionary<string, string>? carried = null;
        string? setAside = null;
        SqliteConnection? connection = null;
        for (int attempt = 0; connection is null; attempt++)
        {
            try
            {
                var unreadable = new List<string>();
                values = File.Exists(path) || Directory.Exists(path) ? ReadAll(path, unreadable) : new(StringComparer.Ordinal);
                if (unreadable.Count > 0)
                {
                    // Rows the game cannot read (a NULL, a number, bytes): the file is kept whole, as it is,
                    // and a new store starts with every value that could be read.
                    setAside = SetAside(path, null, time);
                    carried = values;
                    log.Error($"The preferences store '{path}' holds values that cannot be read (under {string.Join(", ", unreadable.Select(k => $"\"{k}\""))}); it was kept as '{setAside}' and the game goes on with the {values.Count} values it could read.");
                }

                connection = OpenWritable(path, log);
            }
            catch (StorageException)
            {
                throw;
            }
            catch (Exception e) when (attempt == 0 && setAside is null && IsUnusableFile(e))
            {
                // Never delete a player's data: the file is kept, untouched, beside the new store.
                setAside = SetAside(path, e, time);
                log.Error($"The preferences store '{path}' could not be opened ({Reason(e)}); it was kept as '{setAside}' and the game starts with empty preferences.");
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
            {
                throw new StorageException(
                    e is SqliteException { SqliteErrorCode: 5 or 6 }
                        ? $"The preferences store '{path}' is in use by another program (is the game running already?)"
                        : $"The preferences store '{path}' cannot be opened: {Reason(e)}",
                    e);
            }
        }

        return new OpenedStore(values, carried, connection, setAside);
    }

    /// <summary>The data folder exists and takes a new file.</summary>
    /// <exception cref="StorageException">It cannot be created or written.</exception>
    public static void EnsureWritableFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException || e.HResult == ErrorReadOnlyFileSystem)
        {
            throw new StorageException($"The data folder '{folder}' is read-only: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            throw new StorageException($"The data folder '{folder}' cannot be written: {e.Message}", e);
        }
    }

    /// <summary>
    /// A store the game may read but not write is refused before anything opens it (reading a store in
    /// WAL mode creates its companion files, which would then be read-only as well).
    /// </summary>
    public static void EnsureWritableStore(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete).Dispose();
        }
        catch (Exception e) when (e is UnauthorizedAccessException || e.HResult == ErrorReadOnlyFileSystem)
        {
            throw new StorageException($"The preferences store '{path}' is read-only: the game could not save to it ({e.Message})", e);
        }
        catch (IOException)
        {
            // Any other trouble with the file is for opening it to find out (and perhaps to set it aside).
        }
    }

    /// <summary>An exception's message without its closing full stop, to sit inside a sentence.</summary>
    public static string Reason(Exception e) => e.Message.TrimEnd('.');

    /// <summary>
    /// Reads every entry of an existing store without writing to it, after checking its structure; the
    /// keys of rows that do not hold text (a NULL, a number, bytes) go to <paramref name="unreadable"/>.
    /// </summary>
    private static Dictionary<string, string> ReadAll(string path, List<string> unreadable)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        RefuseForeign(connection, path);

        using (SqliteCommand check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var problems = new List<string>();
            using (SqliteDataReader rows = check.ExecuteReader())
            {
                while (rows.Read())
                {
                    problems.AddRange(rows.GetString(0).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Where(line => !line.StartsWith("***", StringComparison.Ordinal)));
                }
            }

            if (problems is not ["ok"])
            {
                string first = problems.FirstOrDefault() ?? "no answer to the check";
                throw new InvalidDataException(problems.Count > 1 ? $"the file is damaged: {first} (and {problems.Count - 1} more problems)" : $"the file is damaged: {first}");
            }
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using (SqliteCommand exists = connection.CreateCommand())
        {
            exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
            if (Convert.ToInt64(exists.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
            {
                return values;
            }
        }

        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, value, typeof(key) = 'text' AND typeof(value) = 'text', CAST(key AS TEXT) FROM prefs";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetInt64(2) == 1)
            {
                values[reader.GetString(0)] = reader.GetString(1);
            }
            else
            {
                unreadable.Add(reader.IsDBNull(3) ? "(no key)" : reader.GetString(3));
            }
        }

        return values;
    }

    /// <summary>
    /// A database of another program (its own application id, or tables the store never makes) is
    /// neither written into nor moved aside: the start stops with a message saying so.
    /// </summary>
    /// <exception cref="StorageException">The file is another program's.</exception>
    private static void RefuseForeign(SqliteConnection connection, string path)
    {
        long applicationId;
        var strange = new List<string>();
        try
        {
            applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), System.Globalization.CultureInfo.InvariantCulture);
            using SqliteCommand list = connection.CreateCommand();
            list.CommandText = "SELECT name FROM sqlite_master WHERE name NOT LIKE 'sqlite!_%' ESCAPE '!' AND type IN ('table', 'view') AND name <> 'prefs' ORDER BY name";
            using SqliteDataReader r = list.ExecuteReader();
            while (r.Read())
            {
                strange.Add(r.GetString(0));
            }
        }
        catch (SqliteException)
        {
            // Not a database, or a damaged one: that is for the structure check to find and set aside.
            return;
        }

        if ((applicationId != 0 && applicationId != ApplicationId) || strange.Count > 0)
        {
            string why = strange.Count > 0
                ? $"it holds tables the game does not make ({string.Join(", ", strange.Take(3))}{(strange.Count > 3 ? ", …" : string.Empty)})"
                : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"its application id is 0x{applicationId:X8}");
            throw new StorageException($"The file '{path}' belongs to another program ({why}); the game left it as it is. Move it elsewhere, or start the game with another data folder (--data-dir).");
        }
    }

    private static SqliteConnection OpenWritable(string path, ILog log)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();

            // SQLite opens a file it may not write read-only without a word; then no save would ever stick.
            Scalar(connection, "PRAGMA schema_version");
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                throw new StorageException($"The preferences store '{path}' is read-only: the game could not save to it.");
            }

            foreach (string companion in new[] { path + "-wal", path + "-shm" })
            {
                if (File.Exists(companion))
                {
                    try
                    {
                        File.OpenHandle(companion, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete).Dispose();
                    }
                    catch (UnauthorizedAccessException e)
                    {
                        throw new StorageException($"The preferences store's file '{companion}' is read-only: the game could not save to it.", e);
                    }
                }
            }

            string mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode=WAL"), System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                // The rollback journal is just as safe against a killed process, only slower.
                log.Warning($"The preferences store '{path}' cannot use a write-ahead log here and keeps a rollback journal ({mode}).");
            }

            Scalar(connection, "PRAGMA synchronous=NORMAL");
            Scalar(connection, "PRAGMA journal_size_limit=1048576");
            Scalar(connection, CreateTableSql);
            if (Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), System.Globalization.CultureInfo.InvariantCulture) == 0)
            {
                Scalar(connection, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PRAGMA application_id = {ApplicationId}"));
            }

            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>True when the file itself is the problem (and moving it aside helps), not the machine or another program.</summary>
    private static bool IsUnusableFile(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode switch
        {
            5 or 6 => false, // busy, locked: another program holds a healthy store
            7 or 13 => false, // out of memory, disk full
            8 => false, // read-only: a store that cannot be written is refused, not replaced
            _ => true, // not a database, damaged, cannot open the file, a foreign table, read-only ...
        },
        InvalidDataException or InvalidCastException => true,
        UnauthorizedAccessException or IOException => true,
        _ => false,
    };

    /// <summary>Renames the store (and its write-ahead log) aside, touching nothing inside; returns the new path.</summary>
    private static string SetAside(string path, Exception? reason, TimeProvider time)
    {
        try
        {
            // The log and index travel with the file, so the kept copy opens as it was.
            return DamagedFiles.MoveAside(path, time, "-wal", "-shm", "-journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = reason is null ? "it holds values that cannot be read" : Reason(reason);
            throw new StorageException($"The preferences store '{path}' cannot be opened ({why}) and could not be moved aside, so it was left as it is: {e.Message}", e);
        }
    }
}
