using System.Collections;
using Lifeline.Game.Ads;
using Lifeline.Runtime;

namespace Lifeline.Game.Notifications;

/// <summary>
/// Schedules the seven reminder notifications once per device, one per channel, to appear a day and a half
/// to two days later. It sits on the ad manager's object, which outlives the splash's load, so its twelve
/// seconds of steps always run to the end once started.
/// </summary>
public class PushNotifications : Component
{
    public const string Warning = "<color=red>Local Notification:</color> Make sure you have entered strings in AdsLoader NotificationStrings";

    public NotificationChannel[] channels = NewChannels();

    static NotificationChannel[] NewChannels()
    {
        var c = new NotificationChannel[7];
        for (int i = 0; i < c.Length; i++) c[i] = new NotificationChannel();
        return c;
    }

    protected override void OnFirstFrame() => CallLater(nameof(IntilizeNotification), 3);

    public void IntilizeNotification()
    {
        var ads = AdsLoader.instance;
        if (ads == null) { EngineLog.Error("Local Notification: there is no ad manager; nothing is scheduled."); return; }
        if (!ads.SendNotifications) return;
        EngineLog.Write(Warning);
        ads.Log(Warning);
        if (Prefs.GetInt("NotificationsSent") != 0) return;
        ads.Log("Creating Channels....");
        for (int i = 0; i < channels.Length; i++)
        {
            var ch = channels[i] ??= new NotificationChannel();
            ch.Id = "channel_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ch.Name = "Default Channel";
            ch.Importance = NotificationImportance.High;
            ch.Description = "Generic notifications";
            ads.Log("Channels" + i + " - " + ch.Id + " created.");
        }
        CallLater(nameof(RegisterChannels), 2);
    }

    public void RegisterChannels()
    {
        var ads = AdsLoader.instance;
        ads?.Log("Registering Channels ");
        var client = Engine.Notifications;
        foreach (var ch in channels)
        {
            client.RegisterChannel(ch);
            ads?.Log("Registered Channel " + ch.Id);
        }
        StartRoutine(nameof(SendNotifications));
    }

    public IEnumerator SendNotifications()
    {
        var client = Engine.Notifications;
        for (int i = 0; ; i++)
        {
            if (i >= channels.Length)
            {
                // A set the phone could not keep lasts this run only: the next start schedules it again.
                if (client.ScheduleKept) Prefs.SetInt("NotificationsSent", 1);
                else EngineLog.Warning("Local Notification: the reminders could not be kept on the phone; they are scheduled again at the next start.");
                yield break;
            }
            yield return new WaitSeconds(1);
            var ads = AdsLoader.instance;
            var texts = ads?.NotificationStrings;
            var text = texts != null && i < texts.Length ? texts[i] : null;
            var channel = "channel_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A reminder without a text would be an empty card: it is left out, and the rest still go.
            if (string.IsNullOrWhiteSpace(text))
            {
                EngineLog.Warning($"Local Notification: NotificationStrings has no text for {channel}; that reminder is left out.");
                continue;
            }
            var notification = new LocalNotification
            {
                Title = Device.ProductName,
                Text = text,
                LargeIcon = NotificationIcons.Large,
                SmallIcon = NotificationIcons.Small,
                FireTime = Device.Now.AddHours(Engine.Random.Next(36, 48)),
            };
            client.Send(notification, channel);
            ads?.Log("Notification sent: " + i);
        }
    }
}
