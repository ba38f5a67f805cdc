using System.Collections;
using System.Reflection;

namespace Lifeline.Runtime;

/// <summary>Method lookups by name, done once per type and name.</summary>
internal static class Reflect
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    public static MethodInfo? FindParameterless(Type type, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                foreach (var mi in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (mi.Name == name && mi.GetParameters().Length == 0) { m = mi; break; }
            methods[(type, name)] = m;
            return m;
        }
    }

    public static Action? BindAction(Component target, string name)
    {
        var mi = FindParameterless(target.GetType(), name);
        if (mi == null) return null;
        if (mi.ReturnType == typeof(void)) return (Action)mi.CreateDelegate(typeof(Action), target);
        return () => mi.Invoke(target, null);
    }

    public static IEnumerator InvokeRoutine(Component target, string name)
    {
        var mi = FindParameterless(target.GetType(), name);
        if (mi == null || !typeof(IEnumerator).IsAssignableFrom(mi.ReturnType))
            throw new MissingMethodException(target.GetType().Name, name);
        return (IEnumerator)mi.Invoke(target, null)!;
    }
}
