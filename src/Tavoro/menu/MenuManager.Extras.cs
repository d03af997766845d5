using System.Collections;
using Engine.Core;
using Engine.Device;
using Engine.Injection;
using shareImage.Api;
using Tavoro.Script;
using Tavoro.Script.Notification;
using Tavoro.Script.Signals;

/// <summary>
/// The menu's extras: the reward popup and the score refresh after a reward, sharing a screenshot of
/// the score, the publisher's store page, and the comeback reminder asked for at every start.
/// </summary>
public sealed partial class MenuManager
{
    public const int ReminderId = 1;
    public const int ReminderDelay = 21600;
    public const string ReminderText = "Seems like you tapped long time ago. Come back and beat someone's score";
    public const string ReminderTitle = "XP TAVORO";

    [Inject]
    private ProductManager ProductManager = null!;

    [Inject]
    private ShareController ShareController = null!;

    [Inject]
    private NotificationController NotificationController = null!;

    [Inject]
    private DefualtPopupFactory.Factory DefualtPopupFactory = null!;

    [Inject]
    private ProductConsumedSignal ProductConsumedSignal = null!;

    [Inject]
    private IUrlOpener _urlOpener = null!;

    /// <summary>Shows the held score; the reward handler calls it once a reward has been settled (the id is not used).</summary>
    public void UpdateScore(string id) => Score.SetNumber(Holder.Score);

    private partial void WireRewardHandler()
    {
        ProductConsumedSignal.Listen(ProductManager.SetupConsumable);
        ProductManager.AfterConfirmation = UpdateScore;
    }

    private partial void AttachGoToMarket()
    {
        GoToMarket.OnClick.AddListener(() => _urlOpener.OpenUrl(PublisherSettings.DeveloperPage));
        GoToMarket.OnClick.AddListener(() => PlayServises.UnlockAchivment(GPGSIds.achievement_100_clicks, 100));
    }

    private partial void ScheduleReminder() => NotificationController.SetNotification(ReminderId, ReminderDelay, ReminderText, ReminderTitle);

    private partial void ShowExtrasButtons()
    {
        Store.GameObject.SetActive(true);
        GoToMarket.GameObject.SetActive(true);
        ShareImage.GameObject.SetActive(true);
    }

    private partial void OpenStore() => Popupscreator.ShowPopup(DefualtPopupFactory.Create());

    private partial void StartShare() => StartCoroutine(IEshare());

    private partial void UnwireRewardHandler()
    {
        ProductManager.AfterConfirmation = null;
        ProductConsumedSignal.Unlisten(ProductManager.SetupConsumable);
    }

    /// <summary>The share routine: after the frame has been drawn, share a screenshot with <see cref="BackGround"/> shown for it.</summary>
    private IEnumerator IEshare()
    {
        yield return WaitForEndOfFrame.Instance;
        ShareController.ShareImage(ShowBackGroundForShare);
    }

    private void ShowBackGroundForShare(bool show)
    {
        // The answer may come after the menu has gone.
        if (IsDestroyed || !GameObject.Exists(BackGround))
        {
            return;
        }

        BackGround.SetActive(show);
    }
}
