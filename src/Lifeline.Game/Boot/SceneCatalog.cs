using System.Reflection;
using Lifeline.Runtime;

namespace Lifeline.Game.Boot;

/// <summary>Marks a static method <c>void Build(Scene)</c> as the builder of a named scene.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Every scene of the game, found once from the builders marked with <see cref="GameSceneAttribute"/>.</summary>
public static class SceneCatalog
{
    public const string FirstScene = "Splash";

    // The builders are fixed for the life of the process (the game's, then those of assemblies included at
    // start, such as the developer tools); each run copies them into its own registry.
    static readonly List<Assembly> assemblies = new() { typeof(SceneCatalog).Assembly };
    static (string Name, Action<Scene> Build)[] scenes = Find();

    public static IEnumerable<string> Names => scenes.Select(s => s.Name);

    /// <summary>Adds the scenes built by <paramref name="assembly"/>'s marked builders; including it again changes nothing.</summary>
    public static void Include(Assembly assembly)
    {
        lock (assemblies)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies.Add(assembly);
            scenes = Find();
        }
    }

    /// <summary>Adds every scene of the game to <paramref name="into"/>.</summary>
    public static void RegisterAll(SceneRegistry into)
    {
        foreach (var (name, build) in scenes) into.Register(name, build);
    }

    /// <summary>Adds every scene of the game to the running engine.</summary>
    public static void RegisterAll() => RegisterAll(Engine.Current.Scenes);

    static (string, Action<Scene>)[] Find()
    {
        var found = new List<(string, Action<Scene>)>();
        foreach (var assembly in assemblies)
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var a in m.GetCustomAttributes<GameSceneAttribute>())
                    found.Add((a.Name, (Action<Scene>)m.CreateDelegate(typeof(Action<Scene>))));
        return found.ToArray();
    }
}
