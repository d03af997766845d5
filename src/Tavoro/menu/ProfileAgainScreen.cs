using Engine.Core;
using Engine.Injection;
using Engine.UI;
using Platform.GameServices;
using Tavoro.Script.Signals.PlayServiesesSignals;
using static ProjectContextSO;

/// <summary>
/// The card's controller for a profile the server no longer knows: MAKE IT AGAIN asks the platform to make
/// the profile again under its name and sign it in in the old one's place; the score on this machine then
/// goes to it as any rise does (posted, its achievements unlocked), shown once the server's check of fast
/// rises allows. NOT NOW, the × and Escape close the card; a failure is said on the card.
/// </summary>
public sealed class ProfileAgainScreen : Component
{
    public const string Working = "MAKING IT…";

    public Button MakeAgain = null!;
    public Text MakeAgainCaption = null!;
    public Button NotNow = null!;
    public Button Close = null!;

    /// <summary>Where a failure shows; set by the layout.</summary>
    public Text Message = null!;

    [Inject]
    private IGameServices Platform = null!;

    [Inject]
    private GlobalHolder Holder = null!;

    [Inject]
    private AddScoreSignal AddScoreSignal = null!;

    [Inject]
    private MultiAchivmentsSignal MultiAchivmentsSignal = null!;

    private string _caption = string.Empty;

    /// <summary>Told when the card has closed.</summary>
    public Action? Closed { get; set; }

    protected override void Start()
    {
        _caption = MakeAgainCaption.Content;
        MakeAgain.OnClick.AddListener(Make);
        NotNow.OnClick.AddListener(CloseCard);
        Close.OnClick.AddListener(CloseCard);
    }

    private void Make()
    {
        MakeAgain.Interactable = false;
        MakeAgainCaption.Content = Working;
        Message.Content = string.Empty;
        Platform.MakeProfileAgain((made, problem) =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (!made)
            {
                MakeAgain.Interactable = true;
                MakeAgainCaption.Content = _caption;
                Message.Content = problem;
                return;
            }

            // The new profile starts at nothing on the server: the score kept here goes to it.
            if (Holder.Score > 0)
            {
                AddScoreSignal.Fire(Holder.Score, GPGSIds.leaderboard_top_clicker, null);
                MultiAchivmentsSignal.Fire(Holder.Score);
            }

            CloseCard();
        });
    }

    private void CloseCard()
    {
        GameObject.Destroy(GameObject);
        Closed?.Invoke();
    }
}
