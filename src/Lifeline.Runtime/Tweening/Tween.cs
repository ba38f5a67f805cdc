using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// A change of one value over time. Made by <see cref="Tweens"/>; settings may be chained right after
/// creation (they apply from the next step). Each tween has a process-unique id for cancelling.
/// </summary>
public sealed class Tween
{
    // Ids only need to be unique, so one counter serves every run of the process.
    static int lastId;

    public int Id { get; }
    /// <summary>What the tween works on (a transform, an interface rect...), for cancelling by target.</summary>
    public object? Target { get; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Runs on real time, so it moves while the game clock is slowed or paused.</summary>
    public bool IgnoresClockScale { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsCancelled { get; private set; }
    public bool IsActive => !IsComplete && !IsCancelled;
    /// <summary>Seconds run so far (the delay first); a loop starts its count again from its delay's end.</summary>
    public double Elapsed { get; private set; }
    /// <summary>Rounds still to run after this one; −1 runs for ever (until cancelled).</summary>
    public int LoopsLeft { get; private set; }
    public LoopKind Loop { get; private set; }
    /// <summary>A yoyo loop on its way back to the start value.</summary>
    public bool IsReversed { get; private set; }

    Action? onComplete;
    readonly Action<Tween>? begin;      // captures the start value once the delay is over
    readonly Action<float> apply;       // eased progress 0..1 (or raw, see rawProgress)
    readonly bool rawProgress;
    readonly Func<bool>? targetAlive;
    bool begun;

    internal Tween(object? target, float duration, Action<float> apply, Action<Tween>? begin, Func<bool>? targetAlive, bool rawProgress = false)
    {
        Id = Interlocked.Increment(ref lastId);
        Target = target;
        Duration = MathF.Max(0, duration);
        this.apply = apply;
        this.begin = begin;
        this.targetAlive = targetAlive;
        this.rawProgress = rawProgress;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    /// <summary>Real time instead of game time.</summary>
    public Tween IgnoreClockScale(bool ignore = true) { IgnoresClockScale = ignore; return this; }
    /// <summary>
    /// Runs <paramref name="rounds"/> times in all (−1: for ever), each round again from the start value
    /// (<see cref="LoopKind.Restart"/>) or back and forth (<see cref="LoopKind.Yoyo"/>); the same tween,
    /// id and delegates serve every round, so an endless pulse allocates nothing once it runs.
    /// </summary>
    public Tween SetLoops(int rounds, LoopKind kind = LoopKind.Restart)
    {
        LoopsLeft = rounds < 0 ? -1 : Math.Max(0, rounds - 1);
        Loop = kind;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when cancelled); an endless loop never does.</summary>
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops where it stands; the completion callback does not run.</summary>
    public void Cancel() => IsCancelled = true;

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once the tween is over.</summary>
    internal bool Step(double dt)
    {
        if (!IsActive) return false;
        if (targetAlive != null && !targetAlive()) { IsCancelled = true; return false; }
        Elapsed += dt;
        double t = Elapsed - Delay;
        if (t < 0) return true;
        if (!begun) { begun = true; begin?.Invoke(this); }
        float p = Duration <= 0 ? 1f : (float)Math.Min(1.0, t / Duration);
        float eased = rawProgress ? p : Easing.Apply(Ease, p);
        apply(IsReversed ? 1f - eased : eased);
        if (p < 1f) return true;
        if (LoopsLeft != 0)
        {
            if (LoopsLeft > 0) LoopsLeft--;
            // The time past this round's end carries into the next, so a loop keeps its beat at any frame rate.
            Elapsed = Delay + Math.Max(0, t - Duration);
            if (Loop == LoopKind.Yoyo) IsReversed = !IsReversed;
            return true;
        }
        IsComplete = true;
        if (onComplete != null)
        {
            try { onComplete(); }
            catch (Exception e) { EngineLog.Exception("tween completion", e); }
        }
        return false;
    }
}

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopKind
{
    /// <summary>From the start value again.</summary>
    Restart,
    /// <summary>Back to the start value, then out again.</summary>
    Yoyo,
}

/// <summary>
/// The tweening facility of the running engine: moves interface rects, scales and punches objects,
/// or drives any float. Tweens step once a frame, after the components' frame steps.
/// </summary>
public static class Tweens
{
    /// <summary>Moves an interface rect's anchored position to <paramref name="to"/>.</summary>
    public static Tween MoveAnchored(UiRect rect, Vector2 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector2 from = default;
        return Add(new Tween(rect, seconds,
            p => rect.AnchoredPosition = Vector2.Lerp(from, to, p),
            _ => from = rect.AnchoredPosition,
            () => rect.IsAlive));
    }

    /// <summary>Moves an interface rect's anchored position (z is ignored).</summary>
    public static Tween MoveAnchored(UiRect rect, Vector3 to, float seconds) => MoveAnchored(rect, new Vector2(to.X, to.Y), seconds);

    /// <summary>Moves an object's local position.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 from = default;
        return Add(new Tween(transform, seconds,
            p => transform.LocalPosition = Vector3.Lerp(from, to, p),
            _ => from = transform.LocalPosition,
            () => !transform.Owner.IsDestroyed));
    }

    /// <summary>Scales an object (its local scale) to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 from = default;
        return Add(new Tween(transform, seconds,
            p => transform.LocalScale = Vector3.Lerp(from, to, p),
            _ => from = transform.LocalScale,
            () => !transform.Owner.IsDestroyed));
    }

    public static Tween Scale(Transform transform, float to, float seconds) => Scale(transform, new Vector3(to), seconds);

    /// <summary>
    /// Punches the scale: it swings out by <paramref name="punch"/> and back, <paramref name="vibrato"/>
    /// half-swings that die away, ending exactly on the scale it started from. <paramref name="elasticity"/>
    /// 0..1 is how far the swings go to the other side.
    /// </summary>
    public static Tween PunchScale(Transform transform, Vector3 punch, float seconds = 0.5f, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 from = default;
        int swings = Math.Max(1, vibrato);
        float el = Math.Clamp(elasticity, 0, 1);
        return Add(new Tween(transform, seconds,
            p =>
            {
                float wave = MathF.Sin(p * MathF.PI * swings);
                if (wave < 0) wave *= el;
                transform.LocalScale = p >= 1 ? from : from + punch * (wave * (1 - p));
            },
            _ => from = transform.LocalScale,
            () => !transform.Owner.IsDestroyed,
            rawProgress: true));
    }

    /// <summary>Drives any float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> setter, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(target, seconds, p => setter(from + (to - from) * p), null, null));
    }

    /// <summary>Cancels the tween with this id; true if one was running.</summary>
    public static bool Cancel(int id) => TweenRunner.Current.Cancel(id);

    /// <summary>Cancels every tween on <paramref name="target"/>; returns how many.</summary>
    public static int CancelAll(object target) => TweenRunner.Current.CancelTarget(target);

    public static bool IsRunning(int id) => TweenRunner.Current.Find(id) != null;
    public static Tween? Find(int id) => TweenRunner.Current.Find(id);
    public static int ActiveCount => TweenRunner.Current.Count;

    static Tween Add(Tween t) { TweenRunner.Current.Add(t); return t; }
}

/// <summary>The tweens of one engine (<see cref="Engine.Tweens"/>), stepped from its after-frame-steps hook.</summary>
public sealed class TweenRunner
{
    internal static TweenRunner Current => Engine.Current.Tweens;

    readonly Engine engine;
    readonly List<Tween> tweens = new();
    readonly List<Tween> added = new();
    bool stepping;

    internal TweenRunner(Engine engine)
    {
        this.engine = engine;
        engine.AfterFrameSteps += Step;
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.IsActive) n++;
            foreach (var t in added) if (t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween t) { if (stepping) added.Add(t); else tweens.Add(t); }

    public Tween? Find(int id)
    {
        foreach (var t in tweens) if (t.Id == id && t.IsActive) return t;
        foreach (var t in added) if (t.Id == id && t.IsActive) return t;
        return null;
    }

    public bool Cancel(int id)
    {
        var t = Find(id);
        if (t == null) return false;
        t.Cancel();
        return true;
    }

    public int CancelTarget(object target)
    {
        int n = 0;
        foreach (var t in tweens) if (t.IsActive && Equals(t.Target, target)) { t.Cancel(); n++; }
        foreach (var t in added) if (t.IsActive && Equals(t.Target, target)) { t.Cancel(); n++; }
        return n;
    }

    void Step()
    {
        var clock = engine.Clock;
        stepping = true;
        try
        {
            int w = 0;
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                bool alive;
                // A fresh tween takes its first step on the frame after it was made.
                try { alive = t.Step(t.IgnoresClockScale ? clock.UnscaledFrameTime : clock.FrameTime); }
                catch (Exception e) { EngineLog.Exception("tween", e); alive = false; t.Cancel(); }
                if (alive) tweens[w++] = t;
            }
            tweens.RemoveRange(w, tweens.Count - w);
        }
        finally { stepping = false; }
        // Tweens started by completion callbacks begin stepping next frame.
        if (added.Count > 0) { tweens.AddRange(added); added.Clear(); }
    }
}
