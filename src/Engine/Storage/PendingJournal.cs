using System.Data.Common;
using Engine.Core;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The pending-saves file of a preferences store (<see cref="PendingSaves"/> records) and the saves on
/// their way through it: the save the disk has not taken yet (held), and the saves in the file that the
/// database does not have yet (unwritten), oldest first.
/// </summary>
/// <remarks>
/// The one place the main thread and the writer thread share. Every public member takes the journal's
/// lock itself: <see cref="Append"/> is called by the main thread, the writer's members
/// (<see cref="WaitForUnwritten"/>, <see cref="Written"/>, <see cref="WriterFailed"/>,
/// <see cref="RetryHeldAfter"/>) by the writer thread; <see cref="Open"/> runs before the writer starts,
/// and <see cref="Dispose"/> after it has stopped.
/// </remarks>
internal sealed class PendingJournal : IDisposable
{
    // The file is emptied once everything in it is in the database and it has grown past this; should
    // saves come faster than the database takes them, a save past the limit waits for it.
    private const long EmptyAt = 256 * 1024;
    private const long Limit = 4 * EmptyAt;

    // Room kept written (zeros) past the last record, so saves go on reaching the disk for a while when it
    // fills up: writing over blocks the file already has needs no free space. Topped up in steps, so a
    // save writes zeros only once in a long while.
    internal const long Reserve = 256 * 1024;
    private const long ReserveStep = 64 * 1024;

    // What the player is told while the disk does not take saves.
    internal const string ProblemOnReserve = "The disk is full: your progress is saved in reserved space";
    private const string ProblemFull = "Your progress can't be saved: the disk is full";
    private const string ProblemReadOnly = "Your progress can't be saved: the data folder is read-only";
    private const string ProblemFailing = "Your progress can't be saved: the disk reports an error";

    // The errors behind those sentences, as the runtime reports them on Linux (the errno in HResult).
    private const int ErrorNoSpace = 28; // ENOSPC
    private const int ErrorQuota = 122; // EDQUOT
    private const int ErrorFileTooLarge = 27; // EFBIG

    private readonly ILog _log;
    private readonly TimeProvider _time;

    // Everything below is under _gate. Saves are kept as values, not as arrays, so that a save makes no
    // garbage beyond the text it stores.
    private readonly object _gate = new();
    private readonly Queue<KeyValuePair<string, string>> _unwritten = new();

    // The save on its way into the file; when the file did not take it (the disk is full or read-only)
    // it stays here with every later save merged into it, oldest values overwritten by newer ones, and
    // goes into the file before anything else. Empty when nothing is held.
    private readonly List<KeyValuePair<string, string>> _held = new();
    private SafeFileHandle? _file;
    private long _length;

    // How far the file is written: its records, then zeros up to here.
    private long _allocated;
    private bool _stopping;
    private bool _writerFailing;
    private bool _writerAsleep;
    private volatile string? _saveProblem;
    private volatile bool _savesHeld;

    /// <summary>A journal at <paramref name="path"/>; nothing is opened until <see cref="Open"/>.</summary>
    public PendingJournal(string path, ILog log, TimeProvider time)
    {
        Path = path;
        _log = log;
        _time = time;
    }

    /// <summary>The pending-saves file.</summary>
    public string Path { get; }

    /// <summary>Where a damaged file found at opening was kept; null when there was none.</summary>
    public string? DamagedPath { get; private set; }

    /// <summary>Null while saves reach the file with room to spare; otherwise the sentence for the player. Read from any thread.</summary>
    public string? SaveProblem => _saveProblem;

    /// <summary>True while a save waits in memory because the file did not take it (the reserve is used up, say). Read from any thread.</summary>
    public bool SavesHeld => _savesHeld;

    /// <summary>
    /// Opens the file for this run, locked against a second copy of the game using the same folder. The
    /// saves a run left in it (those that had not reached the database) go to <paramref name="replay"/>,
    /// oldest first; then the file is emptied. A file with damage in it is kept instead, renamed aside,
    /// and a new one is started.
    /// </summary>
    /// <param name="storePath">The database, for the message when the replay fails.</param>
    /// <param name="replay">Takes the saves left in the file into memory and the database.</param>
    /// <exception cref="StorageException">The file cannot be opened, or its saves not taken.</exception>
    public void Open(string storePath, Action<List<KeyValuePair<string, string>[]>> replay)
    {
        SafeFileHandle file = OpenFile();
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
                replay(contents.Saves);
            }

            if (contents.Damaged.Count > 0)
            {
                // Keep the damaged file as it is (a rename needs no space) and start a new one.
                string kept = DamagedFiles.MoveAside(Path, _time);
                SafeFileHandle fresh = OpenFile();
                file.Dispose();
                file = fresh;
                DamagedPath = kept;
                string stretches = string.Join(", ", contents.Damaged.Select(d => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{d.Length} bytes at {d.Start}")));
                _log.Error($"The pending-saves file '{Path}' was damaged: skipped {stretches}; the {contents.Saves.Count} whole saves in it were taken, and the file was kept as '{kept}'.");
            }
            else if (left.Length > 0)
            {
                // Taken: zeros over the saves keep the file's blocks for the reserve.
                Zero(file, 0, left.AsSpan().LastIndexOfAnyExcept((byte)0) + 1);
            }

            _file = file;
            _length = 0;
            _allocated = RandomAccess.GetLength(file);
            TopUpReserve();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException)
        {
            file.Dispose();
            throw new StorageException($"The pending saves in '{Path}' could not be taken into the preferences store '{storePath}': {e.Message}", e);
        }
    }

    /// <summary>
    /// Main thread: appends one record of <paramref name="keys"/> with their <paramref name="values"/>,
    /// after any save still held. Past the file's limit it first waits for a running, healthy writer
    /// to catch up. When the disk does not take the record it is held and <see cref="SaveProblem"/> says why.
    /// </summary>
    public void Append(HashSet<string> keys, Dictionary<string, string> values, bool writerRunning)
    {
        lock (_gate)
        {
            foreach (string key in keys)
            {
                Hold(key, values[key]);
            }

            while (_length >= Limit && _unwritten.Count > 0 && writerRunning && !_writerFailing)
            {
                Monitor.Wait(_gate);
            }

            AppendHeld();
        }
    }

    /// <summary>
    /// Writer thread: waits until the file holds saves the database lacks and copies them to
    /// <paramref name="batch"/>; false once the store closes with none left. While waiting it tries a
    /// held save again every <paramref name="retryDelay"/>, looks for saves every
    /// <paramref name="pollInterval"/> until <paramref name="idleBeforeSleepMs"/> (read afresh each time) have passed since
    /// <paramref name="lastSaveTick"/>, and then sleeps until the next save wakes it.
    /// </summary>
    public bool WaitForUnwritten(List<KeyValuePair<string, string>> batch, long lastSaveTick, ref long idleBeforeSleepMs, TimeSpan pollInterval, TimeSpan retryDelay)
    {
        lock (_gate)
        {
            while (_unwritten.Count == 0 && !_stopping)
            {
                if (_held.Count > 0)
                {
                    if (!Monitor.Wait(_gate, retryDelay))
                    {
                        // A save the disk did not take: try it again, also when the game saves no more.
                        AppendHeld();
                    }
                }
                else if (Environment.TickCount64 - lastSaveTick < Volatile.Read(ref idleBeforeSleepMs))
                {
                    Monitor.Wait(_gate, pollInterval);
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
                return false;
            }

            batch.Clear();
            batch.AddRange(_unwritten);
            return true;
        }
    }

    /// <summary>Writer thread: the first <paramref name="count"/> unwritten saves are in the database now.</summary>
    public void Written(int count)
    {
        lock (_gate)
        {
            _writerFailing = false;

            // (A test's Abandon may have emptied the queue meanwhile.)
            int written = Math.Min(count, _unwritten.Count);
            for (int i = 0; i < written; i++)
            {
                _unwritten.Dequeue();
            }

            if (_unwritten.Count == 0 && _length >= EmptyAt)
            {
                TryEmpty();
            }

            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writer thread: the database did not take the last batch; a save waiting on the limit stops waiting.</summary>
    public void WriterFailed()
    {
        lock (_gate)
        {
            _writerFailing = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writer thread: waits <paramref name="delay"/>, then tries a held save again; false when the store is closing.</summary>
    public bool RetryHeldAfter(TimeSpan delay)
    {
        lock (_gate)
        {
            if (_stopping)
            {
                return false;
            }

            Monitor.Wait(_gate, delay);
            AppendHeld();
            return true;
        }
    }

    /// <summary>Logs the keys of a save the disk never took, which the closing store loses.</summary>
    public void ReportLost()
    {
        lock (_gate)
        {
            if (_held.Count > 0)
            {
                _log.Error($"The last saves could not be written to '{Path}' before the game closed ({_saveProblem}); lost: {string.Join(", ", _held.Select(e => $"\"{e.Key}\""))}.");
            }
        }
    }

    /// <summary>Lets the writer finish: it copies what is unwritten and returns.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>For tests: stops the writer as a killed process would, leaving the unwritten saves in the file only.</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            _stopping = true;
            _unwritten.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Empties the file when the database holds everything in it (after the writer has stopped).</summary>
    public void EmptyIfAllWritten()
    {
        lock (_gate)
        {
            if (_unwritten.Count == 0 && _length > 0)
            {
                TryEmpty();
            }
        }
    }

    /// <summary>Closes the file.</summary>
    public void Dispose() => _file?.Dispose();

    /// <summary>The file is locked by another open of it (EAGAIN on Linux, 35 on macOS, a sharing violation on Windows).</summary>
    private static bool IsHeldByAnotherOpen(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    /// <summary>The sentence for the player about a disk that does not take saves.</summary>
    private static string ProblemFor(Exception e) => e switch
    {
        UnauthorizedAccessException => ProblemReadOnly,
        IOException { HResult: ErrorNoSpace or ErrorQuota or ErrorFileTooLarge } => ProblemFull,
        IOException { HResult: StoreRecovery.ErrorReadOnlyFileSystem } => ProblemReadOnly,
        _ => ProblemFailing,
    };

    private SafeFileHandle OpenFile()
    {
        if (Directory.Exists(Path))
        {
            throw new StorageException($"The pending-saves file '{Path}' is a folder, not a file; move it away to start the game.");
        }

        try
        {
            return File.OpenHandle(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is UnauthorizedAccessException || e.HResult == StoreRecovery.ErrorReadOnlyFileSystem)
        {
            throw new StorageException($"The pending-saves file '{Path}' is read-only: {e.Message}", e);
        }
        catch (IOException e) when (IsHeldByAnotherOpen(e))
        {
            throw new StorageException($"The pending-saves file '{Path}' cannot be opened (is the game running already?): {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new StorageException($"The pending-saves file '{Path}' cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>
    /// Appends the held save to the file; called under the gate. When the disk does not take it, it stays
    /// held, the file is cut back to its whole records, and <see cref="SaveProblem"/> says why.
    /// </summary>
    private void AppendHeld()
    {
        if (_held.Count == 0 || _file is null)
        {
            return;
        }

        int length = PendingSaves.Encode(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_held), out byte[] record);
        try
        {
            RandomAccess.Write(_file, record.AsSpan(0, length), _length);
            _length += length;
            _allocated = Math.Max(_allocated, _length);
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

            if (_savesHeld)
            {
                _savesHeld = false;
                _saveProblem = null;
                _log.Info($"Saving to '{Path}' works again; the saves kept meanwhile are written.");
            }

            TopUpReserve();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                // A write cut short leaves part of a record: take back what it added and write zeros over
                // the rest (blocks the file has already), so the file is whole records and zeros again.
                RandomAccess.SetLength(_file, _allocated);
                Zero(_file, _length, _allocated - _length);
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Harmless: reading the file later skips a record that is not whole.
            }

            if (!_savesHeld)
            {
                _savesHeld = true;
                _saveProblem = ProblemFor(e);
                _log.Error($"Saving to '{Path}' failed, the saves are kept in memory and retried: {e.Message}");
                Monitor.PulseAll(_gate);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(record);
        }
    }

    /// <summary>
    /// Keeps <see cref="Reserve"/> bytes written past the last record, topped up a step at a time; called
    /// under the gate (or before the writer starts). While the disk has no room for it and some of it is
    /// left, <see cref="SaveProblem"/> says that saves go into it; once it can be topped up again, that ends.
    /// </summary>
    private void TopUpReserve()
    {
        if (_file is null || _allocated - _length >= Reserve)
        {
            if (_saveProblem == ProblemOnReserve)
            {
                _saveProblem = null;
                _log.Info($"The disk holding '{Path}' has room again; its reserved space is whole.");
            }

            return;
        }

        try
        {
            long target = _length + Reserve + ReserveStep;
            Zero(_file, _allocated, target - _allocated);
            _allocated = target;
            if (_saveProblem == ProblemOnReserve)
            {
                _saveProblem = null;
                _log.Info($"The disk holding '{Path}' has room again; its reserved space is whole.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Whatever zeros were written before the disk filled are reserve too.
            _allocated = Math.Max(_allocated, SafeLength(_file));
            if (_allocated > _length && _saveProblem is null)
            {
                _saveProblem = ProblemOnReserve;
                _log.Warning($"The disk holding '{Path}' is full; saves go into its reserved space ({(_allocated - _length) / 1024} KB left): {e.Message}");
            }
        }
    }

    private static long SafeLength(SafeFileHandle file)
    {
        try
        {
            return RandomAccess.GetLength(file);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Writes <paramref name="count"/> zero bytes at <paramref name="offset"/>.</summary>
    private static void Zero(SafeFileHandle file, long offset, long count)
    {
        ReadOnlySpan<byte> zeros = Zeros;
        while (count > 0)
        {
            int n = (int)Math.Min(count, zeros.Length);
            RandomAccess.Write(file, zeros[..n], offset);
            offset += n;
            count -= n;
        }
    }

    private static readonly byte[] Zeros = new byte[ReserveStep];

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

    /// <summary>Empties the file; called under the gate when the database holds every save in it.</summary>
    private void TryEmpty()
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            // Zeros over the saves rather than a shorter file: its blocks stay the reserve's.
            Zero(_file, 0, _length);
            _length = 0;
        }
        catch (IOException e)
        {
            // Harmless: the saves in it are in the database too, and replaying them changes nothing.
            _log.Warning($"The pending-saves file '{Path}' could not be emptied: {e.Message}");
        }
    }
}
