using Engine.Core;
using Engine.Injection;
using Engine.UI;

/// <summary>Sits on the root of a popup template and wires the popup's close button to the popup manager.</summary>
public class BasePopupDestroyer : Component
{
    [Inject]
    protected Popupscreator Popupscreator = null!;

    /// <summary>The popup's close button; left empty, the popup can only be closed by code.</summary>
    public Button? CloseButton;

    protected override void Start()
    {
        if (CloseButton is null)
        {
            return;
        }

        CloseButton.OnClick.AddListener(OnClose);
    }

    /// <summary>Closes the latest popup whose id is the name of this component's object.</summary>
    protected virtual void OnClose()
    {
        string name = GameObject.Name;
        if (Popupscreator.HasPopup(name))
        {
            Popupscreator.RemovePopUp(name);
        }
    }
}
