namespace Engine.Device;

/// <summary>The desktop's clipboard for text. Call it on the main thread (the window's clipboard requires it).</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when the desktop refused it.</summary>
    bool SetText(string text);

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
}
