using System.Globalization;
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Vehicles;

/// <summary>
/// The studio's wall script in the real town: launched at 20 m/s with the throttle held, the ambulance glances off a
/// wall at 20° keeping its speed, bounces a little off one met head-on without its body lifting, and held against
/// it with the wheel turned it crawls free. Judged from the motion the script's probe writes to the log.
/// </summary>
public sealed class VanWallsScriptTests : IDisposable
{
    readonly EngineLog.Capture log = EngineLog.StartCapture();
    HeadlessHost? host;

    public void Dispose()
    {
        log.Dispose();
        if (host != null) TestEngine.Shutdown(host.Engine);
    }

    readonly record struct Sample(float T, Vector3 P, Vector3 V, float UpY);

    /// <summary>The samples of each watched run, by label, and the facing of the wall that run met.</summary>
    (Dictionary<string, List<Sample>> runs, List<Vector3> walls) Read()
    {
        var runs = new Dictionary<string, List<Sample>>();
        var walls = new List<Vector3>();
        var inv = CultureInfo.InvariantCulture;
        foreach (var line in log.Lines)
        {
            if (line.StartsWith("TestWall:", StringComparison.Ordinal))
            {
                var f = line[(line.IndexOf("facing ", StringComparison.Ordinal) + 7)..].Split(' ');
                walls.Add(new Vector3(float.Parse(f[0], inv), 0, float.Parse(f[1], inv)));
                continue;
            }
            if (!line.StartsWith("Motion: ", StringComparison.Ordinal)) continue;
            var a = line[8..].Split(' ');
            float F(int i) => float.Parse(a[i], inv);
            if (!runs.TryGetValue(a[0], out var list)) runs[a[0]] = list = new List<Sample>();
            list.Add(new Sample(F(1), new Vector3(F(2), F(3), F(4)), new Vector3(F(5), F(6), F(7)), F(9)));
        }
        return (runs, walls);
    }

    /// <summary>The first sample at which the wall took away more than 1 m/s of the speed toward it.</summary>
    static int Contact(List<Sample> run, Vector3 facing)
    {
        for (int i = 1; i < run.Count; i++)
            if (Vector3.Dot(run[i].V - run[i - 1].V, facing) > 1f) return i;
        return -1;
    }

    static Sample At(List<Sample> run, float t) => run.First(s => s.T >= t - 1e-4f);

    [Fact]
    public void The_wall_script_glances_off_bounces_back_level_and_crawls_free()
    {
        host = GameHost.Start("Level1");
        StudioScripts.Passes(host, "van-walls.txt");
        var (runs, walls) = Read();
        Assert.Equal(2, walls.Count);

        // At 20°: a second after meeting the wall it still runs along it at more than 60 % of its speed.
        var glance = runs["glance"];
        int hit = Contact(glance, walls[0]);
        Assert.True(hit > 0, "never met the wall");
        float before = glance[hit - 1].V.Length();
        Assert.True(before > 19, $"launched at {before} m/s");
        var later = At(glance, glance[hit].T + 1);
        float along = MathF.Abs(Vector3.Dot(later.V, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, walls[0]))));
        Assert.True(along > 0.6f * before, $"{along} m/s along the wall a second after meeting it at {before} m/s");

        // Head-on: it bounces back a little, and the body never rises 5 cm over its resting height.
        var headon = runs["headon"];
        float rest = headon[0].P.Y;
        hit = Contact(headon, walls[1]);
        Assert.True(hit > 0, "never met the wall");
        float back = headon.Skip(hit).Take(10).Max(s => Vector3.Dot(s.V, walls[1]));
        Assert.InRange(back, 0.5f, 0.3f * headon[hit - 1].V.Length());
        float rise = headon.Concat(runs["wedge"]).Max(s => s.P.Y) - rest;
        Assert.True(rise < 0.05f, $"rose {rise} m over its resting {rest}");
        Assert.All(headon, s => Assert.True(s.UpY > 0.99f, $"tipped at {s.T}: {s.UpY}"));

        // Held against that wall, the throttle on and the wheel turned: within a second it moves off at over 2 m/s.
        var wedge = runs["wedge"];
        Assert.True(wedge[0].V.Length() < 0.5f, $"not held against the wall: {wedge[0].V}");
        var tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, walls[1]));
        var free = wedge.FirstOrDefault(s => MathF.Abs(Vector3.Dot(s.V, tangent)) > 2 || Vector3.Dot(s.V, walls[1]) > 2);
        Assert.True(free.T is > 0 and <= 1, $"still held after a second: {wedge.Last(s => s.T <= 1).V}");
    }
}
