using System.Diagnostics;
using Lifeline.Runtime;

namespace Lifeline.Testing;

/// <summary>Network answers take real time, so these step frames until a condition holds or a wall-clock limit passes.</summary>
public static class WebPump
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double wallSeconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < wallSeconds)
        {
            if (condition()) return true;
            host.StepFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Plays a script in the host as the headless host would, returning its output.</summary>
    public static string Script(HeadlessHost host, string text, double wallSeconds = 15)
    {
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse(text), output, HeadlessHost.FrameTime);
        var sw = Stopwatch.StartNew();
        runner.AfterFrame();
        while (!runner.Finished && sw.Elapsed.TotalSeconds < wallSeconds)
        {
            runner.BeforeFrame();
            host.StepFrame();
            runner.AfterFrame();
            Thread.Sleep(1);
        }
        if (!runner.Finished) throw new TimeoutException("script still running: " + output);
        return output.ToString();
    }
}
