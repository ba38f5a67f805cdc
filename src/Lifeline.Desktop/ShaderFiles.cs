using System.Reflection;
using System.Text;

namespace Lifeline.Desktop;

/// <summary>
/// The GLSL sources built into the executable (Shaders/*.glsl). A line <c>#include "name.glsl"</c> is replaced by
/// that file, once per shader; a missing file is an error that names it, never a half-built shader.
/// </summary>
internal static class ShaderFiles
{
    const string Prefix = "Shaders/";

    /// <summary>The source of <paramref name="name"/>, with a <c>#define</c> line for each of <paramref name="defines"/> after its version line.</summary>
    public static string Load(string name, params string[] defines)
    {
        var text = new StringBuilder();
        Append(name, text, new HashSet<string>(StringComparer.Ordinal));
        if (defines.Length == 0) return text.ToString();
        var s = text.ToString();
        int at = s.StartsWith("#version", StringComparison.Ordinal) ? s.IndexOf('\n') + 1 : 0;
        var head = new StringBuilder();
        foreach (var d in defines) head.Append("#define ").Append(d).Append('\n');
        return s.Insert(at, head.ToString());
    }

    /// <summary>Every shader file built in, by name.</summary>
    public static IEnumerable<string> Names()
    {
        foreach (var r in typeof(ShaderFiles).Assembly.GetManifestResourceNames())
            if (r.StartsWith(Prefix, StringComparison.Ordinal)) yield return r[Prefix.Length..];
    }

    static void Append(string name, StringBuilder into, HashSet<string> seen)
    {
        if (!seen.Add(name)) return;
        using var stream = typeof(ShaderFiles).Assembly.GetManifestResourceStream(Prefix + name)
            ?? throw new InvalidOperationException($"the shader file '{name}' is not built in");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
        {
            var t = line.TrimStart();
            if (t.StartsWith("#include ", StringComparison.Ordinal))
            {
                var inc = t["#include ".Length..].Trim().Trim('"');
                Append(inc, into, seen);
                continue;
            }
            into.Append(line).Append('\n');
        }
    }
}
