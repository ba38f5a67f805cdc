namespace Lifeline.Runtime;

/// <summary>A loaded scene: a name and its root objects in hierarchy order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    public string Name { get; }
    /// <summary>The engine the scene runs in: what a scene's builder reaches the run through.</summary>
    public Engine Engine { get; internal set; } = null!;
    public bool IsLoaded { get; internal set; } = true;
    internal bool IsBuilding;
    /// <summary>Order in which this scene was loaded; used for hierarchy order across scenes.</summary>
    internal int LoadOrder;
    /// <summary>Frames this scene has run since it was loaded (its first frame runs the frame after the load).</summary>
    public long FramesRun { get; internal set; }

    internal Scene(string name) { Name = name; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject obj) { if (!roots.Contains(obj)) roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
    internal int IndexOfRoot(SceneObject obj) => roots.IndexOf(obj);

    public override string ToString() => Name;

    /// <summary>Visits every object depth-first in hierarchy order.</summary>
    public void Visit(Func<SceneObject, bool> visitor, bool includeHidden)
    {
        for (int i = 0; i < roots.Count; i++)
            if (!VisitFrom(roots[i], visitor, includeHidden)) return;
    }

    static bool VisitFrom(SceneObject o, Func<SceneObject, bool> visitor, bool includeHidden)
    {
        if (o.IsDestroyed) return true;
        if (!includeHidden && !o.ActiveInHierarchy) return true;
        if (!visitor(o)) return false;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (!VisitFrom(t.GetChild(i).Owner, visitor, includeHidden)) return false;
        return true;
    }
}

public enum LoadMode { Replace, Additive }

/// <summary>A background scene load or unload: progress rises to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    public string SceneName { get; }
    public LoadMode Mode { get; }
    public bool IsUnload { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, a finished load waits at 0.9 without replacing anything.</summary>
    public bool AllowActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    /// <summary>The load was dropped before it replaced anything (it is done, but no scene came of it).</summary>
    public bool IsCancelled { get; private set; }

    internal SceneLoadOperation(string name, LoadMode mode, bool unload)
    {
        SceneName = name; Mode = mode; IsUnload = unload;
    }

    internal void Cancel()
    {
        IsCancelled = true;
        IsDone = true;
    }

    internal void Complete()
    {
        Progress = 1; IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception("scene load completion", e); }
    }
}

/// <summary>
/// Named scene builders. The game and the samples fill the one in <see cref="EngineOptions.Scenes"/>;
/// each engine copies it at boot into a registry of its own, so a scene registered during one run
/// is gone in the next.
/// </summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public SceneRegistry() { }

    /// <summary>A copy of <paramref name="from"/>: its builders and its load pace.</summary>
    public SceneRegistry(SceneRegistry? from)
    {
        if (from == null) return;
        Register(from);
        BackgroundLoadFrames = from.BackgroundLoadFrames;
    }

    /// <summary>Frames a background load takes to reach 0.9.</summary>
    public int BackgroundLoadFrames { get; set; } = 40;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (builders) builders[name] = build;
    }

    /// <summary>Adds every scene of <paramref name="other"/> (a later one replaces a same-named one).</summary>
    public void Register(SceneRegistry other)
    {
        KeyValuePair<string, Action<Scene>>[] items;
        lock (other.builders) items = other.builders.ToArray();
        lock (builders) foreach (var (name, build) in items) builders[name] = build;
    }

    public bool IsRegistered(string name) { lock (builders) return builders.ContainsKey(name); }
    public string[] Names { get { lock (builders) return builders.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); } }
    internal Action<Scene>? BuilderFor(string name) { lock (builders) return builders.GetValueOrDefault(name); }
}

/// <summary>The running engine's scene registry and the loads between its scenes.</summary>
public static class SceneLoader
{
    /// <summary>Frames a background load takes to reach 0.9.</summary>
    public static int BackgroundLoadFrames
    {
        get => Engine.Current.Scenes.BackgroundLoadFrames;
        set => Engine.Current.Scenes.BackgroundLoadFrames = value;
    }

    public static void Register(string name, Action<Scene> build) => Engine.Current.Scenes.Register(name, build);
    public static bool IsRegistered(string name) => Engine.Current.Scenes.IsRegistered(name);
    public static string[] RegisteredNames => Engine.Current.Scenes.Names;
    internal static Action<Scene>? BuilderFor(string name) => Engine.Current.Scenes.BuilderFor(name);

    /// <summary>Replaces the loaded scenes with <paramref name="name"/> at the end of this frame.</summary>
    [ScriptCallable] public static void Load(string name) => Engine.Current.RequestLoad(name);

    public static SceneLoadOperation LoadInBackground(string name, LoadMode mode = LoadMode.Replace) =>
        Engine.Current.StartBackgroundLoad(name, mode);

    public static SceneLoadOperation UnloadInBackground(string name) => Engine.Current.StartBackgroundUnload(name);
    /// <summary>Drops a background load still held back or under way; false when it had already finished.</summary>
    public static bool Cancel(SceneLoadOperation operation) => Engine.Current.CancelBackground(operation);
    public static bool IsLoaded(string name)
    {
        foreach (var s in Engine.Current.LoadedScenes) if (s.Name == name) return true;
        return false;
    }

    public static Scene? ActiveScene => Engine.Current.ActiveScene;
    public static string ActiveSceneName => Engine.Current.ActiveScene?.Name ?? "";
    public static IReadOnlyList<Scene> LoadedScenes => Engine.Current.LoadedScenes;
    public static int LoadedSceneCount => Engine.Current.LoadedScenes.Count;
    public static Scene GetLoadedScene(int index) => Engine.Current.LoadedScenes[index];
}
