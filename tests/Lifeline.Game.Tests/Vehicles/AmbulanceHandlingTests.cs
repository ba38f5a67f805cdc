/*
 * Drives the ambulance on flat ground, with walls where a test wants them, and measures its grip,
 * the lean of its drawn body and what it does after a hit. Stage must come first in a test: it
 * builds the scene, lets the van settle and fills the fields the other steps use. From then on the
 * tests set throttle and steer themselves, often give the body a starting velocity, and advance
 * frame by frame. The rigid body should stay upright throughout, while the lean is read from the
 * sway and the sprung shell.
 */
using System.Numerics;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Vehicles;

/// <summary>The weight of the van on a flat proving ground: its grip at the limit, its leaning body, its knocks.</summary>
public sealed class AmbulanceHandlingTests : IDisposable
{
    readonly Engine E;
    SceneObject amb = null!;
    VehicleController vc = null!;
    RigidBody body = null!;
    AmbulanceBodySway sway = null!;

    public AmbulanceHandlingTests()
    {
        E = TestEngine.Boot().Engine;
        // Steering and touch settings are static and outlive a test, so each one starts by
        // clearing them.
        SteeringSettings.Reset();
        TouchControls.Reset();
    }

    public void Dispose() => TestEngine.Shutdown(E);

    void Frame() => E.Frame(1 / 60.0);
    /// <summary>
    /// Rounding keeps a product that falls a hair short of a whole number from losing a frame; 0.25
    /// s gives 15 frames.
    /// </summary>
    void Run(double seconds) { for (int i = 0; i < (int)Math.Round(seconds * 60); i++) Frame(); }

    void Stage(float heading = 0, params (Vector3 center, Vector3 size)[] walls)
    {
        TestEngine.LoadScene(_ =>
        {
            AmbulanceStage.Ground();
            foreach (var (center, size) in walls) AmbulanceStage.Wall(center, size);
            amb = AmbulancePrefabs.Create(0, new Vector3(0, 1.2f, 0), heading);
        });
        // The van is created at a height of 1.2 m, and this second lets it come to rest on its
        // wheels before anything is measured.
        Run(1);
        vc = amb.GetComponent<VehicleController>()!;
        body = amb.GetComponent<RigidBody>()!;
        sway = amb.GetComponent<AmbulanceBodySway>()!;
        vc.ExternalInput = true;
    }

    /// <summary>Full lock at a held speed for a few seconds; the mean sideways pull (g) and slip of the last second.</summary>
    (float g, float slip) Corner(float speed, float steer)
    {
        body.Velocity = amb.Transform.Forward * speed;
        vc.ExternalSteer = steer;
        float g = 0, slip = 0;
        for (int i = 0; i < 180; i++)
        {
            // Holds the speed by throttle in proportion to the error: half a metre a second too
            // slow already gives full throttle, and the same amount too fast gives full brake.
            vc.ExternalThrottle = Math.Clamp((speed - body.Velocity.Length()) * 2, -1, 1);
            Frame();
            // The first two seconds let the turn become steady; the last 60 frames are averaged.
            if (i < 120) continue;
            // Sideways pull in a steady turn is speed times yaw rate. At 12 m/s and 0.65 rad/s
            // that is 7.8 m/s², or about 0.8 g.
            g += body.Velocity.Length() * MathF.Abs(body.AngularVelocity.Y) / 9.81f / 60;
            slip += MathF.Abs(vc.SlipAngle) / 60;
        }
        return (g, slip);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(18f)]
    [InlineData(24f)]
    public void At_full_lock_it_corners_near_its_grip_with_a_little_slide_and_the_body_stays_level(float speed)
    {
        Stage();
        var (g, slip) = Corner(speed, 1);
        Assert.InRange(g, 0.75f, 0.95f);
        Assert.InRange(slip, 3f, 12f);
        Assert.True(amb.Transform.Up.Y > 0.999f, $"the rigid body leans: {amb.Transform.Up}");
    }

    [Fact]
    public void Below_its_grip_it_turns_as_the_wheels_point_without_sliding()
    {
        Stage();
        var (g, slip) = Corner(14, 0.15f);
        // The steering lock changes in a straight line with speed, from MaxSteerAngle at rest to
        // TopSpeedSteerAngle at top speed.
        float lockDeg = vc.MaxSteerAngle + (vc.TopSpeedSteerAngle - vc.MaxSteerAngle) * 14 / vc.TopSpeed;
        // The pull if the van simply followed its wheels: the radius is wheel base / tan(angle),
        // and speed squared over radius gives the acceleration, here in g.
        float asked = 14 * 14 * MathF.Tan(0.15f * lockDeg * MathUtil.Deg2Rad) / vc.WheelBase / 9.81f;
        Assert.InRange(g, asked * 0.9f, asked * 1.1f);
        Assert.True(slip < 4, $"slip {slip}°");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void In_a_turn_the_body_leans_out_by_a_few_degrees_on_its_springs_and_the_wheels_do_not(int steer)
    {
        Stage();
        Corner(16, steer);
        // A right turn leans it left (positive roll) and the other way round.
        Assert.InRange(sway.Roll * steer, 2.5f, 6f);
        var shell = amb.Transform.Find(AmbulancePrefabs.SprungName)!;
        float tilt = MathF.Acos(Math.Clamp(shell.Up.Y, -1, 1)) * MathUtil.Rad2Deg;
        Assert.InRange(tilt, 2.5f, 6f);
        // The shell's top must point away from the turn, so its sideways part has the opposite
        // sign to the steer.
        Assert.True(MathF.Sign(Vector3.Dot(shell.Up, amb.Transform.Right)) == -steer, "leans into the turn");
        Assert.True(amb.Transform.Find("WheelRL")!.Up.Y > 0.9999f);
    }

    [Fact]
    public void Braking_dips_the_nose_and_throttle_squats_it_by_a_few_degrees()
    {
        Stage();
        vc.ExternalThrottle = 1;
        float squat = 0;
        // Pitch is negative with the nose up, so the squat is the lowest value seen and the dive
        // further down the highest.
        for (int i = 0; i < 90; i++) { Frame(); squat = MathF.Min(squat, sway.Pitch); }
        Assert.InRange(-squat, 1.5f, 5f);
        body.Velocity = amb.Transform.Forward * 20;
        vc.ExternalThrottle = -1;
        float dive = 0;
        for (int i = 0; i < 60; i++) { Frame(); dive = MathF.Max(dive, sway.Pitch); }
        Assert.InRange(dive, 2f, 6f);
        Assert.True(amb.Transform.Up.Y > 0.9999f);

        // Coasted to a stop, it settles level.
        vc.ExternalThrottle = 0;
        Run(6);
        Assert.InRange(sway.Pitch, -0.3f, 0.3f);
        Assert.InRange(sway.Roll, -0.3f, 0.3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.9f)]
    public void A_pole_hit_at_speed_rocks_the_body_but_never_lifts_the_car_and_a_square_hit_bounces_back(float offset)
    {
        // At offset 0 the pole meets the middle of the nose, at 0.9 it stands near a front corner.
        Stage(0, (new Vector3(offset, 2, 15), new Vector3(0.3f, 4, 0.3f)));
        float rest = amb.Transform.Position.Y;
        body.Velocity = amb.Transform.Forward * 20;
        vc.ExternalThrottle = 1;
        float rise = 0, rock = 0, back = 0;
        for (int i = 0; i < 120; i++)
        {
            Frame();
            rise = MathF.Max(rise, amb.Transform.Position.Y - rest);
            rock = MathF.Max(rock, sway.Pitch);
            back = MathF.Min(back, body.Velocity.Z);
        }
        Assert.True(rise < 0.05f, $"rose {rise} m");
        Assert.True(amb.Transform.Up.Y > 0.999f);
        // The pole in the van's own axes: it must lie over 1.1 m to the side or over 2.7 m ahead
        // or behind, or else it would be standing in the body.
        var pole = amb.Transform.InverseTransformPoint(new Vector3(offset, 1.2f, 15));
        Assert.True(MathF.Abs(pole.X) > 1.1f || MathF.Abs(pole.Z) > 2.7f, $"the pole stands inside the car at {pole}");
        Assert.True(rock > 2, $"nose dipped only {rock}°");
        // The van drives along +Z, so the lowest Z velocity is the rebound. It is checked for the
        // square hit, as an off-centre one may turn the van aside.
        if (offset == 0) Assert.InRange(-back, 1.5f, 5f);
    }

    [Theory]
    [InlineData(90f, 1f)]
    [InlineData(90f, -1f)]
    [InlineData(75f, 1f)]
    [InlineData(105f, -1f)]
    public void Held_against_a_wall_with_throttle_and_steer_it_moves_off_within_a_second(float heading, float steer)
    {
        // The wall's face at x = 8; the car drives into it and is held there by the throttle.
        Stage(heading, (new Vector3(8.5f, 2, 0), new Vector3(1, 4, 300)));
        vc.ExternalThrottle = 1;
        Run(4);
        Assert.True(body.Velocity.Length() < 0.5f, $"not held against the wall: {body.Velocity}");
        vc.ExternalSteer = steer;
        double freed = -1;
        for (int i = 1; i <= 60 && freed < 0; i++)
        {
            Frame();
            // Counts as free when it slides along the wall or backs away from it at more than 2
            // m/s.
            if (MathF.Abs(body.Velocity.Z) > 2 || -body.Velocity.X > 2) freed = i / 60.0;
        }
        Assert.True(freed > 0, $"still held after a second: {body.Velocity}");
        Run(2);
        Assert.True(amb.Transform.Up.Y > 0.999f);
        Assert.True(MathF.Abs(body.Velocity.Z) > 4, $"{body.Velocity}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Launched_into_a_wall_with_the_wheel_already_turned_it_slides_off_along_it_within_a_second(float steer)
    {
        Stage(90, (new Vector3(20.5f, 2, 0), new Vector3(1, 4, 300)));
        body.Velocity = amb.Transform.Forward * 20;
        vc.ExternalThrottle = 1;
        vc.ExternalSteer = steer;
        int contact = -1;
        var last = body.Velocity;
        for (int i = 0; i < 120 && contact < 0; i++)
        {
            Frame();
            // Losing over 1 m/s in one frame is a deceleration of some 60 m/s², far beyond what
            // tyres can do, so it marks the hit.
            if (last.X - body.Velocity.X > 1) contact = i;
            last = body.Velocity;
        }
        Assert.True(contact >= 0, "never met the wall");
        // Along the wall, not just the bounce off it.
        double along = -1;
        // The second is counted from the frame of contact and not from the start of the run.
        for (int i = 1; i <= 60 && along < 0; i++) { Frame(); if (MathF.Abs(body.Velocity.Z) > 2) along = i / 60.0; }
        Assert.True(along > 0, $"pivoting in place: {body.Velocity} a second after the hit");
        Assert.True(amb.Transform.Up.Y > 0.999f);
    }

    [Fact]
    public void A_heading_set_at_a_standstill_turns_the_drawn_body_over_half_a_second_not_between_two_frames()
    {
        Stage(heading: 310);
        var drawn = sway.Sprung!;
        // The pickup puts the car on the accident point's heading in one go, as the mission controller does.
        amb.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        body.Velocity = Vector3.Zero;
        Frame();
        // The heading jumps by 130 degrees, yet the drawn body may have left the old one by 10 at
        // most after a single frame.
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(310, drawn.EulerAngles.Y)), 0, 10);
        Run(0.25);
        float half = MathF.Abs(MathUtil.DeltaAngle(180, drawn.EulerAngles.Y));
        // About halfway through, with 40 to 90 of the 130 degrees still to go.
        Assert.InRange(half, 40, 90);
        Run(0.3);
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(180, drawn.EulerAngles.Y)), 0, 1);
        // The lag must end at exactly zero and not merely fade towards it.
        Assert.Equal(0, sway.YawLag);
    }
}
