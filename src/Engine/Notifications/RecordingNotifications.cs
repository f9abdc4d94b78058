using Engine.Diagnostics;

namespace Engine.Notifications;

/// <summary>
/// The local notifications of a desktop or headless run: channels and scheduled notifications are
/// kept in memory, and <see cref="DeliverDue"/> hands each one whose fire time has come to the
/// <see cref="Presenter"/> (the desktop's notification service) or, without one, writes it to the log.
/// Nothing outlives the process; a desktop game is not woken by its reminders.
/// </summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    readonly List<ScheduledNotification> pending = [];
    readonly List<ScheduledNotification> delivered = [];
    int nextId = 1;

    /// <summary>Shows due notifications; null logs them instead.</summary>
    public INotificationPresenter? Presenter { get; set; }

    /// <inheritdoc />
    public bool OpenedFromNotification { get; set; }

    /// <summary>The registered channels by id.</summary>
    public IReadOnlyDictionary<string, NotificationChannel> Channels => channels;

    /// <inheritdoc />
    public IReadOnlyList<ScheduledNotification> Pending => pending;

    /// <summary>The notifications delivered so far, in the order they fell due.</summary>
    public IReadOnlyList<ScheduledNotification> Delivered => delivered;

    /// <inheritdoc />
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        channels[channel.Id] = channel;
    }

    /// <inheritdoc />
    public int Schedule(string channelId, NotificationContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!channels.ContainsKey(channelId))
            throw new NotificationException($"No notification channel '{channelId}' is registered.");
        var n = new ScheduledNotification(nextId++, channelId, content);
        pending.Add(n);
        return n.Id;
    }

    /// <inheritdoc />
    public void CancelAll() => pending.Clear();

    /// <summary>
    /// Delivers every pending notification whose fire time is at or before <paramref name="localNow"/>,
    /// earliest first, and returns how many fell due. The host calls it now and then (once a second is
    /// plenty); a presenter that fails or declines is answered with a log line.
    /// </summary>
    public int DeliverDue(DateTime localNow)
    {
        int count = 0;
        while (true)
        {
            int index = -1;
            for (int i = 0; i < pending.Count; i++)
                if (pending[i].Content.FireTime <= localNow && (index < 0 || pending[i].Content.FireTime < pending[index].Content.FireTime))
                    index = i;
            if (index < 0)
                return count;
            var n = pending[index];
            pending.RemoveAt(index);
            delivered.Add(n);
            count++;
            bool shown = false;
            try
            {
                shown = Presenter?.Show(channels[n.ChannelId], n.Content) ?? false;
            }
            catch (Exception e)
            {
                Log.Exception(e, "showing a notification");
            }
            if (!shown)
                Log.Info($"Notification: {n.Content.Title}: {n.Content.Text}");
        }
    }
}
