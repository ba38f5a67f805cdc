namespace Lifeline.Game;

/// <summary>The designer's "key = value" files: blank lines and "#" comments skipped, a line without "=" one error.</summary>
public static class KeyValueFile
{
    /// <summary>The file's text; one log line and no text when it cannot be read (<paramref name="instead"/> says what holds then).</summary>
    public static string ReadAll(string path, string fileName, string instead)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Lifeline.Runtime.EngineLog.Error($"{fileName} line 0: cannot be read ({e.Message}); {instead}");
            return "";
        }
    }

    /// <summary>Calls <paramref name="each"/> with the 1-based line number, the key and the value of every entry.</summary>
    public static void Read(string text, string fileName, Action<string> error, Action<int, string, string> each)
    {
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) { error($"{fileName} line {n + 1}: expected \"key = value\""); continue; }
            each(n + 1, line[..eq].Trim(), line[(eq + 1)..].Trim());
        }
    }
}
