using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A hint that names what the player holds: its mouse-and-keys wording, or while a controller was used
/// last (<see cref="Input.EventSystem.ControllerInUse"/>), the wording that names the controller's buttons.
/// </summary>
public sealed class InputHint : Component
{
    public Text Label = null!;

    public string MouseAndKeys = string.Empty;

    public string Controller = string.Empty;

    /// <summary>A hint on <paramref name="label"/>: its text as it is now for the mouse and keys, <paramref name="controller"/> for a controller.</summary>
    public static InputHint On(Text label, string controller)
    {
        ArgumentNullException.ThrowIfNull(label);
        InputHint hint = label.GameObject.AddComponent<InputHint>();
        (hint.Label, hint.MouseAndKeys, hint.Controller) = (label, label.Content, controller);
        return hint;
    }

    /// <summary>
    /// Names B on a button that goes back (Escape's button): its caption reads "Close (B)" while a
    /// controller is in use, or just "B" where the caption is the × sign. A button without a caption is left as it is.
    /// </summary>
    public static void NameBack(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        foreach (Transform child in button.Transform.Children)
        {
            if (child.GameObject.GetComponent<Text>() is { Content.Length: > 0 } caption)
            {
                On(caption, caption.Content == "\u00D7" ? "B" : caption.Content + " (B)");
                return;
            }
        }
    }

    protected internal override void Update()
    {
        string wanted = Runtime.Input.ControllerInUse ? Controller : MouseAndKeys;
        if (!ReferenceEquals(Label.Content, wanted) && Label.Content != wanted)
        {
            Label.Content = wanted;
        }
    }
}
