using System.ComponentModel;
using System.Diagnostics;

namespace Lifeline.Runtime;

/// <summary>
/// The phone's local-notification client: channels the app registers, notifications it schedules on them
/// (kept in notifications.json, so they survive restarts and fire whether or not the game runs), and the
/// heads-up cards the phone shows in the system layer when one is due by the device clock. One that fell
/// due while the game was not running appears at the next start. Cards due together stack, at most
/// <see cref="MaxOnScreen"/> at a time; the rest follow as those go.
/// </summary>
public sealed class LocalNotificationClient
{
    /// <summary>The phone keeps at most this many pending notifications on iOS; the soonest stay.</summary>
    public const int IosPendingLimit = 64;
    /// <summary>Entries that have appeared are kept for a while (support reads the file); older ones go.</summary>
    const int ShownKept = 100;

    readonly Engine engine;
    readonly string dataDir;
    readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture> icons = new(StringComparer.Ordinal);
    readonly List<SystemItem> onScreen = new();
    readonly List<int> due = new();
    List<ScheduledNotification>? entries;
    bool notifierMissing, saveFailing;

    internal LocalNotificationClient(Engine engine, string dataDir)
    {
        this.engine = engine;
        this.dataDir = dataDir;
        StartProcess = static psi => { using var p = Process.Start(psi); };
    }

    /// <summary>Cards on screen at once; more due at the same moment wait for a free place.</summary>
    public int MaxOnScreen { get; set; } = 3;
    /// <summary>Host seconds a card stays up unless tapped.</summary>
    public double ShowSeconds { get; set; } = 5;
    /// <summary>Starts the desktop's notifier; tests put a recorder here.</summary>
    public Action<System.Diagnostics.ProcessStartInfo> StartProcess { get; set; }
    /// <summary>Raised on the main thread when the player taps a card, with the notification it showed.</summary>
    public event Action<ScheduledNotification>? Tapped;

    public IReadOnlyCollection<NotificationChannel> Channels => channels.Values;
    /// <summary>Everything scheduled, in the order sent (read from the data folder on first use).</summary>
    public IReadOnlyList<ScheduledNotification> All => Entries;
    List<ScheduledNotification> Entries => entries ??= Load();

    /// <summary>False while the schedule in memory is not in notifications.json (its last write failed).</summary>
    public bool ScheduleKept => !saveFailing;

    public int PendingCount
    {
        get { int n = 0; foreach (var e in Entries) if (!e.Shown) n++; return n; }
    }

    // ---------------------------------------------------------------- what the app calls

    /// <summary>Registers (or updates) a channel; a channel without an id is refused with a log line.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrWhiteSpace(channel.Id)) { EngineLog.Error("Notifications: a channel without an id is not registered."); return; }
        channels[channel.Id] = channel;
    }

    /// <summary>A picture the cards can show for an icon name, such as the app's "icon_0".</summary>
    public void RegisterIcon(string name, Texture texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        icons[name] = texture;
    }

    public Texture? Icon(string name) => icons.TryGetValue(name ?? "", out var t) ? t : null;

    /// <summary>
    /// Schedules <paramref name="notification"/> on the registered channel <paramref name="channelId"/>, sent now by
    /// the device clock, and writes the file before it returns. The same notification posted again on its channel
    /// while the first is still pending replaces it, as a phone does with a re-posted one.
    /// </summary>
    public bool Send(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (channelId == null || !channels.ContainsKey(channelId))
        {
            EngineLog.Error($"Notifications: channel '{channelId}' is not registered; the notification is not scheduled.");
            return false;
        }
        var list = Entries;
        var entry = new ScheduledNotification(channelId, notification.Title ?? "", notification.Text ?? "",
            notification.LargeIcon ?? "", notification.SmallIcon ?? "", engine.DeviceClock.Now, notification.FireTime, Shown: false);
        list.RemoveAll(e => !e.Shown && e.ChannelId == entry.ChannelId && e.Title == entry.Title && e.Text == entry.Text);
        list.Add(entry);
        if (engine.Device.Platform == DevicePlatform.Ios) KeepSoonest(list);
        Prune(list);
        var fire = DeviceClock.Format(entry.Fire);
        WriteWitness.Will("notification", channelId, fire);
        if (Save()) WriteWitness.Ack("notification", channelId, fire);
        Studio(channelId, "scheduled");
        return true;
    }

    // iOS keeps only the soonest pending ones; later ones are dropped, not the newly sent.
    static void KeepSoonest(List<ScheduledNotification> list)
    {
        int pending = 0;
        foreach (var e in list) if (!e.Shown) pending++;
        while (pending > IosPendingLimit)
        {
            int latest = -1;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].Shown && (latest < 0 || list[i].Fire >= list[latest].Fire)) latest = i;
            var gone = list[latest];
            list.RemoveAt(latest);
            pending--;
            EngineLog.Write($"Notifications: the phone keeps at most {IosPendingLimit} pending; the one on {gone.ChannelId} due {DeviceClock.Format(gone.Fire)} is dropped.");
        }
    }

    static void Prune(List<ScheduledNotification> list)
    {
        int shown = 0;
        foreach (var e in list) if (e.Shown) shown++;
        for (int i = 0; i < list.Count && shown > ShownKept; i++)
            if (list[i].Shown) { list.RemoveAt(i--); shown--; }
    }

    // ---------------------------------------------------------------- the phone's side

    /// <summary>Each frame (also under a suspended game): cards for the notifications now due, in fire order.</summary>
    // Bound once: a lambda over a local would allocate its closure on every frame.
    Comparison<int>? bySoonest;

    int BySoonest(int a, int b)
    {
        var list = Entries;
        return list[a].Fire != list[b].Fire ? list[a].Fire.CompareTo(list[b].Fire) : a.CompareTo(b);
    }

    internal void Step()
    {
        if (onScreen.Count > 0) onScreen.RemoveAll(static i => !i.IsOpen);
        var list = Entries;
        var now = engine.DeviceClock.Now;
        due.Clear();
        for (int i = 0; i < list.Count; i++) if (!list[i].Shown && list[i].Fire <= now) due.Add(i);
        int show = Math.Min(due.Count, Math.Max(0, MaxOnScreen - onScreen.Count));
        if (show > 0)
        {
            due.Sort(bySoonest ??= BySoonest);
            for (int k = 0; k < show; k++)
            {
                int i = due[k];
                list[i] = list[i] with { Shown = true };
                Appear(list[i]);
            }
            Save();
        }
        engine.SystemLayer.NotificationsWaiting = due.Count - show;
    }

    void Appear(ScheduledNotification n)
    {
        SystemItem? item = null;
        try
        {
            item = engine.SystemLayer.ShowNotification(n.Title, n.Text, ShowSeconds, "Notification", Icon(n.LargeIcon), Icon(n.SmallIcon), () => OnTap(n));
            onScreen.Add(item);
        }
        catch (Exception e) { EngineLog.Exception("showing a notification", e); }
        EngineLog.Write("notification shown: " + n.ChannelId);
        Studio(n.ChannelId, "shown");
        if (engine.Device.Settings.DesktopNotifications) PassToDesktop(n);
    }

    void Studio(string channel, string state) =>
        engine.Analytics.StudioEvent("Notification", new Dictionary<string, object?> { ["channel"] = channel, ["state"] = state });

    void OnTap(ScheduledNotification n)
    {
        EngineLog.Write("notification tapped: " + n.ChannelId);
        Studio(n.ChannelId, "tapped");
        try { Tapped?.Invoke(n); }
        catch (Exception e) { EngineLog.Exception("a tapped notification", e); }
    }

    /// <summary>
    /// Hands the notification to notify-send too, each text one argument of its own after "--", so nothing in a
    /// text can become an option or a command; never through a shell.
    /// </summary>
    void PassToDesktop(ScheduledNotification n)
    {
        if (notifierMissing) return;
        var psi = DesktopCommand(n, engine.Device.Settings.ProductName);
        try { StartProcess(psi); }
        catch (Exception e) when (e is Win32Exception or FileNotFoundException or InvalidOperationException)
        {
            notifierMissing = true;
            EngineLog.Warning("Notifications: notify-send could not be started (is it installed?); desktop notifications are off for this run.");
        }
    }

    public static ProcessStartInfo DesktopCommand(ScheduledNotification n, string appName)
    {
        var psi = new ProcessStartInfo("notify-send") { UseShellExecute = false };
        psi.ArgumentList.Add("--app-name=" + Plain(appName));
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(Plain(n.Title));
        psi.ArgumentList.Add(Plain(n.Text));
        return psi;
    }

    // Control characters mean nothing in a notification and a NUL cannot be passed at all.
    static string Plain(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        return new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
    }

    // ---------------------------------------------------------------- the file

    List<ScheduledNotification> Load()
    {
        var list = NotificationFile.Read(dataDir, out var rewrite);
        entries = list;
        // A schedule made on another phone may hold more than this one keeps.
        if (engine.Device.Platform == DevicePlatform.Ios && PendingCount > IosPendingLimit) { KeepSoonest(list); rewrite = true; }
        if (rewrite) Save();
        return list;
    }

    bool Save()
    {
        if (entries == null) return false;
        var error = NotificationFile.Write(dataDir, entries);
        // One line a run: a folder that will not take the file says so once, not at every send.
        if (error != null && !saveFailing) EngineLog.Error($"Notifications: the schedule could not be kept ({error}); it lasts for this run only.");
        saveFailing = error != null;
        return error == null;
    }
}
