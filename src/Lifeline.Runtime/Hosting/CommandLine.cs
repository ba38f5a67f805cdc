/*
 * Turns the command line into settings for a run of the engine. Parse walks the arguments once,
 * fills typed properties for the built-in options and puts options known to HostExtensions into
 * Extras as checked text. ToEngineOptions then builds what the engine is constructed from, and
 * ApplyExtras hands the stored extras to the engine once it runs. The game's options must be
 * registered before Parse, which refuses names it can't find. Script, start scene, clear-data and
 * help settings don't enter EngineOptions, so the caller has to read them here.
 */
using System.Globalization;

namespace Lifeline.Runtime;

/// <summary>The options of the <c>lifeline</c> command.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public string? ScriptPath { get; set; }
    public string? DataDir { get; set; }
    public DevicePlatform Platform { get; set; } = DevicePlatform.Android;
    /// <summary>The random source's seed; null draws one from the system at each start.</summary>
    public int? Seed { get; set; }
    public string? StartScene { get; set; }
    public bool ClearData { get; set; }
    /// <summary>
    /// Takes effect only with a window: ToEngineOptions uses 960 x 640 in headless mode whatever is
    /// set here.
    /// </summary>
    public int WindowWidth { get; set; } = 960;
    public int WindowHeight { get; set; } = 640;
    /// <summary>
    /// Parse only records the request and goes on reading, so a bad argument after --help still
    /// throws.
    /// </summary>
    public bool ShowHelp { get; set; }
    /// <summary>Where a script's relative <c>screenshot</c> paths go; null is the current folder.</summary>
    public string? ShotsDir { get; set; }
    /// <summary>Where the phone's clock starts; null is the real time.</summary>
    public DateTime? Now { get; set; }
    /// <summary>Values of the options that the game registered, by name (null for a flag).</summary>
    public Dictionary<string, string?> Extras { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Feeds Usage and IsBuiltIn, not the parser: a new option needs a row here and a case in
    /// ParseArguments. A null Value marks a flag. Defaults quoted in the help are plain text, so
    /// keep them in step with the property initialisers.
    /// </summary>
    static readonly (string Name, string? Value, string Help)[] BuiltIn =
    {
        ("--headless", null, "run without a window, 1/60 s a frame, as fast as the machine allows"),
        ("--script", "FILE", "play an automation script; the run ends with it"),
        ("--data-dir", "DIR", "where everything the game writes is kept (default $XDG_DATA_HOME/lifeline)"),
        ("--platform", "android|ios|desktop", "the simulated phone (default android; desktop has no ads)"),
        ("--seed", "N", "seed of the game's random source (default: drawn at each start; the engine log says \"Random seed: N\")"),
        ("--start-scene", "NAME", "start in another scene than the first"),
        ("--clear-data", null, "the splash wipes the preference store on this launch"),
        ("--window", "WxH", "window size (default 960x640)"),
        ("--shots", "DIR", "relative screenshot paths of the script go under DIR (default the current folder)"),
        ("--now", "yyyy-MM-ddTHH:mm[:ss]", "the phone's local date and time at start (default the real time)"),
        ("--help", null, "print this list and exit"),
    };

    /// <summary>
    /// The short form -h has no row in the table, so it is tested by itself. The match is exact,
    /// case included.
    /// </summary>
    public static bool IsBuiltIn(string name) => name == "-h" || Array.Exists(BuiltIn, o => o.Name == name);

    /// <summary>Every option, the built-in ones and those the game registered, one a line with its help.</summary>
    public static string Usage
    {
        get
        {
            var rows = new List<(string, string)>();
            foreach (var o in BuiltIn) rows.Add((o.Value == null ? o.Name : $"{o.Name} {o.Value}", o.Help));
            foreach (var o in HostExtensions.Options) rows.Add((o.ValueName == null ? o.Name : $"{o.Name} {o.ValueName}", o.Help));
            // The longest left column plus two spaces, so help texts line up and even the longest
            // option keeps a gap. Max would throw on an empty list, but the built-in rows are
            // already there.
            int width = rows.Max(r => r.Item1.Length) + 2;
            var sb = new System.Text.StringBuilder("usage: lifeline [options]\n");
            foreach (var (left, help) in rows) sb.Append("  ").Append(left.PadRight(width)).Append(help).Append('\n');
            return sb.ToString().TrimEnd('\n');
        }
    }

    /// <summary>Parses the arguments; a bad one throws with a one-line message naming it.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // An argument may carry a carriage return (a launcher script saved with CR LF line ends): show it, so the
        // message stays one line that says what is wrong.
        try { return ParseArguments(args); }
        catch (ArgumentException e) { throw new ArgumentException(Printable.Of(e.Message)); }
    }

    /// <summary>
    /// Messages thrown from here carry the argument as typed; Parse escapes them, so call this
    /// through Parse. A repeated option overwrites the earlier one: "--seed 1 --seed 2" leaves 2.
    /// </summary>
    static LaunchOptions ParseArguments(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the option and moves the loop's own index past it, so the
            // loop doesn't read the value as an option. Call it once per option that has a value.
            string Value()
            {
                // A following "--" word counts as the next option, so "--script --headless"
                // reports a missing value instead of naming a file "--headless". A single dash
                // passes, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--script": o.ScriptPath = NotBlank(Value(), a, "a file name"); break;
                case "--data-dir": o.DataDir = NotBlank(Value(), a, "a folder name"); break;
                case "--platform":
                    {
                        var v = Value();
                        o.Platform = v switch
                        {
                            "android" => DevicePlatform.Android,
                            "ios" => DevicePlatform.Ios,
                            "desktop" => DevicePlatform.Desktop,
                            _ => throw new ArgumentException($"unknown platform '{v}' (android, ios or desktop)"),
                        };
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // A leading sign is allowed; "1.5" and numbers outside the int range, such
                        // as 3000000000, are refused.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            throw new ArgumentException($"--seed needs a whole number, not '{v}'");
                        o.Seed = seed;
                        break;
                    }
                case "--start-scene": o.StartScene = Value(); break;
                case "--clear-data": o.ClearData = true; break;
                case "--window":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        // "1280x720" splits into two parts and passes; "1280" gives one and
                        // "1x2x3" three, so both fail before parts[1] is read. The limits
                        // themselves are allowed.
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 160 || h < 120 || w > 16384 || h > 16384)
                            throw new ArgumentException($"--window needs WIDTHxHEIGHT from 160x120 to 16384x16384, not '{v}'");
                        o.WindowWidth = w; o.WindowHeight = h;
                        break;
                    }
                case "--shots": o.ShotsDir = NotBlank(Value(), a, "a folder name"); break;
                case "--now":
                    {
                        var v = Value();
                        if (!DeviceClock.TryParse(v, out var now))
                            throw new ArgumentException($"--now needs a local time yyyy-MM-ddTHH:mm[:ss], not '{v}'");
                        o.Now = now;
                        break;
                    }
                case "--help": case "-h": o.ShowHelp = true; break;
                default:
                    {
                        if (!HostExtensions.TryGetOption(a, out var extra)) throw new ArgumentException($"unknown option '{a}'");
                        string? v = null;
                        if (extra.ValueName != null)
                        {
                            v = Value();
                            // Check is optional and returns the complaint as text, or null to
                            // accept the value. It runs during parsing, so a bad value stops the
                            // start rather than surfacing in ApplyExtras.
                            var fault = extra.Check?.Invoke(v);
                            if (fault != null) throw new ArgumentException($"{a}: {fault}");
                        }
                        o.Extras[a] = v;
                        break;
                    }
            }
        }
        return o;
    }

    /// <summary>Applies the game's registered options to a running engine; the game calls it before its first scene.</summary>
    public void ApplyExtras(Engine engine)
    {
        foreach (var (name, value) in Extras)
        {
            if (!HostExtensions.TryGetOption(name, out var option)) continue;
            // Caught per option, so one that fails is logged and the rest are still applied.
            try { option.Apply(engine, value); }
            catch (Exception e) { EngineLog.Error($"option {name} could not be applied: {e.Message}"); }
        }
    }
    // An empty value would quietly mean "no script" or "the default folder".
    static string NotBlank(string value, string option, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"option {option} needs {what}, not an empty text") : value;

    /// <summary>Where a script's <c>screenshot PATH</c> is written: a relative path goes under <see cref="ShotsDir"/>.</summary>
    public string ShotPath(string path) =>
        ShotsDir == null || Path.IsPathRooted(path) ? path : Path.Combine(ShotsDir, path);

    /// <summary>
    /// Without a seed, one from 0 to int.MaxValue - 1 is drawn on this call, so two calls give
    /// different seeds; keep the result if the run must be repeatable. A relative data folder is
    /// made absolute here, so a later change of the current folder doesn't move it.
    /// </summary>
    public EngineOptions ToEngineOptions() => new()
    {
        Now = Now,
        DataDir = string.IsNullOrEmpty(DataDir) ? EngineOptions.DefaultDataDir() : Path.GetFullPath(DataDir),
        Platform = Platform,
        Seed = Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue),
        ScreenWidth = Headless ? 960 : WindowWidth,
        ScreenHeight = Headless ? 640 : WindowHeight,
    };
}
