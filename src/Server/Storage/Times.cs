namespace Server.Storage;

/// <summary>Times as the database keeps them: UTC, whole microseconds (so a cursor carries them exactly).</summary>
public static class Times
{
    public static DateTime ToDb(DateTimeOffset at) => new(at.UtcTicks - at.UtcTicks % 10, DateTimeKind.Utc);

    public static DateTimeOffset FromDb(DateTime at) => new(DateTime.SpecifyKind(at, DateTimeKind.Utc));

    public static long Micros(DateTime at) => (at.Ticks - DateTime.UnixEpoch.Ticks) / 10;

    public static DateTime FromMicros(long micros) => new(DateTime.UnixEpoch.Ticks + micros * 10, DateTimeKind.Utc);
}
