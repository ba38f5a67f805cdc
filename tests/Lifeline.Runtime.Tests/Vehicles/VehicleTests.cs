/*
 * Drives one car on a flat ground through simulated frames and checks its motion against the
 * controller's own limits. The constructor builds the ground and the car and lets it settle, so
 * each test starts from rest at heading 0. Tests then set keys, axes, touch controls or external
 * input, call Run to let physics act, and read position, heading and speed. Held input stays on
 * until it is released, so the order of Hold and Run calls defines the drive.
 */
using System.Numerics;
using Lifeline.Runtime.Tests.Physics;

namespace Lifeline.Runtime.Tests.Vehicles;

public sealed class VehicleTests : PhysicsFixture
{
    readonly SceneObject car;
    readonly RigidBody body;
    readonly VehicleController controller;

    public VehicleTests()
    {
        // The touch controls are static and outlive a test, so a pedal left held elsewhere would
        // drive this car during settling.
        TouchControls.Reset();
        // The box is 1 high and centred at -0.5, which puts its top face at height 0.
        Box("Ground", new(0, -0.5f, 0), new(2000, 1, 2000));
        car = new SceneObject("Ambulance");
        car.Transform.Position = new Vector3(0, 1.3f, 0);
        car.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.1f, 0); c.Size = new Vector3(2.2f, 2.2f, 5.4f); });
        // The centre of mass lies below the car's origin, which helps it stay upright in turns;
        // the tests on Up.Y depend on that.
        body = car.AddComponent<RigidBody>(b => { b.Mass = 1500; b.CenterOfMass = new Vector3(0, -0.6f, 0); });
        controller = car.AddComponent<VehicleController>();
        Run(1.5);   // settle on the springs
    }

    void Run(double seconds) { for (int i = 0; i < (int)Math.Round(seconds * 60); i++) E.Frame(1 / 60.0); }

    void Hold(Key key, bool held = true) => E.Input.SetKey(key, held);

    [Fact]
    public void Standing_still_it_rests_level_on_its_springs()
    {
        var before = car.Transform.Position;
        Run(3);
        var after = car.Transform.Position;
        Assert.Equal(4, controller.GroundedWheels);
        Assert.InRange(after.Y, 1.0f, 1.4f);
        // Measured on the ground plane only, because height has its own range above.
        Assert.True(Vector2.Distance(new(before.X, before.Z), new(after.X, after.Z)) < 0.05f, $"{before} -> {after}");
        Assert.True(car.Transform.Up.Y > 0.999f);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// The same distance and speed are asked of each source, so the keys, the analogue axis and the
    /// touch pedal must all give full throttle.
    /// </summary>
    [Theory]
    [InlineData("W")]
    [InlineData("Up")]
    [InlineData("axis")]
    [InlineData("pedal")]
    public void Throttle_from_any_input_moves_it_forward_up_to_its_top_speed(string source)
    {
        switch (source)
        {
            case "W": Hold(Key.W); break;
            case "Up": Hold(Key.Up); break;
            case "axis": E.Input.ThrottleAxis = 1; break;
            default: TouchControls.GasHeld = true; break;
        }
        Run(2);
        Assert.True(car.Transform.Position.Z > 10, $"z = {car.Transform.Position.Z}");
        Assert.InRange(car.Transform.Position.X, -0.2f, 0.2f);
        Run(10);
        Assert.InRange(controller.Speed, controller.TopSpeed * 0.9f, controller.TopSpeed + 0.01f);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Left, -1)]
    public void Steering_turns_it_the_way_asked_while_moving(Key key, int sign)
    {
        Hold(Key.W);
        Run(1.5);
        Hold(key);
        Run(1.5);
        // A signed angle, so one check serves both directions: multiplied by the sign, a turn the
        // wrong way comes out negative and fails.
        float turned = MathUtil.DeltaAngle(0, car.Transform.Heading);
        Assert.True(turned * sign > 30, $"turned {turned}");
        Assert.True(car.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void It_does_not_turn_on_the_spot()
    {
        Hold(Key.D);
        Run(2);
        Assert.InRange(MathUtil.DeltaAngle(0, car.Transform.Heading), -1f, 1f);
    }

    /// <summary>
    /// Compares how tightly the car turns at low and at high speed. Yaw rate alone would mislead,
    /// since it also grows with speed, so it is divided by speed to give the turn per unit of
    /// distance.
    /// </summary>
    [Fact]
    public void Steering_narrows_with_speed()
    {
        Hold(Key.W);
        Run(1);
        Hold(Key.D);
        Run(0.5);
        // The floor of 1 keeps a nearly stopped car from blowing up the quotient.
        float slowRate = body.AngularVelocity.Y / MathF.Max(1, controller.Speed);
        Hold(Key.D, false);
        // The steer is released first, so the car gathers speed in a straight line before the
        // second measurement.
        Run(12);
        Hold(Key.D);
        Run(0.5);
        float fastRate = body.AngularVelocity.Y / MathF.Max(1, controller.Speed);
        Assert.True(fastRate < slowRate * 0.6f, $"turn per unit of speed: slow {slowRate}, fast {fastRate}");
    }

    [Fact]
    public void Brake_stops_it_and_holding_on_reverses_up_to_the_reverse_speed()
    {
        Hold(Key.W);
        Run(4);
        Hold(Key.W, false);
        Hold(Key.S);
        // Read before the next frame runs, so this is the speed at the moment braking starts.
        float speed = controller.Speed;
        float z0 = car.Transform.Position.Z;
        Assert.True(speed > 15);
        // Stops the loop after 600 frames, 10 s, so a car that does not brake fails the test and
        // does not hang it.
        int frames = 0;
        while (controller.Speed > 0.5f && frames++ < 600) E.Frame(1 / 60.0);
        // Stopping distance is v² / 2a: at speed 20 with a deceleration of 10 it would be 20
        // units. The range allows for frame steps and for the loop ending at 0.5, not at 0.
        float braking = speed * speed / (2 * controller.BrakeDeceleration);
        Assert.InRange(car.Transform.Position.Z - z0, braking * 0.8f, braking * 1.25f + 0.5f);
        // The brake key is still held, so the same input now drives the car backwards.
        Run(6);
        Assert.InRange(controller.Speed, -controller.ReverseSpeed - 0.01f, -controller.ReverseSpeed * 0.8f);
    }

    [Fact]
    public void The_handbrake_lets_it_slide_sideways()
    {
        float Slip(bool handbrake)
        {
            // Both runs share one car, so velocity, spin, position and rotation are all put back.
            // Otherwise the second run would start with the slide of the first.
            body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero;
            car.Transform.Position = new Vector3(0, 1.2f, 0); car.Transform.Rotation = Quaternion.Identity;
            Hold(Key.W); Hold(Key.D, false); Hold(Key.Space, false);
            Run(3);
            Hold(Key.D); Hold(Key.Space, handbrake);
            Run(0.6);
            // The part of the velocity along the car's right side; a car that grips moves almost
            // wholly along its nose.
            float side = MathF.Abs(Vector3.Dot(body.Velocity, car.Transform.Right));
            return side;
        }
        float normal = Slip(false);
        float drifting = Slip(true);
        // The ratio alone could pass on two tiny numbers, so the slide must also exceed 1 in
        // absolute terms.
        Assert.True(drifting > normal * 2 && drifting > 1, $"sideways speed {normal} without, {drifting} with the handbrake");
    }

    [Fact]
    public void A_kinematic_body_stops_it_dead_and_once_released_it_drives_on()
    {
        Hold(Key.W);
        Run(3);
        body.IsKinematic = true;
        var held = car.Transform.Position;
        Run(2);
        Assert.Equal(held, car.Transform.Position);
        Assert.Equal(0, controller.Speed);
        body.IsKinematic = false;
        Run(0.1);
        // The speed from before the hold must not come back on release: the car starts again from
        // about zero.
        Assert.InRange(controller.Speed, 0, 2);
        Run(2);
        Assert.True(car.Transform.Position.Z > held.Z + 8, $"{held} -> {car.Transform.Position}");
    }

    [Fact]
    public void Driving_into_a_wall_stops_it_at_the_wall()
    {
        var wall = Box("Wall", new(0, 2, 120), new(30, 4, 0.3f));
        Hold(Key.W);
        Run(12);
        // The collider is 5.4 long, so its nose is 2.7 ahead of the centre. The wall is 0.3 thick
        // and centred at 120, which puts its near face at 119.85.
        float front = car.Transform.Position.Z + 2.7f;
        Assert.InRange(front, 119.85f - 0.3f, 119.85f + 0.05f);
        Assert.True(MathF.Abs(controller.Speed) < 1f, $"speed {controller.Speed}");
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.D, 1)]
    public void Pushing_on_a_wall_with_the_steer_on_turns_it_away(Key key, int sign)
    {
        Box("Wall", new(0, 2, 40), new(30, 4, 0.3f));
        Hold(Key.W);
        Run(6);
        Assert.True(MathF.Abs(controller.Speed) < 1f);
        // Taken after the impact, so a turn caused by the hit itself does not count as steering.
        float before = car.Transform.Heading;
        Hold(key);
        Run(1.5);
        float turned = MathUtil.DeltaAngle(before, car.Transform.Heading);
        Assert.True(turned * sign > 10, $"turned {turned}");
    }

    [Fact]
    public void External_input_drives_it_and_the_player_controls_are_ignored()
    {
        controller.ExternalInput = true;
        controller.ExternalThrottle = 1;
        controller.ExternalSteer = 0.5f;
        // These keys ask for the opposite of the external input, so any leak from the player
        // controls would show in speed or steer.
        Hold(Key.S);
        Hold(Key.A);
        Run(2);
        Assert.True(controller.Speed > 10, $"speed {controller.Speed}");
        Assert.InRange(controller.Steer, 0.49f, 0.51f);
        Assert.True(MathUtil.DeltaAngle(0, car.Transform.Heading) > 20);

        // The keys are still held from above, so handing control back makes the car brake, reverse
        // and steer fully left.
        controller.ExternalInput = false;
        Run(2);
        Assert.True(controller.Speed < 0, $"speed {controller.Speed}");
        Assert.InRange(controller.Steer, -1f, -0.99f);
    }

    /// <summary>
    /// Finite values are clamped to -1 to 1, but NaN and infinity become 0: a broken reading
    /// centres the wheel and does not turn it to full lock.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void The_touch_steer_holds_to_full_lock_either_way(float asked, float held)
    {
        TouchControls.Steer = asked;
        Assert.Equal(held, TouchControls.Steer);
        // Clears the static value so that it does not reach the next test.
        TouchControls.Reset();
    }

    [Fact]
    public void The_on_screen_steer_steers_the_car()
    {
        TouchControls.GasHeld = true;
        TouchControls.Steer = -1;
        Run(2.5);
        Assert.True(MathUtil.DeltaAngle(0, car.Transform.Heading) < -20);
        TouchControls.Reset();
    }
}
