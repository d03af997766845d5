namespace Platform.Notifications;

/// <summary>
/// One desktop's way of showing a reminder later, also when the game has quit. The notification plugin calls it
/// on its own thread only, one call at a time, <see cref="Open"/> first.
/// </summary>
public interface IReminderSystem
{
    /// <summary>Looks for what the system needs; null when reminders can be scheduled, otherwise why they cannot.</summary>
    string? Open();

    /// <summary>Shows <paramref name="title"/> and <paramref name="body"/> <paramref name="delaySeconds"/> seconds from now under <paramref name="id"/>, replacing what was scheduled under it; null when done, otherwise what went wrong.</summary>
    string? Schedule(int id, int delaySeconds, string title, string body);

    /// <summary>Cancels what is scheduled under <paramref name="id"/>; nothing scheduled is no failure.</summary>
    void Cancel(int id);
}
