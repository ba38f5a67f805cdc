/*
 * Runs the notification client inside a headless engine and checks which cards appear and when,
 * what the notification file holds, and what goes to the log and to the desktop notifier. A test
 * boots on a fresh folder, registers a channel, sends with a fire time relative to the device
 * clock, then advances that clock and steps frames so that due notifications are shown. A restart
 * is a shutdown followed by a boot on the same folder, so the file alone carries the schedule
 * over. Each test finishes with TestEngine.End.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;

namespace Lifeline.Runtime.Tests.Notifications;

public class LocalNotificationClientTests
{
    static readonly DateTime Start = new(2027, 1, 5, 9, 0, 0);

    /// <summary>
    /// Without a time the clock begins at Start again, even on a second boot, so a restart that
    /// should happen later must pass its own.
    /// </summary>
    static HeadlessHost Boot(string dir, DateTime? now = null, DevicePlatform platform = DevicePlatform.Android) =>
        TestEngine.Boot(configure: o => { o.DataDir = dir; o.Now = now ?? Start; o.Platform = platform; });

    /// <summary>
    /// Looked up on each use, because a restart replaces the current engine and its client with it.
    /// It needs a booted engine.
    /// </summary>
    static LocalNotificationClient Client => Engine.Current.Notifications;

    static void Channel(string id) => Client.RegisterChannel(new NotificationChannel { Id = id, Name = "Default Channel", Importance = NotificationImportance.High });

    /// <summary>
    /// Hours count from the device clock at the moment of sending, not from Start. The call must be
    /// accepted, so refusals are tested by calling the client directly.
    /// </summary>
    static void Send(string channel, string text, double hours, string title = "Lifeline") =>
        Assert.True(Client.Send(new LocalNotification { Title = title, Text = text, LargeIcon = "icon_0", SmallIcon = "icon_1", FireTime = Engine.Current.DeviceClock.Now.AddHours(hours) }, channel));

    static string FilePath(string dir) => Path.Combine(dir, NotificationFile.FileName);

    [Fact]
    public void A_sent_notification_is_in_the_file_at_once_and_appears_when_the_device_clock_reaches_it_also_after_a_restart()
    {
        var dir = TestFolders.NewDir("notify");
        var host = Boot(dir);
        Channel("channel_0");
        Send("channel_0", "Come back!", 40);

        // Read while the engine is still running, so the sending itself must have written the
        // file, not the shutdown.
        using (var doc = JsonDocument.Parse(File.ReadAllText(FilePath(dir))))
        {
            var e = Assert.Single(doc.RootElement.EnumerateArray());
            // The order of the properties is compared as well as their names.
            Assert.Equal(["channel", "title", "text", "largeIcon", "smallIcon", "sent", "fire", "shown"], e.EnumerateObject().Select(p => p.Name));
            Assert.Equal("2027-01-05T09:00:00", e.GetProperty("sent").GetString());
            // 09:00 on the 5th plus 40 hours is 01:00 on the 7th.
            Assert.Equal("2027-01-07T01:00:00", e.GetProperty("fire").GetString());
            Assert.False(e.GetProperty("shown").GetBoolean());
        }
        Engine.Current.Shutdown();

        // No channel is registered in this run: an entry read from the file appears without that.
        host = Boot(dir);
        using var log = EngineLog.StartCapture();
        host.StepSeconds(1);
        Assert.Null(SceneObject.Find("NotificationCard"));
        // The 40 hours are 144000 seconds. Stepping moves the device clock too, so 1 + 143990 + 5
        // leaves 4 seconds to go, and the 6 stepped after the check pass the mark.
        Engine.Current.DeviceClock.Advance(39 * 3600 + 3590);
        host.StepSeconds(5);
        Assert.Null(SceneObject.Find("NotificationCard"));   // ten seconds short
        host.StepSeconds(6);
        Assert.NotNull(SceneObject.Find("NotificationCard"));
        Assert.Equal("Come back!", SceneObject.Find("NotificationBody")!.GetComponent<UiText>()!.Text);
        Assert.Equal(["notification shown: channel_0"], log.Lines.Where(l => l.StartsWith("notification", StringComparison.Ordinal)));
        // A notification that was shown stays in the list with its flag set; the flag is what the
        // later start goes by.
        Assert.True(Assert.Single(Client.All).Shown);
        host.StepSeconds(Client.ShowSeconds);
        Assert.Null(SceneObject.Find("NotificationCard"));
        Engine.Current.Shutdown();

        // Shown is kept: the next start shows nothing again.
        host = Boot(dir, Start.AddDays(3));
        using var later = EngineLog.StartCapture();
        host.StepSeconds(1);
        Assert.DoesNotContain(later.Lines, l => l.StartsWith("notification shown", StringComparison.Ordinal));
        TestEngine.End();
    }

    [Fact]
    public void One_that_fell_due_while_the_game_was_not_running_appears_at_the_next_start()
    {
        var dir = TestFolders.NewDir("notify");
        Boot(dir);
        Channel("channel_3");
        Send("channel_3", "A patient is waiting.", 36);
        Engine.Current.Shutdown();

        var host = Boot(dir, Start.AddHours(50));
        // Capture begins after the boot, so the log line checked below must come from the first
        // frame.
        using var log = EngineLog.StartCapture();
        host.StepFrame();
        Assert.Contains("notification shown: channel_3", log.Lines);
        Assert.NotNull(SceneObject.Find("NotificationCard"));
        TestEngine.End();
    }

    [Fact]
    public void Notifications_due_together_stack_three_at_a_time_soonest_first_and_the_rest_follow()
    {
        var dir = TestFolders.NewDir("notify");
        var host = Boot(dir);
        // Sending runs against the fire order: channel_0 is due after 40 hours and channel_4 after
        // 36, so the order shown cannot be the order sent.
        for (int i = 0; i < 5; i++) { Channel("channel_" + i); Send("channel_" + i, "Reminder " + i, 40 - i); }
        Engine.Current.DeviceClock.Advance(48 * 3600);
        using var log = EngineLog.StartCapture();
        host.StepSeconds(1);

        var cards = Engine.Current.SystemLayer.Items.Where(i => i.Name == "Notification").ToArray();
        Assert.Equal(3, cards.Length);
        var rects = cards.Select(c => c.Root.Transform.GetChild(0).Owner.GetComponent<UiRect>()!.ScreenRect).ToArray();
        // The items come in stacking order from the top, so each card has to begin at or below the
        // bottom edge of the one before.
        for (int i = 1; i < rects.Length; i++) Assert.True(rects[i].Y >= rects[i - 1].Y + rects[i - 1].Height, "cards overlap");
        Assert.Equal(["notification shown: channel_4", "notification shown: channel_3", "notification shown: channel_2"], log.Lines);
        Assert.Equal("+2 more", SceneObject.Find("NotificationMoreText")!.GetComponent<UiText>()!.Text);

        // Once the first three cards have had their time the last two take their place, so the
        // "more" card goes and nothing is pending.
        host.StepSeconds(Client.ShowSeconds);
        Assert.Contains("notification shown: channel_0", log.Lines);
        Assert.Null(SceneObject.Find("NotificationMore"));
        Assert.Equal(0, Client.PendingCount);
        TestEngine.End();
    }

    [Fact]
    public void A_tapped_card_goes_at_once_and_says_which_channel_it_was()
    {
        var host = Boot(TestFolders.NewDir("notify"));
        Channel("channel_1");
        Send("channel_1", "Your daily reward is ready.", 36);
        ScheduledNotification? tapped = null;
        Client.Tapped += n => tapped = n;
        Engine.Current.DeviceClock.Advance(37 * 3600);
        host.StepSeconds(0.5);
        using var log = EngineLog.StartCapture();
        host.Tap("NotificationCard");
        // The tap removes the card well before its ShowSeconds are over.
        Assert.Null(SceneObject.Find("NotificationCard"));
        Assert.Equal("channel_1", tapped?.ChannelId);
        Assert.Contains("notification tapped: channel_1", log.Lines);
        TestEngine.End();
    }

    [Fact]
    public void A_channel_that_is_not_registered_is_refused_and_the_same_notification_sent_again_replaces_the_pending_one()
    {
        Boot(TestFolders.NewDir("notify"));
        using var log = EngineLog.StartCapture();
        // A refusal is a false result and a log line, not an exception, and nothing is added to
        // the schedule.
        Assert.False(Client.Send(new LocalNotification { Text = "x", FireTime = Start }, "channel_9"));
        Assert.Contains(log.Lines, l => l.Contains("'channel_9' is not registered"));
        Assert.Empty(Client.All);

        Channel("channel_0");
        Send("channel_0", "Come back!", 36);
        // The fire time does not make a notification a different one: the same content sent for
        // hour 40 takes the place of hour 36, while another text on the same channel gets its own
        // entry.
        Send("channel_0", "Come back!", 40);
        Send("channel_0", "Another text", 41);
        Assert.Equal([(40.0, "Come back!"), (41.0, "Another text")], Client.All.Select(n => ((n.Fire - Start).TotalHours, n.Text)));
        TestEngine.End();
    }

    [Theory]
    [InlineData(DevicePlatform.Ios, 64)]
    [InlineData(DevicePlatform.Android, 70)]
    public void Ios_keeps_the_soonest_sixty_four_pending(DevicePlatform platform, int kept)
    {
        Boot(TestFolders.NewDir("notify"), platform: platform);
        Channel("c");
        // Sent in an order that is not the fire order, so "soonest" is not "first sent".
        for (int i = 0; i < 70; i++) Send("c", "n" + i, 36 + (i * 37) % 70);
        // 37 and 70 share no factor, so (i * 37) % 70 gives each of 0 to 69 once: hours 36, 73,
        // 40, 77 and so on. On iOS a late one accepted earlier has to give way to a sooner one,
        // and sending still reports success.
        Assert.Equal(kept, Client.PendingCount);
        var hours = Client.All.Select(n => (int)(n.Fire - Start).TotalHours).Order().ToArray();
        // The hours run from 36 to 105, and keeping 64 leaves 36 to 99. They are sorted first, so
        // the order of the list itself is not tested here.
        Assert.Equal(Enumerable.Range(36, kept), hours);
        TestEngine.End();
    }

    [Fact]
    public void A_schedule_of_more_than_ios_keeps_is_cut_to_the_soonest_when_the_ios_phone_reads_it()
    {
        var dir = TestFolders.NewDir("notify");
        // Booted as Android, which keeps all 70, so the file holds more than iOS allows.
        Boot(dir);
        Channel("c");
        for (int i = 0; i < 70; i++) Send("c", "n" + i, 100 - i);
        Engine.Current.Shutdown();

        Boot(dir, platform: DevicePlatform.Ios);
        Assert.Equal(64, Client.PendingCount);
        // The hours sent were 31 to 100, so the cut leaves 31 to 94.
        Assert.Equal(Enumerable.Range(31, 64), Client.All.Select(n => (int)(n.Fire - Start).TotalHours).Order());
        // The cut is written back as well, so file and memory agree.
        Assert.Equal(64, NotificationFile.Parse(File.ReadAllText(FilePath(dir)), out _).Count);
        TestEngine.End();
    }

    [Fact]
    public void A_data_folder_that_will_not_take_the_file_is_one_log_line_and_the_schedule_lasts_the_run()
    {
        var dir = TestFolders.NewDir("notify");
        var host = Boot(dir);
        Channel("c");
        // Injected after the boot, so the engine starts normally and the writes made by sending
        // are what fail.
        using var fault = DiskFaults.Inject(DiskFaults.Fault.Denied, dir);
        using var log = EngineLog.StartCapture();
        for (int i = 0; i < 3; i++) Send("c", "n" + i, 36);
        // Three sends fail to save but the log tells it once; Send also checks that each was still
        // accepted.
        Assert.Single(log.Lines, l => l.Contains("could not be kept"));
        Engine.Current.DeviceClock.Advance(37 * 3600);
        host.StepFrame();
        // With no file to read from, these come from memory. Three is as many as are shown
        // together, so one frame is enough.
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("notification shown", StringComparison.Ordinal)));
        TestEngine.End();
    }

    /// <summary>
    /// Content whose root is not an array yields nothing. Inside an array each entry is judged
    /// alone: an unreadable time, a number as title or a bare 42 drops that entry and leaves its
    /// neighbours.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json", 0)]
    [InlineData("{\"channel\": \"channel_0\"}", 0)]
    [InlineData("", 0)]
    [InlineData("[{\"channel\": \"channel_0\", \"title\": \"T\", \"text\": \"kept\", \"largeIcon\": \"icon_0\", \"smallIcon\": \"icon_1\", \"sent\": \"2027-01-05T09:00:00\", \"fire\": \"2027-01-06T21:00:00\", \"shown\": false},"
        + " {\"channel\": \"channel_1\", \"title\": \"T\", \"text\": \"bad time\", \"largeIcon\": \"\", \"smallIcon\": \"\", \"sent\": \"yesterday\", \"fire\": \"2027-01-06T21:00:00\", \"shown\": false},"
        + " {\"channel\": \"channel_2\", \"title\": 7, \"text\": \"bad title\", \"largeIcon\": \"\", \"smallIcon\": \"\", \"sent\": \"2027-01-05T09:00:00\", \"fire\": \"2027-01-06T21:00:00\", \"shown\": false},"
        + " 42]", 1)]
    // Half a surrogate pair, in a text or in a name: that entry is not sound, the others are kept.
    [InlineData("[{\"channel\": \"channel_0\", \"title\": \"T\", \"text\": \"kept\", \"largeIcon\": \"icon_0\", \"smallIcon\": \"icon_1\", \"sent\": \"2027-01-05T09:00:00\", \"fire\": \"2027-01-06T21:00:00\", \"shown\": false},"
        + " {\"channel\": \"channel_1\", \"title\": \"\\uD800\", \"text\": \"t\", \"largeIcon\": \"\", \"smallIcon\": \"\", \"sent\": \"2027-01-05T09:00:00\", \"fire\": \"2027-01-06T21:00:00\", \"shown\": false},"
        + " {\"\\uDE91\": 1, \"channel\": \"channel_2\"}]", 1)]
    public void A_damaged_file_is_one_log_line_is_kept_aside_and_costs_nothing_else(string content, int sound)
    {
        var dir = TestFolders.NewDir("notify");
        Directory.CreateDirectory(dir);
        // The damaged file has to be in place before the boot.
        File.WriteAllText(FilePath(dir), content);
        // Boots directly because the helper does not set PersistentPrefs, without which the stored
        // number could not be checked after the restart.
        var host = TestEngine.Boot(configure: o => { o.DataDir = dir; o.Now = Start; o.PersistentPrefs = true; });
        Prefs.SetInt("TotalEarning", 450);
        using var log = EngineLog.StartCapture();
        host.StepSeconds(1);
        // The damage is reported after the boot has returned, in the stepped second, and must be
        // the only line logged in it.
        var line = Assert.Single(log.Lines);
        Assert.Contains("notifications.json is damaged", line);
        Assert.Contains($"{sound} sound notification(s) kept", line);
        Assert.Equal(sound, Client.All.Count);
        var aside = Assert.Single(Directory.GetFiles(dir, "notifications.json.damaged-*"));
        // The copy set aside holds the content exactly as found, so the dropped entries can still
        // be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(sound, NotificationFile.Parse(File.ReadAllText(FilePath(dir)), out var problem).Count);   // rewritten from the sound ones
        // A null problem means that the rewritten file parses without complaint.
        Assert.Null(problem);
        Engine.Current.Shutdown();

        // The next start reads the rewritten file without a word, and the progress is whole.
        host = TestEngine.Boot(configure: o => { o.DataDir = dir; o.Now = Start; o.PersistentPrefs = true; });
        using var again = EngineLog.StartCapture();
        host.StepSeconds(1);
        Assert.Empty(again.Lines);
        Assert.Equal(450, Prefs.GetInt("TotalEarning"));
        TestEngine.End();
    }

    [Fact]
    public void The_desktop_notifier_gets_each_text_as_one_argument_after_the_options_and_never_a_shell()
    {
        var host = Boot(TestFolders.NewDir("notify"));
        var started = new List<ProcessStartInfo>();
        // Replaces the process start, so nothing is launched and the start information can be
        // examined.
        Client.StartProcess = started.Add;
        Channel("c");
        // Mixes a leading option, quotes, shell characters, a line break and markup, to show that
        // the text arrives as data.
        const string hostile = "--icon=/etc/passwd \"; rm -rf ~ #`reboot` $(id)\n<b>x</b>";
        Send("c", hostile, 36, title: "-u critical");
        Send("c", "quiet", 36.5);
        Engine.Current.DeviceClock.Advance(37 * 3600);
        host.StepFrame();
        Assert.Empty(started);   // off unless settings.json asks

        Engine.Current.Device.Settings.DesktopNotifications = true;
        // The setting takes effect without a restart. This one is due one hour after the advanced
        // clock, 38 hours after Start.
        Send("c", hostile, 1, title: "-u critical");
        Engine.Current.DeviceClock.Advance(2 * 3600);
        host.StepFrame();
        // Only the new one: those shown while the setting was off are not sent afterwards.
        var psi = Assert.Single(started);
        Assert.Equal("notify-send", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // .NET accepts either Arguments or ArgumentList, not both; the list keeps each text a
        // separate argument without quoting.
        Assert.Equal("", psi.Arguments);
        // The "--" ends the options, so a title starting with a dash is read as text. Line breaks
        // become spaces and the rest passes unchanged.
        Assert.Equal(["--app-name=App", "--", "-u critical", hostile.Replace('\n', ' ')], psi.ArgumentList);
        TestEngine.End();
    }

    [Fact]
    public void A_missing_notify_send_is_one_log_line_for_the_whole_run()
    {
        var host = Boot(TestFolders.NewDir("notify"));
        Engine.Current.Device.Settings.DesktopNotifications = true;
        int tries = 0;
        // Process.Start throws this exception type when the program cannot be found.
        Client.StartProcess = _ => { tries++; throw new Win32Exception(2, "No such file or directory"); };
        Channel("c");
        for (int i = 0; i < 4; i++) Send("c", "n" + i, 36);
        Engine.Current.DeviceClock.Advance(37 * 3600);
        using var log = EngineLog.StartCapture();
        // Four are due but three fit at once, so the last appears only after ShowSeconds. Stepping
        // past that gives the client a later chance to try the notifier again.
        host.StepSeconds(Client.ShowSeconds * 2 + 1);
        // The first failure ends the attempts for this run, while all four cards still appear in
        // the game.
        Assert.Equal(1, tries);
        Assert.Single(log.Lines, l => l.Contains("notify-send"));
        Assert.Equal(4, log.Lines.Count(l => l.StartsWith("notification shown", StringComparison.Ordinal)));
        TestEngine.End();
    }
}
