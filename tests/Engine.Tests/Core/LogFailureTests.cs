using Engine.Core;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Core;

/// <summary>A sink that fails never throws into whoever logs: it is reported once, skipped, and tried again later.</summary>
public sealed class LogFailureTests : IDisposable
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly StringWriter _stderr = new();
    private readonly FlakySink _flaky = new();
    private readonly CapturingLogSink _other = new();

    /// <summary>
    /// The flaky sink comes first, so a failure that escaped would keep the line from the second
    /// one.
    /// </summary>
    private Log NewLog() => new(_time, _stderr, _flaky, _other);

    public void Dispose() => _stderr.Dispose();

    /// <summary>
    /// One entry per reported line; the text is split afresh at each use.
    /// </summary>
    private string[] Reports => _stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_failing_sink_is_reported_once_skipped_and_tried_again_after_the_retry_time()
    {
        Log log = NewLog();
        log.Info("before");
        _flaky.Broken = true;

        log.Info("lost 1");
        log.Error(1.5f);
        // 4.9 seconds after the first failure, just short of the 5-second wait, so "lost 3" is
        // dropped without a try.
        _time.Advance(TimeSpan.FromSeconds(Log.RetrySeconds - 0.1));
        log.Warning("lost 3");

        // Only the first failing line reached the sink; the rest were counted without trying it.
        Assert.Equal(1, _flaky.Failures);
        Assert.Equal(["before", "lost 1", "1.5", "lost 3"], _other.Messages);
        Assert.Equal(
            "log: writing to the flaky sink failed (No space left on device); its lines are dropped, and it is tried again every 5 seconds",
            Assert.Single(Reports));

        // Due, but still broken: one more try, no second report, and another wait.
        _time.Advance(TimeSpan.FromSeconds(0.2));
        // 5.1 seconds have now passed, so this line is tried and fails, which starts a new wait.
        // "lost 5" falls inside it, hence 2 failures and not 3.
        log.Info("lost 4");
        log.Info("lost 5");
        Assert.Equal(2, _flaky.Failures);
        Assert.Single(Reports);

        _flaky.Broken = false;
        _time.Advance(TimeSpan.FromSeconds(Log.RetrySeconds));
        log.Info("after");

        // The five are "lost 1", 1.5, "lost 3", "lost 4" and "lost 5". The notice goes in ahead of
        // the first line that succeeds and gives the time of the first failure, not of the latest
        // try.
        Assert.Equal(["before", "log: 5 lines could not be written here since 2025-06-01T12:00:00Z", "after"], _flaky.Lines);
        Assert.Equal("log: the flaky sink is written again; 5 lines were lost", Reports[^1]);
        Assert.Equal(2, Reports.Length);
    }

    [Fact]
    public void Logging_from_many_threads_into_a_failing_sink_throws_nowhere_and_reports_once()
    {
        Log log = NewLog();
        _flaky.Broken = true;

        Parallel.For(0, 8, thread =>
        {
            for (int i = 0; i < 1000; i++)
            {
                log.Info("line");
                if (i % 100 == 0)
                {
                    _time.Advance(TimeSpan.FromSeconds(1));
                }
            }
        });

        Assert.Equal(8000, _other.Lines.Count);
        Assert.Single(Reports);
        // Until the first failure is recorded, each of the 8 threads may be writing to the sink already;
        // after it, one try per retry period of the 80 seconds the threads advance the clock.
        Assert.InRange(_flaky.Failures, 1, 8 + (80 / Log.RetrySeconds));
    }

    [Fact]
    public void Standard_error_that_fails_as_well_is_no_reason_to_throw()
    {
        using var failing = new FailingWriter();
        var log = new Log(_time, failing, _flaky);
        _flaky.Broken = true;
        log.Info("nowhere to go");
        log.Error("still fine");
        // The clock stands still here, so the second line falls within the wait and does not reach
        // the sink.
        Assert.Equal(1, _flaky.Failures);
    }

    private sealed class FlakySink : ILogSink
    {
        private readonly List<string> _lines = new();

        public bool Broken { get; set; }

        public int Failures { get; private set; }

        public IReadOnlyList<string> Lines => _lines;

        public void Write(LogLevel level, string message)
        {
            // Threads write at once in the parallel test; the lock keeps both the failure count
            // and the list correct.
            lock (_lines)
            {
                if (Broken)
                {
                    Failures++;
                    throw new IOException("No space left on device");
                }

                _lines.Add(message);
            }
        }

        /// <summary>
        /// The log puts this text into its reports, so the expected messages depend on it.
        /// </summary>
        public override string ToString() => "the flaky sink";
    }

    private sealed class FailingWriter : StringWriter
    {
        public override void WriteLine(string? value) => throw new IOException("standard error is closed");
    }
}
