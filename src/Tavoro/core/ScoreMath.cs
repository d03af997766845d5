namespace Tavoro.Script;

/// <summary>
/// Arithmetic on the click total that stops at the ends of the 64-bit range instead of wrapping round,
/// so a score at the limit stays there rather than turning negative.
/// </summary>
public static class ScoreMath
{
    /// <summary><paramref name="score"/> + <paramref name="amount"/>, held within the 64-bit range.</summary>
    public static long Add(long score, long amount)
    {
        long sum = unchecked(score + amount);

        // Overflow only when both have the same sign and the sum's sign differs.
        if (((score ^ sum) & (amount ^ sum)) < 0)
        {
            return amount > 0 ? long.MaxValue : long.MinValue;
        }

        return sum;
    }

    /// <summary><paramref name="score"/> × <paramref name="factor"/>, held within the 64-bit range.</summary>
    public static long Multiply(long score, long factor)
    {
        long product;
        try
        {
            product = checked(score * factor);
        }
        catch (OverflowException)
        {
            product = (score < 0) == (factor < 0) ? long.MaxValue : long.MinValue;
        }

        return product;
    }
}
