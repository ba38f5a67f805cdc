using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Vehicles;

/// <summary>How the ambulance meets walls and corners, driven by code at full throttle.</summary>
[Collection("Engine")]
public sealed class AmbulanceWallTests : IDisposable
{
    readonly Engine E;
    SceneObject amb = null!;
    VehicleController vc = null!;

    public AmbulanceWallTests()
    {
        E = TestEngine.Boot().Engine;
        SteeringSettings.Reset();
        TouchControls.Reset();
    }

    public void Dispose() => TestEngine.Shutdown(E);

    void Run(double seconds) { for (int i = 0; i < (int)Math.Round(seconds * 60); i++) E.Frame(1 / 60.0); }

    /// <summary>A floor, the given walls and an ambulance at the origin heading <paramref name="heading"/>, settled and under code control.</summary>
    void Stage(float heading, params (Vector3 center, Vector3 size)[] walls)
    {
        TestEngine.LoadScene(_ =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(600, 1, 600));
            int n = 0;
            foreach (var (center, size) in walls)
            {
                var w = new SceneObject("Wall" + n++);
                w.Transform.Position = center;
                w.AddComponent<BoxCollider>(c => c.Size = size);
            }
            amb = AmbulancePrefabs.Create(0, new Vector3(0, 1.2f, 0), heading);
        });
        Run(1);
        vc = amb.GetComponent<VehicleController>()!;
        vc.ExternalInput = true;
    }

    Vector3 Pos => amb.Transform.Position;
    float Heading => MathUtil.DeltaAngle(0, amb.Transform.Heading);

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    public void Meeting_a_wall_at_a_shallow_angle_it_glances_off_and_drives_on_along_it(float angle)
    {
        // A long wall on the right, its face at x = 8.
        Stage(angle, (new Vector3(8.5f, 2, 100), new Vector3(1, 4, 300)));
        vc.ExternalThrottle = 1;
        Run(5);
        Assert.InRange(Pos.X, 6.4f, 7.0f);                 // it reached the wall and stays beside it
        Assert.InRange(Heading, -3f, 3f);                  // turned parallel to it
        Assert.True(Pos.Z > 50, $"z {Pos.Z}");
        Assert.True(vc.Speed > 18, $"speed {vc.Speed}");
        Assert.True(amb.Transform.Up.Y > 0.99f);
    }

    [Theory]
    [InlineData(0.3f, "steer")]
    [InlineData(0.6f, "steer")]
    [InlineData(0.3f, "reverse")]
    [InlineData(0.6f, "reverse")]
    public void Caught_on_a_block_corner_it_gets_free_by_steering_away_or_reversing(float overlap, string way)
    {
        // A block ahead whose corner the right front of the car meets.
        float x0 = 1.1f - overlap;
        Stage(0, (new Vector3(x0 + 10, 4, 30), new Vector3(20, 8, 20)));
        vc.ExternalThrottle = 1;
        Run(3);
        Assert.True(MathF.Abs(vc.Speed) < 1.5f && Pos.Z < 18, $"not stopped: {Pos} at {vc.Speed}");
        var caught = Pos;

        if (way == "steer") vc.ExternalSteer = -1;
        else vc.ExternalThrottle = -1;
        Run(4);
        Assert.True(Vector3.Distance(caught, Pos) > 6, $"stuck at {Pos} (from {caught})");
        if (way == "steer") Assert.True(Pos.X < -3, $"{Pos}");
        else Assert.True(Pos.Z < caught.Z - 6, $"{Pos}");
        Assert.True(amb.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void After_a_spin_it_settles_within_a_second_and_drives_on()
    {
        Stage(0);
        vc.ExternalThrottle = 1;
        Run(2);
        vc.ExternalThrottle = 0;
        var body = amb.GetComponent<RigidBody>()!;
        body.AngularVelocity = new Vector3(0, 8, 0);
        Run(1);
        Assert.True(MathF.Abs(body.AngularVelocity.Y) < 0.3f, $"yaw rate {body.AngularVelocity.Y}");
        Assert.True(amb.Transform.Up.Y > 0.99f);
        Assert.Equal(4, vc.GroundedWheels);

        float heading = amb.Transform.Heading;
        var from = Pos;
        vc.ExternalThrottle = 1;
        Run(2);
        Assert.True(vc.Speed > 10, $"speed {vc.Speed}");
        Assert.InRange(MathUtil.DeltaAngle(heading, amb.Transform.Heading), -2f, 2f);
        Assert.True(Vector3.Dot(Pos - from, amb.Transform.Forward) > 15);
    }
}
