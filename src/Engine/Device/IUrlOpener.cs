namespace Engine.Device;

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
