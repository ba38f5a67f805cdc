/*
 * Starts a headless game for a test and gives the street tests their scenes and flat-ground
 * geometry. A test takes its street life from Scene, which populates a newly built town for a
 * level and seed, or from Level0, which loads free mode and gathers what that scene already holds.
 * The checks work on X and Z and leave height out.
 */
using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Traffic;

/// <summary>A headless game with the engine log captured, and the town with a level's street life built into a scene.</summary>
public abstract class StreetLifeFixture : IDisposable
{
    protected readonly HeadlessHost host;
    /// <summary>
    /// A field initializer runs before the constructor body, so lines logged while the host starts
    /// are captured too.
    /// </summary>
    protected readonly EngineLog.Capture log = EngineLog.StartCapture();

    protected StreetLifeFixture() => host = GameHost.Start();

    public void Dispose()
    {
        log.Dispose();
        TestEngine.Shutdown(host.Engine);
    }

    protected static StreetLifeContent Scene(int level, int seed, out TownContent town)
    {
        // Filled inside the scene callback, so the returns below rely on LoadScene having run it
        // before it comes back.
        StreetLifeContent? life = null;
        TownContent? content = null;
        TestEngine.LoadScene(_ =>
        {
            content = TownScene.Build();
            life = StreetLife.Populate(content, content.Data.Level(level), new Random(seed));
        });
        town = content!;
        return life!;
    }

    /// <summary>Free mode's town and life, with its one ambulance tagged "Player".</summary>
    protected static StreetLifeContent Level0(out TownMap map)
    {
        Engine.Current.LoadSceneNow(FreeModeScene.Name);
        map = TownData.Load().Map!;
        var root = SceneObject.Find("StreetLife")!;
        var registry = root.GetComponent<StreetLifeRegistry>()!;
        var signals = new List<TrafficSignalCycle>();
        root.GetComponentsInChildren(signals);
        return new StreetLifeContent { Root = root, Registry = registry, Cars = registry.Cars, Pedestrians = registry.People, Signals = signals, Network = registry.Network! };
    }

    protected static List<SignalZoneState> Zones() =>
        SceneObject.FindAllWithTag("signal").Select(o => o.GetComponent<SignalZoneState>()).Where(z => z != null).Select(z => z!).ToList();

    // Two boxes on the ground overlap unless some axis of either separates them.
    protected static bool Overlap(Vector3 pa, Vector3 fa, float la, float wa, Vector3 pb, Vector3 fb, float lb, float wb)
    {
        var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        var af = Vector2.Normalize(new Vector2(fa.X, fa.Z)); var ar = new Vector2(af.Y, -af.X);
        var bf = Vector2.Normalize(new Vector2(fb.X, fb.Z)); var br = new Vector2(bf.Y, -bf.X);
        foreach (var axis in new[] { af, ar, bf, br })
        {
            // The lengths and widths are half sizes, projected onto the axis. Two parallel boxes
            // of half length 2 whose centres lie 5 m apart lengthwise are separate, as 5 > 2 + 2;
            // at exactly 4 m they touch, which counts as overlap.
            float ra = la * MathF.Abs(Vector2.Dot(af, axis)) + wa * MathF.Abs(Vector2.Dot(ar, axis));
            float rb = lb * MathF.Abs(Vector2.Dot(bf, axis)) + wb * MathF.Abs(Vector2.Dot(br, axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    protected static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
