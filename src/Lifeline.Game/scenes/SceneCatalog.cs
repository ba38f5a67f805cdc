using System.Reflection;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>Marks a static method <c>void Build(Scene)</c> as the builder of a named scene.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Every scene of the game, found once from the builders marked with <see cref="GameSceneAttribute"/>.</summary>
public static class SceneCatalog
{
    static bool registered;

    public const string FirstScene = "Splash";

    public static void RegisterAll()
    {
        if (registered) return;
        registered = true;
        foreach (var type in typeof(SceneCatalog).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var a in m.GetCustomAttributes<GameSceneAttribute>())
                {
                    var build = (Action<Scene>)m.CreateDelegate(typeof(Action<Scene>));
                    SceneLoader.Register(a.Name, build);
                }
    }
}
