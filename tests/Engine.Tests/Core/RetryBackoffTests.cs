/*
 * Checks the retry pause both as a pure function of the failure count and as a running counter
 * that a success resets.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class RetryBackoffTests
{
    [Fact]
    public void Pauses_start_at_one_second_double_after_each_failure_stop_at_thirty_and_a_success_starts_over()
    {
        // The sixth failure would double 16 to 32, which the cap cuts to 30; int.MaxValue must
        // reach the cap without overflowing.
        Assert.Equal([1d, 1, 2, 4, 8, 16, 30, 30], new[] { 0, 1, 2, 3, 4, 5, 6, int.MaxValue }.Select(n => RetryBackoff.Delay(n).TotalSeconds));

        var backoff = new RetryBackoff();
        Assert.Equal(1, backoff.Upcoming.TotalSeconds);
        Assert.Equal([1d, 2, 4, 8, 16, 30, 30], Enumerable.Range(0, 7).Select(_ => backoff.Failed().TotalSeconds));
        Assert.Equal(30, backoff.Upcoming.TotalSeconds);

        backoff.Succeeded();
        // Tuple items evaluate left to right, so Failures is read as 0 before Failed raises it.
        Assert.Equal((0, 1d), (backoff.Failures, backoff.Failed().TotalSeconds));
    }
}
