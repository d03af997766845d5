using Engine.Core;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The preferences store on disk: one SQLite database (<see cref="FileName"/>) in the data folder.
/// </summary>
/// <remarks>
/// <para>
/// All values are read into memory when the store opens; reads never touch the disk.
/// <see cref="SetString"/> changes only memory. <see cref="Save"/> writes every key changed since the
/// last save as one record, with a single write, to the pending-saves file (<see cref="PendingFileName"/>)
/// and returns, waking no other thread; a writer thread, which looks for new saves every 50 ms while
/// the game saves, then copies them into the database in one transaction, and the store empties the
/// pending-saves file once everything in it is in the database. Opening the store
/// replays whatever the file still holds. A record is checked by its checksum, so a save that was
/// being written when the process died is ignored whole: its <see cref="Save"/> had not returned.
/// </para>
/// <para>
/// Durability: once <see cref="Save"/> returns, the operating system holds the save, so it survives
/// the process being killed at any moment; nothing is ever half saved. The database runs in WAL mode
/// with <c>synchronous=NORMAL</c>, so its commits are atomic and survive a killed process as well.
/// Nothing is forced to the disk on the calling thread: a power cut can lose the last saves (those
/// since the database's last checkpoint, about every thousand pages, done on the writer thread), never
/// the store's consistency.
/// </para>
/// <para>
/// A database that cannot be opened (not a database, damaged, unreadable, another program's table) is
/// moved aside untouched as <c>prefs.db.corrupt-&lt;UTC time&gt;</c>, an error line says where it went,
/// and the store starts empty (plus any saves still pending). A data folder that cannot be written, or
/// a store another program holds locked, is a <see cref="StorageException"/>.
/// </para>
/// <para>
/// A disk that stops taking saves (full, read-only, failing) never throws into the game: the save stays
/// in memory, later saves join it, and it is retried at every <see cref="Save"/> and every second on the
/// writer thread, so it reaches the disk, in order, once space comes back. <see cref="SaveProblem"/>
/// says meanwhile, in one sentence for the player, what is wrong. A damaged stretch of the pending-saves
/// file is skipped, the saves after it are still taken, and the damaged file is kept beside the store.
/// </para>
/// <para>Used from the main thread only.</para>
/// </remarks>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    /// <summary>The name of the database inside the data folder.</summary>
    public const string FileName = "prefs.db";

    /// <summary>The name of the pending-saves file inside the data folder.</summary>
    public const string PendingFileName = "prefs.db.pending";

    private const string CreateTableSql = "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID";
    private const string UpsertSql = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    // The pending-saves file is emptied once everything in it is in the database and it has grown past
    // this; should saves come faster than the database takes them, a save past the limit waits for it.
    private const long EmptyPendingAt = 256 * 1024;
    private const long PendingLimit = 4 * EmptyPendingAt;

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    // The main thread never wakes the writer while saves come: waking another thread from a save lets the
    // system run that thread in the saver's place, and on a busy machine the save then waits a whole time
    // slice (milliseconds) to go on. So the writer looks for new saves on its own every PollInterval, and
    // only after IdleBeforeSleep without one does it sleep until the next save wakes it.
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan IdleBeforeSleep = TimeSpan.FromSeconds(5);

    // What the player is told while the disk does not take saves.
    private const string ProblemFull = "Your progress can't be saved: the disk is full";
    private const string ProblemReadOnly = "Your progress can't be saved: the data folder is read-only";
    private const string ProblemFailing = "Your progress can't be saved: the disk reports an error";

    // The errors behind those sentences, as the runtime reports them on Linux (the errno in HResult).
    private const int ErrorNoSpace = 28; // ENOSPC
    private const int ErrorQuota = 122; // EDQUOT
    private const int ErrorFileTooLarge = 27; // EFBIG
    private const int ErrorReadOnlyFileSystem = 30; // EROFS

    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, string> _values;
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    // Shared with the writer thread, under _gate: the pending-saves file, its length, and the values of
    // the saves in it that the database does not have yet, oldest first. Kept as values, not as arrays,
    // so that a save makes no garbage beyond the text it stores.
    private readonly object _gate = new();
    private readonly SafeFileHandle _pendingFile;
    private readonly Queue<KeyValuePair<string, string>> _unwritten = new();
    private long _pendingLength;
    private bool _stopping;
    private bool _writerFailing;
    private bool _writerAsleep;
    private long _idleBeforeSleepMs = (long)IdleBeforeSleep.TotalMilliseconds;

    // The save on its way into the pending-saves file; when the file did not take it (the disk is full
    // or read-only) it stays here with every later save merged into it, oldest values overwritten by
    // newer ones, and goes into the file before anything else. Empty when nothing is held. Under _gate.
    private readonly List<KeyValuePair<string, string>> _held = new();
    private volatile string? _saveProblem;

    // Used by the writer thread only (and by the constructor before it starts).
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteParameter _keyParameter;
    private readonly SqliteParameter _valueParameter;
    private readonly Thread? _writer;
    private bool _disposed;

    /// <summary>Opens the store in <paramref name="dataFolder"/>, creating the folder and the files when missing.</summary>
    /// <param name="dataFolder">The data folder.</param>
    /// <param name="log">Where the store reports a file it had to move aside and a disk that does not take saves.</param>
    /// <param name="time">Clock for the names of kept copies; the system clock when null.</param>
    /// <param name="fileName">The database's name in the folder (<see cref="FileName"/> for the game's
    /// preferences); its pending-saves file is named after it with ".pending".</param>
    /// <exception cref="StorageException">The folder or the store cannot be written, or the store is held by another program.</exception>
    public SqlitePreferences(string dataFolder, ILog log, TimeProvider? time = null, string fileName = FileName)
        : this(dataFolder, log, time, startWriter: true, fileName)
    {
    }

    /// <summary>Without the writer thread, saves stay in the pending-saves file (for tests of the replay).</summary>
    internal SqlitePreferences(string dataFolder, ILog log, TimeProvider? time, bool startWriter, string fileName = FileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (!string.Equals(Path.GetFileName(fileName), fileName, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        }

        _log = log;
        _time = time ?? TimeProvider.System;
        Folder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(Folder, fileName);
        PendingPath = FilePath + ".pending";
        EnsureWritableFolder(Folder);
        EnsureWritableStore(FilePath);

        Dictionary<string, string> values = new(StringComparer.Ordinal);
        Dictionary<string, string>? carried = null;
        SqliteConnection? connection = null;
        for (int attempt = 0; connection is null; attempt++)
        {
            try
            {
                var unreadable = new List<string>();
                values = File.Exists(FilePath) || Directory.Exists(FilePath) ? ReadAll(FilePath, unreadable) : new(StringComparer.Ordinal);
                if (unreadable.Count > 0)
                {
                    // Rows the game cannot read (a NULL, a number, bytes): the file is kept whole, as it is,
                    // and a new store starts with every value that could be read.
                    SetAsidePath = SetAside(FilePath, null, _time);
                    carried = values;
                    _log.Error($"The preferences store '{FilePath}' holds values that cannot be read (under {string.Join(", ", unreadable.Select(k => $"\"{k}\""))}); it was kept as '{SetAsidePath}' and the game goes on with the {values.Count} values it could read.");
                }

                connection = OpenWritable(FilePath, log);
            }
            catch (StorageException)
            {
                throw;
            }
            catch (Exception e) when (attempt == 0 && SetAsidePath is null && IsUnusableFile(e))
            {
                // Never delete a player's data: the file is kept, untouched, beside the new store.
                SetAsidePath = SetAside(FilePath, e, _time);
                _log.Error($"The preferences store '{FilePath}' could not be opened ({Reason(e)}); it was kept as '{SetAsidePath}' and the game starts with empty preferences.");
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
            {
                throw new StorageException(
                    e is SqliteException { SqliteErrorCode: 5 or 6 }
                        ? $"The preferences store '{FilePath}' is in use by another program (is the game running already?)"
                        : $"The preferences store '{FilePath}' cannot be opened: {Reason(e)}",
                    e);
            }
        }

        _values = values;
        _connection = connection;
        _upsert = Prepared(_connection, UpsertSql, out _keyParameter, out _valueParameter);
        _begin = Prepared(_connection, "BEGIN IMMEDIATE");
        _commit = Prepared(_connection, "COMMIT");
        try
        {
            if (carried is { Count: > 0 })
            {
                WriteToDatabase([.. carried]);
            }

            _pendingFile = OpenPending();
        }
        catch (SqliteException e)
        {
            DisposeDatabase();
            throw new StorageException($"The preferences store '{FilePath}' cannot be written: {Reason(e)}", e);
        }
        catch
        {
            DisposeDatabase();
            throw;
        }

        if (startWriter)
        {
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "preferences writer" };
            _writer.Start();
        }
    }

    /// <summary>For tests: how long the writer goes on looking for saves after the last one before it sleeps.</summary>
    internal TimeSpan WriterIdleBeforeSleep
    {
        get => TimeSpan.FromMilliseconds(Volatile.Read(ref _idleBeforeSleepMs));
        init => Volatile.Write(ref _idleBeforeSleepMs, (long)value.TotalMilliseconds);
    }

    /// <summary>The data folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>The pending-saves file.</summary>
    public string PendingPath { get; }

    /// <summary>Where an unusable database found at opening was moved to; null when there was none.</summary>
    public string? SetAsidePath { get; }

    /// <summary>Where a damaged pending-saves file found at opening was kept; null when there was none.</summary>
    public string? DamagedPendingPath { get; private set; }

    public string? SaveProblem => _saveProblem;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_values.TryGetValue(key, out string? old) && string.Equals(old, value, StringComparison.Ordinal))
        {
            return;
        }

        _values[key] = value;
        _changed.Add(key);
    }

    /// <summary>
    /// Saves every key changed since the last save, all together; once this returns the save survives
    /// the process being killed. The copy into the database follows on the writer thread. When the disk
    /// does not take it, the save is kept in memory and retried (see <see cref="SaveProblem"/>).
    /// </summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_changed.Count == 0 && _saveProblem is null)
        {
            return;
        }

        lock (_gate)
        {
            foreach (string key in _changed)
            {
                Hold(key, _values[key]);
            }

            _changed.Clear();

            while (_pendingLength >= PendingLimit && _unwritten.Count > 0 && _writer is not null && !_writerFailing)
            {
                Monitor.Wait(_gate);
            }

            AppendHeld();
        }
    }

    /// <summary>
    /// Keeps the value under <paramref name="key"/> as a text file "&lt;key&gt;.damaged-&lt;UTC time&gt;.txt"
    /// in the data folder, written through to the disk; returns its path, or null when there is no value.
    /// </summary>
    public string? KeepDamagedCopy(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out string? value))
        {
            return null;
        }

        string stem = Path.Combine(Folder, $"{FileSafe(key)}.damaged-{Stamp(_time)}");
        string path = stem + ".txt";
        for (int n = 2; Exists(path); n++)
        {
            path = $"{stem}-{n}.txt";
        }

        try
        {
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            file.Write(System.Text.Encoding.UTF8.GetBytes(value));
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageException($"A copy of the unreadable value under \"{key}\" could not be kept as '{path}': {e.Message}", e);
        }

        return path;
    }

    /// <summary>Saves what is pending, lets the writer copy every save into the database, and closes the files.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Save();
        lock (_gate)
        {
            if (_held.Count > 0)
            {
                _log.Error($"The last saves could not be written to '{PendingPath}' before the game closed ({_saveProblem}); lost: {string.Join(", ", _held.Select(e => $"\"{e.Key}\""))}.");
            }
        }

        _disposed = true;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _writer?.Join();
        lock (_gate)
        {
            if (_writer is not null && _unwritten.Count == 0 && _pendingLength > 0)
            {
                TryEmptyPending();
            }
        }

        _pendingFile.Dispose();

        // The last connection to close checkpoints the WAL into the database and removes it.
        DisposeDatabase();
    }

    /// <summary>For tests: closes the files as a killed process would, copying nothing into the database.</summary>
    internal void Abandon()
    {
        _disposed = true;
        lock (_gate)
        {
            _stopping = true;
            _unwritten.Clear();
            Monitor.PulseAll(_gate);
        }

        _writer?.Join();
        _pendingFile.Dispose();
        DisposeDatabase();
    }

    /// <summary>
    /// Why the pending-saves file cannot be opened, in plain words. Only the lock held by another open of
    /// the file (a second copy of the game on the same folder) asks whether the game is running already:
    /// it fails with EWOULDBLOCK (11 on Linux, 35 on macOS) or, on Windows, a sharing violation.
    /// </summary>
    /// <summary>
    /// Opens the pending-saves file for this run, locked against a second copy of the game using the
    /// same folder; saves left in it by a run that ended before they reached the database go into
    /// memory and the database, then the file is emptied. A file with damage in it is kept instead,
    /// renamed aside, and a new one is started.
    /// </summary>
    private SafeFileHandle OpenPending()
    {
        SafeFileHandle file = OpenPendingFile();
        try
        {
            byte[] left = new byte[RandomAccess.GetLength(file)];
            for (int read = 0, n; read < left.Length; read += n)
            {
                n = RandomAccess.Read(file, left.AsSpan(read), read);
                if (n == 0)
                {
                    Array.Resize(ref left, read);
                    break;
                }
            }

            PendingSaves.Contents contents = PendingSaves.Decode(left);
            if (contents.Saves.Count > 0)
            {
                foreach (KeyValuePair<string, string>[] save in contents.Saves)
                {
                    foreach ((string key, string value) in save)
                    {
                        _values[key] = value;
                    }
                }

                WriteToDatabase([.. contents.Saves.SelectMany(save => save)]);
            }

            if (contents.Damaged.Count > 0)
            {
                // Keep the damaged file as it is (a rename needs no space) and start a new one.
                string kept = $"{PendingPath}.damaged-{Stamp(_time)}";
                for (int n = 2; Exists(kept); n++)
                {
                    kept = $"{PendingPath}.damaged-{Stamp(_time)}-{n}";
                }

                File.Move(PendingPath, kept);
                SafeFileHandle fresh = OpenPendingFile();
                file.Dispose();
                file = fresh;
                DamagedPendingPath = kept;
                string stretches = string.Join(", ", contents.Damaged.Select(d => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{d.Length} bytes at {d.Start}")));
                _log.Error($"The pending-saves file '{PendingPath}' was damaged: skipped {stretches}; the {contents.Saves.Count} whole saves in it were taken, and the file was kept as '{kept}'.");
            }
            else if (left.Length > 0)
            {
                RandomAccess.SetLength(file, 0);
            }

            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            file.Dispose();
            throw new StorageException($"The pending saves in '{PendingPath}' could not be taken into the preferences store '{FilePath}': {e.Message}", e);
        }
    }

    /// <summary>The file is locked by another open of it (EAGAIN on Linux, 35 on macOS, a sharing violation on Windows).</summary>
    private static bool IsHeldByAnotherOpen(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    private SafeFileHandle OpenPendingFile()
    {
        if (Directory.Exists(PendingPath))
        {
            throw new StorageException($"The pending-saves file '{PendingPath}' is a folder, not a file; move it away to start the game.");
        }

        try
        {
            return File.OpenHandle(PendingPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is UnauthorizedAccessException || e.HResult == ErrorReadOnlyFileSystem)
        {
            throw new StorageException($"The pending-saves file '{PendingPath}' is read-only: {e.Message}", e);
        }
        catch (IOException e) when (IsHeldByAnotherOpen(e))
        {
            throw new StorageException($"The pending-saves file '{PendingPath}' cannot be opened (is the game running already?): {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new StorageException($"The pending-saves file '{PendingPath}' cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>
    /// Appends the held save to the pending-saves file; called under the gate. When the disk does not
    /// take it, it stays held, the file is cut back to its whole records, and <see cref="SaveProblem"/> says why.
    /// </summary>
    private void AppendHeld()
    {
        if (_held.Count == 0)
        {
            return;
        }

        int length = PendingSaves.Encode(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_held), out byte[] record);
        try
        {
            RandomAccess.Write(_pendingFile, record.AsSpan(0, length), _pendingLength);
            _pendingLength += length;
            foreach (KeyValuePair<string, string> entry in _held)
            {
                _unwritten.Enqueue(entry);
            }

            _held.Clear();
            if (_writerAsleep)
            {
                _writerAsleep = false;
                Monitor.PulseAll(_gate);
            }

            if (_saveProblem is not null)
            {
                _saveProblem = null;
                _log.Info($"Saving to '{PendingPath}' works again; the saves kept meanwhile are written.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                // A write cut short leaves a partial record: take it back so the file ends on a whole one.
                RandomAccess.SetLength(_pendingFile, _pendingLength);
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Harmless: reading the file later skips a record that is not whole.
            }

            if (_saveProblem is null)
            {
                _saveProblem = ProblemFor(e);
                _log.Error($"Saving to '{PendingPath}' failed, the saves are kept in memory and retried: {e.Message}");
                Monitor.PulseAll(_gate);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(record);
        }
    }

    /// <summary>Adds a value to the held save: a later value of a key held already takes its place. Called under the gate.</summary>
    private void Hold(string key, string value)
    {
        for (int i = 0; i < _held.Count; i++)
        {
            if (string.Equals(_held[i].Key, key, StringComparison.Ordinal))
            {
                _held[i] = new KeyValuePair<string, string>(key, value);
                return;
            }
        }

        _held.Add(new KeyValuePair<string, string>(key, value));
    }

    /// <summary>The sentence for the player about a disk that does not take saves.</summary>
    private static string ProblemFor(Exception e) => e switch
    {
        UnauthorizedAccessException => ProblemReadOnly,
        IOException { HResult: ErrorNoSpace or ErrorQuota or ErrorFileTooLarge } => ProblemFull,
        IOException { HResult: ErrorReadOnlyFileSystem } => ProblemReadOnly,
        _ => ProblemFailing,
    };

    /// <summary>Copies saves into the database, oldest first, in one transaction.</summary>
    private void WriteToDatabase(IReadOnlyList<KeyValuePair<string, string>> values)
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

    /// <summary>
    /// The writer thread: copies the saves into the database as they come, and empties the pending-saves
    /// file when it holds nothing the database lacks. A failing database is retried; meanwhile the saves
    /// wait safely in the pending-saves file. A save the pending-saves file did not take is retried here
    /// every second, and only saves already in that file go into the database, so that replaying the
    /// file can never put an older value over a newer one.
    /// </summary>
    private void WriteLoop()
    {
        bool failing = false;
        long lastSave = Environment.TickCount64;
        var batch = new List<KeyValuePair<string, string>>();
        while (true)
        {
            lock (_gate)
            {
                while (_unwritten.Count == 0 && !_stopping)
                {
                    if (_held.Count > 0)
                    {
                        if (!Monitor.Wait(_gate, RetryDelay))
                        {
                            // A save the disk did not take: try it again, also when the game saves no more.
                            AppendHeld();
                        }
                    }
                    else if (Environment.TickCount64 - lastSave < Volatile.Read(ref _idleBeforeSleepMs))
                    {
                        Monitor.Wait(_gate, PollInterval);
                    }
                    else
                    {
                        _writerAsleep = true;
                        Monitor.Wait(_gate);
                        _writerAsleep = false;
                    }
                }

                if (_unwritten.Count == 0)
                {
                    return;
                }

                batch.Clear();
                batch.AddRange(_unwritten);
            }

            lastSave = Environment.TickCount64;

            try
            {
                WriteToDatabase(batch);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the saves are safe in the pending-saves file: keep the thread alive and retry.
                lock (_gate)
                {
                    _writerFailing = true;
                    Monitor.PulseAll(_gate);
                }

                if (!failing)
                {
                    failing = true;
                    _log.Error($"Writing the preferences to '{FilePath}' failed, they stay in '{PendingPath}' and are retried: {e.Message}");
                }

                lock (_gate)
                {
                    if (_stopping)
                    {
                        return; // the next run replays them
                    }

                    Monitor.Wait(_gate, RetryDelay);
                    AppendHeld();
                }

                continue;
            }

            failing = false;
            lock (_gate)
            {
                _writerFailing = false;
                // (A test's Abandon may have emptied the queue meanwhile.)
                int written = Math.Min(batch.Count, _unwritten.Count);
                for (int i = 0; i < written; i++)
                {
                    _unwritten.Dequeue();
                }

                batch.Clear();

                if (_unwritten.Count == 0 && _pendingLength >= EmptyPendingAt)
                {
                    TryEmptyPending();
                }

                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Empties the pending-saves file; called under the gate when the database holds every save in it.</summary>
    private void TryEmptyPending()
    {
        try
        {
            RandomAccess.SetLength(_pendingFile, 0);
            _pendingLength = 0;
        }
        catch (IOException e)
        {
            // Harmless: the saves in it are in the database too, and replaying them changes nothing.
            _log.Warning($"The pending-saves file '{PendingPath}' could not be emptied: {e.Message}");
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

    private void DisposeDatabase()
    {
        _upsert.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _connection.Dispose();
    }

    private static void EnsureWritableFolder(string folder)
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
    private static void EnsureWritableStore(string path)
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
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqliteCommand Prepared(SqliteConnection connection, string sql)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    private static SqliteCommand Prepared(SqliteConnection connection, string sql, out SqliteParameter key, out SqliteParameter value)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        key = command.Parameters.Add("$key", SqliteType.Text);
        value = command.Parameters.Add("$value", SqliteType.Text);
        command.Prepare();
        return command;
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

    private static string Reason(Exception e) => e.Message.TrimEnd('.');

    /// <summary>Renames the store (and its write-ahead log) aside, touching nothing inside; returns the new path.</summary>
    private static string SetAside(string path, Exception? reason, TimeProvider time)
    {
        string stamp = Stamp(time);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; Exists(target) || Exists(target + "-wal"); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            // The log and index travel with the file, so the kept copy opens as it was.
            foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, target + suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = reason is null ? "it holds values that cannot be read" : Reason(reason);
            throw new StorageException($"The preferences store '{path}' cannot be opened ({why}) and could not be moved aside, so it was left as it is: {e.Message}", e);
        }

        return target;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static string Stamp(TimeProvider time) =>
        time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A key as part of a file name: letters, digits, '-', '_' and inner dots kept, anything else '_'.</summary>
    private static string FileSafe(string key)
    {
        var name = new System.Text.StringBuilder(Math.Min(key.Length, 64));
        foreach (char c in key.AsSpan(0, Math.Min(key.Length, 64)))
        {
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        }

        string safe = name.ToString().TrimStart('.');
        return safe.Length == 0 ? "value" : safe;
    }
}
