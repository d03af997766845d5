/*
 * Pins down how AchivmentWithScore turns a score into achievement ids by way of the thresholds
 * 250, 500, 750 and 1000. GetAchivment answers with the id of the highest remaining threshold the
 * score has reached, or with an empty string, while GetAchivmets lists all those reached. A
 * threshold leaves the table only when a score lands on it, not when one passes it. Since calls
 * can change the table, each test starts with a new one.
 */
using Tavoro.Script;

namespace Tavoro.Tests.Services;

public sealed class AchivmentWithScoreTests
{
    [Fact]
    public void Rising_one_by_one_answers_each_threshold_once_and_forgets_it()
    {
        var table = new AchivmentWithScore();
        var answered = new List<(long Score, string Id)>();
        // Going up in single steps lands on each threshold exactly, so it is removed at once and
        // 251, for example, already answers with an empty string.
        for (long score = 0; score <= 1500; score++)
        {
            string id = table.GetAchivment(score);
            Assert.NotNull(id);
            if (id.Length > 0)
            {
                answered.Add((score, id));
            }
        }

        Assert.Equal(
            new[]
            {
                (250L, GPGSIds.achievement_300_clicks),
                (500L, GPGSIds.achievement_600_clicks),
                (750L, GPGSIds.achievement_1000_clicks),
                (1000L, GPGSIds.achievement_2000_click),
            },
            answered);
        Assert.Empty(table.ScoreToAchivment);
    }

    /// <summary>
    /// The last number is how many of the four thresholds remain. 260 has passed 250 without
    /// landing on it and leaves 4; 750 lands on its threshold and leaves 3.
    /// </summary>
    [Theory]
    [InlineData(249, "", 4)]
    [InlineData(-5, "", 4)]
    [InlineData(long.MinValue, "", 4)]
    [InlineData(260, GPGSIds.achievement_300_clicks, 4)]
    [InlineData(1500, GPGSIds.achievement_2000_click, 4)]
    [InlineData(750, GPGSIds.achievement_1000_clicks, 3)]
    public void A_single_call_on_a_full_table(long score, string expected, int left)
    {
        var table = new AchivmentWithScore();
        Assert.Equal(expected, table.GetAchivment(score));
        Assert.Equal(left, table.ScoreToAchivment.Count);
    }

    [Fact]
    public void A_jump_past_a_threshold_keeps_answering_it_until_the_score_lands_on_one()
    {
        var table = new AchivmentWithScore();
        Assert.Equal(GPGSIds.achievement_300_clicks, table.GetAchivment(260));
        Assert.Equal(GPGSIds.achievement_300_clicks, table.GetAchivment(261));
        Assert.Equal(GPGSIds.achievement_600_clicks, table.GetAchivment(500));
        Assert.Equal([250, 750, 1000], table.ScoreToAchivment.Keys);

        // A saved score above 1000 answers the top achievement on every tap while 1000 stays.
        Assert.Equal(GPGSIds.achievement_2000_click, table.GetAchivment(1200));
        Assert.Equal(GPGSIds.achievement_2000_click, table.GetAchivment(1201));
    }

    [Fact]
    public void The_removal_lookup_uses_the_low_32_bits_of_the_score()
    {
        var table = new AchivmentWithScore();
        // This is 4294967546, whose low 32 bits are 250. The answer follows the full score, far
        // above 1000, while the entry removed is the one for 250.
        long wraps = (1L << 32) + 250;
        Assert.Equal(GPGSIds.achievement_2000_click, table.GetAchivment(wraps));
        Assert.False(table.ScoreToAchivment.ContainsKey(250));
    }

    /// <summary>
    /// A score of 500 reports both 250 and 500 but removes only 500, the one it lands on; 1500
    /// reports all four and removes none.
    /// </summary>
    [Theory]
    [InlineData(1500, new[] { 250, 500, 750, 1000 }, new[] { 250, 500, 750, 1000 })]
    [InlineData(500, new[] { 250, 500 }, new[] { 250, 750, 1000 })]
    [InlineData(100, new int[0], new[] { 250, 500, 750, 1000 })]
    public void Many_at_once_lists_every_threshold_reached_in_order(long score, int[] reached, int[] left)
    {
        var table = new AchivmentWithScore();
        // The expected ids come from a second, untouched table, since the one under test may lose
        // an entry during the call.
        var full = new AchivmentWithScore().ScoreToAchivment;
        Assert.Equal(reached.Select(t => full[t]), table.GetAchivmets(score));
        Assert.Equal(left, table.ScoreToAchivment.Keys);
    }
}
