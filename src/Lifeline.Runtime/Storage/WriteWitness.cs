namespace Lifeline.Runtime;

/// <summary>
/// Tells a watcher (the kill suite) about each durable write: "will" just before the bytes go to the kernel,
/// "ack" once the write has returned. Unset in play, so a write pays one null check.
/// Kinds: "pref" (the journal line), "pref-compaction", "receipt" (transaction, then "pending|owned|gone PRODUCT"),
/// "notification" (channel, then fire time), "analytics" ("session seq", then the event's name).
/// The watcher is the running engine's (a thread without one uses the process's).
/// </summary>
public static class WriteWitness
{
    public delegate void Watcher(string phase, string kind, string key, string value);

    static WriteSeams Here => Engine.Running?.Seams ?? WriteSeams.Process;

    /// <summary>Called on the writing thread; it must be quick and must not throw.</summary>
    public static Watcher? Sink { get => Here.Witness; set => Here.Witness = value; }

    internal static void Will(string kind, string key, string value) => Here.Witness?.Invoke("will", kind, key, value);
    internal static void Ack(string kind, string key, string value) => Here.Witness?.Invoke("ack", kind, key, value);
}

/// <summary>An engine's seams into its durable writes: the faults a test injects and the watcher told of each write.</summary>
public sealed class WriteSeams
{
    /// <summary>For writes made where no engine runs (a store opened on its own).</summary>
    internal static readonly WriteSeams Process = new();

    internal DiskFaultSet Faults { get; } = new();
    volatile WriteWitness.Watcher? witness;
    public WriteWitness.Watcher? Witness { get => witness; set => witness = value; }
}
