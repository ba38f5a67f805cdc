using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// An object tree defined once by a build function and instantiated many times. Every instance is built afresh,
/// so instances share no mutable state and references among an instance's own objects stay inside it.
/// </summary>
/// <remarks>
/// The tree is built off-stage, with no call moments, then placed: inside a scene build it wakes with the
/// scene in hierarchy order; mid-game its components are created and enabled at once, parents before
/// children, and get their first frame at the next frame, as hand-built objects do.
/// </remarks>
public sealed class Prefab
{
    readonly Action<SceneObject> build;

    /// <summary>The name that instances get unless they are given one.</summary>
    public string Name { get; }

    /// <param name="build">Adds the root's components and children; it runs once per instance.</param>
    public Prefab(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>
    /// A new instance at <paramref name="position"/> and <paramref name="rotation"/> in the parent's space
    /// (the world's for a root). An inactive instance wakes when it is shown.
    /// </summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, SceneObject? parent = null, string? name = null, bool active = true) =>
        PrefabBuild.Run(Name, static (root, b) => b(root), build, position, rotation, parent, name, active);

    /// <summary>A new instance at the parent's origin (the world's for a root).</summary>
    public SceneObject Instantiate(SceneObject? parent = null, string? name = null, bool active = true) =>
        Instantiate(Vector3.Zero, Quaternion.Identity, parent, name, active);

    public override string ToString() => Name;
}

/// <summary>A prefab whose instances differ by an argument (a colour, a text, a level's numbers).</summary>
public sealed class Prefab<TArgs>
{
    readonly Action<SceneObject, TArgs> build;

    public string Name { get; }

    /// <param name="build">Adds the root's components and children for one instance's argument.</param>
    public Prefab(string name, Action<SceneObject, TArgs> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <inheritdoc cref="Prefab.Instantiate(Vector3, Quaternion, SceneObject?, string?, bool)"/>
    public SceneObject Instantiate(TArgs args, Vector3 position, Quaternion rotation, SceneObject? parent = null, string? name = null, bool active = true) =>
        PrefabBuild.Run(Name, build, args, position, rotation, parent, name, active);

    public SceneObject Instantiate(TArgs args, SceneObject? parent = null, string? name = null, bool active = true) =>
        Instantiate(args, Vector3.Zero, Quaternion.Identity, parent, name, active);

    public override string ToString() => Name;
}

internal static class PrefabBuild
{
    // Waking can instantiate more prefabs, so each level of nesting takes its own list.
    [ThreadStatic] static Stack<List<Component>>? spare;

    public static SceneObject Run<T>(string prefabName, Action<SceneObject, T> build, T args,
        Vector3 position, Quaternion rotation, SceneObject? parent, string? name, bool active)
    {
        var engine = Engine.Current;
        if (parent != null && (parent.IsDestroyed || parent.Scene == null))
            throw new InvalidOperationException($"Prefab '{prefabName}': the parent '{parent.Name}' was destroyed.");

        // A building scene makes no call moments, so the builder can wire fields in any order.
        var stage = new Scene("(prefab)") { IsBuilding = true, Engine = Engine.Current };
        var root = new SceneObject(name ?? prefabName, stage);
        try { build(root, args); }
        catch (Exception e)
        {
            engine.DestroyNow(root);
            throw new InvalidOperationException($"Prefab '{prefabName}' failed to build: {e.Message}", e);
        }
        if (!active) root.SetActive(false);

        if (parent != null) root.Transform.SetParent(parent.Transform, keepWorld: false);
        else root.MoveToScene(engine.SceneForNewObjects);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;

        var scene = root.Scene!;
        root.SilentRefreshActive();
        // Inside a scene build the scene wakes everything at its end, in hierarchy order.
        if (!scene.IsBuilding && root.ActiveInHierarchy) Wake(engine, root);
        return root;
    }

    static void Wake(Engine engine, SceneObject root)
    {
        var pool = spare ??= new Stack<List<Component>>();
        var order = pool.Count > 0 ? pool.Pop() : new List<Component>();
        try
        {
            Collect(root, order);
            foreach (var c in order)
                if (!c.IsDestroyed && c.Owner.ActiveInHierarchy) engine.OnObjectShown(c);
        }
        finally
        {
            order.Clear();
            pool.Push(order);
        }
    }

    static void Collect(SceneObject o, List<Component> into)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) into.Add(comps[i]);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).Owner, into);
    }
}
