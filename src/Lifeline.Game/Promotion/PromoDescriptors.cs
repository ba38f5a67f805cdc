using System.Globalization;
using System.Text.Json;
using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

/// <summary>What the version rule reads of either promotion's descriptor.</summary>
public interface IPromoDescriptor
{
    int Version { get; }
    int AppsCount { get; }
}

/// <summary>The video promotion's descriptor: the apps it may show, in list order.</summary>
public sealed class VideoCrossPromoDescriptor : IPromoDescriptor
{
    public int AppsCount;
    public int Version;
    public List<AppItem> Items = new();
    int IPromoDescriptor.Version => Version;
    int IPromoDescriptor.AppsCount => AppsCount;

    /// <summary>One promoted app; an absent value is null.</summary>
    public sealed class AppItem
    {
        public string? AppTitle;
        public string? VideoURL;
        public string? IconURL;
        public string? LoadingImageURL;
        public string? Id;
        public string? AccountName;
        public string? IsFullScreen;
        public string? IsLoading;
    }
}

/// <summary>The more-apps page's descriptor.</summary>
public sealed class CrossPromoDescriptor : IPromoDescriptor
{
    public int AppsCount;
    public int Version;
    public List<AppItem> Items = new();
    int IPromoDescriptor.Version => Version;
    int IPromoDescriptor.AppsCount => AppsCount;

    public sealed class AppItem
    {
        public string? AppTitle;
        public string? IconUrl;
        public string? Id;
    }
}

/// <summary>
/// How both promotions read a descriptor document: the root's edition and the app list of the phone's store
/// (Android's, or iOS's on an iPhone). Anything the reader refuses is one error line and no record, so a bad
/// download never reaches the cache.
/// </summary>
public static class PromoJson
{
    public const string KEY_VERSION = "Version";
    public const string KEY_APPLIST = "AppsList";
    public const string KEY_ANDROID = "-Android";
    public const string KEY_IOS = "-iOS";

    /// <summary>Parses <paramref name="text"/> and hands each app object to <paramref name="item"/>; false (with the error line written) when the document is unreadable.</summary>
    public static bool TryRead(string? text, out int version, out int count, Action<JsonElement> item)
    {
        version = 0; count = 0;
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
            version = root.TryGetProperty(KEY_VERSION, out var v) ? ReadInt(v) : 0;
            if (root.TryGetProperty(ListKey, out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new FormatException("the app list is not an array");
                count = list.GetArrayLength();
                foreach (var e in list.EnumerateArray()) item(e);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Error("Ravelin: Json parse error");
            return false;
        }
    }

    /// <summary>The app list this phone reads: the App Store's on iOS, Google Play's everywhere else.</summary>
    public static string ListKey => KEY_APPLIST + (Device.IsIos ? KEY_IOS : KEY_ANDROID);

    /// <summary>A value's text read as a whole decimal 32-bit integer; anything else is 0.</summary>
    public static int ReadInt(JsonElement v)
    {
        var text = v.ValueKind switch
        {
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.String => v.GetString(),
            _ => null,
        };
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>The text of <paramref name="key"/> on an app object; null when the key (or the object) is missing.</summary>
    public static string? Text(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => v.GetRawText(),
        };
    }

    /// <summary>The store's app-details page of <paramref name="id"/>; the id is escaped so it can only be the query's value.</summary>
    public static string StoreLink(string storeUrl, string? id) =>
        storeUrl.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(id ?? "");

    /// <summary>The App Store's page of the app whose numeric id is <paramref name="id"/> (escaped, so it stays one path segment).</summary>
    public static string AppStoreLink(string appStoreUrl, string? id) =>
        appStoreUrl.TrimEnd('/') + "/app/id" + Uri.EscapeDataString(id ?? "");

    /// <summary>The store page of <paramref name="id"/> on this phone's store.</summary>
    public static string StoreLinkForPhone(string storeUrl, string appStoreUrl, string? id) =>
        Device.IsIos ? AppStoreLink(appStoreUrl, id) : StoreLink(storeUrl, id);

    /// <summary>
    /// Gives <paramref name="button"/> the promotion's link in place of the one it set before (<paramref name="current"/>),
    /// so a button that is shown again opens one page, the one on screen; listeners others added stay.
    /// </summary>
    public static void SetLink(UiButton? button, ref Action? current, Action link)
    {
        if (button == null) return;
        if (current != null) button.OnClick.RemoveListener(current);
        current = link;
        button.OnClick.AddListener(link);
    }

    /// <summary>
    /// Reads a cached descriptor; one that does not parse is renamed aside as NAME.damaged-STAMP (one log line)
    /// and null comes back, so the promotion fetches a fresh copy instead of staying off until someone deletes it.
    /// </summary>
    public static T? LoadCached<T>(string path, Func<string, T?> parse) where T : class
    {
        var text = ReadText(path);
        if (text == null) return null;
        var parsed = parse(text);
        if (parsed != null) return parsed;
        var aside = DataFileGuard.AsideName(path, "damaged");
        try
        {
            File.Move(path, aside);
            EngineLog.Error($"Ravelin: the cached {Path.GetFileName(path)} is damaged; set aside as {Path.GetFileName(aside)}, fetching it again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Ravelin: the cached {Path.GetFileName(path)} is damaged and could not be set aside: {e.Message}");
        }
        return null;
    }

    public enum Verdict { Unreadable, NotNew, Accepted }

    /// <summary>
    /// The version rule for a downloaded descriptor text and its parse (<paramref name="parsed"/>, null when
    /// unreadable): a first descriptor is taken whatever its version, a later one only with a higher version than
    /// the one in use, and then the media of positions it no longer lists are deleted and every file is fetched
    /// again (<paramref name="force"/>). A taken text is written over the settings file.
    /// </summary>
    public static Verdict Judge(string text, IPromoDescriptor? parsed, IPromoDescriptor? current, string settingsFile,
        bool logOn, Action<int> deletePosition, out bool force)
    {
        force = false;
        if (parsed == null)
        {
            EngineLog.Error("Ravelin: Error parsing downloaded descriptor file");
            return Verdict.Unreadable;
        }
        if (DataFiles.Exists(DataFiles.PathFor(settingsFile)))
        {
            if (current != null && current.Version >= parsed.Version)
            {
                if (logOn) EngineLog.Write("Ravelin: Downloaded version is not new.");
                return Verdict.NotNew;
            }
            for (int i = parsed.AppsCount; i < (current?.AppsCount ?? 0); i++) deletePosition(i);
            force = true;
        }
        else if (logOn) EngineLog.Write("Ravelin: First time file load");
        Write(settingsFile, System.Text.Encoding.UTF8.GetBytes(text));
        return Verdict.Accepted;
    }

    /// <summary>
    /// A download that did not arrive: always logged, as a warning, since a phone without network or a server
    /// that is down is an everyday state of the world and no fault of the game.
    /// </summary>
    public static void WwwError(WebDownload www) => EngineLog.Warning("Ravelin: WWW error: " + www.Error);

    /// <summary>Writes a cache file; a failed write is one error line and false.</summary>
    public static bool Write(string name, ReadOnlySpan<byte> bytes)
    {
        var error = DataFiles.WriteAtomic(name, bytes);
        if (error == null) return true;
        EngineLog.Error("Ravelin: " + error);
        return false;
    }

    /// <summary>Deletes a cache file where it exists; a failed delete is one error line.</summary>
    public static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Ravelin: could not delete {Path.GetFileName(path)}: {e.Message}");
        }
    }

    /// <summary>The whole text of a cache file, or null (with one error line) when it cannot be read.</summary>
    public static string? ReadText(string path)
    {
        var bytes = DataFileGuard.ReadSmall(path, DataFileGuard.MaxSmallFile, out var error);
        if (error != null || bytes == null)
        {
            EngineLog.Error($"Ravelin: could not read {Path.GetFileName(path)}: {error ?? "the file does not exist"}");
            return null;
        }
        return System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }
}
