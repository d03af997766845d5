/*
 * Pins the exact wording RewardText gives for a gain and for a multiplied score, including digit
 * grouping and signs, with zero taking a plus.
 */
using Tavoro.Script;

namespace Tavoro.Tests.Core;

public sealed class RewardTextTests
{
    [Theory]
    [InlineData(50L, "+50 XP")]
    [InlineData(0L, "+0 XP")]
    [InlineData(32767L, "+32,767 XP")]
    [InlineData(-5L, "-5 XP")]
    [InlineData(-32768L, "-32,768 XP")]
    public void An_amount_reads_with_its_sign_grouped_digits_and_the_one_name(long amount, string text)
        => Assert.Equal(text, RewardText.Gain(amount));

    /// <summary>
    /// The last row has equal numbers, so the second must be printed as given and not worked out as
    /// twice the first.
    /// </summary>
    [Theory]
    [InlineData(1110L, 2220L, "x2: 1,110 to 2,220")]
    [InlineData(0L, 0L, "x2: 0 to 0")]
    [InlineData(-7L, -14L, "x2: -7 to -14")]
    [InlineData(long.MaxValue, long.MaxValue, "x2: 9,223,372,036,854,775,807 to 9,223,372,036,854,775,807")]
    public void A_multiplied_score_reads_from_before_to_after(long before, long after, string text)
        => Assert.Equal(text, RewardText.Multiplied(2, before, after));
}
