using Engine.Core;
using Engine.Injection;
using Engine.Input;
using Engine.UI;
using Platform.GameServices;
using Tavoro.Scenes;
using Tavoro.Script.Transfer;

/// <summary>
/// Says on the menu, in plain words, what keeps the player's score from the game services and what the
/// player can do about it: a server away (a pill that tries again now), a profile the server no longer
/// knows (a pill that opens the card to make it again, keeping the score), a score the server does not
/// take yet, or an imported one it checks the same way; nothing while all is well. The pill is a button
/// of the menu like the others, so the mouse, the keys and a controller reach it.
/// </summary>
public sealed class ServiceNotice : Component
{
    public const string ServerAway = "Server away, your score is kept · RETRY NOW";
    public const string ProfileUnknown = "The server no longer knows your profile · FIX IT";
    public const string ScoreHeldBack = "The server checks fast rises: your score shows later";
    public const string ImportHeldBack = "Imported XP is kept here and shows on the board later";

    /// <summary>Where a line without an action shows; set by the layout.</summary>
    public Text Label = null!;

    /// <summary>The pill for a trouble the player can act on, and its caption; set by the layout.</summary>
    public Button Action = null!;

    public Text ActionCaption = null!;

    [Inject]
    private IGameServices Platform = null!;

    [Inject]
    private ProfileTransfer Transfer = null!;

    private ServiceTrouble _shown;
    private bool _importShown;

    /// <summary>The card that makes the profile again, while it is open.</summary>
    public ProfileAgainScreen? Card { get; private set; }

    protected override void Start()
    {
        Action.OnClick.AddListener(Act);
        Show(Platform.Trouble);
    }

    protected override void Update()
    {
        ServiceTrouble trouble = Platform.Trouble;
        if (trouble != _shown || (trouble == ServiceTrouble.ScoreHeldBack && _importShown != ImportHeld()))
        {
            Show(trouble);
        }
    }

    private bool ImportHeld() => Transfer.RaisedFor.Length > 0 && Transfer.RaisedFor == Platform.LocalUserId;

    private void Show(ServiceTrouble trouble)
    {
        if (_shown == ServiceTrouble.ScoreHeldBack && trouble != ServiceTrouble.ScoreHeldBack)
        {
            // Taken at last (or something else keeps it now): an import's score is like any other from here.
            Transfer.ForgetRaise();
        }

        _shown = trouble;
        _importShown = trouble == ServiceTrouble.ScoreHeldBack && ImportHeld();

        Label.Content = trouble switch
        {
            ServiceTrouble.ScoreHeldBack => _importShown ? ImportHeldBack : ScoreHeldBack,
            _ => string.Empty,
        };
        string action = trouble switch
        {
            ServiceTrouble.ServerAway => ServerAway,
            ServiceTrouble.ProfileUnknown => ProfileUnknown,
            _ => string.Empty,
        };
        if (action.Length > 0)
        {
            ActionCaption.Content = action;
        }

        if (Action.GameObject.ActiveSelf != (action.Length > 0))
        {
            KeyboardNavigation keys = Runtime.Input.Navigation;
            if (action.Length == 0 && keys.Focused == Action)
            {
                keys.FocusOn(GameObject.Scene!.AllComponents().OfType<MenuManager>().FirstOrDefault()?.Play);
            }

            Action.GameObject.SetActive(action.Length > 0);
        }
    }

    private void Act()
    {
        if (_shown == ServiceTrouble.ServerAway)
        {
            Platform.RetryNow();
        }
        else if (_shown == ServiceTrouble.ProfileUnknown)
        {
            OpenCard();
        }
    }

    /// <summary>Opens the card that makes the profile again, once at a time.</summary>
    public void OpenCard()
    {
        if (Card is { IsDestroyed: false })
        {
            return;
        }

        Scene scene = GameObject.Scene!;
        Card = ProfileAgainCard.Build(scene, Platform.LocalUserName);
        scene.Container!.InjectGameObject(Card.GameObject);
        KeyboardNavigation keys = Runtime.Input.Navigation;
        if (keys.Focused is not null)
        {
            keys.FocusOn(Card.MakeAgain);
            Card.Closed = () => keys.FocusOn(Action.GameObject.ActiveSelf ? Action : null);
        }
    }
}
