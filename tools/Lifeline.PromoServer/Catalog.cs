using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lifeline.PromoServer;

/// <summary>One invented sibling app: its texts, flags and the look of its generated media.</summary>
sealed record SampleApp(
    string Title, string Id, string IsFullScreen, string IsLoading, bool HasPromoImage,
    (byte R, byte G, byte B) Colour, Shape Shape, int Hue, bool BigVideo);

enum Shape { Circle, Square, Diamond, Stripes }

/// <summary>The sample apps and the JSON documents built from them; media addresses point back at this server.</summary>
static class Catalog
{
    public const string AccountName = "Thornquill";

    public static readonly IReadOnlyList<SampleApp> Apps =
    [
        new("Harbor Hopper", "com.thornquill.harborhopper", "Yes", "No", true, (24, 150, 160), Shape.Circle, 0, false),
        new("Cinder Valley Rally", "com.thornquill.cindervalley", "No", "Yes", true, (230, 120, 30), Shape.Diamond, 120, false),
        new("Pocket Lighthouse", "com.thornquill.pocketlighthouse", "No", "No", false, (40, 70, 190), Shape.Stripes, 240, false),
        new("Moss and Marble", "com.thornquill.mossandmarble", "Yes", "Yes", true, (60, 150, 70), Shape.Square, 60, true),
    ];

    public static int BigVideoIndex => Apps.Select((a, i) => (a, i)).Single(x => x.a.BigVideo).i;

    public const string DefaultAdsSequence = "1,0,2,3,1,2,0,3,0,1,2,3,2,0,1,3,1,0,2,3,0,2,1,3,1,0,2,3,2,1,0,3";

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The game's own package id, for a descriptor that lists the running app itself.</summary>
    public const string GamePackageId = "com.lifeline.ambulancerescue";

    /// <summary>
    /// The video promotion's descriptor, listing the first <paramref name="count"/> apps and then, when
    /// <paramref name="selfId"/> is given, an app with that id (showing app 0's media), which qualifies everywhere.
    /// </summary>
    public static string VideoDescriptor(string baseUrl, int version, int count, string? selfId = null)
    {
        var list = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            SampleApp app = Apps[i];
            list.Add(VideoItem(baseUrl, app.Title, i, app.HasPromoImage, app.Id, app.IsFullScreen, app.IsLoading));
        }
        if (selfId != null) list.Add(VideoItem(baseUrl, "Lifeline", 0, true, selfId, "Yes", "Yes"));
        return Document(version, list);
    }

    static JsonObject VideoItem(string baseUrl, string title, int media, bool promo, string id, string fullScreen, string loading) => new()
    {
        ["AppTitle"] = title,
        ["VideoURL"] = $"{baseUrl}media/video-{media}.mp4",
        ["IconURL"] = $"{baseUrl}media/icon-{media}.png",
        ["LoadingImageURL"] = promo ? $"{baseUrl}media/promo-{media}.png" : "-",
        ["Id"] = id,
        ["AccountName"] = AccountName,
        ["IsFullScreen"] = fullScreen,
        ["IsLoading"] = loading,
    };

    /// <summary>The more-apps page's descriptor: title, image and id only (its image key is spelled "IconUrl").</summary>
    public static string MoreAppsDescriptor(string baseUrl, int version, int count, string? selfId = null)
    {
        var list = new JsonArray();
        for (int i = 0; i < count; i++)
            list.Add(new JsonObject { ["AppTitle"] = Apps[i].Title, ["IconUrl"] = $"{baseUrl}media/promo-{i}.png", ["Id"] = Apps[i].Id });
        if (selfId != null)
            list.Add(new JsonObject { ["AppTitle"] = "Lifeline", ["IconUrl"] = $"{baseUrl}media/promo-0.png", ["Id"] = selfId });
        return Document(version, list);
    }

    static string Document(int version, JsonArray android)
    {
        var root = new JsonObject
        {
            ["Version"] = version,
            ["AppsList-Android"] = android,
            // The same apps on the App Store, under their numeric App Store ids; Android readers ignore it.
            ["AppsList-iOS"] = IosList(android),
        };
        return root.ToJsonString(Indented) + "\n";
    }

    /// <summary>The App Store's number of a sample app (the running app itself keeps its id).</summary>
    public static string IosId(string androidId)
    {
        for (int i = 0; i < Apps.Count; i++)
            if (Apps[i].Id == androidId) return (6470001000 + i).ToString(CultureInfo.InvariantCulture);
        return androidId;
    }

    static JsonArray IosList(JsonArray android)
    {
        var ios = new JsonArray();
        foreach (var item in android)
        {
            var copy = (JsonObject)item!.DeepClone();
            if (copy["Id"]?.GetValue<string>() is { } id) copy["Id"] = IosId(id);
            ios.Add(copy);
        }
        return ios;
    }

    /// <summary>
    /// Remote settings as one JSON object. Each override replaces or adds a key; a value of digits
    /// (with an optional minus) becomes a number, anything else a string.
    /// </summary>
    public static string RemoteSettings(IEnumerable<KeyValuePair<string, string>> overrides)
    {
        var root = new JsonObject
        {
            ["AdsSequence"] = DefaultAdsSequence,
            ["AdsAmount"] = 1,
        };
        foreach (var (key, value) in overrides)
        {
            root[key] = long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)
                ? JsonValue.Create(n)
                : JsonValue.Create(value);
        }
        return root.ToJsonString(Indented) + "\n";
    }

    /// <summary>Descriptors that a reader must reject (or, for listobject, whose list it must refuse).</summary>
    public static string? BadJson(string kind, string baseUrl) => kind switch
    {
        "truncated" => VideoDescriptor(baseUrl, 9, Apps.Count)[..120],
        "listobject" => "{ \"Version\": 9, \"AppsList-Android\": { \"AppTitle\": \"Harbor Hopper\" } }\n",
        "rootarray" => "[ { \"Version\": 9 } ]\n",
        "notjson" => "<html><body>Not a descriptor</body></html>\n",
        _ => null,
    };
}
