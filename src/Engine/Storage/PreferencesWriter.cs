using Engine.Core;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The preferences database and the writer thread that copies the journal's saves into it, in batches,
/// one transaction each.
/// </summary>
/// <remarks>
/// The connection is used by one thread at a time: by the thread that opens the store (the replay of
/// the journal, through <see cref="Write"/>) until <see cref="Start"/>, then by the writer thread only,
/// until <see cref="Join"/> returns. The writer meets the main thread only inside the journal.
/// </remarks>
internal sealed class PreferencesWriter : IDisposable
{
    private const string UpsertSql = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    // The main thread never wakes the writer while saves come: waking another thread from a save lets the
    // system run that thread in the saver's place, and on a busy machine the save then waits a whole time
    // slice (milliseconds) to go on. So the writer looks for new saves on its own every PollInterval, and
    // only after IdleBeforeSleep without one does it sleep until the next save wakes it.
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan DefaultIdleBeforeSleep = TimeSpan.FromSeconds(5);

    private readonly PendingJournal _journal;
    private readonly ILog _log;
    private readonly string _filePath;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteParameter _keyParameter;
    private readonly SqliteParameter _valueParameter;
    private Thread? _thread;
    private long _idleBeforeSleepMs = (long)DefaultIdleBeforeSleep.TotalMilliseconds;

    /// <summary>Takes over <paramref name="connection"/>, open on the database at <paramref name="filePath"/>.</summary>
    public PreferencesWriter(SqliteConnection connection, string filePath, PendingJournal journal, ILog log)
    {
        _connection = connection;
        _filePath = filePath;
        _journal = journal;
        _log = log;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _valueParameter = _upsert.Parameters.Add("$value", SqliteType.Text);
        _upsert.Prepare();
        _begin = Prepared(connection, "BEGIN IMMEDIATE");
        _commit = Prepared(connection, "COMMIT");
    }

    /// <summary>Whether the writer thread was started.</summary>
    public bool Running => _thread is not null;

    /// <summary>How long the thread goes on looking for saves after the last one before it sleeps. Any thread.</summary>
    public TimeSpan IdleBeforeSleep
    {
        get => TimeSpan.FromMilliseconds(Volatile.Read(ref _idleBeforeSleepMs));
        set => Volatile.Write(ref _idleBeforeSleepMs, (long)value.TotalMilliseconds);
    }

    /// <summary>Copies saves into the database, oldest first, in one transaction. Before <see cref="Start"/> only, or on the writer thread.</summary>
    public void Write(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        _begin.ExecuteNonQuery();
        try
        {
            for (int i = 0; i < values.Count; i++)
            {
                _keyParameter.Value = values[i].Key;
                _valueParameter.Value = values[i].Value;
                _upsert.ExecuteNonQuery();
            }

            _commit.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            RollBack();
            throw;
        }
    }

    /// <summary>Starts the writer thread; from now on only it uses the database.</summary>
    public void Start()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "preferences writer" };
        _thread.Start();
    }

    /// <summary>Waits for the thread to end (once the journal has been told to stop).</summary>
    public void Join() => _thread?.Join();

    /// <summary>Closes the database; the last connection to close checkpoints the WAL into it and removes it.</summary>
    public void Dispose()
    {
        _upsert.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _connection.Dispose();
    }

    private static SqliteCommand Prepared(SqliteConnection connection, string sql)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    /// <summary>
    /// The writer thread: copies the saves into the database as they come; the journal empties its file
    /// when it holds nothing the database lacks. A failing database is retried; meanwhile the saves wait
    /// safely in the pending-saves file. A save the pending-saves file did not take is retried here every
    /// second, and only saves already in that file go into the database, so that replaying the file can
    /// never put an older value over a newer one.
    /// </summary>
    private void Loop()
    {
        bool failing = false;
        long lastSave = Environment.TickCount64;
        var batch = new List<KeyValuePair<string, string>>();
        while (_journal.WaitForUnwritten(batch, lastSave, ref _idleBeforeSleepMs, PollInterval, RetryDelay))
        {
            lastSave = Environment.TickCount64;
            try
            {
                Write(batch);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the saves are safe in the pending-saves file: keep the thread alive and retry.
                _journal.WriterFailed();
                if (!failing)
                {
                    failing = true;
                    _log.Error($"Writing the preferences to '{_filePath}' failed, they stay in '{_journal.Path}' and are retried: {e.Message}");
                }

                if (!_journal.RetryHeldAfter(RetryDelay))
                {
                    return; // the next run replays them
                }

                continue;
            }

            failing = false;
            _journal.Written(batch.Count);
            batch.Clear();
        }
    }

    private void RollBack()
    {
        try
        {
            using SqliteCommand rollback = _connection.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // SQLite rolls some failed commits back by itself; then there is nothing left to undo.
        }
    }
}
