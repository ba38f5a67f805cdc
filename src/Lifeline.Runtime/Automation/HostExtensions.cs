namespace Lifeline.Runtime;

/// <summary>A script command that the game adds to the built-in ones.</summary>
public sealed class ScriptVerb
{
    public required string Verb { get; init; }
    /// <summary>Shown when a line does not fit, as "usage: …".</summary>
    public required string Usage { get; init; }
    /// <summary>Checks the arguments when the script is read; returns a one-line fault, or null when they are fine.</summary>
    public Func<IReadOnlyList<string>, string?>? Check { get; init; }
    /// <summary>Runs at a frame boundary; writes its own output (before the echo) and returns a failure, or null.</summary>
    public required Func<IReadOnlyList<string>, TextWriter, string?> Run { get; init; }
}

/// <summary>A command-line option that the game adds to the built-in ones.</summary>
public sealed class LaunchOption
{
    /// <summary>"--autopilot".</summary>
    public required string Name { get; init; }
    /// <summary>Name of the value in the help ("N", "FILE"); null for a flag.</summary>
    public string? ValueName { get; init; }
    public required string Help { get; init; }
    /// <summary>Checks the value while the options are read; returns a one-line fault, or null.</summary>
    public Func<string, string?>? Check { get; init; }
    /// <summary>Applied once the engine is up, before the start scene loads; the value is null for a flag.</summary>
    public required Action<Engine, string?> Apply { get; init; }
}

/// <summary>
/// The script commands and command-line options that the game registers at start, so the platform layer
/// parses, lists and runs them without knowing them.
/// </summary>
public static class HostExtensions
{
    static readonly Dictionary<string, ScriptVerb> verbs = new(StringComparer.Ordinal);
    static readonly Dictionary<string, LaunchOption> options = new(StringComparer.Ordinal);
    static readonly Dictionary<string, ScriptVerb> dumps = new(StringComparer.Ordinal);
    static readonly List<LaunchOption> optionOrder = new();

    /// <summary>Adds a script command, or replaces the one of the same verb; built-in verbs cannot be taken.</summary>
    public static void Add(ScriptVerb verb)
    {
        if (string.IsNullOrWhiteSpace(verb.Verb) || verb.Verb.Any(char.IsWhiteSpace))
            throw new ArgumentException($"'{verb.Verb}' is not a script verb");
        if (ScriptParser.IsBuiltInVerb(verb.Verb)) throw new ArgumentException($"'{verb.Verb}' is a built-in script command");
        lock (verbs) verbs[verb.Verb] = verb;
    }

    /// <summary>Adds a command-line option, or replaces the one of the same name; built-in options cannot be taken.</summary>
    public static void Add(LaunchOption option)
    {
        if (!option.Name.StartsWith("--", StringComparison.Ordinal) || option.Name.Length < 3 || option.Name.Any(char.IsWhiteSpace))
            throw new ArgumentException($"'{option.Name}' is not an option name (--name)");
        if (LaunchOptions.IsBuiltIn(option.Name)) throw new ArgumentException($"'{option.Name}' is a built-in option");
        lock (options)
        {
            if (options.TryGetValue(option.Name, out var old)) optionOrder.Remove(old);
            options[option.Name] = option;
            optionOrder.Add(option);
        }
    }

    /// <summary>
    /// Adds a subject to the built-in "dump" command (<c>dump camera</c>): its <see cref="ScriptVerb.Verb"/> is the
    /// subject and it gets the arguments after it. The built-in subjects cannot be taken.
    /// </summary>
    public static void AddDump(ScriptVerb subject)
    {
        if (string.IsNullOrWhiteSpace(subject.Verb) || subject.Verb.Any(char.IsWhiteSpace))
            throw new ArgumentException($"'{subject.Verb}' is not a dump subject");
        if (subject.Verb is "prefs" or "clock" or "remote" or "notifications" or "object")
            throw new ArgumentException($"'{subject.Verb}' is a built-in dump subject");
        lock (dumps) dumps[subject.Verb] = subject;
    }

    public static bool TryGetDump(string subject, out ScriptVerb found)
    {
        lock (dumps) return dumps.TryGetValue(subject, out found!);
    }

    public static void RemoveDump(string subject) { lock (dumps) dumps.Remove(subject); }

    public static bool TryGetVerb(string verb, out ScriptVerb found)
    {
        lock (verbs) return verbs.TryGetValue(verb, out found!);
    }

    public static bool TryGetOption(string name, out LaunchOption found)
    {
        lock (options) return options.TryGetValue(name, out found!);
    }

    /// <summary>The registered options in the order they were added.</summary>
    public static IReadOnlyList<LaunchOption> Options { get { lock (options) return optionOrder.ToArray(); } }

    public static void RemoveVerb(string verb) { lock (verbs) verbs.Remove(verb); }

    public static void RemoveOption(string name)
    {
        lock (options)
            if (options.Remove(name, out var old)) optionOrder.Remove(old);
    }
}
