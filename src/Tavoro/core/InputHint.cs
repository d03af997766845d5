using Engine.Core;
using Engine.UI;

/// <summary>
/// A hint that names what the player holds: its mouse-and-keys wording, or while a controller was used
/// last, the wording that names the controller's buttons.
/// </summary>
public sealed class InputHint : Component
{
    public Text Label = null!;

    public string MouseAndKeys = string.Empty;

    public string Controller = string.Empty;

    protected override void Update()
    {
        string wanted = Runtime.Input.ControllerInUse ? Controller : MouseAndKeys;
        if (!ReferenceEquals(Label.Content, wanted) && Label.Content != wanted)
        {
            Label.Content = wanted;
        }
    }
}
