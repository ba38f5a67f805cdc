namespace Lifeline.Runtime;

/// <summary>
/// A named thing in a scene: a transform, a tag, an active flag and a list of components.
/// New objects go into the scene being built, else into the active scene.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;

    public string Name { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            value ??= "Untagged";
            if (value == tag) return;
            if (!IsDestroyed) { engine.Tags.Remove(this, tag); engine.Tags.Add(this, value); }
            tag = value;
        }
    }
    string tag = "Untagged";
    // The engine whose tag index holds this object: the one current when it was made.
    readonly Engine engine;

    /// <summary>Physics layer; <see cref="Layers.IgnoreRaycast"/> keeps the object out of ray casts.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        engine = Engine.Current;
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.Scene;
            Transform.SetParent(parent.Transform, keepWorld: false);
        }
        else
        {
            Scene = Engine.Current.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        activeInHierarchy = activeSelf && (parent?.activeInHierarchy ?? true);
    }

    /// <summary>A root of the given scene, whatever scene new objects go to now (prefabs build off-stage).</summary>
    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        engine = Engine.Current;
        Transform = new Transform(this);
        Scene = scene;
        scene.AddRoot(this);
        activeInHierarchy = true;
    }

    public SceneObject(string name, SceneObject? parent, params Type[] componentTypes) : this(name, parent)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public override string ToString() => Name;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="init"/> sets its fields before it is created.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        Attach(c);
        init?.Invoke(c);
        Engine.Current.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        Engine.Current.OnComponentAdded(c);
        return c;
    }

    void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object '{Name}' was destroyed.");
        c.Owner = this;
        c.Engine = Engine.Current;
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's component, else the first one found depth-first among the descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: a foreach over the children's read-only list boxes its enumerator on every call.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = t.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Owner.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public SceneObject? Parent => Transform.Parent?.Owner;

    /// <summary>Shows or hides the object; showing enables its components, hiding stops its routines.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshHierarchyActive();
    }

    internal void OnParentChanged()
    {
        var p = Transform.Parent?.Owner;
        if (p != null && p.Scene != Scene) MoveToScene(p.Scene);
        if (p == null && Scene == null) { Scene = Engine.Current.SceneForNewObjects; }
        if (p == null) Scene?.AddRoot(this);
        RefreshHierarchyActive();
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        if (Transform.Parent == null) Scene?.RemoveRoot(this);
        Scene = scene;
        if (Transform.Parent == null) scene?.AddRoot(this);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Owner.MoveToScene(scene);
    }

    internal void RefreshHierarchyActive()
    {
        var parentActive = Transform.Parent?.Owner.activeInHierarchy ?? true;
        var now = activeSelf && parentActive && !IsDestroyed;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        var engine = Engine.Current;
        if (now)
        {
            // Parents wake before their children.
            for (int i = 0; i < components.Count; i++) engine.OnObjectShown(components[i]);
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.RefreshHierarchyActive();
        }
        else
        {
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.RefreshHierarchyActive();
            for (int i = 0; i < components.Count; i++) engine.OnObjectHidden(components[i]);
        }
    }

    /// <summary>Sets the active-in-hierarchy flag without any calls; used while a scene is being built.</summary>
    internal void SilentRefreshActive()
    {
        var parentActive = Transform.Parent?.Owner.activeInHierarchy ?? true;
        activeInHierarchy = activeSelf && parentActive && !IsDestroyed;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Owner.SilentRefreshActive();
    }

    internal void MarkDestroyed()
    {
        if (!IsDestroyed) engine.Tags.Remove(this, tag);
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    internal void DetachFromScene()
    {
        if (Transform.Parent != null) Transform.Parent.DetachChild(Transform);
        else Scene?.RemoveRoot(this);
        Scene = null;
    }

    // ---- lookups over every loaded scene, in hierarchy order ----

    /// <summary>The first active object with this name, in hierarchy order; a path "a/b" walks children.</summary>
    public static SceneObject? Find(string name) => Engine.Current.FindObject(name, activeOnly: true);

    public static SceneObject? FindIncludingHidden(string name) => Engine.Current.FindObject(name, activeOnly: false);

    public static SceneObject? FindWithTag(string tag) => Engine.Current.FindObjectWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => Engine.Current.FindObjectsWithTag(tag);

    public static T? FindComponent<T>(bool includeHidden = false) where T : class => Engine.Current.FindComponent<T>(includeHidden);

    public static T[] FindComponents<T>(bool includeHidden = false) where T : class => Engine.Current.FindComponents<T>(includeHidden);

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Engine.Current.QueueDestroy(obj);
    }

    public static void Destroy(SceneObject? obj, double delaySeconds)
    {
        if (obj == null) return;
        Engine.Current.QueueDestroy(obj, delaySeconds);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Engine.Current.QueueDestroy(component);
    }

    /// <summary>Keeps the object (a root) alive when a later scene replaces the current one.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => Engine.Current.Keep(obj);
}

public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
}
