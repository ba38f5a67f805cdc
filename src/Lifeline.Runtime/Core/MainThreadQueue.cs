namespace Lifeline.Runtime;

/// <summary>
/// Work handed to the main thread: any thread posts, the frame runs the posted work at its start, in the
/// order posted. Outside services raise their callbacks on threads of their own; this is how those reach
/// components, which only ever run on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    readonly Lock gate = new();
    List<Action> pending = new();
    List<Action> running = new();

    /// <summary>Posted actions not yet run.</summary>
    public int Count { get { lock (gate) return pending.Count; } }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) pending.Add(action);
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            (pending, running) = (running, pending);
        }
        for (int i = 0; i < running.Count; i++)
        {
            try { running[i](); }
            catch (Exception e) { EngineLog.Exception("work posted to the main thread", e); }
        }
        running.Clear();
    }
}

/// <summary>The main-thread queue of the running engine.</summary>
public static class MainThread
{
    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame; safe from any thread.</summary>
    public static void Post(Action action) => Engine.Current.MainThread.Post(action);
}
