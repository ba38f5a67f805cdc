using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lifeline.Runtime;

/// <summary>
/// Settings of the simulated phone, kept in "settings.json" in the data folder: one nested object per
/// service. The file is written with its defaults on first start so a player can find and edit it, and is
/// never rewritten once it exists. A missing key keeps its default; a key of the wrong kind is logged and
/// keeps its default; a file that is not JSON is logged once and every default holds. The sections of the
/// services an app simulates itself (the game's ad networks, its promotion addresses) are the app's
/// <see cref="SettingsSection"/>s: the runtime keeps their place in the file, the app reads their keys.
/// </summary>
public sealed class DeviceSettings
{
    public const string FileName = "settings.json";

    public string PackageId { get; set; } = EngineOptions.NeutralPackageId;
    public string ProductName { get; set; } = EngineOptions.NeutralProductName;
    public bool InternetReachable { get; set; } = true;

    /// <summary>The desktop really opens links with the system's opener; otherwise only a toast shows them.</summary>
    public bool LaunchLinks { get; set; }
    /// <summary>Where remote settings are fetched at start; null for none.</summary>
    public string? RemoteUrl { get; set; }
    /// <summary>Where analytics batches are posted; null keeps them local.</summary>
    public string? AnalyticsCollectorUrl { get; set; }
    /// <summary>How batches go to the collector: pause between batches, first and longest back-off, lines per batch.</summary>
    public AnalyticsUploadTuning AnalyticsUpload { get; set; } = new();
    /// <summary>Also hand notifications to the desktop's own notifier.</summary>
    public bool DesktopNotifications { get; set; }
    /// <summary>Time-outs, size cap and downloads in flight of web downloads.</summary>
    public WebLimits Web { get; set; } = new();
    /// <summary>Host seconds the simulated store takes to confirm a payment after the player's buy.</summary>
    public double StoreConfirmSeconds { get; set; } = 0.5;

    // The app's sections, in the order the file holds them, and the file as read, for a section first asked
    // for after the file was read.
    readonly List<SettingsSection> sections = new();
    JsonElement? document;

    public DeviceSettings() { }

    public DeviceSettings(string packageId, string productName, IEnumerable<Func<SettingsSection>>? sections = null)
    {
        PackageId = packageId;
        ProductName = productName;
        if (sections != null) foreach (var make in sections) Add(make());
    }

    /// <summary>The app's section of this kind, with its keys as the file gives them (its defaults when none).</summary>
    public T Section<T>() where T : SettingsSection, new()
    {
        foreach (var x in sections) if (x is T found) return found;
        var made = new T();
        Add(made);
        if (document is { } root) ReadSection(root, made, new SettingsReader());
        return made;
    }

    void Add(SettingsSection section)
    {
        foreach (var x in sections)
            if (x.Name == section.Name) throw new ArgumentException($"two settings sections are named '{section.Name}'", nameof(section));
        sections.Add(section);
    }

    static void ReadSection(JsonElement root, SettingsSection section, SettingsReader r)
    {
        if (r.Section(root, section.Name, out var el)) section.Read(r, el);
    }

    /// <summary>Reads the data folder's settings; a missing file gives the defaults (and is not written).</summary>
    public static DeviceSettings Load(string dataDir) => Load(dataDir, new DeviceSettings());

    /// <summary>Reads the settings over <paramref name="defaults"/>, which are changed in place and returned.</summary>
    public static DeviceSettings Load(string dataDir, DeviceSettings defaults)
    {
        var path = Path.Combine(dataDir, FileName);
        var bytes = DataFileGuard.ReadSmall(path, DataFileGuard.MaxSmallFile, out var error);
        if (error != null)
        {
            EngineLog.Error($"{FileName} could not be read ({error}); using defaults.");
            return defaults;
        }
        if (bytes == null) return defaults;
        var text = Encoding.UTF8.GetString(bytes);
        return Parse(text.StartsWith('\uFEFF') ? text[1..] : text, defaults);
    }

    /// <summary>Applies a settings document over <paramref name="s"/>; bad parts are logged and skipped.</summary>
    public static DeviceSettings Parse(string json, DeviceSettings s)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            EngineLog.Error($"{FileName} could not be read (line {(e.LineNumber ?? 0) + 1}: not valid JSON); using defaults.");
            return s;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"{FileName} could not be read (it is not a JSON object); using defaults.");
                return s;
            }
            if (!JsonText.IsSound(root))
            {
                EngineLog.Error($"{FileName} could not be read (a name or text in it is not valid Unicode); using defaults.");
                return s;
            }
            // Files of the first version kept the identity under "device".
            var device = root.TryGetProperty("device", out var d) && d.ValueKind == JsonValueKind.Object ? d : root;
            var r = new SettingsReader();
            s.PackageId = r.Text(device, "packageId", s.PackageId) ?? s.PackageId;
            s.ProductName = r.Text(device, "productName", s.ProductName) ?? s.ProductName;
            s.InternetReachable = r.Bool(device, "internetReachable", s.InternetReachable);
            if (r.Section(root, "links", out var links)) s.LaunchLinks = r.Bool(links, "launch", s.LaunchLinks);
            if (r.Section(root, "remote", out var remote)) s.RemoteUrl = r.Text(remote, "url", s.RemoteUrl);
            foreach (var section in s.sections) ReadSection(root, section, r);
            s.document = root.Clone();
            if (r.Section(root, "analytics", out var analytics))
            {
                s.AnalyticsCollectorUrl = r.Text(analytics, "collectorUrl", s.AnalyticsCollectorUrl);
                var u = s.AnalyticsUpload;
                s.AnalyticsUpload = new AnalyticsUploadTuning
                {
                    IntervalSeconds = r.Number(analytics, "intervalSeconds", u.IntervalSeconds, 0, 3600),
                    RetrySeconds = r.Number(analytics, "retrySeconds", u.RetrySeconds, 0.01, 3600),
                    MaxRetrySeconds = r.Number(analytics, "maxRetrySeconds", u.MaxRetrySeconds, 0.01, 86400),
                    BatchLines = (int)r.Number(analytics, "batchLines", u.BatchLines, 1, 10000, whole: true),
                };
            }
            if (r.Section(root, "notifications", out var notes)) s.DesktopNotifications = r.Bool(notes, "desktop", s.DesktopNotifications);
            if (r.Section(root, "store", out var store)) s.StoreConfirmSeconds = r.Number(store, "confirmSeconds", s.StoreConfirmSeconds, 0, 3600);
            if (r.Section(root, "web", out var web))
                s.Web = new WebLimits
                {
                    ConnectTimeoutSeconds = r.Number(web, "connectTimeoutSeconds", s.Web.ConnectTimeoutSeconds, 0.1, 600),
                    TimeoutSeconds = r.Number(web, "timeoutSeconds", s.Web.TimeoutSeconds, 0.1, 3600),
                    MaxBytes = (long)r.Number(web, "maxBytes", s.Web.MaxBytes, 1, 1L << 30, whole: true),
                    MaxInFlight = (int)r.Number(web, "maxInFlight", s.Web.MaxInFlight, 1, 64, whole: true),
                };
        }
        return s;
    }

    /// <summary>Writes the defaults when no settings file exists yet; never replaces one.</summary>
    public void WriteDefaultsIfMissing(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        // A fresh temporary name: a fixed one could be a planted link whose target the write would replace.
        var temp = path + DataFiles.TempMarker + Guid.NewGuid().ToString("N")[..8];
        try
        {
            if (DataFileGuard.KindOf(path) != EntryKind.Missing) return;
            using (var fs = DataFileGuard.OpenWrite(temp, FileMode.CreateNew))
            {
                fs.Write(Encoding.UTF8.GetBytes(ToJson()));
                fs.Flush(flushToDisk: true);
            }
            // A file made meanwhile (a player, another tool) wins over our defaults.
            File.Move(temp, path, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            if (!File.Exists(path)) EngineLog.Warning($"{FileName} could not be written ({e.Message}); the defaults hold for this run.");
        }
    }

    /// <summary>The settings as the file holds them.</summary>
    public string ToJson()
    {
        var o = new JsonWriterOptions { Indented = true };
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, o))
        {
            w.WriteStartObject();
            w.WriteString("packageId", PackageId);
            w.WriteString("productName", ProductName);
            w.WriteBoolean("internetReachable", InternetReachable);
            w.WriteStartObject("links"); w.WriteBoolean("launch", LaunchLinks); w.WriteEndObject();
            w.WriteStartObject("remote"); WriteText(w, "url", RemoteUrl); w.WriteEndObject();
            // The app's own sections sit between the runtime's identity and link keys and its services'.
            foreach (var section in sections)
            {
                w.WriteStartObject(section.Name);
                section.Write(w);
                w.WriteEndObject();
            }
            w.WriteStartObject("analytics");
            WriteText(w, "collectorUrl", AnalyticsCollectorUrl);
            w.WriteNumber("intervalSeconds", AnalyticsUpload.IntervalSeconds);
            w.WriteNumber("retrySeconds", AnalyticsUpload.RetrySeconds);
            w.WriteNumber("maxRetrySeconds", AnalyticsUpload.MaxRetrySeconds);
            w.WriteNumber("batchLines", AnalyticsUpload.BatchLines);
            w.WriteEndObject();
            w.WriteStartObject("notifications"); w.WriteBoolean("desktop", DesktopNotifications); w.WriteEndObject();
            w.WriteStartObject("store"); w.WriteNumber("confirmSeconds", StoreConfirmSeconds); w.WriteEndObject();
            w.WriteStartObject("web");
            w.WriteNumber("connectTimeoutSeconds", Web.ConnectTimeoutSeconds);
            w.WriteNumber("timeoutSeconds", Web.TimeoutSeconds);
            w.WriteNumber("maxBytes", Web.MaxBytes);
            w.WriteNumber("maxInFlight", Web.MaxInFlight);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>Writes a text key, or null for none.</summary>
    public static void WriteText(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null) w.WriteNull(name); else w.WriteString(name, value);
    }
}

/// <summary>
/// A section of settings.json that an app reads and writes itself: the object under <see cref="Name"/>.
/// It holds its defaults until <see cref="Read"/> takes the file's keys, and writes them all for the file of a
/// first start.
/// </summary>
public abstract class SettingsSection
{
    /// <summary>The section's key at the top of the file, as "ads".</summary>
    public abstract string Name { get; }

    /// <summary>Takes the keys of the section; <paramref name="r"/> logs a key of the wrong kind and keeps its default.</summary>
    public abstract void Read(SettingsReader r, JsonElement section);

    /// <summary>Writes every key of the section (the writer is inside the section's object).</summary>
    public abstract void Write(Utf8JsonWriter w);
}

/// <summary>Reads typed values of settings.json, logging each key of the wrong kind once and keeping its default.</summary>
public sealed class SettingsReader
{
    const string FileName = DeviceSettings.FileName;
    string path = "";

    internal SettingsReader() { }

    internal bool Section(JsonElement root, string name, out JsonElement section)
    {
        section = default;
        path = name;
        if (!root.TryGetProperty(name, out section)) return false;
        if (section.ValueKind == JsonValueKind.Object) return true;
        if (section.ValueKind != JsonValueKind.Null) Bad(name, "an object");
        return false;
    }

    string Key(string name) => path.Length == 0 || name.Length == 0 ? name : path + "." + name;

    void Bad(string key, string kind) =>
        EngineLog.Error($"{FileName}: '{key}' should be {kind}; its default is kept.");

    public string? Text(JsonElement o, string name, string? fallback)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        if (v.ValueKind == JsonValueKind.Null) return null;
        Bad(Key(name), "a text");
        return fallback;
    }

    public bool Bool(JsonElement o, string name, bool fallback)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Bad(Key(name), "true or false");
        return fallback;
    }

    public double Number(JsonElement o, string name, double fallback, double min, double max, bool whole = false)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= min && d <= max && (!whole || d == Math.Floor(d))) return d;
        Bad(Key(name), string.Create(CultureInfo.InvariantCulture, $"{(whole ? "a whole number" : "a number")} from {min} to {max}"));
        return fallback;
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers, each from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float[] Numbers(JsonElement o, string name, float[] fallback, int count, float min, float max)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        var what = string.Create(CultureInfo.InvariantCulture, $"a list of {count} numbers from {min} to {max}");
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) { Bad(Key(name), what); return fallback; }
        var result = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || d < min || d > max) { Bad(Key(name), what); return fallback; }
            result[i++] = (float)d;
        }
        return result;
    }
}
