using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// With LIFELINE_WITNESS=1 every durable write is printed to standard output as
/// <c>witness&lt;TAB&gt;will|ack&lt;TAB&gt;kind&lt;TAB&gt;key&lt;TAB&gt;value</c>, written at once, for tools/kill-suite, which
/// kills the run and checks on restart that each acknowledged write is there.
/// </summary>
static class WitnessPrinter
{
    public const string Variable = "LIFELINE_WITNESS";
    static readonly Lock gate = new();
    static Stream? stdout;

    public static void RegisterFromEnvironment()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return;
        stdout = Console.OpenStandardOutput();
        // Every run of the process is watched: each engine has its own watcher.
        Engine.Booted += static engine => { if (stdout != null) engine.Seams.Witness = Print; };
        // Analytics events on demand, half of them from another thread as the ad networks' callbacks come.
        HostExtensions.Add(new ScriptVerb
        {
            Verb = "witness-event",
            Usage = "witness-event NAME VALUE",
            Check = static a => a.Count == 2 && int.TryParse(a[1], out _) ? null : "usage: witness-event NAME VALUE",
            Run = static (a, _) =>
            {
                var analytics = Engine.Current.Analytics;
                int value = int.Parse(a[1], System.Globalization.CultureInfo.InvariantCulture);
                var parameters = new Dictionary<string, object?> { ["value"] = value };
                analytics.CustomEvent(a[0], parameters);
                ThreadPool.QueueUserWorkItem(_ => analytics.CustomEvent(a[0] + "_thread", parameters));
                return null;
            },
        });
    }

    static void Print(string phase, string kind, string key, string value)
    {
        // One write(2) a line, so a kill never leaves half a line that reads as an ack.
        var bytes = System.Text.Encoding.UTF8.GetBytes($"witness\t{phase}\t{kind}\t{key}\t{value}\n");
        lock (gate)
        {
            if (stdout == null) return;
            try { stdout.Write(bytes); stdout.Flush(); }
            catch (IOException) { stdout = null; }   // the reader went away
        }
    }
}
