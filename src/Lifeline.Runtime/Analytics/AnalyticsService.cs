using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lifeline.Runtime;

/// <summary>
/// The engine's analytics service: every event is one JSON line appended to "analytics.jsonl" in the data
/// folder before the sending call returns. Lines carry the event's source (custom events of the game, or
/// the social client's app events), name, value, parameters, the phone's local time, the run's session id
/// and a sequence number. The file is append-only; a line cut short by a killed run is left as it is and
/// the next line starts on a fresh line, so readers skip at most that one line.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string CustomSource = "custom";
    /// <summary>The studio's own events (level start and end, ads, notifications, purchases), beside the game's.</summary>
    public const string StudioSource = "studio";
    /// <summary>The install id: kept across runs and across a wipe of the preference store.</summary>
    public const string DeviceFileName = "device-id.txt";

    readonly Lock gate = new();
    readonly string path;
    readonly Func<DateTime> now;
    FileStream? file;
    bool broken;
    long sequence;

    /// <param name="seed">The run's seed: with it the session id is drawn from the seed and the install's run number.</param>
    internal AnalyticsService(string dataDir, Func<DateTime> now, string? sessionId = null, string? deviceId = null, int? seed = null)
    {
        path = Path.Combine(dataDir, FileName);
        this.now = now;
        long run = 0;
        if (deviceId == null) (deviceId, run) = LoadDevice(dataDir);
        DeviceId = deviceId;
        SessionId = sessionId ?? (seed is int s ? SeededSession(s, run) : Guid.NewGuid().ToString("N"));
    }

    /// <summary>Identifies this run's events among those of earlier runs in the same file.</summary>
    public string SessionId { get; }
    /// <summary>Identifies this install among all devices that send to one collector.</summary>
    public string DeviceId { get; }

    /// <summary>
    /// A session id drawn from the run's seed, so one seed on a fresh install gives one stream of events. The
    /// install's run number goes in too: a seed used twice on one device must not make two runs one session,
    /// which a collector would count once. A stream of its own, so the game's random source is not disturbed.
    /// </summary>
    public static string SeededSession(int seed, long run = 0)
    {
        // Not HashCode.Combine: it is salted per process, and the id must be the same in every run.
        var r = new Random(unchecked((int)(seed * 0x9E3779B1L ^ run * 0x85EBCA77L ^ 0x5E55)));
        Span<byte> bytes = stackalloc byte[16];
        r.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>
    /// The install id of "device-id.txt" (first line) and this run's number since install (second line),
    /// written at each start. A file that cannot be read or holds no id of ours is replaced (one log line);
    /// its events then count as another device, never as lost ones.
    /// </summary>
    static (string Id, long Run) LoadDevice(string dataDir)
    {
        var file = Path.Combine(dataDir, DeviceFileName);
        string? id = null;
        long run = 0;
        try
        {
            if (File.Exists(file))
            {
                var lines = File.ReadAllText(file).Split('\n', StringSplitOptions.TrimEntries);
                if (IsDeviceId(lines[0]))
                {
                    id = lines[0];
                    if (lines.Length > 1 && long.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out var last)) run = last + 1;
                }
                else EngineLog.Warning($"Analytics: {DeviceFileName} holds no device id; this install gets a new one.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Analytics: {DeviceFileName} could not be read ({e.Message}); this install gets a new one.");
        }
        // Random, not seeded: 32-bit seeds would make two phones share an id.
        id ??= Guid.NewGuid().ToString("N");
        var error = DataFiles.WriteAtomic(dataDir, DeviceFileName, Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{id}\n{run}\n")));
        if (error != null) EngineLog.Warning($"Analytics: {error}");
        return (id, run);
    }

    /// <summary>Letters, digits, '-' and '_', 1 to 64 of them: safe in a file, a URL and a database key.</summary>
    public static bool IsDeviceId(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 64) return false;
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
    /// <summary>Events written this run.</summary>
    public long Count { get { lock (gate) return sequence; } }
    public string FilePath => path;

    /// <summary>A custom event of the game, with no value.</summary>
    public bool CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Send(CustomSource, name, null, parameters);

    /// <summary>A studio event: its data in parameters, never in the name.</summary>
    public bool StudioEvent(string name, IReadOnlyDictionary<string, object?> parameters) =>
        Send(StudioSource, name, null, parameters);

    /// <summary>
    /// Writes one event; false when it was dropped (no name, or the file cannot be written). Safe from any
    /// thread; never throws.
    /// </summary>
    public bool Send(string source, string name, double? value, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            EngineLog.Warning($"Analytics: an event from '{source}' without a name was dropped.");
            return false;
        }
        lock (gate)
        {
            if (broken) return false;
            try
            {
                var f = file ??= Open();
                var line = Line(source, name, value, parameters, sequence + 1);
                f.Write(line);
                f.Flush();
                sequence++;
                WriteWitness.Ack("analytics", $"{SessionId} {sequence}", name);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One line for the run: a full disk must not fill the log as well.
                broken = true;
                EngineLog.Error($"Analytics: {FileName} cannot be written ({e.Message}); events of this run are dropped.");
                return false;
            }
        }
    }

    FileStream Open()
    {
        // A link here would have events appended to its target outside the folder: it is set aside first.
        if (!DataFileGuard.AdmitLogged(path)) throw new IOException("it is not a regular file and could not be set aside");
        DiskFaults.BeforeWrite(path);
        var f = DataFileGuard.OpenWrite(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        if (f.Length > 0)
        {
            // A run killed mid-line leaves no line end: start ours on a fresh line.
            f.Seek(-1, SeekOrigin.End);
            bool ended = f.ReadByte() == '\n';
            f.Seek(0, SeekOrigin.End);
            if (!ended) f.WriteByte((byte)'\n');
        }
        return f;
    }

    byte[] Line(string source, string name, double? value, IReadOnlyDictionary<string, object?>? parameters, long seq)
    {
        using var ms = new MemoryStream(160);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", seq);
            w.WriteString("device", DeviceId);
            w.WriteString("session", SessionId);
            w.WriteString("time", now().ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("source", source);
            w.WriteString("name", name);
            if (value is double v && double.IsFinite(v)) w.WriteNumber("value", v);
            else w.WriteNull("value");
            w.WriteStartObject("params");
            if (parameters != null)
                foreach (var (key, val) in parameters)
                {
                    switch (val)
                    {
                        case null: w.WriteNull(key); break;
                        case bool b: w.WriteBoolean(key, b); break;
                        case int i: w.WriteNumber(key, i); break;
                        case long l: w.WriteNumber(key, l); break;
                        case float fl when float.IsFinite(fl): w.WriteNumber(key, fl); break;
                        case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                        default: w.WriteString(key, Convert.ToString(val, CultureInfo.InvariantCulture)); break;
                    }
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
            broken = true;
        }
    }
}
