namespace Engine.Input;

/// <summary>What a key press means to a screen when no text field takes it.</summary>
public enum NavigationKey
{
    /// <summary>Enter or Space: press the button the focus ring is on, else the screen's main button.</summary>
    Press,

    /// <summary>Escape: the screen's way back.</summary>
    Back,

    /// <summary>Tab: the focus ring to the next button.</summary>
    Next,

    /// <summary>Shift+Tab: the focus ring to the button before.</summary>
    Previous,
    Up,
    Down,
    Left,
    Right,
}
