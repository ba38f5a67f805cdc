using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Lifeline.Studio;

/// <summary>One stored event: the collector's own row, built field by field from a line the game sent.</summary>
public sealed record EventRow(string Device, string Session, long Seq, string Time, string Source, string Name, double? Value, string Params);

/// <summary>What one batch held: the rows it could read and why each other line was refused.</summary>
public sealed record Batch(List<EventRow> Rows, List<string> Refusals);

/// <summary>Reads a batch of JSON lines as the game posts them. Never throws on the batch's content.</summary>
public static class BatchReader
{
    /// <summary>Longest text field we keep; the game's longest names are well under it.</summary>
    public const int MaxText = 1024;
    public const int MaxParams = 8 * 1024;

    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The rows of <paramref name="body"/>, or null when the body is not text at all.</summary>
    public static Batch? Read(ReadOnlySpan<byte> body)
    {
        try { StrictUtf8.GetCharCount(body); }
        catch (DecoderFallbackException) { return null; }
        var batch = new Batch(new(), new());
        int number = 0;
        while (!body.IsEmpty)
        {
            int nl = body.IndexOf((byte)'\n');
            var line = nl < 0 ? body : body[..nl];
            body = nl < 0 ? ReadOnlySpan<byte>.Empty : body[(nl + 1)..];
            number++;
            if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
            if (line.IsEmpty) continue;
            var why = Row(line, out var row);
            if (why == null) batch.Rows.Add(row!);
            else batch.Refusals.Add($"line {number}: {why}");
        }
        return batch;
    }

    static string? Row(ReadOnlySpan<byte> line, out EventRow? row)
    {
        row = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line.ToArray()); }
        catch (JsonException) { return "not JSON"; }
        using (doc)
        {
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (Text(e, "device", 64, out var device) is { } d) return d;
            if (!IsKey(device)) return "device has characters an id may not have";
            if (Text(e, "session", 64, out var session) is { } s) return s;
            if (!IsKey(session)) return "session has characters an id may not have";
            if (!e.TryGetProperty("seq", out var seqEl) || seqEl.ValueKind != JsonValueKind.Number || !seqEl.TryGetInt64(out var seq) || seq < 1)
                return "seq is not a positive whole number";
            if (Text(e, "time", 32, out var time) is { } t) return t;
            if (Text(e, "source", 32, out var source) is { } so) return so;
            if (Text(e, "name", MaxText, out var name) is { } n) return n;
            double? value = null;
            if (e.TryGetProperty("value", out var v) && v.ValueKind != JsonValueKind.Null)
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var dv) || !double.IsFinite(dv)) return "value is not a number";
                value = dv;
            }
            string parameters = "{}";
            if (e.TryGetProperty("params", out var p) && p.ValueKind != JsonValueKind.Null)
            {
                if (p.ValueKind != JsonValueKind.Object) return "params is not an object";
                // Written again by us, compact, so no text of the line reaches the store as it came.
                parameters = JsonSerializer.Serialize(p);
                if (parameters.Length > MaxParams) return "params is too long";
            }
            row = new EventRow(device, session, seq, time, source, name, value, parameters);
            return null;
        }
    }

    static string? Text(JsonElement e, string key, int max, out string text)
    {
        text = "";
        if (!e.TryGetProperty(key, out var el) || el.ValueKind != JsonValueKind.String) return $"{key} is missing or not a text";
        text = el.GetString()!;
        if (text.Length == 0) return $"{key} is empty";
        if (text.Length > max) return $"{key} is longer than {max} characters";
        return null;
    }

    /// <summary>Letters, digits, '-' and '_': the ids the game writes.</summary>
    public static bool IsKey(string s)
    {
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
}
