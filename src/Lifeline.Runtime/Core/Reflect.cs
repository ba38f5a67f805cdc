using System.Collections;
using System.Reflection;

namespace Lifeline.Runtime;

/// <summary>
/// Method lookups by name, done once per type and name. A found method is bound once to an open
/// delegate that takes the target, so calling it by name costs a dictionary lookup and nothing on the heap.
/// </summary>
internal static class Reflect
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    static readonly Dictionary<(Type, string), Action<Component>?> invokers = new();
    static readonly Dictionary<(Type, string), Func<Component, IEnumerator>?> routines = new();
    static readonly MethodInfo openAction = typeof(Reflect).GetMethod(nameof(OpenAction), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo openFunc = typeof(Reflect).GetMethod(nameof(OpenFunc), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo openRoutine = typeof(Reflect).GetMethod(nameof(OpenRoutine), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static MethodInfo? FindParameterless(Type type, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                foreach (var mi in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (mi.Name == name && mi.GetParameters().Length == 0 && !mi.IsGenericMethodDefinition) { m = mi; break; }
            methods[(type, name)] = m;
            return m;
        }
    }

    /// <summary>The named parameterless method of <paramref name="type"/> as a call on any target of that type; a result is dropped.</summary>
    public static Action<Component>? Invoker(Type type, string name)
    {
        lock (invokers)
        {
            if (invokers.TryGetValue((type, name), out var call)) return call;
            var mi = FindParameterless(type, name);
            call = mi == null ? null
                : mi.ReturnType == typeof(void)
                    ? (Action<Component>)openAction.MakeGenericMethod(mi.DeclaringType!).Invoke(null, [mi])!
                    : (Action<Component>)openFunc.MakeGenericMethod(mi.DeclaringType!, mi.ReturnType).Invoke(null, [mi])!;
            invokers[(type, name)] = call;
            return call;
        }
    }

    /// <summary>
    /// Binds now every parameterless method a game component type declares (delayed calls and routines by name),
    /// so that the first such call in play finds its delegate made. The engine's own types bind on demand.
    /// </summary>
    public static void WarmByName(Type type)
    {
        for (var t = type; t != null && t != typeof(Component) && t.Assembly != typeof(Component).Assembly; t = t.BaseType)
            foreach (var mi in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (mi.IsSpecialName || mi.IsGenericMethodDefinition || mi.Name.StartsWith('<') || mi.GetParameters().Length != 0) continue;
                if (typeof(IEnumerator).IsAssignableFrom(mi.ReturnType)) RoutineStarter(type, mi.Name);
                else Invoker(type, mi.Name);
            }
    }

    static Func<Component, IEnumerator>? RoutineStarter(Type type, string name)
    {
        lock (routines)
        {
            if (routines.TryGetValue((type, name), out var start)) return start;
            var mi = FindParameterless(type, name);
            start = mi == null || !typeof(IEnumerator).IsAssignableFrom(mi.ReturnType) ? null
                : (Func<Component, IEnumerator>)openRoutine.MakeGenericMethod(mi.DeclaringType!, mi.ReturnType).Invoke(null, [mi])!;
            routines[(type, name)] = start;
            return start;
        }
    }

    public static IEnumerator InvokeRoutine(Component target, string name)
    {
        var start = RoutineStarter(target.GetType(), name);
        if (start == null) throw new MissingMethodException(target.GetType().Name, name);
        return start(target);
    }

    // Open instance delegates: the method is bound once, the target is passed on each call.
    static Action<Component> OpenAction<T>(MethodInfo mi) where T : class
    {
        var call = mi.CreateDelegate<Action<T>>();
        return c => call((T)(object)c);
    }

    static Action<Component> OpenFunc<T, TResult>(MethodInfo mi) where T : class
    {
        var call = mi.CreateDelegate<Func<T, TResult>>();
        return c => call((T)(object)c);
    }

    static Func<Component, IEnumerator> OpenRoutine<T, TResult>(MethodInfo mi) where T : class where TResult : IEnumerator
    {
        var call = mi.CreateDelegate<Func<T, TResult>>();
        return c => call((T)(object)c);
    }
}
