using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>A message for the player in a window of its own (the desktop's message box), for when the game's window cannot say it.</summary>
public static unsafe class MessageBox
{
    /// <summary>Shows the message and waits until the player dismisses it; false when no message box could be shown.</summary>
    public static bool Show(string title, string message) =>
        SDL_ShowSimpleMessageBox(SDL.SDL_MessageBoxFlags.SDL_MESSAGEBOX_INFORMATION, title, message, null);
}
