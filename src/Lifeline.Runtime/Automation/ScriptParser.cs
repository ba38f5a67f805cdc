/*
 * Turns the text of an automation script into a checked list of commands, without running any of
 * them. Parse splits the text into lines, Tokenise cuts each line into words, and Validate tests
 * the verb and its arguments before the command joins the list. A line that does not fit raises
 * ScriptSyntaxException with its number, so a caller gets either the whole script or none of it.
 * Verbs and dump subjects outside the built-in ones are looked up in HostExtensions while parsing,
 * so the game must have registered them by then.
 */
using System.Globalization;
using System.Text;

namespace Lifeline.Runtime;

/// <summary>One parsed line of an automation script.</summary>
public sealed record ScriptCommand(int Line, string Text, string Verb, string[] Args);

/// <summary>
/// The message goes through Printable.Of because it often quotes text straight from the script.
/// </summary>
public sealed class ScriptSyntaxException(int line, string message) : Exception(Printable.Of(message))
{
    /// <summary>
    /// Counted from 1. The messages raised by the parser do not contain it, so whoever reports the
    /// error has to add it.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>Reads automation scripts: one command a line, '#' comments, double quotes around arguments with blanks.</summary>
public static class ScriptParser
{
    /// <summary>The built-in commands; the game adds its own through <see cref="HostExtensions"/>.</summary>
    static readonly HashSet<string> Verbs = new(StringComparer.Ordinal)
    {
        "wait", "frames", "waitfor", "key", "hold", "press", "drag", "tap", "tapat", "call", "pref", "dump", "expect",
        "clock", "device", "screenshot", "quit", "download",
    };

    /// <summary>
    /// Stops at the first faulty line: a mistake on the last line also keeps the commands before it
    /// from being returned.
    /// </summary>
    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        // Split keeps empty entries, so the index of a line plus one stays its true number even
        // after blank lines and comments.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].Trim();
            if (raw.Length == 0 || raw[0] == '#') continue;
            var tokens = Tokenise(raw, i + 1);
            if (tokens.Count == 0) continue;
            // Text keeps the trimmed line as written, quotes and trailing comment included, while
            // Verb and Args hold the unquoted words. For "wait 2 # pause", Text is the whole line
            // and Args is just "2".
            var cmd = new ScriptCommand(i + 1, raw, tokens[0], tokens.Skip(1).ToArray());
            Validate(cmd);
            list.Add(cmd);
        }
        return list;
    }

    /// <summary>
    /// Quotes count only at the start of a word: tap "Play Now" gives tap and Play Now, but a"b c"
    /// gives a"b and c". A pair of quotes with nothing between them yields an empty argument, which
    /// still counts as one.
    /// </summary>
    static List<string> Tokenise(string line, int lineNo)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            // Reached only between words, so a '#' inside a word or inside quotes is kept: "tap
            // Door#2" names Door#2.
            if (line[i] == '#') break;   // comment after a command
            var sb = new StringBuilder();
            if (line[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    var c = line[i++];
                    // A backslash escapes only a quote or another backslash; before any other
                    // character it stays as it is, so "a\b" keeps its backslash.
                    if (c == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\')) { sb.Append(line[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) throw new ScriptSyntaxException(lineNo, "unclosed double quote");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            tokens.Add(sb.ToString());
        }
        return tokens;
    }

    static void Validate(ScriptCommand c)
    {
        // Must run before a case indexes Args, since it is what guarantees that those entries
        // exist. The verb is not counted, but a sub-word such as "scene" is.
        void Need(int min, int max, string usage)
        {
            if (c.Args.Length < min || c.Args.Length > max) throw new ScriptSyntaxException(c.Line, $"usage: {usage}");
        }
        void Number(string s, string what)
        {
            // Zero is allowed. The finite test is needed besides v < 0, because NaN compares false
            // with everything and an overflowing numeral such as 1e999 parses as infinity.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || !double.IsFinite(v))
                throw new ScriptSyntaxException(c.Line, $"'{s}' is not a valid {what}");
        }
        void Count(string s)
        {
            // A numeral beyond the int range fails the parse, so it is refused rather than
            // wrapped.
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0)
                throw new ScriptSyntaxException(c.Line, $"'{s}' is not a frame count");
        }
        void KeyName(string s)
        {
            if (!InputState.TryParseKey(s, out _)) throw new ScriptSyntaxException(c.Line, $"unknown key '{s}'");
        }
        void Coordinate(string s)
        {
            // Unlike durations, coordinates may be negative.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw new ScriptSyntaxException(c.Line, $"'{s}' is not a coordinate");
        }

        // Each entry of Verbs needs a case here. One without it would fall to the default branch
        // and be reported as unknown, as the game cannot register a built-in verb either.
        switch (c.Verb)
        {
            case "wait": Need(1, 1, "wait SECONDS"); Number(c.Args[0], "number of seconds"); break;
            case "frames": Need(1, 1, "frames N"); Count(c.Args[0]); break;
            case "waitfor":
                Need(3, 3, "waitfor scene|visible NAME SECONDS");
                if (c.Args[0] is not ("scene" or "visible")) throw new ScriptSyntaxException(c.Line, $"waitfor expects 'scene' or 'visible', not '{c.Args[0]}'");
                Number(c.Args[2], "number of seconds");
                break;
            case "key": Need(1, 1, "key NAME"); KeyName(c.Args[0]); break;
            case "hold":
                Need(2, 2, "hold NAME[+NAME...] SECONDS");
                // "A+B" is checked as A and then B, so one bad name refuses the whole combination.
                foreach (var k in c.Args[0].Split('+')) KeyName(k);
                Number(c.Args[1], "number of seconds");
                break;
            case "press": Need(2, 2, "press NAME SECONDS"); Number(c.Args[1], "number of seconds"); break;
            case "drag":
                Need(5, 5, "drag X1 Y1 X2 Y2 SECONDS");
                for (int i = 0; i < 4; i++) Coordinate(c.Args[i]);
                Number(c.Args[4], "number of seconds");
                break;
            case "tap": Need(1, 1, "tap NAME"); break;
            case "tapat": Need(2, 2, "tapat X Y"); Coordinate(c.Args[0]); Coordinate(c.Args[1]); break;
            case "call":
                if (c.Args.Length < 1) throw new ScriptSyntaxException(c.Line, "usage: call TYPE.METHOD [ARGS]");
                // The last dot separates the method, so the type part may itself contain dots:
                // "Game.Door.Open" splits into Game.Door and Open. Only the shape is tested here,
                // not whether such a type or method exists.
                var dot = c.Args[0].LastIndexOf('.');
                if (dot <= 0 || dot == c.Args[0].Length - 1) throw new ScriptSyntaxException(c.Line, $"'{c.Args[0]}' is not TYPE.METHOD");
                break;
            case "pref":
                Need(4, 4, "pref set KEY int|float|string VALUE");
                if (c.Args[0] != "set") throw new ScriptSyntaxException(c.Line, $"unknown pref action '{c.Args[0]}'");
                CheckTypedValue(c, c.Args[2], c.Args[3], forWrite: true);
                break;
            case "dump":
                if (c.Args.Length == 1 && c.Args[0] is "prefs" or "clock" or "remote" or "notifications") break;
                if (c.Args.Length == 2 && c.Args[0] == "object") break;
                if (c.Args.Length >= 1 && HostExtensions.TryGetDump(c.Args[0], out var subject))
                {
                    // The subject's own check sees only what follows the subject's name: for "dump
                    // camera far" it gets just "far".
                    if (subject.Check?.Invoke(c.Args[1..]) is { } badDump) throw new ScriptSyntaxException(c.Line, badDump);
                    break;
                }
                throw new ScriptSyntaxException(c.Line, "usage: dump prefs | dump clock | dump object NAME | dump remote | dump notifications");
            case "download":
                Need(1, 2, "download URL [FILE]");
                // The file name is optional; when given, OwnFileProblem returns the reason it is
                // refused, or null.
                if (c.Args.Length == 2 && DataFiles.OwnFileProblem(c.Args[1]) is { } badName) throw new ScriptSyntaxException(c.Line, badName);
                break;
            case "expect":
                if (c.Args.Length == 0) throw new ScriptSyntaxException(c.Line, "usage: expect scene|pref|visible|hidden|text|textcontains|log|notifications ...");
                switch (c.Args[0])
                {
                    case "scene": Need(2, 2, "expect scene NAME"); break;
                    case "pref": Need(4, 4, "expect pref KEY TYPE VALUE"); CheckTypedValue(c, c.Args[2], c.Args[3], forWrite: false); break;
                    case "visible": case "hidden": Need(2, 2, $"expect {c.Args[0]} NAME"); break;
                    case "text": Need(3, 3, "expect text NAME TEXT"); break;
                    case "textcontains": Need(3, 3, "expect textcontains NAME TEXT"); break;
                    case "log": Need(2, 2, "expect log TEXT"); break;
                    case "notifications":
                        Need(3, 3, "expect notifications all|pending|shown N");
                        // NumberStyles.None accepts digits only, so a sign or a blank makes the
                        // count invalid.
                        if (c.Args[1] is not ("all" or "pending" or "shown") || !int.TryParse(c.Args[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
                            throw new ScriptSyntaxException(c.Line, "usage: expect notifications all|pending|shown N (N a whole number)");
                        break;
                    default: throw new ScriptSyntaxException(c.Line, $"unknown expectation '{c.Args[0]}'");
                }
                break;
            case "clock":
                if (c.Args.Length == 2 && c.Args[0] == "set")
                {
                    // The parsed time is thrown away; the command keeps the text, so whoever runs
                    // it has to parse it again.
                    if (!DeviceClock.TryParse(c.Args[1], out _)) throw new ScriptSyntaxException(c.Line, $"'{c.Args[1]}' is not a local time yyyy-MM-ddTHH:mm[:ss]");
                    break;
                }
                if (c.Args.Length == 2 && c.Args[0] == "advance")
                {
                    if (!DeviceClock.TryParseSpan(c.Args[1], out _)) throw new ScriptSyntaxException(c.Line, $"'{c.Args[1]}' is not a span such as 90s, 15m, 36h or 2d");
                    break;
                }
                throw new ScriptSyntaxException(c.Line, "usage: clock set yyyy-MM-ddTHH:mm[:ss] | clock advance SPAN");
            case "device":
                if (c.Args.Length == 2 && c.Args[0] == "internet" && c.Args[1] is "on" or "off") break;
                throw new ScriptSyntaxException(c.Line, "usage: device internet on|off");
            case "screenshot": Need(1, 1, "screenshot FILE"); break;
            case "quit": Need(0, 0, "quit"); break;
            default:
                if (!HostExtensions.TryGetVerb(c.Verb, out var extra)) throw new ScriptSyntaxException(c.Line, $"unknown command '{c.Verb}'");
                string? fault;
                // An exception from the game's check becomes an ordinary fault, so it too is
                // reported with the script's line.
                try { fault = extra.Check?.Invoke(c.Args); }
                catch (Exception e) { fault = e.Message; }
                // A fault that already starts with "usage:" stands alone; otherwise the verb's
                // usage is added, as in "no such door (usage: door NAME)".
                if (fault != null) throw new ScriptSyntaxException(c.Line, fault.StartsWith("usage:", StringComparison.Ordinal) ? fault : $"{fault} (usage: {extra.Usage})");
                break;
        }
    }

    /// <summary>A write takes finite values only; an expectation may also name NaN or an infinity, never an overflowing numeral.</summary>
    static void CheckTypedValue(ScriptCommand c, string type, string value, bool forWrite)
    {
        switch (type)
        {
            case "int":
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) throw new ScriptSyntaxException(c.Line, $"'{value}' is not a 32-bit integer");
                break;
            case "float":
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) throw new ScriptSyntaxException(c.Line, $"'{value}' is not a float");
                // An infinity can come from a named value or from a numeral too large for a float,
                // so the text itself decides: "1e39" is out of range for reads and writes alike,
                // while "-Infinity" passes in an expectation and is refused in a write.
                if (float.IsFinite(f)) break;
                bool named = value.TrimStart('+', '-') is "NaN" or "Infinity" or "∞";
                if (!named) throw new ScriptSyntaxException(c.Line, $"'{value}' is out of range for a float");
                if (forWrite) throw new ScriptSyntaxException(c.Line, $"'{value}' is not a finite float");
                break;
            case "string": break;
            default: throw new ScriptSyntaxException(c.Line, $"unknown value type '{type}' (int, float or string)");
        }
    }

    /// <summary>
    /// HostExtensions.Add asks this to keep the game from taking over a built-in command.
    /// </summary>
    public static bool IsBuiltInVerb(string verb) => Verbs.Contains(verb);

    /// <summary>
    /// The answer for a game verb changes as verbs are registered or removed.
    /// </summary>
    public static bool IsKnownVerb(string verb) => Verbs.Contains(verb) || HostExtensions.TryGetVerb(verb, out _);
}
