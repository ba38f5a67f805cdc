using System.Text;

namespace Lifeline.Runtime;

/// <summary>
/// Text from outside (a file's line, an argument) shown in a log or console line: control characters are
/// written as visible escapes (<c>\r</c>, <c>\0</c>, <c>\x1B</c>), so a stray carriage return or escape
/// sequence can neither break the line nor rewrite what the terminal shows.
/// </summary>
public static class Printable
{
    /// <summary><paramref name="s"/> with its control characters escaped; line feeds and tabs stay when <paramref name="keepBreaks"/> is set.</summary>
    public static string Of(string s, bool keepBreaks = false)
    {
        int i = 0;
        while (i < s.Length && !Escaped(s[i], keepBreaks)) i++;
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length + 8).Append(s, 0, i);
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (!Escaped(c, keepBreaks)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\r' => "\\r",
                '\n' => "\\n",
                '\t' => "\\t",
                '\0' => "\\0",
                _ => $"\\x{(int)c:X2}",
            });
        }
        return sb.ToString();
    }

    static bool Escaped(char c, bool keepBreaks) =>
        (c < ' ' && !(keepBreaks && (c == '\n' || c == '\t'))) || (c >= '\x7F' && c <= '\x9F');
}
