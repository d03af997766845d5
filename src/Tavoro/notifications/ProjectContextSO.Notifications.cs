/*
 * Adds the reminder controller to the project's container bindings.
 */
using Tavoro.Script.Notification;

public sealed partial class ProjectContextSO
{
    /// <summary>
    /// Single, so its users share one controller and its NotificationManager.
    /// </summary>
    private partial void BindNotificationController() => Container.Bind<NotificationController>().AsSingle();
}
