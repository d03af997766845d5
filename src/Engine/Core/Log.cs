namespace Engine.Core;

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
