using Engine.Core;
using Engine.Input;
using Engine.UI;
using Tavoro.Scenes;

/// <summary>The menu's SETTINGS pill: opens the settings card over the menu, once at a time.</summary>
public sealed class SettingsButton : Component
{
    public Button Open = null!;

    /// <summary>The card while it is open.</summary>
    public SettingsScreen? Card { get; private set; }

    protected override void Start() => Open.OnClick.AddListener(Show);

    public void Show()
    {
        if (Card is { IsDestroyed: false })
        {
            return;
        }

        // Built from its layout, as a popup's template is copied; its components are injected as they start.
        Scene scene = GameObject.Scene!;
        Card = SettingsCard.Build(scene);
        scene.Container!.InjectGameObject(Card.GameObject);

        // A player on the keys (the ring is shown) keeps it: on the card while it is open, then back here.
        KeyboardNavigation keys = Runtime.Input.Navigation;
        if (keys.Focused is not null)
        {
            keys.FocusOn(Card.Done);
            Card.Closed = () => keys.FocusOn(Open);
        }
    }
}
