using System.Numerics;

namespace Server.Leaderboards;

/// <summary>
/// The rank-count buckets of a score, the same as the database's score_bits and score_fine_lo: the
/// coarse bucket is the bit length, the fine bucket the score with all but its top 10 bits cleared.
/// </summary>
public static class ScoreBuckets
{
    public const int FineBits = 10;

    public static int Bits(long score) => score <= 0 ? 0 : 64 - BitOperations.LeadingZeroCount((ulong)score);

    public static long FineLo(long score)
    {
        int shift = Shift(score);
        return (Math.Max(score, 0) >> shift) << shift;
    }

    /// <summary>The highest score in the same fine bucket.</summary>
    public static long FineMax(long score) => FineLo(score) + ((1L << Shift(score)) - 1);

    /// <summary>The highest score with the same bit length (so the highest fine bucket start of the coarse bucket).</summary>
    public static long CoarseMax(long score)
    {
        int bits = Bits(score);
        return bits == 0 ? 0 : bits >= 63 ? long.MaxValue : (1L << bits) - 1;
    }

    private static int Shift(long score) => Math.Max(Bits(score) - FineBits, 0);
}
