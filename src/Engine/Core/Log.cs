using System.Globalization;

namespace Engine.Core;

/// <summary>
/// The log: hands every line to each of its sinks, in order. Writing a line never throws, on any
/// thread: a sink that fails (a full disk, a file that cannot be reopened) is reported once on
/// standard error, its lines are dropped while it fails, and it is tried again every
/// <see cref="RetrySeconds"/> seconds; the first line it takes again says how many it missed.
/// </summary>
public sealed class Log : ILog
{
    /// <summary>Seconds between tries of a failing sink.</summary>
    public const int RetrySeconds = 5;

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly TextWriter? _failures;
    private SinkGuard[] _sinks;

    public Log(params ILogSink[] sinks)
        : this(TimeProvider.System, null, sinks)
    {
    }

    /// <param name="time">The clock that times the retries of a failing sink.</param>
    /// <param name="failures">Where a failing sink is reported; standard error when null.</param>
    /// <param name="sinks">Where the lines go.</param>
    internal Log(TimeProvider time, TextWriter? failures, params ILogSink[] sinks)
    {
        _time = time;
        _failures = failures;
        _sinks = sinks.Select(s => new SinkGuard(this, s)).ToArray();
    }

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, new SinkGuard(this, sink)];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = _sinks.Where(s => s.Sink != sink).ToArray();
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Info(ReadOnlySpan<char> message) => Write(LogLevel.Info, message);

    /// <summary>Writes a number as an error line without making a string of it, for lines written every frame.</summary>
    public void Error(float value)
    {
        Span<char> digits = stackalloc char[32];
        if (value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture))
        {
            Write(LogLevel.Error, digits[..n]);
        }
        else
        {
            Error(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void Write(LogLevel level, string message)
    {
        foreach (SinkGuard sink in _sinks)
        {
            sink.Write(level, message);
        }
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        foreach (SinkGuard sink in _sinks)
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

    private void Report(string text)
    {
        try
        {
            TextWriter to = _failures ?? Console.Error;
            to.WriteLine(text);
            to.Flush();
        }
        catch (Exception)
        {
            // Standard error is gone as well: there is nowhere left to say it.
        }
    }

    /// <summary>One sink and whether it fails: while it does, its lines are counted instead of written.</summary>
    private sealed class SinkGuard(Log log, ILogSink sink)
    {
        private readonly Lock _gate = new();

        // Zero while the sink writes; while it fails, the timestamp from which it is tried again.
        private long _retryAt;
        private long _dropped;
        private DateTimeOffset _failingSince;

        public ILogSink Sink { get; } = sink;

        public void Write(LogLevel level, string message)
        {
            if (Volatile.Read(ref _retryAt) != 0 && !TryAgain())
            {
                return;
            }

            try
            {
                Sink.Write(level, message);
            }
            catch (Exception e)
            {
                Failed(e);
            }
        }

        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            if (Volatile.Read(ref _retryAt) != 0 && !TryAgain())
            {
                return;
            }

            try
            {
                Sink.Write(level, message);
            }
            catch (Exception e)
            {
                Failed(e);
            }
        }

        /// <summary>
        /// For a failing sink: counts the line as dropped until the retry is due, then tries the sink with
        /// a line that says what it missed. True when the sink takes lines again.
        /// </summary>
        private bool TryAgain()
        {
            lock (_gate)
            {
                if (_retryAt == 0)
                {
                    return true;
                }

                long now = log._time.GetTimestamp();
                if (now < _retryAt)
                {
                    _dropped++;
                    return false;
                }

                DateTimeOffset since = _failingSince;
                long dropped = _dropped;
                try
                {
                    Sink.Write(LogLevel.Warning, string.Create(
                        CultureInfo.InvariantCulture,
                        $"log: {dropped} lines could not be written here since {since:yyyy-MM-dd'T'HH:mm:ss'Z'}"));
                }
                catch (Exception)
                {
                    _retryAt = now + RetryTicks();
                    _dropped++;
                    return false;
                }

                _dropped = 0;
                Volatile.Write(ref _retryAt, 0);
                log.Report(string.Create(CultureInfo.InvariantCulture, $"log: {Sink} is written again; {dropped} lines were lost"));
                return true;
            }
        }

        private void Failed(Exception e)
        {
            lock (_gate)
            {
                _dropped++;
                bool first = _retryAt == 0;
                Volatile.Write(ref _retryAt, log._time.GetTimestamp() + RetryTicks());
                if (first)
                {
                    _failingSince = log._time.GetUtcNow();
                    log.Report(string.Create(
                        CultureInfo.InvariantCulture,
                        $"log: writing to {Sink} failed ({e.Message}); its lines are dropped, and it is tried again every {RetrySeconds} seconds"));
                }
            }
        }

        private long RetryTicks() => RetrySeconds * log._time.TimestampFrequency;
    }
}
