namespace Lifeline.Runtime;

/// <summary>
/// Integers, floats and texts by key. Missing keys read as 0, 0.0 and the empty text.
/// (Placeholder in memory; the durable store replaces this file.)
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    readonly object gate = new();
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public static PreferenceStore InMemory() => new();
    public static PreferenceStore Open(string path) => new();

    public int GetInt(string key, int fallback = 0) { lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : fallback; }
    public float GetFloat(string key, float fallback = 0f) { lock (gate) return values.TryGetValue(key, out var v) && v is float f ? f : fallback; }
    public string GetString(string key, string fallback = "") { lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : fallback; }
    public void SetInt(string key, int value) { lock (gate) values[key] = value; }
    public void SetFloat(string key, float value) { lock (gate) values[key] = value; }
    public void SetString(string key, string value) { lock (gate) values[key] = value; }
    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }
    public void DeleteAll() { lock (gate) values.Clear(); }
    /// <summary>Every stored key with its kind ("int", "float" or "string") and value, sorted by key (ordinal).</summary>
    public IReadOnlyList<(string Key, string Kind, object Value)> Entries()
    {
        lock (gate)
        {
            var list = new List<(string, string, object)>();
            foreach (var kv in values) list.Add((kv.Key, kv.Value is int ? "int" : kv.Value is float ? "float" : "string", kv.Value));
            list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
            return list;
        }
    }
    public void EndOfFrame() { }
    public void Dispose() { }
}
