using Engine.Notifications;

namespace Game.frontend;

/// <summary>
/// Replaces the app's scheduled reminders at every start: five of the daily reward (evenings at 20:00
/// on days 1, 2, 3, 6 and 9 from today) and five of the free spin (20:30 on days 1 to 5), the moments
/// these become due again after being used today. The stored option "Notifications" (1, the default,
/// means on) switches them off; failures of the platform are reported to the analytics facade only.
/// </summary>
public class NotificationsManager : Component
{
    /// <summary>The channel all reminders are posted on.</summary>
    public const string ChannelId = "my_channel";

    /// <summary>The reminders' title.</summary>
    public const string Title = "Tarnwell Game";

    /// <summary>Small icon resource.</summary>
    public const string SmallIcon = "icon_0l";

    /// <summary>Large icon resource.</summary>
    public const string LargeIcon = "icon_0s";

    // (days after today, hours after midnight, message) in scheduling order.
    static readonly (int Days, double Hours, DialogTextType Text)[] Schedule =
    [
        (1, 20, DialogTextType.Reward_Available),
        (2, 20, DialogTextType.Reward_Available),
        (3, 20, DialogTextType.Reward_Available),
        (6, 20, DialogTextType.Reward_Available),
        (9, 20, DialogTextType.Reward_Available),
        (1, 20.5, DialogTextType.Fortune_Available),
        (2, 20.5, DialogTextType.Fortune_Available),
        (3, 20.5, DialogTextType.Fortune_Available),
        (4, 20.5, DialogTextType.Fortune_Available),
        (5, 20.5, DialogTextType.Fortune_Available),
    ];

    ILocalNotifications Platform => World.Notifications;

    /// <summary>Registers the reminders' channel under <paramref name="id"/>.</summary>
    public void Register(string id) =>
        Platform.RegisterChannel(new NotificationChannel(id, "Default Channel", "In-Game notifications.", NotificationImportance.Low));

    /// <summary>Schedules one reminder on channel <paramref name="id"/>, <paramref name="span"/> from now, with the message of <paramref name="text"/> in the stored language.</summary>
    public void SendDailyNotification(string id, TimeSpan span, DialogTextType text) =>
        Platform.Schedule(id, new NotificationContent(Title, DialogScript.DialogText(text), SmallIcon, LargeIcon, World.LocalNow + span));

    /// <summary>Reports how the game was opened, then reschedules the whole set unless reminders are off.</summary>
    public override void Started()
    {
        try
        {
            if (Platform.OpenedFromNotification)
                ExtraManager.LogNotificationEntered();
            else
                ExtraManager.LogNotNotificationEntered();
        }
        catch (Exception e)
        {
            Log.Exception(e, "asking how the game was opened");
            ExtraManager.LogNotificationExeption2();
        }

        if (World.Settings.GetInt("Notifications", 1) != 1)
        {
            Log.Info("Notifications are off");
            return;
        }
        Log.Info("Notificaton Procedure");
        try
        {
            Platform.CancelAll();
            DateTime now = World.LocalNow;
            DateTime today = now.Date;
            var spans = new TimeSpan[Schedule.Length];
            for (int i = 0; i < Schedule.Length; i++)
                spans[i] = today.AddDays(Schedule[i].Days).AddHours(Schedule[i].Hours) - now;
            Register(ChannelId);
            for (int i = 0; i < Schedule.Length; i++)
                SendDailyNotification(ChannelId, spans[i], Schedule[i].Text);
        }
        catch (Exception e)
        {
            Log.Exception(e, "scheduling the reminders");
            ExtraManager.LogNotificationExeption();
        }
    }
}
