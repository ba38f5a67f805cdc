/*
 * Runs the vehicle check scene for twelve simulated seconds and watches its four ambulances. Each
 * frame it notes whether a parked one's left door has swung past 90 degrees, and after the first
 * two seconds it tracks the fourth's distance from the circle's centre and its turning. The checks
 * follow the loop, since they need the extremes and totals of the whole run.
 */
using System.Numerics;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;
using Lifeline.Game.DevTools;

namespace Lifeline.Game.Tests.Vehicles;

public sealed class VehicleCheckSceneTests : IDisposable
{
    readonly HeadlessHost host = GameHost.Start(VehicleCheckScene.Name);

    public void Dispose() => TestEngine.Shutdown(host.Engine);

    void Run(double seconds) { for (int i = 0; i < (int)Math.Round(seconds * 60); i++) host.Engine.Frame(1 / 60.0); }

    [Fact]
    public void The_parked_three_stay_put_and_open_their_doors_in_turn_while_the_fourth_drives_a_circle()
    {
        Assert.Equal(VehicleCheckScene.Name, host.Engine.ActiveScene!.Name);
        var parked = AmbulanceLivery.All.Select(l => SceneObject.Find("Ambulance" + l.Name)!).ToArray();
        var driver = SceneObject.Find(VehicleCheckScene.DriverName)!;
        var start = parked.Select(p => p.Transform.Position).ToArray();
        var doorOpened = new bool[3];
        float minR = float.MaxValue, maxR = 0, turned = 0, lastHeading = driver.Transform.Heading;
        for (int f = 0; f < 60 * 12; f++)
        {
            host.Engine.Frame(1 / 60.0);
            // Latched with |=, because the doors open in turn and an earlier one may have closed
            // again by the end.
            for (int i = 0; i < 3; i++)
                doorOpened[i] |= MathF.Abs(MathUtil.DeltaAngle(0, MathUtil.ToEuler(parked[i].Transform.Find("LeftDoor")!.LocalRotation).Y)) > 90;
            if (f < 120) continue;   // the first part of the lap, from rest
            var p = driver.Transform.Position - VehicleCheckScene.CircleCentre;
            float r = new Vector2(p.X, p.Z).Length();
            minR = MathF.Min(minR, r); maxR = MathF.Max(maxR, r);
            // Summing small signed steps lets the total pass a full turn, which one start-to-end
            // difference could not show. Below -360 means more than one lap, turning left.
            turned += MathUtil.DeltaAngle(lastHeading, driver.Transform.Heading);
            lastHeading = driver.Transform.Heading;
        }
        Assert.All(doorOpened, Assert.True);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(start[i], parked[i].Transform.Position) < 0.01f);
        Assert.True(turned < -360, $"turned {turned} radius {minR}..{maxR}");
        Assert.True(minR > 3 && maxR < 20, $"radius {minR}..{maxR}");
    }
}
