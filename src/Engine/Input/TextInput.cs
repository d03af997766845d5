namespace Engine.Input;

/// <summary>The editing keys a text field reacts to; the host maps its key codes to these.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Home,
    End,
}

/// <summary>
/// A text-input event as the host reports it: typed text (already composed, UTF-16), or a key press. A key
/// press carries what it means to a text field holding the focus (<paramref name="Key"/>) and what it
/// means otherwise (<paramref name="Navigation"/>); one press does only one of the two.
/// </summary>
public readonly record struct TextInputEvent(string? Text, EditKey? Key, NavigationKey? Navigation = null)
{
    public bool IsText => Text is not null;
}

/// <summary>
/// Receives typed text and editing keys while it holds the text focus (<see cref="EventSystem.TextFocus"/>).
/// A component that implements it takes the focus with <see cref="EventSystem.SetTextFocus"/>.
/// </summary>
public interface ITextInputHandler
{
    void OnTextInput(string text);

    void OnEditKey(EditKey key);
}
