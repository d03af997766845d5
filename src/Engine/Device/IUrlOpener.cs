namespace Engine.Device;

/// <summary>Opens an address in the desktop's browser (or records it, in tests).</summary>
public interface IUrlOpener
{
    void OpenUrl(string url);
}
