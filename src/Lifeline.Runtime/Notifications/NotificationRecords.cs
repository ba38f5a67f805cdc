namespace Lifeline.Runtime;

/// <summary>Importance of a notification channel, by the phone's own codes.</summary>
public enum NotificationImportance { None = 0, Min = 1, Low = 2, Default = 3, High = 4 }

/// <summary>A channel the app posts notifications on; the player's phone settings group them by it.</summary>
public sealed class NotificationChannel
{
    public string Id = "";
    public string Name = "";
    public string Description = "";
    public NotificationImportance Importance;
    public bool CanBypassDnd;
    public bool CanShowBadge;
    public bool EnableLights;
    public bool EnableVibration;
    /// <summary>Lock-screen visibility code: 0 private, 1 public, -1 secret.</summary>
    public int LockScreenVisibility;
    public long[]? VibrationPattern;
}

/// <summary>What the app hands the client to post: the texts, the two icons by name and when it is due.</summary>
public sealed class LocalNotification
{
    public string Title = "";
    public string Text = "";
    public string LargeIcon = "";
    public string SmallIcon = "";
    /// <summary>Local time on the phone's clock at which it appears.</summary>
    public DateTime FireTime;
}

/// <summary>A notification the client keeps until it has appeared (and a while after): one entry of notifications.json.</summary>
public sealed record ScheduledNotification(
    string ChannelId, string Title, string Text, string LargeIcon, string SmallIcon,
    DateTime Sent, DateTime Fire, bool Shown);
