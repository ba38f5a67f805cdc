namespace Lifeline.Runtime;

/// <summary>
/// Tells a watcher (the kill suite) about each durable write: "will" just before the bytes go to the kernel,
/// "ack" once the write has returned. Unset in play, so a write pays one null check.
/// Kinds: "pref" (the journal line), "pref-compaction", "receipt" (transaction, then "pending|owned|gone PRODUCT"),
/// "notification" (channel, then fire time), "analytics" ("session seq", then the event's name).
/// </summary>
public static class WriteWitness
{
    public delegate void Watcher(string phase, string kind, string key, string value);

    /// <summary>Called on the writing thread; it must be quick and must not throw.</summary>
    public static volatile Watcher? Sink;

    internal static void Will(string kind, string key, string value) => Sink?.Invoke("will", kind, key, value);
    internal static void Ack(string kind, string key, string value) => Sink?.Invoke("ack", kind, key, value);
}
