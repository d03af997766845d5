/*
 * Checks the log file writer on real files, both alone and behind Log, which passes lines on to it
 * and copes when it fails. The sink throws when a write fails; Log catches that, drops lines until
 * a retry time has passed and then notes how many were lost. Tests that check times or retries use
 * a fixed or hand-moved clock, so nothing waits in real time.
 */
using System.Globalization;
using Engine.Core;
using Engine.Tests.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Core;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// Has an offset of two hours on purpose: 12:30 here must appear as 10:30 in the file, which
    /// shows the change to UTC.
    /// </summary>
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
        // Holds both kinds of line break. Each must come out as a backslash and an n, with the
        // carriage return gone, so that one message stays one line.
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
        // Assert.Single proves that the two earlier lines are gone and hands the remaining one to
        // the check.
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
                    // The long tail makes it likelier that unguarded writes from two threads would
                    // run into each other.
                    sink.Write(LogLevel.Info, $"thread {thread} line {i} " + new string('x', 200));
                }
            });
        }

        string[] lines = ReadLines(path);
        Assert.Equal(8 * 500, lines.Length);
        // Anchored at both ends, so a line that holds a piece of another one can't match.
        Assert.All(lines, line => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO thread \d line \d+ x{200}$", line));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_says_which_file_and_why()
    {
        string blocker = _folder.File("not-a-folder");
        // A file used as a folder makes the open fail whatever the rights of the user running the
        // test.
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "tavoro.log");

        IOException error = Assert.Throws<IOException>(() => new FileLogSink(path));

        Assert.StartsWith($"The log file '{path}' cannot be opened for writing: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_on_a_full_disk_drops_its_lines_without_throwing_and_takes_them_again_once_it_can()
    {
        string path = _folder.File("tavoro.log");
        // On Linux this device can be opened, but writes to it fail as if the disk were full.
        File.CreateSymbolicLink(path, "/dev/full");
        var time = new FakeTimeProvider();
        using var stderr = new StringWriter();
        using var sink = new FileLogSink(path);
        var log = new Log(time, stderr, sink);

        // Shows that the sink itself throws. This line bypasses Log, so it is not in the count of
        // lost lines below.
        Assert.Throws<IOException>(() => sink.Write(LogLevel.Info, "straight to the sink"));
        log.Info("dropped");
        log.Error(2.5f);
        Assert.StartsWith($"log: writing to the log file '{path}' failed (", stderr.ToString(), StringComparison.Ordinal);

        // Space again (here: a plain file in the link's place); the next line after the retry time reopens it.
        File.Delete(path);
        // Only the clock given to Log moves; without this step the next line would be dropped as
        // well.
        time.Advance(TimeSpan.FromSeconds(Log.RetrySeconds));
        log.Info("back");

        string[] lines = ReadLines(path);
        Assert.Equal(2, lines.Length);
        // Log reports the loss before the new line. The clock was moved just once, so the time now
        // less the retry time is when the first line was lost.
        Assert.EndsWith(" WARN log: 2 lines could not be written here since " + time.GetUtcNow().AddSeconds(-Log.RetrySeconds).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture), lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" INFO back", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_left_with_a_torn_last_line_gets_a_line_break_before_the_next_line()
    {
        string path = _folder.File("tavoro.log");
        // The last line has no line break, as when a program stops in the middle of a write.
        File.WriteAllText(path, "2025-06-01T10:30:45.678Z INFO whole\n2025-06-01T10:30:45.679Z INFO to");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "next");
        }

        string[] lines = ReadLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" INFO to", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" INFO next", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_log_is_rotated_between_lines_keeping_the_newest_old_files()
    {
        string path = _folder.File("tavoro.log");
        var written = new List<string>();
        // Each short line takes up to 69 bytes with its line break, so a 300-byte file holds
        // several, and 40 lines cause many rotations.
        using (var sink = new FileLogSink(path, time: new FixedTime(Noon)) { MaxFileBytes = 300, KeptFiles = 2 })
        {
            for (int i = 0; i < 40; i++)
            {
                // The lengths run from 0 to 30 extra characters, so files fill up at different
                // points and not always after the same number of lines.
                string message = $"line {i} " + new string('x', i % 7 * 5);
                written.Add("2025-06-01T10:30:45.678Z INFO " + message);
                sink.Write(LogLevel.Info, message);
            }

            // A line longer than the limit is not split: it fills a file of its own.
            string huge = new('y', 500);
            written.Add("2025-06-01T10:30:45.678Z ERROR " + huge);
            sink.Write(LogLevel.Error, huge);
            written.Add("2025-06-01T10:30:45.678Z INFO last");
            sink.Write(LogLevel.Info, "last");
        }

        Assert.False(File.Exists(path + ".3"));
        string[] files = [path + ".2", path + ".1", path];
        // The .1 file is left out because it holds the 500-character line, which is over the limit
        // by itself.
        Assert.All(new[] { path + ".2", path }, f => Assert.InRange(new FileInfo(f).Length, 1, 300));
        // The huge line moved the file before it aside, and "last" then moved the huge one, so it
        // stands alone in .1.
        Assert.Equal(["2025-06-01T10:30:45.678Z ERROR " + new string('y', 500)], ReadLines(path + ".1"));

        // The kept files hold the newest lines, whole, in order, with none missing between them.
        string[] kept = files.SelectMany(ReadLines).ToArray();
        // Comparing with the tail of what was written finds a line that is missing, doubled, split
        // or out of order.
        Assert.Equal(written.TakeLast(kept.Length), kept);
        // More than the huge line and "last" must remain, so the oldest kept file has to hold
        // ordinary lines too.
        Assert.True(kept.Length > 2);
        Assert.All(files, f => Assert.EndsWith("\n", File.ReadAllText(f), StringComparison.Ordinal));
    }

    [Fact]
    public void A_rotation_that_fails_is_a_failing_sink_and_a_later_line_starts_again()
    {
        string folder = _folder.File("data");
        string path = Path.Combine(folder, "tavoro.log");
        var time = new FakeTimeProvider();
        using var stderr = new StringWriter();
        // The first line takes 172 bytes and the second 66, together 238, so the second can't fit
        // and asks for a rotation.
        using var sink = new FileLogSink(path) { MaxFileBytes = 200 };
        var log = new Log(time, stderr, sink);
        log.Info("first line, which fills most of the file " + new string('x', 100));

        // The folder goes away under the open log: moving the full file aside fails.
        Directory.Delete(folder, recursive: true);
        log.Info("second line, which needs a rotation");
        // The clock has not moved since the failure, so Log does not try the sink again for this
        // line.
        log.Info("third line, dropped while the sink waits");
        Assert.Contains("failed", stderr.ToString(), StringComparison.Ordinal);

        time.Advance(TimeSpan.FromSeconds(Log.RetrySeconds));
        log.Info("fourth line");
        string[] lines = ReadLines(path);
        // The first line went with the deleted folder. What remains is the notice about the second
        // and third lines, then the fourth, in a folder and file made anew.
        Assert.Equal(2, lines.Length);
        Assert.Contains("log: 2 lines could not be written here", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" INFO fourth line", lines[1], StringComparison.Ordinal);
    }

    private static string[] ReadLines(string path)
    {
        // Sharing for writing is needed because some tests read while the sink still has the file
        // open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // Drops the empty piece after the last line break, so the array length is the number of
        // lines.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
