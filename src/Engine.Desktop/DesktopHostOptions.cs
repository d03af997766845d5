namespace Engine.Desktop;

/// <summary>How the window opens. The title and the starting size are the game's to give.</summary>
public sealed class DesktopHostOptions
{
    public required string Title { get; init; }

    /// <summary>The window's size in logical points; shrunk (aspect kept) when the screen is smaller.</summary>
    public required int Width { get; init; }

    public required int Height { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Quit in order right after the first frame is presented (start-up measurements).</summary>
    public bool ExitAfterFirstFrame { get; init; }
}
