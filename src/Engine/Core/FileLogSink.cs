using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Core;

/// <summary>
/// Writes every log message to a file as one line: UTC timestamp, level, message. Each line is handed
/// to the operating system as soon as it is written, so a killed process loses no line it logged.
/// Line breaks inside a message are written as the two characters <c>\n</c> so that a message is
/// always exactly one line. Safe to use from several threads.
/// </summary>
/// <remarks>
/// When a line would take the file past <see cref="MaxFileBytes"/>, the file is rotated first: it
/// becomes <c>NAME.1</c>, an older <c>NAME.1</c> becomes <c>NAME.2</c> and so on, keeping
/// <see cref="KeptFiles"/> old files; a line is never split between two files. A write or a rotation
/// that fails throws (the <see cref="Log"/> guards its sinks), and the next line opens the file again.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size at which the log is rotated unless told otherwise: 4 MB.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Old files kept unless told otherwise.</summary>
    public const int DefaultKeptFiles = 3;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly long _maxFileBytes = DefaultMaxFileBytes;
    private readonly int _keptFiles = DefaultKeptFiles;

    // Null after a failed write or rotation: the next line opens the file again.
    private FileStream? _stream;
    private long _length;

    // False for what is not a plain file (a device, a pipe): that is never rotated.
    private bool _rotates;
    private byte[] _line = new byte[512];
    private bool _disposed;

    /// <summary>Opens (creating it and its folder when missing) the log file at <paramref name="path"/>.</summary>
    /// <param name="path">The log file.</param>
    /// <param name="append">Keep what the file holds and write after it; false starts the file afresh.</param>
    /// <param name="time">Source of the timestamps; the system clock when null.</param>
    /// <exception cref="IOException">The file cannot be opened for writing; the message names the file and the reason.</exception>
    public FileLogSink(string path, bool append = true, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;
        try
        {
            Open(append ? FileMode.Append : FileMode.Create);
        }
        catch (Exception e) when (IsFileError(e))
        {
            throw new IOException($"The log file '{Path}' cannot be opened for writing: {e.Message}", e);
        }
    }

    /// <summary>The full path of the log file.</summary>
    public string Path { get; }

    /// <summary>The size in bytes past which no line takes the file: the file is rotated first.</summary>
    public long MaxFileBytes
    {
        get => _maxFileBytes;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxFileBytes = value;
        }
    }

    /// <summary>How many rotated files are kept beside the log (NAME.1 the newest), at least one.</summary>
    public int KeptFiles
    {
        get => _keptFiles;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _keptFiles = value;
        }
    }

    public void Write(LogLevel level, string message) => Write(level, (message ?? string.Empty).AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            string levelName = Log.LevelName(level);

            // Time, two spaces, the level and a line break take at most 40 bytes; a character at most 3.
            int most = 40 + levelName.Length + Utf8.GetMaxByteCount(message.Length);
            if (_line.Length < most)
            {
                _line = new byte[Math.Max(most, _line.Length * 2)];
            }

            Span<byte> line = _line;
            _time.GetUtcNow().UtcDateTime.TryFormat(line, out int n, TimeFormat, CultureInfo.InvariantCulture);
            line[n++] = (byte)' ';
            n += Utf8.GetBytes(levelName, line[n..]);
            line[n++] = (byte)' ';
            n += AppendOneLine(message, line[n..]);
            line[n++] = (byte)'\n';
            try
            {
                FileStream stream = _stream ?? Open(FileMode.Append);
                if (_rotates && _length > 0 && _length + n > _maxFileBytes)
                {
                    stream = Rotate();
                }

                stream.Write(_line, 0, n);
                _length += n;
            }
            catch (Exception)
            {
                Close();
                throw;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }

    public override string ToString() => $"the log file '{Path}'";

    private static bool IsFileError(Exception e)
        => e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private string Numbered(int n) => string.Create(CultureInfo.InvariantCulture, $"{Path}.{n}");

    /// <summary>Opens the file (and makes its folder); a file left without a final line break gets one, so no two lines join.</summary>
    private FileStream Open(FileMode mode)
    {
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // No buffer of its own: each line goes to the operating system in one write.
        var stream = new FileStream(Path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        try
        {
            _rotates = stream.CanSeek;
            _length = _rotates ? stream.Length : 0;
            if (_length > 0 && !EndsWithLineBreak())
            {
                stream.WriteByte((byte)'\n');
                _length++;
            }
        }
        catch (Exception)
        {
            stream.Dispose();
            throw;
        }

        _stream = stream;
        return stream;
    }

    /// <summary>Whether the file ends with a line break; a file this process may write but not read is taken as whole.</summary>
    private bool EndsWithLineBreak()
    {
        try
        {
            using SafeFileHandle read = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> last = stackalloc byte[1];
            return RandomAccess.Read(read, last, _length - 1) != 1 || last[0] == (byte)'\n';
        }
        catch (Exception e) when (IsFileError(e))
        {
            return true;
        }
    }

    /// <summary>
    /// Moves the full file aside as NAME.1 and opens a new one. Only the old files in the way move up
    /// (NAME.1 to NAME.2 ...), so a rotation that failed half-way and is tried again loses none of them.
    /// </summary>
    private FileStream Rotate()
    {
        Close();
        int free = 1;
        while (free < _keptFiles && File.Exists(Numbered(free)))
        {
            free++;
        }

        for (int i = free; i > 1; i--)
        {
            File.Move(Numbered(i - 1), Numbered(i), overwrite: true);
        }

        File.Move(Path, Numbered(1), overwrite: true);
        return Open(FileMode.Append);
    }

    private void Close()
    {
        FileStream? stream = _stream;
        _stream = null;
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Nothing is buffered: a failing close loses no line.
        }
    }

    /// <summary>Writes the message as UTF-8 with each line break ("\r\n", "\n" or "\r") as the two characters <c>\n</c>.</summary>
    private static int AppendOneLine(ReadOnlySpan<char> message, Span<byte> into)
    {
        ReadOnlySpan<char> rest = message;
        int n = 0;
        while (true)
        {
            int end = rest.IndexOfAny('\r', '\n');
            if (end < 0)
            {
                return n + Utf8.GetBytes(rest, into[n..]);
            }

            n += Utf8.GetBytes(rest[..end], into[n..]);
            into[n++] = (byte)'\\';
            into[n++] = (byte)'n';
            int skip = rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1;
            rest = rest[(end + skip)..];
        }
    }
}
