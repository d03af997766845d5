using Tavoro.Script.Notification;

public sealed partial class ProjectContextSO
{
    partial void BindNotificationController() => Container.Bind<NotificationController>().AsSingle();
}
