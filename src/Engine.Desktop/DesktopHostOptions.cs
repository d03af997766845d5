namespace Engine.Desktop;

/// <summary>How the window opens. The title and the starting size are the game's to give.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The window's title; the game gives its own.</summary>
    public required string Title { get; init; }

    /// <summary>
    /// The application id the desktop knows the program by (the window's class on X11, its app id on
    /// Wayland): the name of the program's .desktop entry, so the window is grouped with its launcher.
    /// </summary>
    public string? AppId { get; init; }

    /// <summary>A PNG shown as the window's icon, or null for the desktop's default.</summary>
    public string? IconPath { get; init; }

    /// <summary>The window's size in logical points; shrunk (aspect kept) when the screen is smaller.</summary>
    public required int Width { get; init; }

    public required int Height { get; init; }

    /// <summary>Where the window's top-left corner starts on the desktop, in points; null lets the desktop place it.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>
    /// Which canvas the window's shape gets, asked when the window opens and whenever it changes size or goes
    /// full screen or back (<see cref="DesktopHost.Canvas"/>, <see cref="Engine.Core.Runtime.SetCanvas"/>);
    /// null keeps the runtime's own canvas whatever the window's shape.
    /// </summary>
    public Engine.Core.CanvasChoice? Canvas { get; init; }

    /// <summary>Start in full screen.</summary>
    public bool FullScreen { get; init; }

    /// <summary>Wait for the display's refresh when presenting, where the present path can (GL).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>How frames reach the window; <see cref="PresentPath.Auto"/> picks the one that fits the machine.</summary>
    public PresentPath Present { get; init; } = PresentPath.Auto;

    /// <summary>Quit in order right after the first frame is presented (start-up measurements).</summary>
    public bool ExitAfterFirstFrame { get; init; }

    /// <summary>
    /// Log a line after each frame that showed a change a window test waits for (the first frame, input,
    /// a scene switch, an object opened or closed above the scene), and after the frame that follows it.
    /// </summary>
    public bool TraceFrames { get; init; }

    /// <summary>
    /// For window tests only: a file whose appended lines drive a virtual controller attached inside the
    /// game (<see cref="TestGamepad"/>); null, as for every player, attaches none.
    /// </summary>
    public string? TestGamepadScript { get; init; }
}
