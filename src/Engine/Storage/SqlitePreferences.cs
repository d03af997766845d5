using Engine.Core;
using Microsoft.Data.Sqlite;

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
/// moved aside untouched as <c>prefs.db.damaged-&lt;UTC time&gt;</c> (<see cref="DamagedFiles"/>), an error line says where it went,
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
/// <para>
/// Threading: the constructor may run on any thread (start-up opens the store on a worker while the
/// window opens); after it, the public members are for the main thread only (reads,
/// <see cref="SetString"/>, <see cref="Save"/>, <see cref="KeepDamagedCopy"/>, <see cref="Dispose"/>),
/// except <see cref="SaveProblem"/>, which any thread may read.
/// Behind them the store is three parts, each readable alone: <see cref="StoreRecovery"/> opens the
/// database (and sets a bad one aside), <see cref="PendingJournal"/> holds the pending-saves file and is
/// the one place the main thread and the writer thread share, under its own lock, and
/// <see cref="PreferencesWriter"/> runs the writer thread, the only user of the database once it starts.
/// </para>
/// </remarks>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    /// <summary>The name of the database inside the data folder.</summary>
    public const string FileName = "prefs.db";

    /// <summary>The name of the pending-saves file inside the data folder.</summary>
    public const string PendingFileName = "prefs.db.pending";

    private readonly TimeProvider _time;

    // Main thread only: every value, and the keys changed since the last save.
    private readonly Dictionary<string, string> _values;
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    private readonly PendingJournal _journal;
    private readonly PreferencesWriter _writer;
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

        _time = time ?? TimeProvider.System;
        Folder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(Folder, fileName);
        PendingPath = FilePath + ".pending";
        StoreRecovery.EnsureWritableFolder(Folder);
        StoreRecovery.EnsureWritableStore(FilePath);

        StoreRecovery.OpenedStore store = StoreRecovery.Open(FilePath, log, _time);
        SetAsidePath = store.SetAsidePath;
        _values = store.Values;
        _journal = new PendingJournal(PendingPath, log, _time);
        _writer = new PreferencesWriter(store.Connection, FilePath, _journal, log);
        try
        {
            if (store.Carried is { Count: > 0 } carried)
            {
                _writer.Write([.. carried]);
            }

            _journal.Open(FilePath, Replay);
        }
        catch (SqliteException e)
        {
            _writer.Dispose();
            throw new StorageException($"The preferences store '{FilePath}' cannot be written: {StoreRecovery.Reason(e)}", e);
        }
        catch
        {
            _writer.Dispose();
            throw;
        }

        if (startWriter)
        {
            _writer.Start();
        }
    }

    /// <summary>For tests: how long the writer goes on looking for saves after the last one before it sleeps.</summary>
    internal TimeSpan WriterIdleBeforeSleep
    {
        get => _writer.IdleBeforeSleep;
        init => _writer.IdleBeforeSleep = value;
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
    public string? DamagedPendingPath => _journal.DamagedPath;

    public string? SaveProblem => _journal.SaveProblem;

    public bool SavesHeld => _journal.SavesHeld;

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
        if (_changed.Count == 0 && !_journal.SavesHeld)
        {
            return;
        }

        _journal.Append(_changed, _values, _writer.Running);
        _changed.Clear();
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

        string path = DamagedFiles.FreeName(Path.Combine(Folder, FileSafe(key)), _time, DamagedFiles.PathTaken, ".txt");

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
        _journal.ReportLost();
        _disposed = true;
        _journal.Stop();
        _writer.Join();
        if (_writer.Running)
        {
            _journal.EmptyIfAllWritten();
        }

        _journal.Dispose();
        _writer.Dispose();
    }

    /// <summary>For tests: closes the files as a killed process would, copying nothing into the database.</summary>
    internal void Abandon()
    {
        _disposed = true;
        _journal.Abandon();
        _writer.Join();
        _journal.Dispose();
        _writer.Dispose();
    }

    /// <summary>Takes the saves a run left in the pending-saves file into memory and the database, oldest first.</summary>
    private void Replay(List<KeyValuePair<string, string>[]> saves)
    {
        foreach (KeyValuePair<string, string>[] save in saves)
        {
            foreach ((string key, string value) in save)
            {
                _values[key] = value;
            }
        }

        _writer.Write([.. saves.SelectMany(save => save)]);
    }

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
