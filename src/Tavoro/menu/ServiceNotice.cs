using Engine.Core;
using Engine.Injection;
using Engine.UI;
using Platform.GameServices;

/// <summary>
/// Says on the menu, in plain words, what keeps the player's score from the game services and what
/// comes of it: the server away, or a score the server does not take yet; nothing while all is well.
/// </summary>
public sealed class ServiceNotice : Component
{
    public const string ServerAway = "Server away: your score is kept and sent later";
    public const string ScoreHeldBack = "The server checks fast rises: your score shows later";

    /// <summary>Where the line shows; set by the layout.</summary>
    public Text Label = null!;

    [Inject]
    private IGameServices Platform = null!;

    private ServiceTrouble _shown;

    protected override void Start() => Show(Platform.Trouble);

    protected override void Update()
    {
        ServiceTrouble trouble = Platform.Trouble;
        if (trouble != _shown)
        {
            Show(trouble);
        }
    }

    private void Show(ServiceTrouble trouble)
    {
        _shown = trouble;
        Label.Content = trouble switch
        {
            ServiceTrouble.ServerAway => ServerAway,
            ServiceTrouble.ScoreHeldBack => ScoreHeldBack,
            _ => string.Empty,
        };
    }
}
