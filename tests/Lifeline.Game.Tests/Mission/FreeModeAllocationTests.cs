using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Mission;
using Lifeline.Game.Promotion;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

/// <summary>
/// Free mode, once built and driven for a moment, allocates nothing while it drives: lights change, people cross,
/// a traffic car leaves the streets and comes in again at an edge, and the ambulance runs into a car and a person.
/// </summary>
// Their bytes are counted on the test's own thread over long drives, apart from the tests that run side by side.
[Collection("Process")]
public sealed class FreeModeAllocationTests : IDisposable
{
    HeadlessHost? host;
    long took;

    // One frame, its bytes counted: what the test itself does between frames is not the game's.
    void Frame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host!.StepFrame();
        took += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    bool FramesUntil(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++) { if (done()) return true; Frame(); }
        return done();
    }

    public void Dispose() { if (host != null) TestEngine.Shutdown(host.Engine); }

    [Fact]
    public void A_drive_through_the_town_with_its_traffic_and_people_allocates_nothing()
    {
        // A first drive, in an engine of its own, meets the process's one-time costs; the second engine's is measured.
        Drive(null);
        TestEngine.Shutdown(host!.Engine);
        host = null;
        var probe = new StepProbe();
        // Each test's log is its own, so no capture another test left open copies the lines the traffic logs.
        long took = Drive(probe);
        Assert.True(took == 0, $"{took} bytes: {probe.Steps}");
    }

    long Drive(StepProbe? probe)
    {
        host = GameHost.Start(FreeModeScene.Name);
        // A device that scheduled its reminders long ago: the one-off scheduling is not a driving frame.
        Prefs.SetInt("NotificationsSent", 1);
        var input = host.Engine.Input;
        var life = SceneObject.Find("StreetLife")!.GetComponent<StreetLifeRegistry>()!;
        var player = SceneObject.FindWithTag("Player")!;
        var knocks = player.GetComponent<ImpactFeel>()!;
        var zones = new List<SignalZoneState>();
        SceneObject.Find("Town")!.GetComponentsInChildren(zones);
        var lights = new SignalLight[zones.Count];
        input.SetKey(Key.W, true);
        host.StepSeconds(2);
        // The promotion's downloads at start are not driving: on a busy machine they may still be under way.
        var promotion = SceneObject.FindComponent<VideoCrossPromotionHandler>(includeHidden: true);
        host.RunUntil(() => promotion is not { IsDownloading: true }, 20);

        host.Engine.Probe = probe;
        took = 0;
        for (int i = 0; i < zones.Count; i++) lights[i] = zones[i].Light;
        int changed = 0;
        // Weaving through the streets for a whole light cycle.
        for (int i = 0; i < 1500; i++)
        {
            input.SetKey(Key.A, i / 60 % 4 == 1);
            input.SetKey(Key.D, i / 60 % 4 == 3);
            Frame();
            for (int k = 0; k < zones.Count; k++) if (zones[k].Light != lights[k]) { lights[k] = zones[k].Light; changed++; }
        }
        input.SetKey(Key.A, false);
        input.SetKey(Key.D, false);

        // A car drives off the streets, as at the town's edge, and is brought in again.
        var leaving = First(life.Cars, c => c.InTown);
        long leftAt = GC.GetAllocatedBytesForCurrentThread();
        life.Left(leaving);
        took += GC.GetAllocatedBytesForCurrentThread() - leftAt;
        Assert.False(leaving.Owner.ActiveSelf);
        bool back = FramesUntil(() => leaving.InTown, 1200);

        // Head on into a traffic car in its lane.
        int knocksBefore = knocks.Knocks;
        var car = First(life.Cars, c => c.InTown);
        var toward = -Vector3.Normalize(car.Transform.Forward with { Y = 0 });
        Launch(player, car.Transform.Position - toward * 12, toward);
        for (int i = 0; i < 120; i++) Frame();
        bool knocked = knocks.Knocks > knocksBefore;

        // Along the road into someone on a crossing.
        bool crossing = FramesUntil(() => OnCrossing(life) != null, 1800);
        float nearest = float.MaxValue;
        if (crossing)
        {
            var walker = OnCrossing(life)!;
            var along = new Vector3(walker.Heading.Z, 0, -walker.Heading.X);
            Launch(player, walker.Transform.Position - along * 10, along);
            for (int i = 0; i < 120; i++)
            {
                Frame();
                var rel = walker.Transform.Position - player.Transform.Position;
                nearest = MathF.Min(nearest, new Vector2(rel.X, rel.Z).Length());
            }
        }
        host.Engine.Probe = null;
        input.SetKey(Key.W, false);

        Assert.True(changed > 0, "no light changed");
        Assert.True(back, "the car that left never came in again");
        Assert.True(knocked, "the ambulance never knocked into the car");
        Assert.True(crossing, "nobody crossed");
        Assert.True(nearest < StreetLifeRegistry.PlayerHalfLength + 1, $"the ambulance came no nearer than {nearest} m to the person crossing");
        return took;
    }

    static T First<T>(IReadOnlyList<T> items, Func<T, bool> which)
    {
        foreach (var x in items) if (which(x)) return x;
        throw new InvalidOperationException("none found");
    }

    static PedestrianWalker? OnCrossing(StreetLifeRegistry life)
    {
        foreach (var w in life.People)
            if (w.CrossingHalf > 0 && !w.Waiting && Vector3.Distance(w.Transform.Position, w.CrossingMiddle) < w.CrossingHalf * 0.5f) return w;
        return null;
    }

    static void Launch(SceneObject player, Vector3 at, Vector3 toward)
    {
        player.Transform.Position = new Vector3(at.X, player.Transform.Position.Y + 0.2f, at.Z);
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toward.X, toward.Z));
        var body = player.GetComponent<RigidBody>()!;
        body.Velocity = toward * 10;
        body.AngularVelocity = Vector3.Zero;
    }
}
