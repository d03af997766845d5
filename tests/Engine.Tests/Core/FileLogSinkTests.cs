using Engine.Core;
using Engine.Tests.Storage;

namespace Engine.Tests.Core;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2025, 6, 1, 12, 30, 45, 678, TimeSpan.FromHours(2));
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_message_is_one_line_with_its_UTC_time_and_level_and_is_on_disk_at_once()
    {
        string path = _folder.File("logs/tavoro.log");
        using var sink = new FileLogSink(path, time: new FixedTime(Noon));
        var log = new Log(sink);

        log.Info("[Save ] : {\"Score\":1}");
        log.Warning("notification  at line 1\n   at line 2\r\n   at line 3");
        log.Error("last");

        // Read while the sink is still open: every line must already be in the file.
        string[] lines = ReadLines(path);
        Assert.Equal(
            [
                "2025-06-01T10:30:45.678Z INFO [Save ] : {\"Score\":1}",
                "2025-06-01T10:30:45.678Z WARN notification  at line 1\\n   at line 2\\n   at line 3",
                "2025-06-01T10:30:45.678Z ERROR last",
            ],
            lines);
    }

    [Fact]
    public void A_reopened_log_appends_unless_asked_to_start_afresh()
    {
        string path = _folder.File("tavoro.log");
        using (var first = new FileLogSink(path))
        {
            first.Write(LogLevel.Info, "first run");
        }

        using (var second = new FileLogSink(path))
        {
            second.Write(LogLevel.Info, "second run");
        }

        Assert.Equal(2, ReadLines(path).Length);

        using var fresh = new FileLogSink(path, append: false);
        fresh.Write(LogLevel.Info, "third run");
        Assert.EndsWith("third run", Assert.Single(ReadLines(path)), StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_written_from_several_threads_never_mix()
    {
        string path = _folder.File("tavoro.log");
        using (var sink = new FileLogSink(path))
        {
            Parallel.For(0, 8, thread =>
            {
                for (int i = 0; i < 500; i++)
                {
                    sink.Write(LogLevel.Info, $"thread {thread} line {i} " + new string('x', 200));
                }
            });
        }

        string[] lines = ReadLines(path);
        Assert.Equal(8 * 500, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO thread \d line \d+ x{200}$", line));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_says_which_file_and_why()
    {
        string blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "tavoro.log");

        IOException error = Assert.Throws<IOException>(() => new FileLogSink(path));

        Assert.StartsWith($"The log file '{path}' cannot be opened for writing: ", error.Message, StringComparison.Ordinal);
    }

    private static string[] ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
