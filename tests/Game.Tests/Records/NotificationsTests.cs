/*
 * Checks which reminders NotificationsManager schedules at start, how due reminders are delivered,
 * and how the desktop presenter finds and calls its program. The manager tests add the component
 * to the fixture's world, run one frame, and read the result from the recording platform, the
 * event list and the log. The clock, language and on/off switch come from the fixture and its
 * store, so they must be set before Start is called. The presenter tests need no manager: they
 * work with real files in a temporary folder, which is deleted even when an assertion fails.
 */
using Engine.Diagnostics;
using Engine.Notifications;
using Game.frontend;

namespace Game.Tests.Records;

[Collection("Economy statics")]
public sealed class NotificationsTests : IDisposable
{
    readonly EconomyFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reads the world's platform again on each use. The cast holds just while the recording
    /// platform is installed, so a test that swaps in FailingPlatform must not use this property.
    /// </summary>
    RecordingNotifications Platform => (RecordingNotifications)fx.World.Notifications;

    /// <summary>
    /// Adds a new manager on every call, so calling it twice imitates two launches over the same
    /// pending list. The frame lets the component run before the checks.
    /// </summary>
    void Start()
    {
        fx.World.CreateObject("Notifications").AddComponent<NotificationsManager>();
        fx.World.Frame(0.016f);
    }

    [Fact]
    public void A_start_schedules_the_ten_reminders_on_the_channel()
    {
        Start();

        var day = fx.Now.Date;
        var pending = Platform.Pending;
        Assert.Equal(10, pending.Count);
        // Five daily reward times at 20:00 come first, on days 1, 2, 3, 6 and 9, then five wheel
        // times at 20:30 on days 1 to 5. Pending is compared in this order, which is not sorted by
        // time: day 9 stands before the second entry for day 1.
        DateTime[] expected =
        [
            day.AddDays(1).AddHours(20), day.AddDays(2).AddHours(20), day.AddDays(3).AddHours(20), day.AddDays(6).AddHours(20), day.AddDays(9).AddHours(20),
            day.AddDays(1).AddHours(20.5), day.AddDays(2).AddHours(20.5), day.AddDays(3).AddHours(20.5), day.AddDays(4).AddHours(20.5), day.AddDays(5).AddHours(20.5),
        ];
        Assert.Equal(expected, pending.Select(n => n.Content.FireTime));
        Assert.All(pending.Take(5), n => Assert.Equal("A Daily Reward is available.", n.Content.Text));
        Assert.All(pending.Skip(5), n => Assert.Equal("Get a free Fortune Wheel Spin.", n.Content.Text));
        Assert.All(pending, n => Assert.Equal(("my_channel", "Tarnwell Game", "icon_0l", "icon_0s"), (n.ChannelId, n.Content.Title, n.Content.SmallIcon, n.Content.LargeIcon)));
        Assert.Equal(new NotificationChannel("my_channel", "Default Channel", "In-Game notifications.", NotificationImportance.Low), Platform.Channels["my_channel"]);
        Assert.True(fx.Log.Contains("Notificaton Procedure"));
        Assert.Contains(("Notification_no", (float?)null), fx.Events);
    }

    [Fact]
    public void Starting_twice_the_same_day_leaves_ten_reminders()
    {
        Start();
        fx.Now = fx.Now.AddHours(5);
        Start();
        // The second start has to replace the first set; adding to it would leave 20.
        Assert.Equal(10, Platform.Pending.Count);
    }

    [Fact]
    public void Reminders_switched_off_leave_the_earlier_ones_alone()
    {
        Start();
        fx.Store.SetInt("Notifications", 0);
        fx.Now = fx.Now.AddDays(1);
        Start();
        Assert.Equal(10, Platform.Pending.Count);
        // The clock has moved on one day, so 20:00 today is the "day 1" time of the first start. A
        // new schedule would begin one day later.
        Assert.Equal(fx.Now.Date.AddHours(20), Platform.Pending[0].Content.FireTime);
        Assert.True(fx.Log.Contains("Notifications are off"));
    }

    [Fact]
    public void The_texts_follow_the_language_stored_at_scheduling_time()
    {
        fx.Store.SetInt("Language", 1);
        Start();
        Assert.Equal(DialogScript.SpanishDialog(DialogTextType.Reward_Available), Platform.Pending[0].Content.Text);
        // Index 0 is the first daily reward and index 9 the last wheel reminder, so both texts are
        // covered.
        Assert.Equal(DialogScript.SpanishDialog(DialogTextType.Fortune_Available), Platform.Pending[9].Content.Text);
    }

    [Fact]
    public void An_opening_from_a_notification_is_reported()
    {
        Platform.OpenedFromNotification = true;
        Start();
        Assert.Contains(("Notification_yes", (float?)null), fx.Events);
    }

    /// <summary>
    /// Both event names must appear, so a first failure may not end the work before the second is
    /// reported.
    /// </summary>
    [Fact]
    public void Platform_failures_are_reported_and_swallowed()
    {
        fx.World.Notifications = new FailingPlatform();
        Start();
        Assert.Contains(("exception_notification2", (float?)null), fx.Events);
        Assert.Contains(("exception_notification", (float?)null), fx.Events);
    }

    /// <summary>
    /// Throws from everything except Pending, which is empty, so whichever platform call the
    /// manager makes first meets a failure.
    /// </summary>
    sealed class FailingPlatform : ILocalNotifications
    {
        public bool OpenedFromNotification => throw new NotificationException("no platform");

        public IReadOnlyList<ScheduledNotification> Pending => [];

        public void CancelAll() => throw new NotificationException("no platform");

        public void RegisterChannel(NotificationChannel channel) => throw new NotificationException("no platform");

        public int Schedule(string channelId, NotificationContent content) => throw new NotificationException("no platform");
    }

    [Fact]
    public void Due_reminders_go_to_the_presenter_earliest_first_or_to_the_log()
    {
        Start();
        var shown = new List<string>();
        Platform.Presenter = new Presenter(shown, accept: true);

        // At 19:00 on day 1 nothing is due. By 21:00 the 20:00 and 20:30 reminders are, which
        // leaves eight.
        Assert.Equal(0, Platform.DeliverDue(fx.Now.Date.AddDays(1).AddHours(19)));
        Assert.Equal(2, Platform.DeliverDue(fx.Now.Date.AddDays(1).AddHours(21)));
        Assert.Equal(["A Daily Reward is available.", "Get a free Fortune Wheel Spin."], shown);
        Assert.Equal(8, Platform.Pending.Count);

        Platform.Presenter = new Presenter(shown, accept: false);
        // Day 30 lies past the last reminder on day 9, so all eight remaining ones fall due. The
        // presenter declines them and they go to the log, yet they still count as delivered.
        Assert.Equal(8, Platform.DeliverDue(fx.Now.Date.AddDays(30)));
        Assert.True(fx.Log.Contains("Notification: Tarnwell Game: A Daily Reward is available.", LogLevel.Info));
        Assert.Equal(10, Platform.Delivered.Count);
        Assert.Empty(Platform.Pending);
    }

    /// <summary>
    /// The value returned tells the platform whether the reminder was shown; false makes it fall
    /// back to the log.
    /// </summary>
    sealed class Presenter(List<string> shown, bool accept) : INotificationPresenter
    {
        public bool Show(NotificationChannel channel, NotificationContent content)
        {
            if (accept)
                shown.Add(content.Text);
            return accept;
        }
    }

    [Fact]
    public void Scheduling_on_an_unknown_channel_is_refused()
    {
        // A new platform has no channels registered, so any channel id is unknown to it.
        var platform = new RecordingNotifications();
        Assert.Throws<NotificationException>(() => platform.Schedule("nope", new NotificationContent("t", "x", null, null, fx.Now)));
    }

    [Fact]
    public void The_desktop_presenter_finds_only_executable_programs_on_absolute_path_entries()
    {
        string folder = Directory.CreateTempSubdirectory("notify").FullName;
        try
        {
            string program = Path.Combine(folder, NotifySendPresenter.ProgramName);
            File.WriteAllText(program, "#!/bin/sh\nexit 0\n");
            // The relative entry comes first, so the search must pass over it and still reach the
            // absolute folder.
            string path = "relative/bin" + Path.PathSeparator + folder;
            // Unix file modes do not exist on Windows, where setting them throws, so the check
            // without the execute bit runs elsewhere only.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Assert.Null(NotifySendPresenter.FindOnPath(NotifySendPresenter.ProgramName, path));
                File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Assert.Equal(program, NotifySendPresenter.FindOnPath(NotifySendPresenter.ProgramName, path));
            Assert.Null(NotifySendPresenter.FindOnPath(NotifySendPresenter.ProgramName, "relative/bin"));
            Assert.Null(NotifySendPresenter.FindOnPath(NotifySendPresenter.ProgramName, null));

            // The folder "empty" is not created, so no program is found, and Show answers false
            // instead of throwing.
            var none = new NotifySendPresenter(path: Path.Combine(folder, "empty"));
            Assert.Null(none.ProgramPath);
            Assert.False(none.Show(new NotificationChannel("c", "C", "", NotificationImportance.Low), new NotificationContent("t", "x", null, null, fx.Now)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_desktop_presenter_hands_title_and_text_over_verbatim()
    {
        if (OperatingSystem.IsWindows())
            return;
        string folder = Directory.CreateTempSubdirectory("notify").FullName;
        try
        {
            string output = Path.Combine(folder, "args.txt");
            string program = Path.Combine(folder, NotifySendPresenter.ProgramName);
            File.WriteAllText(program, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"" + output + ".tmp\"\nmv \"" + output + ".tmp\" \"" + output + "\"\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            var presenter = new NotifySendPresenter(path: folder);
            // A shell would expand these characters and an option parser would take the leading
            // "-t" as a switch. Both strings must arrive as plain arguments, after the "--" that
            // ends the options.
            const string title = "-t $(touch pwned) `id`";
            const string text = "a; rm -rf x | \"quoted\" 'single'";
            Assert.True(presenter.Show(new NotificationChannel("c", "Tarnwell", "", NotificationImportance.Low), new NotificationContent(title, text, null, null, fx.Now)));

            // Show may return before the program has finished, so the test polls every 20 ms for
            // up to 10 seconds.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(output) && DateTime.UtcNow < deadline)
                Thread.Sleep(20);
            Assert.Equal(["--app-name=Tarnwell", "--urgency=low", "--", title, text], File.ReadAllLines(output));
            // A shell running the title would have created this file, either beside the program or
            // in the working directory, so both places are checked.
            Assert.False(File.Exists(Path.Combine(folder, "pwned")));
            Assert.False(File.Exists("pwned"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
