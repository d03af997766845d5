using System.Globalization;

namespace Tavoro.Script;

/// <summary>
/// How the game names its rewards, everywhere it shows one: the reward is XP, an amount reads "+50 XP",
/// a multiplied score "x2: 1,110 to 2,220" (digits grouped in threes), a multiplier "x2 XP".
/// </summary>
public static class RewardText
{
    /// <summary>The one name of the reward, on every button, popup and note.</summary>
    public const string Name = "XP";

    /// <summary>An amount added: "+50 XP" ("-5 XP" for an amount below zero).</summary>
    public static string Gain(long amount) => amount.ToString("+#,0;-#,0;+0", CultureInfo.InvariantCulture) + " " + Name;

    /// <summary>A score multiplied: "x2: 1,110 to 2,220".</summary>
    public static string Multiplied(int multiplier, long before, long after)
        => string.Create(CultureInfo.InvariantCulture, $"x{multiplier}: {before:N0} to {after:N0}");

    /// <summary>What a multiplier promises: "x2 XP".</summary>
    public static string Multiplier(int multiplier) => string.Create(CultureInfo.InvariantCulture, $"x{multiplier} {Name}");
}
