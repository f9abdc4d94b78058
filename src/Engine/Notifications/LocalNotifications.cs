namespace Engine.Notifications;

/// <summary>How strongly the platform announces a channel's notifications (the mobile platforms' 0–4 scale).</summary>
public enum NotificationImportance
{
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>A channel notifications are posted on: identifier, shown name and description, importance, optional group.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance, string? Group = null);

/// <summary>What one notification shows and when: title, text, small and large icon names, local fire time.</summary>
public sealed record NotificationContent(string Title, string Text, string? SmallIcon, string? LargeIcon, DateTime FireTime);

/// <summary>A notification waiting for its fire time (or delivered), with the id it was scheduled under.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, NotificationContent Content);

/// <summary>
/// The app's local notifications: channels, notifications scheduled for a local time, cancel-all, and
/// whether this run was started from one. Main thread only. Implementations may throw
/// <see cref="NotificationException"/> when the platform refuses; callers decide what that means.
/// </summary>
public interface ILocalNotifications
{
    /// <summary>Whether the game was opened by tapping one of its notifications.</summary>
    bool OpenedFromNotification { get; }

    /// <summary>Registers (or replaces) a channel; notifications name their channel by its id.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>
    /// Schedules <paramref name="content"/> on a registered channel and returns its id. Throws
    /// <see cref="NotificationException"/> for a channel that was never registered.
    /// </summary>
    int Schedule(string channelId, NotificationContent content);

    /// <summary>Cancels every notification of the app that has not been delivered yet.</summary>
    void CancelAll();

    /// <summary>The notifications waiting for their fire time, in the order they were scheduled.</summary>
    IReadOnlyList<ScheduledNotification> Pending { get; }
}

/// <summary>The notification platform refused an operation.</summary>
public sealed class NotificationException(string message) : Exception(message);

/// <summary>
/// Shows one due notification on the desktop (for example through the desktop's notification
/// service). Returns whether it was shown; the host sets one on <see cref="RecordingNotifications.Presenter"/>.
/// </summary>
public interface INotificationPresenter
{
    /// <summary>Shows the notification now; must not throw for a missing service (return false instead).</summary>
    bool Show(NotificationChannel channel, NotificationContent content);
}
