using Engine.Core;
using Engine.Device;
using Engine.Injection;
using Engine.Plugins;
using Tavoro.Script.utility;

namespace Tavoro.Script.Notification;

/// <summary>
/// Decides whether and when the comeback reminder is scheduled. A reminder is never placed in the
/// night: when its target hour falls outside 9 to 21 the delay is stretched an hour at a time, and the
/// stretched reminder's fire time is kept under "pushTime" so that later requests leave it alone
/// until it has fired.
/// </summary>
public sealed class NotificationController
{
    /// <summary>The last hour of the night: a reminder hour must be greater than it.</summary>
    public const int RestrictedTo = 8;

    /// <summary>The first hour of the night: a reminder hour must be less than it.</summary>
    public const int RestrictedForom = 22;

    /// <summary>The step, in seconds, by which a night delay is stretched.</summary>
    public const int Houre = 3600;

    /// <summary>The preferences key of the pending-reminder record.</summary>
    public const string PushTimeKey = "pushTime";

    public readonly NotificationManager NotificationManager;

    [Inject]
    private LocalSave LocalSave = null!;

    [Inject]
    private TimeManager TimeManager = null!;

    [Inject]
    private ILocalClock _clock = null!;

    public NotificationController(PluginBridge bridge, ILog log)
    {
        NotificationManager = new NotificationManager(bridge, log);
    }

    /// <summary>The pending-reminder record: 0, or the epoch time at which a stretched reminder fires.</summary>
    public sealed class NotifcationDate
    {
        public int NotificationTime;
    }

    /// <summary>Schedules the reminder <paramref name="id"/> <paramref name="notifyTime"/> seconds ahead (moved out of the night), unless a stretched one is pending.</summary>
    public void SetNotification(int id, int notifyTime, string text, string title)
    {
        if (!ShouldSetupNotification())
        {
            return;
        }

        RemoveNotification(id);
        int second = SetNotifiyTime(notifyTime);
        NotificationManager.SetNotification(id, second, text, title);
    }

    public void RemoveNotification(int id) => NotificationManager.RemoveNotification(id);

    private bool ShouldSetupNotification()
    {
        NotifcationDate? date = LocalSave.LoadData<NotifcationDate>(PushTimeKey);
        if (date is null)
        {
            return true;
        }

        return date.NotificationTime <= TimeManager.GetEpochTime();
    }

    /// <summary>Stretches a delay whose target hour is in the night and records the pending-reminder record.</summary>
    public int SetNotifiyTime(int notifyTime)
    {
        int pending = 0;
        if (!IsAllowed(TargetHour(notifyTime)))
        {
            int epoch;
            do
            {
                notifyTime += Houre;
                epoch = TimeManager.GetEpochTime();
            }
            while (!IsAllowed(TargetHour(notifyTime)));

            pending = epoch + notifyTime;
        }

        LocalSave.SaveData(new NotifcationDate { NotificationTime = pending }, PushTimeKey);
        return notifyTime;
    }

    /// <summary>
    /// The hour of the day a delay lands on, from whole hours only: the current hour plus the hours
    /// component of the delay (whole hours modulo 24, keeping the delay's sign), remainder 24.
    /// </summary>
    private int TargetHour(int delaySeconds)
    {
        int hour = _clock.LocalNow.Hour;
        int hours = delaySeconds / Houre % 24;
        return (hour + hours) % 24;
    }

    private static bool IsAllowed(int hour) => RestrictedTo < hour && hour < RestrictedForom;
}
