using Lifeline.Runtime;

namespace Lifeline.Game.Boot;

/// <summary>The designer's "key = value" files: comments start with '#', and every bad line is one log line.</summary>
public static class KeyValueText
{
    /// <summary>The file's text, or null after one log line saying what holds instead (<paramref name="instead"/>).</summary>
    public static string? Read(string path, string fileName, string instead)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{fileName} line 0: cannot be read ({e.Message}); {instead}");
            return null;
        }
    }

    /// <summary>Calls <paramref name="entry"/> with each line's key, value and line number (from 1).</summary>
    public static void ForEach(string text, string fileName, Action<string> error, Action<string, string, int> entry)
    {
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) { error($"{fileName} line {n + 1}: expected \"key = value\""); continue; }
            entry(line[..eq].Trim(), line[(eq + 1)..].Trim(), n + 1);
        }
    }
}
