/*
 * Times a level played in a real window and reports its median, 99th percentile and peak shadow
 * and draw counts. Run has the start delegate bring the level to its running clock, then gives the
 * same engine to a WindowHost, whose per-frame callback steers the car and records the times.
 * Effects turns arguments into a preset, Describe turns the preset into text, and Size also serves
 * ReferenceChild. Run shuts the engine down before it returns.
 */
using System.Diagnostics;
using System.Globalization;
using Lifeline.Desktop;
using Lifeline.Runtime;

/// <summary>
/// One drawn figure: a level at High in a window of the given size, uncapped, as a player meets it (input, engine
/// frame, pictures, 3D, interface and the swap), every frame timed after a warm-up.
/// </summary>
static class DrawnChild
{
    const int Warmup = 120;

    public static int Run(string[] args, Func<int, VehicleController> start, Action<VehicleController, int> steer, Engine engine)
    {
        var inv = CultureInfo.InvariantCulture;
        int level = int.Parse(args[1], inv);
        var (w, h) = Size(args[2]);
        // A fourth argument that is not a number, such as --msaa, leaves the count at 900. The
        // count must be at least 1, since the median reads times[frames / 2].
        int frames = args.Length > 3 && int.TryParse(args[3], NumberStyles.Integer, inv, out var f) ? f : 900;
        var quality = Effects(args, QualityLevels.Get(QualityLevels.High));

        Prefs.SetInt("Graphics", QualityLevels.High);
        engine.Device.QualityLevel = QualityLevels.High;
        var car = start(level);
        var window = new WindowHost(new WindowOptions { Width = w, Height = h, VSync = false, MaxFps = 0, Quality = quality, Title = "Lifeline mission bench" });
        var times = new double[frames];
        int frame = 0, casters = 0, blobs = 0, calls = 0;
        long last = 0;
        window.Run(engine, null, () =>
        {
            steer(car, frame);
            long now = Stopwatch.GetTimestamp();
            // Each entry is the gap between two callbacks, so it spans a whole frame. The first
            // gap counts from last = 0 and means nothing, but it falls in the warm-up. With 900
            // frames, callback 120 fills times[0] and callback 1019 fills times[899].
            int k = frame - Warmup;
            if (k >= 0 && k < frames) times[k] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            casters = Math.Max(casters, window.LastShadowCasters);
            blobs = Math.Max(blobs, window.LastBlobShadows);
            calls = Math.Max(calls, window.LastDrawCalls);
            // Null keeps the window running; 0 ends it.
            return ++frame >= Warmup + frames ? 0 : null;
        });
        Array.Sort(times);
        double median = times[frames / 2], p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        string name = $"Level{level} drawn, {quality.Name}, {w}x{h}";
        string effects = Describe(quality, window.Multisampled);
        Console.WriteLine(string.Format(inv, "{0}: median {1:0.00} ms ({2:0} frames a second), p99 {3:0.00} ms over {4} frames; {5}; up to {6} shadow casters, {7} blobs, {8} draw calls; scene '{9}' at the end",
            name, median, 1000 / median, p99, frames, effects, casters, blobs, calls, engine.ActiveScene?.Name));
        // Targets apply at 1280x720 alone; other sizes report "-".
        bool big = w == 1280 && h == 720;
        string fpsTarget = !big ? "-" : level == 1 ? ">=90" : ">=60";
        string p99Target = !big ? "-" : level == 1 ? "<12" : "<17";
        BenchSummary.Line(name, 1000 / median, "fps", fpsTarget);
        BenchSummary.Line(name + ", p99", p99, "ms", p99Target);
        Console.WriteLine($"bench\t{name}, effects\t{effects}\t\t-");
        engine.Shutdown();
        return 0;
    }

    /// <summary>
    /// Multisampling is taken from the window, not the preset, so Msaa4x that was asked for but not
    /// obtained reads as "off".
    /// </summary>
    public static string Describe(QualityPreset q, bool multisampled) =>
        $"shadow map {(q.ShadowMapSize > 0 ? $"{q.ShadowMapSize}x{q.ShadowMapSize}" : "off")}, anti-aliasing {(multisampled ? "MSAA 4x" : q.Edges == EdgeSmoothing.EdgePass ? "edge pass" : "off")}, fog {(q.Fog ? "on" : "off")}";

    /// <summary>High, with --msaa on|off and --shadow-map N to compare one effect against the others.</summary>
    public static QualityPreset Effects(string[] args, QualityPreset q)
    {
        int at = Array.IndexOf(args, "--msaa");
        if (at >= 0 && at + 1 < args.Length) q = q with { Edges = args[at + 1] == "on" ? EdgeSmoothing.Msaa4x : EdgeSmoothing.None };
        // Applied after --msaa, so it wins when both are given.
        if (args.Contains("--edge-pass")) q = q with { Edges = EdgeSmoothing.EdgePass };
        at = Array.IndexOf(args, "--shadow-map");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var size)) q = q with { ShadowMapSize = size };
        return q;
    }

    public static (int, int) Size(string s)
    {
        var parts = s.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
