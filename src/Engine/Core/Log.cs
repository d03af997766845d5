namespace Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine log: information, warning and error lines.</summary>
public interface ILog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);

    /// <summary>Writes a number as an error line, in invariant digits (per-frame diagnostics use it).</summary>
    void Error(float value) => Error(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>Where log lines go: standard output, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>Writes a message held in a buffer; sinks that can, do so without making a string of it.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>The log: hands every line to each of its sinks, in order.</summary>
public sealed class Log : ILog
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;

    public Log(params ILogSink[] sinks) => _sinks = sinks;

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a number as an error line without making a string of it, for lines written every frame.</summary>
    public void Error(float value)
    {
        Span<char> digits = stackalloc char[32];
        if (value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture))
        {
            Write(LogLevel.Error, digits[..n]);
        }
        else
        {
            Error(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void Write(LogLevel level, string message)
    {
        foreach (ILogSink sink in _sinks)
        {
            sink.Write(level, message);
        }
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        foreach (ILogSink sink in _sinks)
        {
            sink.Write(level, message);
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}

/// <summary>One line a message on standard output, with its level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        Console.Out.WriteLine($"{Log.LevelName(level)} {message}");
    }

    [ThreadStatic]
    private static char[]? _line;

    /// <summary>Composes the line in a buffer kept per thread and hands it over in one write.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        string levelName = Log.LevelName(level);
        string newLine = Environment.NewLine;
        int length = levelName.Length + 1 + message.Length + newLine.Length;
        if (_line is null || _line.Length < length)
        {
            _line = new char[Math.Max(256, length * 2)];
        }

        Span<char> line = _line;
        levelName.CopyTo(line);
        int n = levelName.Length;
        line[n++] = ' ';
        message.CopyTo(line[n..]);
        n += message.Length;
        newLine.CopyTo(line[n..]);
        n += newLine.Length;
        Console.Out.Write(line[..n]);
    }
}
