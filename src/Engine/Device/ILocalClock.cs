namespace Engine.Device;

/// <summary>The device's local wall clock.</summary>
public interface ILocalClock
{
    /// <summary>The local date and time, with no time-zone tag.</summary>
    DateTime LocalNow { get; }
}
