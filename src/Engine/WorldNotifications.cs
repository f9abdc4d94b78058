using Engine.Notifications;

namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// The app's local notifications. A new world records them in memory
    /// (<see cref="RecordingNotifications"/>); the desktop host may give that recorder a presenter and
    /// call its <see cref="RecordingNotifications.DeliverDue"/> with <see cref="LocalNow"/>.
    /// </summary>
    public ILocalNotifications Notifications { get; set; } = new RecordingNotifications();

    /// <summary>
    /// The local wall clock that due dates and reminders are reckoned on; the machine's local time
    /// unless a test sets another source.
    /// </summary>
    public Func<DateTime> LocalClock { get; set; } = static () => DateTime.Now;

    /// <summary>The current local date and time from <see cref="LocalClock"/>.</summary>
    public DateTime LocalNow => LocalClock();
}
