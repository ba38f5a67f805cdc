using System.Numerics;
using System.Reflection;

namespace Lifeline.Runtime;

/// <summary>
/// Plays named clips on its object: one at a time, on game time, sampled once a frame after the
/// components' frame steps. The default clip plays by itself when the player is enabled.
/// </summary>
public sealed class Animation : Component
{
    readonly List<AnimationClip> clips = new();
    AnimationClip? current;
    double time;
    bool playing;
    // Bound targets of the current clip's curves, resolved once per play.
    readonly List<(ClipCurve curve, SceneObject? target)> bound = new();
    int nextEvent;

    /// <summary>The clip played when enabled (when <see cref="PlayOnEnable"/> is set) and by <see cref="Play()"/>.</summary>
    public AnimationClip? DefaultClip { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Playback rate: 1 is the clip's own pace, 2 twice as fast.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Playback rate in clip lengths per second (1 plays the whole clip in one second).</summary>
    public float NormalizedSpeed
    {
        get { var l = (current ?? DefaultClip)?.Length ?? 0; return l > 0 ? Speed / l : 0; }
        set { var l = (current ?? DefaultClip)?.Length ?? 0; Speed = value * l; }
    }

    public IReadOnlyList<AnimationClip> Clips => clips;
    public AnimationClip? CurrentClip => current;
    public bool IsPlaying => playing;
    public bool IsPlayingClip(string name) => playing && current?.Name == name;
    /// <summary>Seconds into the current clip.</summary>
    public float Time => (float)time;
    public float NormalizedTime { get { var l = current?.Length ?? 0; return l > 0 ? (float)(time / l) : 0; } }

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips.RemoveAll(c => c.Name == clip.Name);
        clips.Add(clip);
        bound.EnsureCapacity(clip.Curves.Count);
        DefaultClip ??= clip;
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => DefaultClip != null && Start(DefaultClip);

    /// <summary>Plays the named clip from its start; an unknown name is logged and nothing changes.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            EngineLog.Warning($"The animation clip '{name}' is not on '{Owner.Name}'.");
            return false;
        }
        return Start(clip);
    }

    public void Stop() { playing = false; AnimationSystem.Current.Remove(this); }

    bool Start(AnimationClip clip)
    {
        current = clip;
        time = 0;
        nextEvent = 0;
        playing = true;
        Bind();
        if (IsActiveAndEnabled) AnimationSystem.Current.Add(this);
        // The first pose shows at once, and events at time 0 fire now.
        Apply(0);
        FireEvents(-1, 0);
        return true;
    }

    void Bind()
    {
        bound.Clear();
        if (current == null) return;
        var curves = current.Curves;
        for (int i = 0; i < curves.Count; i++) bound.Add((curves[i], Resolve(curves[i].Path)));
    }

    // Walks the slash-separated path by spans: a clip that plays mid-mission resolves its targets without allocating.
    SceneObject? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return Owner;
        var t = Transform;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++) if (part.SequenceEqual(t.GetChild(i).Owner.Name)) { next = t.GetChild(i); break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t.Owner;
            rest = rest[(slash + 1)..];
        }
    }

    protected internal override void OnEnabled()
    {
        if (playing) AnimationSystem.Current.Add(this);
        else if (PlayOnEnable && DefaultClip != null) Start(DefaultClip);
    }

    protected internal override void OnDisabled() => AnimationSystem.Current.Remove(this);
    protected internal override void OnDestroyed() => AnimationSystem.Current.Remove(this);

    internal void Advance(double dt)
    {
        if (!playing || current == null) return;
        float length = current.Length;
        double before = time;
        time += dt * Speed;
        if (length <= 0) { Apply(0); FireEvents(before, 0); Finish(); return; }
        if (current.Loop)
        {
            // Events of every lap passed in this step fire, in order.
            while (time >= length)
            {
                FireEvents(before, length);
                if (!playing) return;
                time -= length;
                before = -1e-9;
                nextEvent = 0;
            }
            Apply((float)time);
            FireEvents(before, time);
        }
        else
        {
            double t = Math.Min(time, length);
            Apply((float)t);
            FireEvents(before, t);
            if (time >= length) Finish();
        }
    }

    void Finish()
    {
        time = current?.Length ?? 0;
        playing = false;
        AnimationSystem.Current.Remove(this);
    }

    void Apply(float t)
    {
        for (int i = 0; i < bound.Count; i++)
        {
            var (curve, target) = bound[i];
            if (target == null || target.IsDestroyed) continue;
            var v = curve.Sample(t);
            switch (curve.Channel)
            {
                case ClipChannel.Position: target.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case ClipChannel.Rotation: target.Transform.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                case ClipChannel.Scale: target.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case ClipChannel.Active: if (target != Owner) target.SetActive(v.X >= 0.5f); break;
                case ClipChannel.AnchoredPosition:
                    var r = target.GetComponent<UiRect>();
                    if (r != null) r.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
            }
        }
    }

    /// <summary>Fires the events with before &lt; time ≤ now.</summary>
    void FireEvents(double before, double now)
    {
        var evs = current!.Events;
        while (nextEvent < evs.Count && evs[nextEvent].Time <= now)
        {
            var e = evs[nextEvent++];
            if (e.Time > before) Send(e);
            if (!playing && current == null) return;
        }
    }

    void Send(ClipEvent e)
    {
        bool received = false;
        var comps = Owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var m = EventMethods.Find(c.GetType(), e.Method, e.Argument);
            if (m == null) continue;
            received = true;
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { e.Argument }); }
            catch (TargetInvocationException ex) { EngineLog.Exception($"animation event '{e.Method}' on '{Owner.Name}'", ex.InnerException ?? ex); }
        }
        if (!received) EngineLog.Error($"The animation event '{e.Method}' of clip '{current?.Name}' on '{Owner.Name}' has no receiver.");
    }

    static class EventMethods
    {
        static readonly Dictionary<(Type, string, Type?), MethodInfo?> cache = new();
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        public static MethodInfo? Find(Type type, string name, object? arg)
        {
            var argType = arg?.GetType();
            lock (cache)
            {
                if (cache.TryGetValue((type, name, argType), out var hit)) return hit;
                MethodInfo? found = null;
                for (var t = type; t != null && found == null; t = t.BaseType)
                    foreach (var mi in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    {
                        if (mi.Name != name) continue;
                        var ps = mi.GetParameters();
                        if (ps.Length == 1 && argType != null && ps[0].ParameterType.IsAssignableFrom(argType)) { found = mi; break; }
                        if (ps.Length == 0 && found == null) found = mi;
                    }
                cache[(type, name, argType)] = found;
                return found;
            }
        }
    }
}

/// <summary>The playing animations of one engine (<see cref="Engine.Animation"/>), advanced from its after-frame-steps hook.</summary>
public sealed class AnimationSystem
{
    internal static AnimationSystem Current => Engine.Current.Animation;

    readonly Engine engine;
    readonly List<Animation> playing = new(64);
    readonly List<Animation> snapshot = new(64);

    internal AnimationSystem(Engine engine)
    {
        this.engine = engine;
        engine.AfterFrameSteps += Step;
    }

    internal void Add(Animation a) { if (!Room.Holds(playing, a)) playing.Add(a); }
    internal void Remove(Animation a) => Room.Drop(playing, a);

    public int PlayingCount => playing.Count;

    void Step()
    {
        if (playing.Count == 0) return;
        double dt = engine.Clock.FrameTime;
        snapshot.Clear();
        snapshot.AddRange(playing);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var a = snapshot[i];
            try { a.Advance(dt); }
            catch (Exception e) { EngineLog.Exception($"animation on '{a.Owner?.Name}'", e); a.Stop(); }
        }
        // Let go of the copy (its capacity stays): a frame with nothing playing would keep the last ones, and
        // with them a scene already left, alive.
        snapshot.Clear();
    }
}
