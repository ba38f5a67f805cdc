/*
 * Parses a command line once, in the constructor, against the names the command allows, then
 * answers typed lookups from a dictionary. Mistakes surface as UsageException, from the
 * constructor or from the lookup that finds them.
 */
using System.Globalization;

namespace Lifeline.Studio;

/// <summary>A command's options: "--name value" pairs and bare flags. A mistake is one line for the user.</summary>
public sealed class Options
{
    readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    public Options(IEnumerable<string> args, IReadOnlySet<string> withValue, IReadOnlySet<string> flags)
    {
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var a = e.Current;
            if (withValue.Contains(a))
            {
                if (!e.MoveNext()) throw new UsageException($"{a} needs a value");
                // The next argument is taken whatever it looks like, so "--seed -5" works. A
                // repeated option keeps its last value.
                values[a] = e.Current;
            }
            else if (flags.Contains(a)) values[a] = null;
            else throw new UsageException($"unknown option '{a}'");
        }
    }

    public bool Has(string name) => values.ContainsKey(name);
    /// <summary>
    /// Null for an absent option and for a bare flag alike; Has tells them apart.
    /// </summary>
    public string? Text(string name) => values.TryGetValue(name, out var v) ? v : null;

    public string Required(string name) => Text(name) ?? throw new UsageException($"{name} is required");

    public int Int(string name, int fallback, int min, int max)
    {
        var t = Text(name);
        // The fallback is not checked against the range, so a caller can pass 0 with a minimum of
        // 1 to notice a missing option.
        if (t == null) return fallback;
        if (!int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException($"{name} needs a whole number from {min} to {max}, not '{t}'");
        return n;
    }
}

public sealed class UsageException(string message) : Exception(message);
