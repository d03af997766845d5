namespace Engine.Device;

/// <summary>An opener that writes down each address instead of opening it, for headless runs and tests.</summary>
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
