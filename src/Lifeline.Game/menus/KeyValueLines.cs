using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>The designers' "key = value" files: one pair a line, blank lines and "#" comments skipped.</summary>
public static class KeyValueLines
{
    /// <summary>Calls <paramref name="pair"/> with each key, value and 1-based line; a line without "=" is reported.</summary>
    public static void Read(string text, string fileName, Action<string> error, Action<string, string, int> pair)
    {
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) { error($"{fileName} line {n + 1}: expected \"key = value\""); continue; }
            pair(line[..eq].Trim(), line[(eq + 1)..].Trim(), n + 1);
        }
    }

    /// <summary>
    /// Reads and parses the file at <paramref name="path"/>; a file that cannot be read is one log line and
    /// <paramref name="defaults"/> (what holds instead is named by <paramref name="kept"/>).
    /// </summary>
    public static T Load<T>(string path, string fileName, string kept, Func<string, Action<string>, T> parse, Func<T> defaults)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{fileName} line 0: cannot be read ({e.Message}); the built-in {kept} hold");
            return defaults();
        }
        return parse(text, EngineLog.Error);
    }

    /// <summary>A whole number of 0 or more, else the fallback and one line.</summary>
    public static int Count(string value, int fallback, string fileName, int line, Action<string> error, string what = "cash")
    {
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p)) return p;
        error($"{fileName} line {line}: '{value}' is not a whole number of {what} 0 or more");
        return fallback;
    }
}
