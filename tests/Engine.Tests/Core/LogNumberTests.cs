/*
 * Checks the log's overload for a single float: the text it produces, and that writing it to a
 * file allocates nothing on the calling thread.
 */
using System.Globalization;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class LogNumberTests
{
    [Theory]
    [InlineData(0.8684367f)]
    [InlineData(1e-7f)]
    [InlineData(-123456.5f)]
    public void A_number_line_reads_as_the_number_in_invariant_digits(float value)
    {
        var capture = new CapturingLogSink();
        new Log(capture).Error(value);
        // The expected text uses the invariant culture, so a machine with a decimal comma must
        // give the same line.
        Assert.Equal((LogLevel.Error, value.ToString(CultureInfo.InvariantCulture)), capture.Lines.Single());
    }

    [Fact]
    public void Writing_a_number_to_the_log_file_makes_no_garbage()
    {
        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-log-" + Guid.NewGuid().ToString("N"), "game.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var file = new FileLogSink(path))
        {
            var log = new Log(file);
            // A warm-up line, so that one-time allocations on first use fall before the
            // measurement.
            log.Error(0.5f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                log.Error(i * 0.25f);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Read after the using block has closed the sink. The warm-up and 100 loop lines make 101,
        // and the last value is 99 * 0.25 = 24.75.
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(101, lines.Length);
        Assert.EndsWith(" ERROR 24.75", lines[^1]);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
