using Engine.Core;
using Engine.Device;
using Engine.Injection;
using Tavoro.Script;

/// <summary>
/// Says on the menu when the store page could not be opened (no browser or opener on this desktop): the
/// URL opener's failure report, which comes on the main thread, shows one plain line for a few seconds.
/// </summary>
public sealed class StorePageNotice : Component
{
    public const string Message = "Couldn't open a browser for the store page";

    /// <summary>Where the line shows; set by the layout.</summary>
    public GameToast Toast = null!;

    [Inject]
    private IUrlOpener _urlOpener = null!;

    private Action<string>? _onFailed;

    protected override void Start()
    {
        _onFailed ??= OnOpenFailed;
        _urlOpener.OpenFailed += _onFailed;
    }

    protected override void OnDestroy()
    {
        if (_onFailed is not null)
        {
            _urlOpener.OpenFailed -= _onFailed;
        }
    }

    private void OnOpenFailed(string url)
    {
        if (string.Equals(url, PublisherSettings.DeveloperPage, StringComparison.Ordinal))
        {
            Toast.Show(Message);
        }
    }
}
