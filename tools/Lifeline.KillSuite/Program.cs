/*
 * Reads the options into a SuiteOptions, checks them together, then runs either the planted-file
 * cases or the kill suite. The exit code carries the verdict: 0 for a sound run or --help, 1 when
 * the chosen run found faults, and 2 when the command line cannot be used and nothing was started.
 */
using System.Globalization;
using Lifeline.KillSuite;

// Usage: kill-suite [--runs N] [--parallel N] [--seed N] [--kills-per-folder N] [--journal-limit BYTES]
//                   [--min-seconds S] [--max-seconds S] [--lifeline PATH] [--keep] [--planted]
var o = new SuiteOptions();
bool planted = false;
// Advances the caller's index onto the value, so the loop does not read it again as an option. At
// the end of the line it gives null and leaves the index alone.
string? Value(string[] a, ref int i) => i + 1 < a.Length ? a[++i] : null;
for (int i = 0; i < args.Length; i++)
{
    // Stays null when an option has no value after it, which tells a missing value from an
    // unacceptable one.
    string? v = null;
    bool ok = true;
    switch (args[i])
    {
        case "--runs": ok = int.TryParse(v = Value(args, ref i), out o.Runs) && o.Runs > 0; break;
        case "--parallel": ok = int.TryParse(v = Value(args, ref i), out o.Parallel) && o.Parallel > 0; break;
        case "--seed": ok = int.TryParse(v = Value(args, ref i), out o.Seed); break;
        case "--kills-per-folder": ok = int.TryParse(v = Value(args, ref i), out o.KillsPerFolder) && o.KillsPerFolder > 0; break;
        case "--journal-limit": ok = int.TryParse(v = Value(args, ref i), out o.JournalLimit) && o.JournalLimit > 0; break;
        // Parsed with the invariant culture, so 2.5 means the same under any system locale.
        case "--min-seconds": ok = double.TryParse(v = Value(args, ref i), CultureInfo.InvariantCulture, out o.MinSeconds) && o.MinSeconds >= 0; break;
        case "--max-seconds": ok = double.TryParse(v = Value(args, ref i), CultureInfo.InvariantCulture, out o.MaxSeconds) && o.MaxSeconds > 0; break;
        case "--lifeline": ok = (v = Value(args, ref i)) != null; o.Lifeline = v ?? ""; break;
        case "--keep": o.Keep = true; break;
        case "--planted": planted = true; break;
        case "--help":
            Console.WriteLine("kill-suite [--runs N] [--parallel N] [--seed N] [--kills-per-folder N] [--journal-limit BYTES] [--min-seconds S] [--max-seconds S] [--lifeline PATH] [--keep] [--planted]");
            Console.WriteLine("  --planted: instead of kills, links, FIFOs, /dev/zero and folders in place of every data file, and a lock deleted in a run");
            return 0;
        default:
            Console.Error.WriteLine($"kill-suite: unknown option '{args[i]}' (--help lists them)");
            return 2;
    }
    if (!ok) { Console.Error.WriteLine($"kill-suite: {args[i]} takes {(v == null ? "a value" : $"no '{v}'")}"); return 2; }
}
// Compared only after the loop, because the two options may come in either order or one may keep
// its default.
if (o.MaxSeconds < o.MinSeconds) { Console.Error.WriteLine("kill-suite: --max-seconds is below --min-seconds"); return 2; }
if (!File.Exists(o.Lifeline)) { Console.Error.WriteLine($"kill-suite: no game at '{o.Lifeline}' (--lifeline PATH)"); return 2; }
if (planted) return Planted.Run(o) ? 0 : 1;
return Suite.Run(o).Sound ? 0 : 1;
