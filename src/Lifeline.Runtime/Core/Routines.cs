using System.Collections;

namespace Lifeline.Runtime;

/// <summary>Something a routine can wait on: it resumes on the first frame where <see cref="IsDone"/> is true.</summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}

/// <summary>Wait for seconds of game time (slowed by the clock scale).</summary>
public sealed class WaitSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Wait for seconds of real time, whatever the clock scale.</summary>
public sealed class WaitUnscaledSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Resumes once the predicate holds, checked each frame.</summary>
public sealed class WaitUntil(Func<bool> predicate) : IWaitCondition
{
    public bool IsDone => predicate();
}

/// <summary>A started timed routine; yield it from another routine to wait for its end.</summary>
public sealed class RoutineHandle : IWaitCondition
{
    // The running enumerator, and the ones it was nested in (made only when a routine nests one).
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal Component Owner = null!;
    internal double ResumeAt;          // game or real time, per ResumeOnRealTime
    internal bool ResumeOnRealTime;
    internal long ResumeFrame;         // resume only in a frame after this one
    internal IWaitCondition? WaitingOn;
    public string? Name { get; internal set; }
    public bool IsRunning { get; internal set; } = true;
    public bool IsDone => !IsRunning;
    /// <summary>The last value the routine yielded that was not a wait instruction.</summary>
    public object? Current { get; internal set; }
}

internal sealed class Routines
{
    readonly List<RoutineHandle> running = new(32);
    readonly Engine engine;

    public Routines(Engine engine) { this.engine = engine; }

    public int Count => running.Count;

    public RoutineHandle Start(Component owner, IEnumerator routine, string? name)
    {
        var h = new RoutineHandle { Owner = owner, Name = name };
        if (!owner.IsAlive || !owner.Owner.ActiveInHierarchy)
        {
            EngineLog.Warning($"Routine {name ?? "?"} could not start because {owner.Owner?.Name} is inactive.");
            h.IsRunning = false;
            return h;
        }
        h.Top = routine;
        running.Add(h);
        Advance(h);
        return h;
    }

    public void Stop(RoutineHandle h) => h.IsRunning = false;

    public void Stop(Component owner, string name)
    {
        foreach (var h in running) if (h.Owner == owner && h.Name == name) h.IsRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var h in running) if (h.Owner == owner) h.IsRunning = false;
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var h in running) if (h.Owner.Owner == obj) h.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over; routines started meanwhile wait for the next frame.</summary>
    public void RunDue()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var h = running[i];
            if (!h.IsRunning) continue;
            if (!h.Owner.IsAlive || !h.Owner.Owner.ActiveInHierarchy) { h.IsRunning = false; continue; }
            if (!Ready(h)) continue;
            var probe = engine.Probe;
            long before = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Advance(h);
            probe?.Allocated(h.Name ?? "routine", h.Owner, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        int w = 0;
        for (int r = 0; r < running.Count; r++)
            if (running[r].IsRunning) running[w++] = running[r];
        running.RemoveRange(w, running.Count - w);
    }

    bool Ready(RoutineHandle h)
    {
        if (engine.Clock.FrameCount <= h.ResumeFrame) return false;
        if (h.WaitingOn != null)
        {
            if (!h.WaitingOn.IsDone) return false;
            h.WaitingOn = null;
        }
        var t = h.ResumeOnRealTime ? engine.Clock.UnscaledTime : engine.Clock.Time;
        // Frame times are sums of 1/60 s that round: a 0.2 s wait is due on the 12th frame, not the 13th.
        return t + Clock.DueTolerance >= h.ResumeAt;
    }

    void Advance(RoutineHandle h)
    {
        while (h.IsRunning && h.Top != null)
        {
            var top = h.Top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                EngineLog.Exception($"routine {h.Name ?? top.GetType().Name} of {h.Owner.GetType().Name}", ex);
                h.IsRunning = false;
                return;
            }
            if (!h.IsRunning) return;
            if (!more) { h.Top = h.Outer is { Count: > 0 } outer ? outer.Pop() : null; continue; }
            var y = top.Current;
            h.ResumeFrame = engine.Clock.FrameCount;
            h.ResumeAt = 0; h.ResumeOnRealTime = false;
            switch (y)
            {
                case IEnumerator nested:
                    (h.Outer ??= new Stack<IEnumerator>()).Push(top);
                    h.Top = nested;
                    continue;
                case WaitSeconds ws:
                    h.ResumeAt = engine.Clock.Time + ws.Seconds;
                    h.ResumeFrame = long.MinValue; // a wait of game time may end within this frame's resume pass
                    break;
                case WaitUnscaledSeconds wu:
                    h.ResumeAt = engine.Clock.UnscaledTime + wu.Seconds;
                    h.ResumeOnRealTime = true;
                    h.ResumeFrame = long.MinValue;
                    break;
                case IWaitCondition wc:
                    h.WaitingOn = wc;
                    break;
                default:
                    h.Current = y;
                    break;
            }
            return;
        }
        if (h.Top == null) h.IsRunning = false;
    }

    public void Clear() => running.Clear();
}
