using System.Reflection;
using System.Runtime.CompilerServices;
using Lifeline.Runtime;

namespace Lifeline.Game.Boot;

/// <summary>Marks a static field that belongs to one run, like an <c>instance</c> field: a new run starts with it empty.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PerRunAttribute : Attribute { }

/// <summary>
/// Components find each other through static <c>instance</c> fields, which point into one run.
/// Every new run starts with all of them empty, so nothing of a finished run is reached from the next.
/// </summary>
public static class RunStatics
{
    static FieldInfo[]? fields;

    /// <summary>Every static field named <c>instance</c> on a component type of the game, and every one marked <see cref="PerRunAttribute"/>, found once.</summary>
    public static IReadOnlyList<FieldInfo> InstanceFields => fields ??= Find();

    // Subscribed when the game's code first runs, which is before any instance field can be set.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void HookRuns() => Engine.Booted += static _ => ClearInstances();
#pragma warning restore CA2255

    /// <summary>Empties every such field (a value-type one goes back to its default).</summary>
    public static void ClearInstances()
    {
        foreach (var f in InstanceFields) f.SetValue(null, null);
    }

    static FieldInfo[] Find()
    {
        var found = new List<FieldInfo>();
        // The game's own and the developer tools', which are loaded before the first run.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        foreach (var type in assembly.GetName().Name is "Lifeline.Game" or "Lifeline.Game.DevTools" ? assembly.GetTypes() : Type.EmptyTypes)
        {
            if (type.ContainsGenericParameters) continue;
            bool component = typeof(Component).IsAssignableFrom(type);
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(PerRunAttribute)) || (component && f.Name == "instance" && !f.FieldType.IsValueType)) found.Add(f);
            }
        }
        return found.ToArray();
    }
}
