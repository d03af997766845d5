using Engine.Device;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>The desktop's clipboard through SDL. SDL wants it used on the thread that owns the window: the main thread.</summary>
public sealed class SdlClipboard : IClipboard
{
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SDL_SetClipboardText(text);
    }

    public string? GetText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;
}
