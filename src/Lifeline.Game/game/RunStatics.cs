using System.Reflection;
using System.Runtime.CompilerServices;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// Components find each other through static <c>instance</c> fields, which point into one run.
/// Every new run starts with all of them empty, so nothing of a finished run is reached from the next.
/// </summary>
public static class RunStatics
{
    static FieldInfo[]? fields;

    /// <summary>Every static field named <c>instance</c> on a component type of the game, found once.</summary>
    public static IReadOnlyList<FieldInfo> InstanceFields => fields ??= Find();

    // Subscribed when the game's code first runs, which is before any instance field can be set.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void HookRuns() => Engine.Booted += static _ => ClearInstances();
#pragma warning restore CA2255

    public static void ClearInstances()
    {
        foreach (var f in InstanceFields) f.SetValue(null, null);
    }

    static FieldInfo[] Find()
    {
        var found = new List<FieldInfo>();
        foreach (var type in typeof(RunStatics).Assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.Name == "instance" && !f.IsInitOnly && !f.IsLiteral && !f.FieldType.IsValueType) found.Add(f);
        }
        return found.ToArray();
    }
}
