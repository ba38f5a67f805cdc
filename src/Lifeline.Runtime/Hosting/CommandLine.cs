using System.Globalization;

namespace Lifeline.Runtime;

/// <summary>The options of the <c>lifeline</c> command.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public string? ScriptPath { get; set; }
    public string? DataDir { get; set; }
    public DevicePlatform Platform { get; set; } = DevicePlatform.Android;
    public int Seed { get; set; } = 1;
    public string? StartScene { get; set; }
    public bool ClearData { get; set; }
    public int WindowWidth { get; set; } = 960;
    public int WindowHeight { get; set; } = 640;
    public bool ShowHelp { get; set; }

    public const string Usage =
        "usage: lifeline [--headless] [--script FILE] [--data-dir DIR] [--platform android|ios|desktop]\n" +
        "                [--seed N] [--start-scene NAME] [--clear-data] [--window WxH] [--help]";

    /// <summary>Parses the arguments; a bad one throws with a one-line message naming it.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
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
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 160 || h < 120 || w > 16384 || h > 16384)
                            throw new ArgumentException($"--window needs WIDTHxHEIGHT, not '{v}'");
                        o.WindowWidth = w; o.WindowHeight = h;
                        break;
                    }
                case "--help": case "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    // An empty value would quietly mean "no script" or "the default folder".
    static string NotBlank(string value, string option, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"option {option} needs {what}, not an empty text") : value;

    public EngineOptions ToEngineOptions() => new()
    {
        DataDir = string.IsNullOrEmpty(DataDir) ? EngineOptions.DefaultDataDir() : Path.GetFullPath(DataDir),
        Platform = Platform,
        Seed = Seed,
        ScreenWidth = Headless ? 960 : WindowWidth,
        ScreenHeight = Headless ? 640 : WindowHeight,
    };
}
