using System.Globalization;
using System.Text.Json;

namespace Lifeline.Runtime;

/// <summary>One remote value: a text, or a number kept with its invariant decimal form.</summary>
public readonly record struct RemoteValue(string? Text, double Number)
{
    public bool IsNumber => Text == null;
    /// <summary>The text as it is, or the number in invariant decimal.</summary>
    public string Display => Text ?? (Number == Math.Floor(Number) && Math.Abs(Number) < 1e15
        ? ((long)Number).ToString(CultureInfo.InvariantCulture)
        : Number.ToString("R", CultureInfo.InvariantCulture));
}

/// <summary>
/// The remote configuration of one run: text and integer values by key. A value comes from the hand-edited
/// override file first, then the latest fetched document, then the cache of the last fetch, then the caller's
/// default. All three documents have one shape: a JSON object of keys and texts or numbers. A fetched
/// document is published whole from the download's thread, so a read always sees one document or the other.
/// </summary>
public sealed class RemoteSettings : IDisposable
{
    public const string OverrideFileName = "remote-settings.json";
    public const string CacheFileName = "remote-cache.json";

    static readonly Dictionary<string, RemoteValue> None = new(StringComparer.Ordinal);

    readonly string dataDir;
    readonly Downloader downloader;
    readonly Func<bool> reachable;
    readonly Lock cacheGate = new();
    readonly CancellationTokenSource stop = new();
    readonly Dictionary<string, RemoteValue> overrides;
    readonly Dictionary<string, RemoteValue> cached;
    volatile Dictionary<string, RemoteValue> fetched = None;
    bool closed;

    internal RemoteSettings(string dataDir, Downloader downloader, Func<bool> reachable)
    {
        this.dataDir = dataDir;
        this.downloader = downloader;
        this.reachable = reachable;
        overrides = LoadFile(OverrideFileName);
        cached = LoadFile(CacheFileName);
    }

    /// <summary>The fetch started this run, if any; it completes once its answer is applied or has failed.</summary>
    public Task? Fetch { get; private set; }
    /// <summary>Whether a fetched document is in effect this run.</summary>
    public bool HasFetched => fetchedAny;
    volatile bool fetchedAny;

    public bool HasKey(string key) => TryFind(key, out _);

    /// <summary>The text of <paramref name="key"/> (a number reads as its decimal form), or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue) => TryFind(key, out var v) ? v.Display : defaultValue;

    /// <summary>
    /// The integer of <paramref name="key"/>: a whole JSON number in the 32-bit range, or a text that is a plain
    /// decimal integer; anything else reads as <paramref name="defaultValue"/>.
    /// </summary>
    public int GetInt(string key, int defaultValue)
    {
        if (!TryFind(key, out var v)) return defaultValue;
        if (v.IsNumber)
            return v.Number == Math.Floor(v.Number) && v.Number >= int.MinValue && v.Number <= int.MaxValue ? (int)v.Number : defaultValue;
        return int.TryParse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    }

    public bool TryFind(string key, out RemoteValue value)
    {
        if (key == null) { value = default; return false; }
        return overrides.TryGetValue(key, out value) || fetched.TryGetValue(key, out value) || cached.TryGetValue(key, out value);
    }

    /// <summary>Every value in effect, sorted by key (ordinal), from one fetched document even while another arrives.</summary>
    public List<KeyValuePair<string, RemoteValue>> Entries()
    {
        var now = fetched;
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        keys.UnionWith(overrides.Keys);
        keys.UnionWith(now.Keys);
        keys.UnionWith(cached.Keys);
        var list = new List<KeyValuePair<string, RemoteValue>>(keys.Count);
        foreach (var k in keys)
            if (overrides.TryGetValue(k, out var v) || now.TryGetValue(k, out v) || cached.TryGetValue(k, out v)) list.Add(new(k, v));
        return list;
    }

    /// <summary>
    /// Fetches <paramref name="url"/> and waits up to <paramref name="wait"/> of real time for the answer. An
    /// answer that comes later is applied from the next read and cached all the same. False when nothing was
    /// applied within the wait.
    /// </summary>
    public bool FetchAtStart(string? url, TimeSpan wait)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        var task = StartFetch(url);
        try { return task.Wait(wait) && fetchedAny; }
        catch (AggregateException) { return false; }
    }

    /// <summary>Starts a fetch of <paramref name="url"/>; the document replaces the fetched values and the cache once it arrives whole.</summary>
    public Task StartFetch(string url)
    {
        var problem = Downloader.AddressProblem(url, out var uri);
        if (problem == null && !reachable()) problem = "no internet connection";
        if (problem != null)
        {
            EngineLog.Error($"Remote settings could not be fetched: {problem}.");
            return Fetch = Task.CompletedTask;
        }
        var limits = downloader.Limits;
        return Fetch = Task.Run(async () =>
        {
            var r = await downloader.RunAsync(uri!, limits, stop.Token).ConfigureAwait(false);
            if (r.Error != null) { if (!stop.IsCancellationRequested) EngineLog.Error($"Remote settings could not be fetched from {uri}: {r.Error}."); return; }
            Apply(r.Bytes!, uri!.ToString());
        });
    }

    /// <summary>Publishes a fetched document and caches it; a document that is not usable changes nothing. Returns an error text or null.</summary>
    public string? Apply(ReadOnlySpan<byte> json, string source)
    {
        var (values, error) = Parse(json, "remote settings from " + source);
        if (values == null)
        {
            EngineLog.Error($"Remote settings from {source} are not usable ({error}); nothing changed.");
            return error;
        }
        lock (cacheGate)
        {
            if (closed) return "the app is closing";
            fetched = values;
            fetchedAny = true;
            var written = DataFiles.WriteAtomic(dataDir, CacheFileName, json);
            if (written != null) EngineLog.Warning($"Remote settings cache: {written}.");
        }
        EngineLog.Write(string.Create(CultureInfo.InvariantCulture, $"Remote settings fetched: {values.Count} values."));
        return null;
    }

    Dictionary<string, RemoteValue> LoadFile(string name)
    {
        var bytes = DataFileGuard.ReadSmall(Path.Combine(dataDir, name), DataFileGuard.MaxSmallFile, out var readError);
        if (readError != null)
        {
            EngineLog.Error($"{name} could not be read ({readError}); it is ignored.");
            return None;
        }
        if (bytes == null) return None;
        var (values, error) = Parse(bytes, name);
        if (values != null) return values;
        EngineLog.Error($"{name} is ignored: {error}.");
        return None;
    }

    /// <summary>Reads one document: a JSON object of keys and texts or numbers. Values of other kinds are logged and skipped.</summary>
    static (Dictionary<string, RemoteValue>?, string?) Parse(ReadOnlySpan<byte> json, string source)
    {
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        // The reader checks the encoding only when a text is read, and then throws outside its JSON errors.
        if (!System.Text.Unicode.Utf8.IsValid(json)) return (null, "it is not UTF-8 text");
        var values = new Dictionary<string, RemoteValue>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, "it is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!JsonText.TryName(p, out var name))
                {
                    EngineLog.Warning($"{source}: a key is not valid Unicode text; it is skipped.");
                    continue;
                }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String when JsonText.TryGet(p.Value, out var text): values[name] = new RemoteValue(text, 0); break;
                    case JsonValueKind.Number when p.Value.TryGetDouble(out var d) && double.IsFinite(d): values[name] = new RemoteValue(null, d); break;
                    default: EngineLog.Warning($"{source}: '{name}' should be a text or a number; it is skipped."); break;
                }
            }
        }
        catch (JsonException e)
        {
            return (null, $"line {(e.LineNumber ?? 0) + 1}: not valid JSON");
        }
        return (values, null);
    }

    /// <summary>Stops a fetch still running; nothing is published or cached after this returns.</summary>
    public void Dispose()
    {
        lock (cacheGate) closed = true;
        try { stop.Cancel(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>The remote settings of the running engine.</summary>
public static class Remote
{
    public static string GetString(string key, string defaultValue) => Engine.Current.RemoteSettings.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue) => Engine.Current.RemoteSettings.GetInt(key, defaultValue);
}
