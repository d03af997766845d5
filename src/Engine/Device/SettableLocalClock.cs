namespace Engine.Device;

/// <summary>A local clock a test sets.</summary>
public sealed class SettableLocalClock : ILocalClock
{
    public SettableLocalClock(DateTime now) => LocalNow = now;

    public DateTime LocalNow { get; set; }
}
