using System.Diagnostics;

namespace Lifeline.Runtime;

public enum DevicePlatform { Android, Ios, Desktop }

public readonly record struct Toast(string Text, double ShownAt, double Duration);

/// <summary>The phone's facilities as the game sees them; the hosts show toasts and open links.</summary>
public sealed class DeviceServices : IDisposable
{
    readonly List<Toast> toasts = new();
    readonly List<string> openedLinks = new();

    public DevicePlatform Platform { get; set; }
    public DeviceSettings Settings { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int QualityLevel { get; set; } = 2;
    /// <summary>Screen sleep time-out in seconds; negative values are the system's "never sleep" and "system setting".</summary>
    public int SleepTimeout { get; set; } = -2;
    public int VibrationCount { get; private set; }
    public double LastVibrationAt { get; private set; } = double.NegativeInfinity;
    public IReadOnlyList<Toast> Toasts => toasts;
    public IReadOnlyList<string> OpenedLinks => openedLinks;

    /// <summary>Set by a host that can really open links (the desktop window); called with a checked link.</summary>
    public Action<string>? LinkLauncher { get; set; }

    readonly Engine engine;

    internal DeviceServices(EngineOptions options, Engine engine)
    {
        this.engine = engine;
        Platform = options.Platform;
        Settings = DeviceSettings.Load(options.DataDir, new DeviceSettings(options.PackageId, options.ProductName, options.SettingsSections));
        if (options.PersistentPrefs) new DeviceSettings(options.PackageId, options.ProductName, options.SettingsSections).WriteDefaultsIfMissing(options.DataDir);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    public bool IsMobile => Platform is DevicePlatform.Android or DevicePlatform.Ios;

    /// <summary>A short message over everything, drawn by the system layer (its objects "Toast" and "ToastText").</summary>
    public void ShowToast(string text, double seconds = 2.0)
    {
        text ??= "";
        var now = engine.Clock.UnscaledTime;
        if (toasts.Count >= 64) toasts.RemoveAt(0);
        toasts.Add(new Toast(text, now, seconds));
        EngineLog.Write("Toast: " + text);
        try { engine.SystemLayer.ShowToast(text, seconds); }
        catch (Exception e) { EngineLog.Exception("showing a toast", e); }
    }

    /// <summary>The toast on screen now, if any.</summary>
    public Toast? CurrentToast(double unscaledNow)
    {
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            var t = toasts[i];
            if (unscaledNow >= t.ShownAt && unscaledNow < t.ShownAt + t.Duration) return t;
        }
        return null;
    }

    public void Vibrate()
    {
        VibrationCount++;
        LastVibrationAt = Engine.IsRunning ? Engine.Current.Clock.UnscaledTime : 0;
        EngineLog.Write("Vibrate");
    }

    /// <summary>
    /// Opens an http, https or market link; anything else is refused. The simulated phone shows a toast of
    /// what it opened; the desktop's own opener runs only when settings.json asks for it ("links.launch").
    /// </summary>
    public bool OpenLink(string url)
    {
        if (!IsAllowedLink(url))
        {
            EngineLog.Write($"Refused to open link '{Sanitise(url ?? "")}': only http, https and market links are opened.");
            return false;
        }
        openedLinks.Add(url);
        EngineLog.Write("Opening link: " + url);
        ShowToast("Opened " + url, 2.5);
        if (!Settings.LaunchLinks || LinkLauncher == null) return true;
        try { LinkLauncher(url); }
        catch (Exception e) { EngineLog.Error($"Opening link failed: {e.Message}"); }
        return true;
    }

    public static bool IsAllowedLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (var ch in url) if (char.IsControl(ch) || ch == ' ') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "market" && !url.StartsWith('-');
    }

    /// <summary>Starts the system's link opener with the link as one argument, never through a shell.</summary>
    public static void LaunchWithSystemOpener(string url)
    {
        if (!IsAllowedLink(url)) return;
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }

    static string Sanitise(string s)
    {
        var chars = s.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray();
        return new string(chars);
    }

    public void Quit()
    {
        EngineLog.Write("Application quit requested");
        if (Engine.IsRunning) Engine.Current.RequestQuit();
    }

    public void Dispose() { }
}

/// <summary>The device facilities of the running engine.</summary>
public static class Device
{
    static DeviceServices D => Engine.Current.Device;
    public static DevicePlatform Platform => D.Platform;
    public static bool IsAndroid => D.Platform == DevicePlatform.Android;
    public static bool IsIos => D.Platform == DevicePlatform.Ios;
    public static bool IsMobile => D.IsMobile;
    public static string PackageId => D.Settings.PackageId;
    public static string ProductName => D.Settings.ProductName;
    /// <summary>The phone's local date and time; everything that counts days or hours reads it.</summary>
    public static DeviceClock Clock => Engine.Current.DeviceClock;
    public static DateTime Now => Engine.Current.DeviceClock.Now;
    public static bool InternetReachable { get => D.Settings.InternetReachable; set => D.Settings.InternetReachable = value; }
    public static void ShowToast(string text) => D.ShowToast(text);
    public static void Vibrate() => D.Vibrate();
    public static int SleepTimeout { get => D.SleepTimeout; set => D.SleepTimeout = value; }
    public static int QualityLevel { get => D.QualityLevel; set => D.QualityLevel = Math.Clamp(value, 0, 2); }
    public static int ScreenWidth => D.ScreenWidth;
    public static int ScreenHeight => D.ScreenHeight;
    public static bool OpenLink(string url) => D.OpenLink(url);
    public static void Quit() => D.Quit();
}
