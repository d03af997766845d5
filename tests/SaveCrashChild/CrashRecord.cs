using System.Globalization;

/// <summary>What the crash child stores; the crash test links this file to check the store it left.</summary>
public static class CrashRecord
{
    public const string CounterKey = "counter";
    public const string MirrorKey = "mirror";

    /// <summary>A value of several pages that follows the counter, so a half-written save cannot match.</summary>
    public static string Mirror(long counter) =>
        counter.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + (counter % 26)), 9000);
}
