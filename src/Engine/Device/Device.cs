namespace Engine.Device;

/// <summary>The reachability report of the device's network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The device's local wall clock.</summary>
public interface ILocalClock
{
    /// <summary>The local date and time, with no time-zone tag.</summary>
    DateTime LocalNow { get; }
}

public sealed class SystemLocalClock : ILocalClock
{
    public DateTime LocalNow => DateTime.SpecifyKind(DateTime.Now, DateTimeKind.Unspecified);
}

/// <summary>A local clock a test sets.</summary>
public sealed class SettableLocalClock : ILocalClock
{
    public SettableLocalClock(DateTime now) => LocalNow = now;

    public DateTime LocalNow { get; set; }
}

public interface INetworkReachability
{
    /// <summary>Read afresh on every call; must be cheap (it is read on every tap).</summary>
    NetworkReachability Reachability { get; }
}

/// <summary>A network report a test switches.</summary>
public sealed class SwitchableNetwork : INetworkReachability
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

/// <summary>Opens an address in the desktop's browser (or records it, in tests).</summary>
public interface IUrlOpener
{
    /// <summary>Asks for <paramref name="url"/> to be opened; the answer, when it is a failure, comes through <see cref="OpenFailed"/>.</summary>
    void OpenUrl(string url);

    /// <summary>
    /// Raised on the main thread when an address could not be opened (no browser or opener on the
    /// desktop, the opener failed, not a web address), with that address.
    /// </summary>
    event Action<string>? OpenFailed;
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>When set, every address is written down and then reported as not opened.</summary>
    public bool Fails { get; set; }

    public event Action<string>? OpenFailed;

    public void OpenUrl(string url)
    {
        Opened.Add(url);
        if (Fails)
        {
            OpenFailed?.Invoke(url);
        }
    }
}

/// <summary>Screen capture: the frame as drawn, encoded as PNG. Call it at the end of a frame.</summary>
public interface IScreenCapture
{
    byte[] CapturePng();
}
