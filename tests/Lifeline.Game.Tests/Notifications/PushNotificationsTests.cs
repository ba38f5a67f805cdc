/*
 * Runs the reminder scheduling through whole headless starts of the game and checks what each
 * start leaves behind. Launch boots the game over a data directory at a fixed time; a test then
 * steps through the seconds in which the reminders go out, and may shut the engine down and launch
 * again over the same directory to play the next start. Results are read from three places that
 * must agree: the notification client's list, the NotificationFile in the directory and the
 * NotificationsSent preference. The remaining tests check the reminder texts, the icons and two
 * studio scripts.
 */
using Lifeline.Game.Ads;
using Lifeline.Game.Notifications;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Notifications;

public class PushNotificationsTests
{
    /// <summary>
    /// A fixed clock, so that the Sent times can be checked against it to the half second.
    /// </summary>
    static readonly DateTime Start = new(2027, 1, 5, 9, 0, 0);

    /// <summary>
    /// Looked up on each use, because a relaunch replaces Engine.Current and a client kept from
    /// before would belong to the engine that was shut down.
    /// </summary>
    static LocalNotificationClient Client => Engine.Current.Notifications;

    /// <summary>
    /// The frame must run before AdsLoader.instance is used, and settings a test changes after
    /// Launch still come in time, since the first reminder goes out about six seconds in. Files are
    /// kept in dir, so a second Launch with the same directory finds what the first one wrote.
    /// </summary>
    static HeadlessHost Launch(string dir, bool debug = true)
    {
        var host = GameHost.Start(dataDir: dir, persistent: true, now: Start);
        host.StepFrame();
        AdsLoader.instance!.DebugPackage = debug;
        return host;
    }

    /// <summary>The debug log without the social client's start-up lines, which the ad manager logs too.</summary>
    static string[] NotificationLines() => AdsLoader.instance!.DebugLines
        .Where(l => l is not ("Success - Check log for details" or "Success Response: OnInitComplete Called\n")
            && !l.StartsWith("OnInitCompleteCalled ", StringComparison.Ordinal))
        .ToArray();

    /// <summary>
    /// The exact order of a first start, 24 lines in all: the warning, a heading and seven channels
    /// created, a heading and seven registered, then seven sent.
    /// </summary>
    static string[] FirstStartDebugLines()
    {
        var lines = new List<string> { PushNotifications.Warning, "Creating Channels...." };
        for (int i = 0; i < 7; i++) lines.Add($"Channels{i} - channel_{i} created.");
        lines.Add("Registering Channels ");
        for (int i = 0; i < 7; i++) lines.Add($"Registered Channel channel_{i}");
        for (int i = 0; i < 7; i++) lines.Add($"Notification sent: {i}");
        return lines.ToArray();
    }

    [Fact]
    public void A_first_start_schedules_seven_reminders_one_a_channel_through_the_splash_load()
    {
        var dir = GameHost.NewDataDir();
        var host = Launch(dir);
        using var log = EngineLog.StartCapture();

        // Reminders go out one a second at about 6, 7 and so on to 12 seconds. At 11.5 six are out
        // and the preference is still 0; one second later the seventh has gone and the set is
        // marked as sent.
        host.StepSeconds(11.5);
        Assert.Equal("Ambulance Selection", SceneLoader.ActiveSceneName);
        Assert.Single(SceneObject.FindComponents<PushNotifications>());   // the garage's ad manager copy brought none of its own
        Assert.Equal(6, Client.All.Count);
        Assert.Equal(0, Prefs.GetInt("NotificationsSent"));
        host.StepSeconds(1);
        Assert.Equal(1, Prefs.GetInt("NotificationsSent"));

        Assert.Equal(Enumerable.Range(0, 7).Select(i => "channel_" + i), Client.Channels.Select(c => c.Id).Order());
        Assert.All(Client.Channels, c =>
        {
            Assert.Equal(("Default Channel", "Generic notifications", NotificationImportance.High), (c.Name, c.Description, c.Importance));
            Assert.Equal(4, (int)c.Importance);
        });

        var strings = AdsLoader.instance!.NotificationStrings;
        // Read back from the disk and not from the client, so this proves what the next start will
        // find.
        var saved = NotificationFile.Parse(File.ReadAllText(Path.Combine(dir, NotificationFile.FileName)), out var problem);
        Assert.Null(problem);
        Assert.Equal(7, saved.Count);
        for (int i = 0; i < 7; i++)
        {
            var n = saved[i];
            Assert.Equal(("channel_" + i, "Lifeline", strings[i], "icon_0", "icon_1", false), (n.ChannelId, n.Title, n.Text, n.LargeIcon, n.SmallIcon, n.Shown));
            Assert.False(string.IsNullOrWhiteSpace(n.Text));
            var hours = (n.Fire - n.Sent).TotalHours;
            // The delay is checked as a range of whole hours, 36 to 47 with both ends allowed, and
            // not as one value.
            Assert.True(hours == Math.Floor(hours) && hours is >= 36 and <= 47, $"{n.ChannelId} fires {hours} h after it was sent");
            Assert.Equal(Start.AddSeconds(6 + i), n.Sent, TimeSpan.FromSeconds(0.5));
        }
        Assert.Equal(FirstStartDebugLines(), NotificationLines());
        Assert.Single(log.Lines, l => l == PushNotifications.Warning);
        TestEngine.End();
    }

    [Fact]
    public void A_second_start_writes_only_the_warnings_and_forty_eight_hours_later_all_seven_appear()
    {
        var dir = GameHost.NewDataDir();
        Launch(dir).StepSeconds(13);
        Engine.Current.Shutdown();
        var file = Path.Combine(dir, NotificationFile.FileName);
        var before = File.ReadAllText(file);

        // The preference left by the first start stops a second set: no channel is registered and
        // the file stays the same to the letter.
        var host = Launch(dir);
        using var log = EngineLog.StartCapture();
        host.StepSeconds(13);
        Assert.Equal([PushNotifications.Warning], NotificationLines());
        Assert.Single(log.Lines, l => l.Contains("Local Notification", StringComparison.Ordinal));
        Assert.Empty(Client.Channels);
        Assert.Equal(before, File.ReadAllText(file));

        // Reminders fire at most 47 hours after they were sent, so 48 hours makes all seven due at
        // once.
        Engine.Current.DeviceClock.Advance(48 * 3600);
        host.StepSeconds(3 * Client.ShowSeconds + 1);
        for (int i = 0; i < 7; i++) Assert.Contains("notification shown: channel_" + i, log.Lines);
        // Seven lines in total, with each channel found above, rule out a reminder shown twice.
        Assert.Equal(7, log.Lines.Count(l => l.StartsWith("notification shown: ", StringComparison.Ordinal)));
        Assert.All(NotificationFile.Parse(File.ReadAllText(file), out _), n => Assert.True(n.Shown));
        TestEngine.End();
    }

    [Fact]
    public void With_the_feature_off_nothing_is_written_and_a_later_build_with_it_on_schedules_the_set()
    {
        var dir = GameHost.NewDataDir();
        var host = Launch(dir);
        // Switched off after the first frame but before the first reminder is due. The preference
        // stays 0, so the later start, which leaves the setting as it comes, still has the whole
        // set to send.
        AdsLoader.instance!.SendNotifications = false;
        using (var log = EngineLog.StartCapture())
        {
            host.StepSeconds(13);
            Assert.DoesNotContain(log.Lines, l => l.Contains("Local Notification", StringComparison.Ordinal));
        }
        Assert.Empty(NotificationLines());
        Assert.Empty(Client.Channels);
        Assert.False(File.Exists(Path.Combine(dir, NotificationFile.FileName)));
        Assert.Equal(0, Prefs.GetInt("NotificationsSent"));
        Engine.Current.Shutdown();

        Launch(dir).StepSeconds(13);
        Assert.Equal(7, Client.All.Count);
        TestEngine.End();
    }

    [Fact]
    public void A_start_cut_short_sends_the_set_again_without_doubling_a_reminder()
    {
        var dir = GameHost.NewDataDir();
        // By 8.5 seconds the reminders due at 6, 7 and 8 are out. The set is not marked as sent,
        // so the next start sends all seven, and the first three replace those already stored for
        // their channels.
        Launch(dir).StepSeconds(8.5);
        Assert.Equal(3, Client.All.Count);
        Engine.Current.Shutdown();

        Launch(dir).StepSeconds(13);
        Assert.Equal(1, Prefs.GetInt("NotificationsSent"));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "channel_" + i), Client.All.Select(n => n.ChannelId));
        TestEngine.End();
    }

    [Fact]
    public void A_set_the_full_disk_kept_from_the_file_is_not_marked_sent_and_the_next_start_schedules_it()
    {
        var dir = GameHost.NewDataDir();
        var host = Launch(dir);
        using (var log = EngineLog.StartCapture())
        {
            using (DiskFaults.Inject(DiskFaults.Fault.Full, dir)) host.StepSeconds(13);
            host.StepSeconds(2);   // the disk frees: what the store holds in memory reaches the files
            Assert.Contains(log.Lines, l => l.Contains("scheduled again at the next start", StringComparison.Ordinal));
        }
        // The client holds all seven in memory, yet the preference stays 0: the mark depends on
        // the schedule reaching the file, not on the client's list.
        Assert.Equal(7, Client.All.Count);
        Assert.False(Client.ScheduleKept);
        Assert.Equal(0, Prefs.GetInt("NotificationsSent"));
        Engine.Current.Shutdown();

        Launch(dir).StepSeconds(13);
        Assert.Equal(1, Prefs.GetInt("NotificationsSent"));
        Assert.Equal(7, NotificationFile.Parse(File.ReadAllText(Path.Combine(dir, NotificationFile.FileName)), out _).Count);
        TestEngine.End();
    }

    [Fact]
    public void A_reminder_without_a_text_is_left_out_with_one_line_and_the_rest_still_go()
    {
        var host = Launch(GameHost.NewDataDir());
        // Two kinds of missing text: an empty string for channel_2, and no entry at all for
        // channel_6 because the array has only six. Both are skipped, and the set still counts as
        // sent.
        AdsLoader.instance!.NotificationStrings = ["a", "b", "", "d", "e", "f"];
        using var log = EngineLog.StartCapture();
        host.StepSeconds(13);
        Assert.Equal(["channel_0", "channel_1", "channel_3", "channel_4", "channel_5"], Client.All.Select(n => n.ChannelId));
        Assert.Single(log.Lines, l => l.Contains("no text for channel_2", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains("no text for channel_6", StringComparison.Ordinal));
        Assert.Equal(1, Prefs.GetInt("NotificationsSent"));
        TestEngine.End();
    }

    [Fact]
    public void The_shipped_texts_are_seven_and_fit_a_card()
    {
        var errors = new List<string>();
        var texts = NotificationTexts.Parse(File.ReadAllText(Path.Combine(TownData.DataFolder, NotificationTexts.FileName)), errors.Add);
        Assert.Empty(errors);
        Assert.Equal(7, texts.Length);
        Assert.All(texts, t => Assert.InRange(t.Length, 20, 100));
        Assert.Equal(7, texts.Distinct().Count());
    }

    /// <summary>
    /// Parsing goes on after a bad line and returns seven slots whatever the input, with null where
    /// no text was given. No row gives channel_6, so that error comes with each of them. The valid
    /// numbers are 0 to 6, which is why channel_7 is refused as a malformed line.
    /// </summary>
    [Theory]
    [InlineData("channel_0 = Come back!\nchannel_7 = too far\n", "line 2: expected \"channel_N = text\"")]
    [InlineData("channel_0 = Come back!\nchannel_1 =\n", "line 2: channel_1 has no text")]
    [InlineData("channel_0 = one\nchannel_0 = two\n", "line 2: channel_0 is given twice")]
    [InlineData("just words\n", "line 1: expected \"channel_N = text\"")]
    public void A_bad_line_of_the_texts_file_names_its_line(string text, string error)
    {
        var errors = new List<string>();
        var texts = NotificationTexts.Parse(text, errors.Add);
        Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("channel_6 has no text", StringComparison.Ordinal));
        Assert.Equal(7, texts.Length);
        Assert.Null(texts[6]);
    }

    [Theory]
    [InlineData("icon_0")]
    [InlineData("icon_1")]
    public void The_icons_are_drawn_by_the_game_solid_in_the_middle_and_clear_in_the_corners(string name)
    {
        // Only the alpha is compared, so the drawing and its colours can change as long as the
        // middle is opaque and the corner empty.
        GameHost.Start("FirstScene");
        var icon = Client.Icon(name)!;
        Assert.Equal(1f, icon.GetPixel(icon.Width / 2, icon.Height / 2).A, 2);
        Assert.Equal(0f, icon.GetPixel(0, 0).A, 2);
        TestEngine.End();
    }

    [Fact]
    public void The_notification_scripts_pass_one_start_after_the_other()
    {
        // Both scripts share one directory, and the shutdown between them makes the second run a
        // later start that finds the first one's files.
        var dir = GameHost.NewDataDir();
        foreach (var name in new[] { "notifications-first.txt", "notifications-again.txt" })
        {
            var host = GameHost.Start(dataDir: dir, persistent: true);
            host.StepFrame();
            StudioScripts.Passes(host, name);
            Engine.Current.Shutdown();
        }
        TestEngine.End();
    }
}
