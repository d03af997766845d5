namespace Engine.Desktop;

/// <summary>The window could not be opened or drawn into (no display, no video driver, ...).</summary>
public sealed class DesktopHostException : Exception
{
    public DesktopHostException(string message)
        : base(message)
    {
    }
}
