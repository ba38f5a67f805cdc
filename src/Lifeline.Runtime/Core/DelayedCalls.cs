namespace Lifeline.Runtime;

/// <summary>
/// Calls made by method name after a delay of game time, optionally repeating.
/// They keep running while the component is disabled and end when it is destroyed.
/// Entries are pooled and the method is bound once per type and name, so a repeating call allocates nothing.
/// </summary>
internal sealed class DelayedCalls
{
    sealed class Entry
    {
        public Component Target = null!;
        public string Name = "";
        public Action<Component>? Call;
        public double Due;
        public double Interval;   // < 0: single
        public bool Cancelled;
    }

    readonly List<Entry> entries = new(256);
    readonly Stack<Entry> pool = new(256);
    readonly Func<double> now;

    /// <summary>Told what each call allocated (the engine's frame probe).</summary>
    internal IFrameProbe? Probe;

    public DelayedCalls(Func<double> now)
    {
        this.now = now;
        // Room for a scene's worth of pending calls, so a mission's first calls grow nothing mid-play.
        for (int i = 0; i < 128; i++) pool.Push(new Entry());
    }

    public int Count => entries.Count;

    public void Add(Component target, string name, double delay, double interval)
    {
        if (!target.IsAlive) return;
        var call = Reflect.Invoker(target.GetType(), name);
        if (call == null)
        {
            EngineLog.Error($"Trying to call method {target.GetType().Name}.{name} which does not exist.");
            return;
        }
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Target = target; e.Name = name; e.Call = call;
        e.Due = now() + Math.Max(0, delay); e.Interval = interval; e.Cancelled = false;
        entries.Add(e);
    }

    public void Cancel(Component target, string? name)
    {
        foreach (var e in entries)
            if (e.Target == target && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsPending(Component target, string? name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && (name == null || e.Name == name)) return true;
        return false;
    }

    public void CancelFor(Component target) => Cancel(target, null);

    /// <summary>Runs every call that is due; calls added meanwhile wait for a later frame.</summary>
    public void RunDue()
    {
        var t = now();
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Due > t + Clock.DueTolerance) continue;
            if (!e.Target.IsAlive) { e.Cancelled = true; continue; }
            if (e.Interval >= 0) e.Due = e.Interval > 0 ? e.Due + e.Interval : t + 2 * Clock.DueTolerance;
            else e.Cancelled = true;
            var probe = Probe;
            long before = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { e.Call!(e.Target); }
            catch (Exception ex) { EngineLog.Exception($"{e.Target.GetType().Name}.{e.Name}", ex); }
            probe?.Allocated(e.Name, e.Target, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Compact in place, keeping order.
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (e.Cancelled || !e.Target.IsAlive) { e.Target = null!; e.Call = null; pool.Push(e); continue; }
            entries[w++] = e;
        }
        entries.RemoveRange(w, entries.Count - w);
    }

    public void Clear() { entries.Clear(); }
}
