using Engine.Core;
using Engine.Injection;
using Platform.GameServices;
using Tavoro.Script;
using Tavoro.Script.Transfer;

/// <summary>
/// Runs the host's export or import once the menu shows the signed-in layout with its score settled
/// (so the menu's reconciliation has run first, and an import raises the score it settled on), and says
/// on the menu how it went.
/// </summary>
public sealed class ProfileRequestRunner : Component
{
    /// <summary>The menu, whose signed-in layout says the score is settled; set by the layout.</summary>
    public MenuManager Menu = null!;

    /// <summary>Where the outcome shows; set by the layout.</summary>
    public GameToast Toast = null!;

    [Inject(Optional = true)]
    private ProfileRequest? _request = null;

    [Inject]
    private IGameServices _platform = null!;

    [Inject]
    private ProfileTransfer _transfer = null!;

    protected override void Update()
    {
        if (_request is not { Started: false } request || !_platform.IsAuthenticated
            || !Menu.Achivment.GameObject.ActiveSelf || Menu.LoadingBar.ActiveSelf)
        {
            return;
        }

        request.Started = true;
        Action<bool, string> done = (ok, line) =>
        {
            if (GameObject.Exists(GameObject))
            {
                Menu.UpdateScore(nameof(ProfileRequest));
                Toast.Show(line);
            }

            request.Done?.Invoke(ok, line);
        };
        if (request.Import is { } body)
        {
            _transfer.Import(body, request.ImportName, done);
        }
        else if (request.ExportTo is { } path)
        {
            _transfer.Export(path, done);
        }
    }
}
