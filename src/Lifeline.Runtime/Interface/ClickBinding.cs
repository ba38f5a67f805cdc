using System.Globalization;
using System.Reflection;

namespace Lifeline.Runtime;

/// <summary>
/// Binds a button's click to a public method of a component by name, with one int, float or string argument
/// or none, as a scene wires its buttons. The button's object is named after the handler and the argument
/// ("LoadLevel 2") unless the caller names it, so scripts address the button by what it does.
/// </summary>
public static class ClickBinding
{
    static readonly Dictionary<(Type, string, Type?), MethodInfo> methods = new();

    public static UiButton Bind(UiButton button, Component target, string handler, object? argument = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (argument is not (null or int or float or string))
            throw new ArgumentException($"a click handler takes an int, float or string argument, not {argument.GetType().Name}");
        var method = Find(target.GetType(), handler, argument?.GetType());
        button.OnClick.AddListener(MakeCall(method, target, argument));
        button.NoteHandler(handler);
        button.Owner.Name = name ?? NameFor(handler, argument);
        return button;
    }

    /// <summary>"LoadLevel 2", "SetVolume 0.5", "Say hi", or the handler alone.</summary>
    public static string NameFor(string handler, object? argument) => argument switch
    {
        null => handler,
        IFormattable f => handler + " " + f.ToString(null, CultureInfo.InvariantCulture),
        _ => handler + " " + argument,
    };

    static MethodInfo Find(Type type, string handler, Type? argType)
    {
        lock (methods)
        {
            if (methods.TryGetValue((type, handler, argType), out var m)) return m;
            foreach (var mi in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (mi.Name != handler || mi.IsGenericMethodDefinition) continue;
                var ps = mi.GetParameters();
                if (argType == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == argType) { m = mi; break; }
            }
            if (m == null)
                throw new ArgumentException(argType == null
                    ? $"{type.Name} has no public method {handler}() for a click"
                    : $"{type.Name} has no public method {handler}({argType.Name}) for a click");
            methods[(type, handler, argType)] = m;
            return m;
        }
    }

    static Action MakeCall(MethodInfo m, Component target, object? argument)
    {
        if (m.ReturnType == typeof(void))
        {
            switch (argument)
            {
                case null: return m.CreateDelegate<Action>(target);
                case int i: { var d = m.CreateDelegate<Action<int>>(target); return () => d(i); }
                case float f: { var d = m.CreateDelegate<Action<float>>(target); return () => d(f); }
                case string s: { var d = m.CreateDelegate<Action<string>>(target); return () => d(s); }
            }
        }
        // A handler that returns something (a routine, say): clicks are rare, plain invocation will do.
        var args = argument == null ? null : new[] { argument };
        return () =>
        {
            try
            {
                var result = m.Invoke(target, args);
                if (result is System.Collections.IEnumerator routine) target.StartRoutine(routine);
            }
            catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
        };
    }
}
