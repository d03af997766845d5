using Engine.Device;
using Engine.Injection;
using Tavoro.Script;

namespace shareImage.Api;

/// <summary>
/// The front of sharing: takes the screenshot, keeps one share at a time and chooses the texts. A
/// share frees the controller only when the plugin answers; a request made meanwhile is dropped.
/// </summary>
public sealed class ShareController
{
    public const string ImageTitle = " Share your score ";
    public const string LinkTitle = "Title";

    [Inject(Optional = true)]
    public ShareManager? ShareManager;

    [Inject]
    private IScreenCapture _screenCapture = null!;

    private bool canShare = true;

    /// <summary>True when no share is in progress.</summary>
    public bool CanShare => canShare;

    /// <summary>
    /// Shares a screenshot. <paramref name="onStartShare"/> is told true before the capture (show what
    /// belongs only in the screenshot) and false once the plugin has answered (hide it again).
    /// </summary>
    public void ShareImage(Action<bool>? onStartShare)
    {
        if (ShareManager is null || !canShare)
        {
            return;
        }

        onStartShare?.Invoke(true);
        byte[] png = _screenCapture.CapturePng();
        canShare = false;
        ShareManager.ShareImage(png, ImageTitle, PublisherSettings.StoreWebLink, _ =>
        {
            onStartShare?.Invoke(canShare);
            canShare = true;
        });
    }

    /// <summary>Shares a screenshot without a caller callback; the screenshot is taken even when the share is then refused.</summary>
    public void ShareImage()
    {
        if (ShareManager is null)
        {
            return;
        }

        byte[] png = _screenCapture.CapturePng();
        if (!canShare)
        {
            return;
        }

        canShare = false;
        ShareManager.ShareImage(png, ImageTitle, PublisherSettings.StoreWebLink, _ => canShare = true);
    }

    /// <summary>Shares the app's store link in the store's own form.</summary>
    public void ShareLink()
    {
        if (ShareManager is null || !canShare)
        {
            return;
        }

        canShare = false;
        ShareManager.ShareLink(PublisherSettings.StoreMarketLink, LinkTitle, _ => canShare = true);
    }
}
