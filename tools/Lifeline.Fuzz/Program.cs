/*
 * Parses the options, sets up the engine's log and the game's registrations, then fuzzes the
 * chosen targets one after another through Runner.Run. Each target gets the full time and the same
 * seed, and its result becomes a table row followed by the few failures it kept as examples. With
 * --keep the inputs of those examples are also written to disk. The exit code is 0 when no target
 * failed, 1 when one did, and 2 from Fail for bad arguments.
 */
using System.Globalization;
using Lifeline.Fuzz;
using Lifeline.Runtime;

// tools/fuzz [--seconds N] [--target NAME] [--seed N] [--keep DIR]: each target for N seconds, one table line each.
double seconds = 30;
string? only = null, keep = null;
ulong seed = (ulong)Environment.TickCount64;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then steps past it: with "--seed 5" at index
    // 0, i becomes 1 here and 2 for the next option.
    string Value() => i + 1 < args.Length ? args[++i] : Fail($"option {args[i]} needs a value");
    switch (args[i])
    {
        case "--seconds":
            var s = Value();
            // Written as !(seconds > 0) because "NaN" parses as a double and compares false with
            // everything; "seconds <= 0" would let it through to TimeSpan.FromSeconds, which
            // throws on it.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0) || seconds > 86400)
                Fail($"--seconds needs a number of seconds, not '{s}'");
            break;
        case "--target": only = Value(); break;
        case "--seed":
            var v = Value();
            if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out seed)) Fail($"--seed needs a whole number, not '{v}'");
            break;
        case "--keep": keep = Value(); break;
        case "--help": case "-h":
            Console.WriteLine("usage: tools/fuzz [--seconds N] [--target NAME] [--seed N] [--keep DIR]");
            Console.WriteLine("  targets: " + string.Join(", ", Runner.All().Select(t => t.Name)));
            return 0;
        default: Fail($"unknown option '{args[i]}'"); break;
    }
}

EngineLog.ToConsole = false;
Lifeline.Game.Boot.GameLaunch.RegisterExtensions();
Lifeline.Game.DevTools.DevToolsLaunch.Register();
var targets = Runner.All().Where(t => only == null || t.Name == only).ToList();
if (targets.Count == 0) Fail($"unknown target '{only}' (targets: {string.Join(", ", Runner.All().Select(t => t.Name))})");

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}, {seconds:0.#} s a target"));
Console.WriteLine($"{"target",-22} {"cases",9} {"failures",9}");
int failed = 0;
foreach (var t in targets)
{
    var r = Runner.Run(t, TimeSpan.FromSeconds(seconds), seed);
    Console.WriteLine($"{r.Target,-22} {r.Cases,9} {r.Failures,9}");
    foreach (var (why, input) in r.Examples)
    {
        Console.WriteLine($"  {why}");
        if (keep == null) continue;
        Directory.CreateDirectory(keep);
        // The name comes from the input's own hash (12 hex digits, 6 bytes), so keeping the same
        // input again overwrites its file instead of adding another.
        var file = Path.Combine(keep, $"{r.Target}-{Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(input))[..12]}");
        File.WriteAllBytes(file, input);
        Console.WriteLine($"    kept as {file}");
    }
    if (r.Failures > 0) failed++;
}
return failed > 0 ? 1 : 0;

// Returns a string only so that Value can use it as an expression; Environment.Exit does not come
// back, so callers need no return after it.
static string Fail(string message)
{
    Console.Error.WriteLine("fuzz: " + message);
    Environment.Exit(2);
    return "";
}
