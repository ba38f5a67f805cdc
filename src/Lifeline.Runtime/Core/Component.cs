using System.Collections;

namespace Lifeline.Runtime;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the overridable moments below;
/// an exception thrown from any of them is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    bool enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    /// <summary>The engine this component runs in: what it reaches the run's systems and session through.</summary>
    public Engine Engine { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    internal bool Created;
    internal bool Started;
    internal bool IsEnabledNow;      // OnEnabled has run and OnDisabled has not
    internal bool FirstFrameQueued;
    internal readonly int[] Slots = { -1, -1, -1 };   // positions in the engine's frame, after-frame and physics lists
    internal readonly MomentMask Moments;

    protected Component() { Moments = MomentMask.For(GetType()); }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component lives: not destroyed and its object not destroyed.</summary>
    public bool IsAlive => !IsDestroyed && Owner != null && !Owner.IsDestroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Engine.Current.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    // ---- call moments ----
    /// <summary>When created (the first time its object is active).</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time it becomes enabled while its object is active.</summary>
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, before its first frame step and its first physics step.</summary>
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void FrameStep() { }
    /// <summary>After every component's frame step, delayed calls and routines.</summary>
    protected internal virtual void AfterFrame() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppQuit() { }

    // ---- delayed calls by method name ----
    /// <summary>Calls the named method of this component after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string methodName, double seconds) =>
        Engine.Current.Calls.Add(this, methodName, seconds, -1);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string methodName, double delay, double interval) =>
        Engine.Current.Calls.Add(this, methodName, delay, interval);

    public void CancelCall(string methodName) => Engine.Current.Calls.Cancel(this, methodName);
    public void CancelAllCalls() => Engine.Current.Calls.Cancel(this, null);
    public bool IsCallPending(string methodName) => Engine.Current.Calls.IsPending(this, methodName);
    public bool IsCallPending() => Engine.Current.Calls.IsPending(this, null);

    // ---- timed routines ----
    /// <summary>Starts a routine; its first step runs now.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine, null);

    /// <summary>Starts the named method (returning an enumerator, no arguments) as a routine.</summary>
    public RoutineHandle StartRoutine(string methodName) =>
        Engine.Current.Routines.Start(this, Reflect.InvokeRoutine(this, methodName), methodName);

    public void StopRoutine(RoutineHandle? handle) { if (handle != null) Engine.Current.Routines.Stop(handle); }
    public void StopRoutine(string methodName) => Engine.Current.Routines.Stop(this, methodName);
    public void StopAllRoutines() => Engine.Current.Routines.StopAll(this);

    // ---- conveniences ----
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}

/// <summary>Which call moments a component type overrides, worked out once per type.</summary>
internal sealed class MomentMask
{
    static readonly Dictionary<Type, MomentMask> cache = new();
    public bool Frame, After, Physics, Triggers, Collisions;

    public static MomentMask For(Type type)
    {
        MomentMask? m;
        lock (cache)
        {
            if (cache.TryGetValue(type, out m)) return m;
            m = new MomentMask
            {
                Frame = Overrides(type, nameof(Component.FrameStep)),
                After = Overrides(type, nameof(Component.AfterFrame)),
                Physics = Overrides(type, nameof(Component.PhysicsStep)),
                Triggers = Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay)) || Overrides(type, nameof(Component.OnTriggerExit)),
                Collisions = Overrides(type, nameof(Component.OnCollisionEnter)),
            };
            cache[type] = m;
        }
        // The first of its type is made while a scene is built: bind its calls by name now, not mid-play.
        Reflect.WarmByName(type);
        return m;
    }

    static bool Overrides(Type type, string name)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var mi in type.GetMethods(flags))
            if (mi.Name == name && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component))
                return true;
        return false;
    }
}
