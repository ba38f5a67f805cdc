using System.Numerics;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Vehicles;

/// <summary>How the ambulance meets walls and corners, driven by code at full throttle.</summary>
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
            AmbulanceStage.Ground();
            foreach (var (center, size) in walls) AmbulanceStage.Wall(center, size);
            amb = AmbulancePrefabs.Create(0, new Vector3(0, 1.2f, 0), heading);
        });
        Run(1);
        vc = amb.GetComponent<VehicleController>()!;
        vc.ExternalInput = true;
    }

    Vector3 Pos => amb.Transform.Position;
    float Heading => MathUtil.DeltaAngle(0, amb.Transform.Heading);

    /// <summary>Sets the settled car going at <paramref name="speed"/> along its heading, sliding sideways at <paramref name="slide"/>.</summary>
    void Launch(float speed, float slide = 0) =>
        amb.GetComponent<RigidBody>()!.Velocity = amb.Transform.Forward * speed + amb.Transform.Right * slide;

    [Theory]
    [InlineData(10, 0)]
    [InlineData(20, 0)]
    [InlineData(30, 0)]
    [InlineData(10, 26)]
    [InlineData(20, 16)]
    [InlineData(20, 26)]
    [InlineData(30, 8)]
    [InlineData(30, 26)]
    [InlineData(45, 12)]
    [InlineData(45, 26)]
    public void Meeting_a_wall_at_a_shallow_angle_it_glances_off_and_drives_on_along_it(float angle, float speed)
    {
        // A long wall on the right, its face at x = 8.
        Stage(angle, (new Vector3(8.5f, 2, 100), new Vector3(1, 4, 300)));
        Launch(speed);
        vc.ExternalThrottle = 1;
        Run(5);
        // It reached the wall and stays beside it; at top speed the glance may leave a little room.
        Assert.InRange(Pos.X, speed > 20 ? 5.0f : 6.4f, 7.0f);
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

    [Theory]
    [InlineData(60, 8)]
    [InlineData(60, 26)]
    [InlineData(90, 8)]
    [InlineData(90, 26)]
    public void Hitting_a_wall_steeply_it_stops_on_its_wheels_and_backs_away(float angle, float speed)
    {
        Stage(angle, (new Vector3(4.6f, 2, 100), new Vector3(1, 4, 300)));
        Launch(speed);
        vc.ExternalThrottle = 1;
        Run(2);
        Assert.True(Pos.X < 4.1f, $"through the wall: {Pos}");
        Assert.True(Pos.X > -2, $"thrown back: {Pos}");
        Assert.True(amb.Transform.Up.Y > 0.98f, $"tipped: {amb.Transform.Up}");
        Assert.Equal(4, vc.GroundedWheels);

        var hit = Pos;
        vc.ExternalThrottle = -1;
        Run(2.5);
        Assert.True(hit.X - Pos.X > 3, $"wedged at {Pos} (from {hit})");
        Assert.True(amb.Transform.Up.Y > 0.98f);
    }

    /// <summary>A block whose corner meets the right front of the car; the car starts just short of it at speed.</summary>
    [Theory]
    [InlineData(0.2f, 6)]
    [InlineData(0.2f, 24)]
    [InlineData(0.4f, 14)]
    [InlineData(0.8f, 6)]
    [InlineData(0.8f, 24)]
    [InlineData(1.2f, 14)]
    [InlineData(1.8f, 6)]
    [InlineData(1.8f, 24)]
    public void Running_into_a_building_corner_at_speed_it_never_wedges(float overlap, float speed)
    {
        float x0 = 1.1f - overlap;
        Stage(0, (new Vector3(x0 + 10, 4, 16), new Vector3(20, 8, 20)));
        Launch(speed);
        vc.ExternalThrottle = 1;
        Run(2);
        Assert.True(amb.Transform.Up.Y > 0.98f, $"tipped: {amb.Transform.Up}");
        Assert.True(Pos.Y < 1.6f, $"climbed the corner: {Pos}");
        var caught = Pos;

        // Steering away with the throttle on drives it clear within a few seconds.
        vc.ExternalSteer = -1;
        Run(3);
        Assert.True(Vector3.Distance(caught, Pos) > 6, $"wedged at {Pos} (from {caught})");
        Assert.True(Pos.X < -4 || Pos.Z > 27, $"{Pos}");
        Assert.True(vc.Speed > 6, $"speed {vc.Speed}");
        Assert.True(amb.Transform.Up.Y > 0.98f);
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(-8, 12)]
    [InlineData(12, -18)]
    public void After_a_spin_it_stops_turning_within_a_second_sheds_the_slide_at_its_grip_and_drives_away(float yawRate, float slide)
    {
        Stage(0);
        Launch(18, slide);
        var body = amb.GetComponent<RigidBody>()!;
        body.AngularVelocity = new Vector3(0, yawRate, 0);
        Run(1);
        Assert.True(MathF.Abs(body.AngularVelocity.Y) < 0.3f, $"yaw rate {body.AngularVelocity.Y}");
        Assert.True(amb.Transform.Up.Y > 0.99f);
        Assert.Equal(4, vc.GroundedWheels);

        // A heavy van slides on sideways until its tyres have taken the slide off: at no less than 0.6 g.
        float Sideways() => MathF.Abs(Vector3.Dot(body.Velocity, amb.Transform.Right));
        double budget = Sideways() / (0.6 * 9.81) + 0.3;
        double slid = 0;
        while (Sideways() > 1.5f && slid < budget) { Run(0.05); slid += 0.05; }
        Assert.True(Sideways() <= 1.5f, $"still sliding {body.Velocity} after {slid:0.00} s");
        Assert.True(amb.Transform.Up.Y > 0.99f);

        float heading = amb.Transform.Heading;
        var from = Pos;
        float rolling = vc.Speed;
        vc.ExternalThrottle = 1;
        Run(2);
        Assert.True(vc.Speed > 10, $"speed {vc.Speed}");
        Assert.InRange(MathUtil.DeltaAngle(heading, amb.Transform.Heading), -2f, 2f);
        // Spun past a right angle it may roll backwards at first, which the throttle brakes off before it drives on.
        Assert.True(Vector3.Dot(Pos - from, amb.Transform.Forward) > (rolling < 0 ? 10 : 15), $"{Vector3.Dot(Pos - from, amb.Transform.Forward)} m from {rolling} m/s");
    }
}
