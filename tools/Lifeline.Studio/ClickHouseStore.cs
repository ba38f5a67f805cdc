using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lifeline.Studio;

/// <summary>
/// The column store at scale, through its HTTP interface: rows go in as JSONEachRow into a ReplacingMergeTree
/// ordered by (device, session, seq) and are read with FINAL, so a resent row counts once and distinct runs
/// never merge. The SQL stays plain enough for the 18.16 server Debian ships.
/// </summary>
public sealed class ClickHouseStore : IEventStore
{
    readonly HttpClient http;
    readonly Uri url;

    ClickHouseStore(Uri url)
    {
        this.url = url;
        http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
    }

    public string Table => "events FINAL";

    public static IEventStore Open(string text)
    {
        if (!Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
            throw new UsageException($"--clickhouse needs the server's http address, not '{text}'");
        var store = new ClickHouseStore(url);
        try
        {
            store.Run("""
                CREATE TABLE IF NOT EXISTS events (
                    device String, session String, seq Int64, time String, source String, name String,
                    value Nullable(Float64), params String)
                ENGINE = ReplacingMergeTree ORDER BY (device, session, seq)
                """);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            store.Dispose();
            throw new StoreUnavailableException($"ClickHouse at {url} does not answer ({e.Message})", e);
        }
        return store;
    }

    /// <summary>A statement in the body (never in the address), with data after it when given.</summary>
    string Run(string sql, byte[]? data = null)
    {
        var body = Encoding.UTF8.GetBytes(sql + (data != null ? "\n" : ""));
        if (data != null) body = [.. body, .. data];
        using var content = new ByteArrayContent(body);
        using var r = http.PostAsync(url, content).GetAwaiter().GetResult();
        var text = r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!r.IsSuccessStatusCode) throw new IOException($"ClickHouse answered {(int)r.StatusCode}: {text.Split('\n')[0]}");
        return text;
    }

    /// <summary>A text as a ClickHouse string literal, every quote and backslash escaped.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder("'");
        foreach (var c in s)
        {
            if (c is '\\' or '\'') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }

    public int[] Insert(IReadOnlyList<IReadOnlyList<EventRow>> batches)
    {
        var fresh = new int[batches.Count];
        var sessions = batches.SelectMany(b => b).Select(r => (r.Device, r.Session)).Distinct().ToList();
        if (sessions.Count == 0) return fresh;
        // Which of these rows are stored already (one writer, so nothing comes between this look and the insert;
        // a row stored twice by a crash between the two still counts once through FINAL).
        var stored = new HashSet<(string, string, long)>();
        foreach (var chunk in sessions.Chunk(500))
        {
            var where = string.Join(" OR ", chunk.Select(s => $"(device = {Quote(s.Device)} AND session = {Quote(s.Session)})"));
            foreach (var r in Select($"SELECT device, session, seq FROM events FINAL WHERE {where}"))
                stored.Add(((string)r[0]!, (string)r[1]!, (long)r[2]!));
        }
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            for (int b = 0; b < batches.Count; b++)
                foreach (var r in batches[b])
                {
                    if (!stored.Add((r.Device, r.Session, r.Seq))) continue;
                    fresh[b]++;
                    w.Reset(ms);
                    w.WriteStartObject();
                    w.WriteString("device", r.Device);
                    w.WriteString("session", r.Session);
                    w.WriteNumber("seq", r.Seq);
                    w.WriteString("time", r.Time);
                    w.WriteString("source", r.Source);
                    w.WriteString("name", r.Name);
                    if (r.Value is double v) w.WriteNumber("value", v); else w.WriteNull("value");
                    w.WriteString("params", r.Params);
                    w.WriteEndObject();
                    w.Flush();
                    ms.WriteByte((byte)'\n');
                }
        }
        if (ms.Length > 0) Run("INSERT INTO events FORMAT JSONEachRow", ms.ToArray());
        return fresh;
    }

    public List<object?[]> Select(string sql)
    {
        using var doc = JsonDocument.Parse(Run(sql + " FORMAT JSONCompact"));
        var types = doc.RootElement.GetProperty("meta").EnumerateArray().Select(m => m.GetProperty("type").GetString()!).ToArray();
        var rows = new List<object?[]>();
        foreach (var d in doc.RootElement.GetProperty("data").EnumerateArray())
        {
            var row = new object?[types.Length];
            int i = 0;
            foreach (var cell in d.EnumerateArray())
            {
                var type = types[i].Replace("Nullable(", "").TrimEnd(')');
                row[i] = cell.ValueKind == JsonValueKind.Null ? null
                    : type.Contains("Int") ? (cell.ValueKind == JsonValueKind.String ? long.Parse(cell.GetString()!, CultureInfo.InvariantCulture) : cell.GetInt64())
                    : type.StartsWith("Float") ? cell.GetDouble()
                    : cell.ValueKind == JsonValueKind.String ? cell.GetString() : cell.GetRawText();
                i++;
            }
            rows.Add(row);
        }
        return rows;
    }

    public void Dispose() => http.Dispose();
}
