using Engine.Core;
using Engine.Input;
using Engine.UI;
using Tavoro.Scenes;

/// <summary>The menu's STATS pill: opens the statistics card over the menu, once at a time.</summary>
public sealed class StatisticsButton : Component
{
    public Button Open = null!;

    /// <summary>The menu, whose score label shows what an import settled on; set by the layout.</summary>
    public MenuManager Menu = null!;

    /// <summary>The card while it is open.</summary>
    public StatisticsScreen? Card { get; private set; }

    protected override void Start() => Open.OnClick.AddListener(Show);

    public void Show()
    {
        if (Card is { IsDestroyed: false })
        {
            return;
        }

        Scene scene = GameObject.Scene!;
        Card = StatisticsCard.Build(scene);
        scene.Container!.InjectGameObject(Card.GameObject);
        MenuManager menu = Menu;
        Card.Imported = () =>
        {
            if (!menu.IsDestroyed)
            {
                menu.UpdateScore(nameof(StatisticsScreen));
            }
        };

        // A player on the keys keeps the focus ring: on the card while it is open, then back on the pill.
        KeyboardNavigation keys = Runtime.Input.Navigation;
        if (keys.Focused is not null)
        {
            keys.FocusOn(Card.Done);
            Card.Closed = () => keys.FocusOn(Open);
        }
    }
}
