using Engine.Core;
using Engine.Injection;
using Engine.UI;
using Platform.GameServices;

/// <summary>Under the sign-in button: who is signed in ("Signed in as NAME"), or nothing while signed out.</summary>
public sealed class SignedInLabel : Component
{
    public Text Label = null!;

    [Inject]
    private IGameServices Platform = null!;

    private string _shownName = string.Empty;

    protected override void Start() => Label.Content = string.Empty;

    protected override void Update()
    {
        string name = Platform.IsAuthenticated ? Platform.LocalUserName : string.Empty;
        if (string.Equals(name, _shownName, StringComparison.Ordinal))
        {
            return;
        }

        _shownName = name;
        Label.Content = name.Length == 0 ? string.Empty : "Signed in as " + Text.Isolate(name);
    }
}
