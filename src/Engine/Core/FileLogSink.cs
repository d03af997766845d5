using System.Globalization;
using System.Text;

namespace Engine.Core;

/// <summary>
/// Writes every log message to a file as one line: UTC timestamp, level, message. Each line is handed
/// to the operating system as soon as it is written, so a killed process loses no line it logged.
/// Line breaks inside a message are written as the two characters <c>\n</c> so that a message is
/// always exactly one line. Safe to use from several threads.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly FileStream _stream;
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
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // No buffer of its own: each line goes to the operating system in one write.
            _stream = new FileStream(Path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            throw new IOException($"The log file '{Path}' cannot be opened for writing: {e.Message}", e);
        }
    }

    /// <summary>The full path of the log file.</summary>
    public string Path { get; }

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
            _stream.Write(_line, 0, n);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _stream.Dispose();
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
