using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lifeline.Runtime;

/// <summary>
/// "notifications.json" in the data folder: a JSON array, one object a scheduled notification with its
/// channel, title, text, large and small icon, sent and fire times (local, "yyyy-MM-ddTHH:mm:ss") and
/// whether it has appeared. Readable and editable by hand; an entry that is not sound is dropped.
/// </summary>
public static class NotificationFile
{
    public const string FileName = "notifications.json";
    /// <summary>Larger than any file the client writes; a bigger one is not read.</summary>
    const long MaxBytes = 1 << 20;

    /// <summary>The sound entries of <paramref name="json"/>; <paramref name="problem"/> says what was wrong with the rest, or is null.</summary>
    public static List<ScheduledNotification> Parse(string json, out string? problem)
    {
        var list = new List<ScheduledNotification>();
        problem = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 }); }
        catch (JsonException e)
        {
            problem = $"line {(e.LineNumber ?? 0) + 1}: not valid JSON";
            return list;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) { problem = "it is not a JSON array"; return list; }
            int index = 0, bad = 0, firstBad = -1;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (Entry(e) is { } n) list.Add(n);
                else { bad++; if (firstBad < 0) firstBad = index; }
                index++;
            }
            if (bad > 0) problem = $"{bad} entr{(bad == 1 ? "y" : "ies")} not sound (the first is number {firstBad + 1})";
        }
        return list;
    }

    static ScheduledNotification? Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !JsonText.IsSound(e)) return null;
        string? Text(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var channel = Text("channel");
        var title = Text("title");
        var text = Text("text");
        var large = Text("largeIcon");
        var small = Text("smallIcon");
        if (channel is null or "" || title == null || text == null || large == null || small == null) return null;
        if (!DeviceClock.TryParse(Text("sent") ?? "", out var sent) || !DeviceClock.TryParse(Text("fire") ?? "", out var fire)) return null;
        if (!e.TryGetProperty("shown", out var shown) || shown.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
        return new ScheduledNotification(channel, title, text, large, small, sent, fire, shown.GetBoolean());
    }

    public static string ToJson(IReadOnlyList<ScheduledNotification> list)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var n in list)
            {
                w.WriteStartObject();
                w.WriteString("channel", n.ChannelId);
                w.WriteString("title", n.Title);
                w.WriteString("text", n.Text);
                w.WriteString("largeIcon", n.LargeIcon);
                w.WriteString("smallIcon", n.SmallIcon);
                w.WriteString("sent", DeviceClock.Format(n.Sent));
                w.WriteString("fire", DeviceClock.Format(n.Fire));
                w.WriteBoolean("shown", n.Shown);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Reads the file of <paramref name="dataDir"/>. A missing file is no notifications. A damaged one is copied
    /// aside as notifications.json.damaged-STAMP with one log line, and its sound entries are kept
    /// (<paramref name="rewrite"/> is then set, so the file is written afresh from them).
    /// </summary>
    public static List<ScheduledNotification> Read(string dataDir, out bool rewrite)
    {
        rewrite = false;
        var path = Path.Combine(dataDir, FileName);
        var bytes = DataFileGuard.ReadSmall(path, (int)MaxBytes, out var readError, out bool tooLarge);
        string text;
        if (tooLarge) text = "";
        else if (readError != null)
        {
            EngineLog.Error($"{FileName} could not be read ({readError}); no scheduled notifications this run.");
            return new();
        }
        else if (bytes == null) return new();
        else text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        string? problem;
        List<ScheduledNotification> list;
        if (text.Length == 0) { list = new(); problem = "it is empty or larger than 1 MB"; }
        else list = Parse(text, out problem);
        if (problem == null) return list;
        var copied = DataFileGuard.CopyAside(path, "damaged", out var copyError);
        var aside = copied != null ? Path.GetFileName(copied) : "(not copied: " + copyError + ")";
        EngineLog.Error($"{FileName} is damaged ({problem}); {list.Count} sound notification(s) kept, the file was copied to {aside}.");
        rewrite = true;
        return list;
    }

    /// <summary>Writes the file whole through a temporary name and a rename; an error text or null.</summary>
    public static string? Write(string dataDir, IReadOnlyList<ScheduledNotification> list) =>
        DataFiles.WriteAtomic(dataDir, FileName, Encoding.UTF8.GetBytes(ToJson(list)));
}
