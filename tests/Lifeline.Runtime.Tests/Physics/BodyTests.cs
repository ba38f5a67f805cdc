/*
 * Puts simulated bodies through falls, fast impacts, kinematic holds, off-centre pushes and
 * changes of ownership, and checks where they end up. A test builds its scene with the Box and
 * Body helpers inherited from PhysicsFixture, or by hand from a SceneObject and a collider,
 * advances it with Step, and reads the result from the transform or the body. Colliders are added
 * before the body in these tests. The tests that set a velocity or push a free body call Step once
 * first, so the body has been through a step before it is disturbed.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Physics;

public sealed class BodyTests : PhysicsFixture
{
    [Theory]
    [InlineData("box", 1f)]
    [InlineData("sphere", 1f)]
    [InlineData("capsule", 1f)]
    [InlineData("box", 20f)]
    public void A_falling_body_lands_on_the_ground_and_rests_there(string shape, float mass)
    {
        // The ground is 1 thick and centred at -0.5, so its top lies at y = 0.
        Box("Ground", new(0, -0.5f, 0), new(50, 1, 50));
        var o = new SceneObject("Faller");
        o.Transform.Position = new Vector3(0, 5, 0);
        // Each shape reaches 0.5 below its centre, so one resting range around y = 0.5 serves them
        // all. Height counts the caps, so the capsule of height 1 and radius 0.5 has no straight
        // part.
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(c => c.Size = new Vector3(1)); break;
            case "sphere": o.AddComponent<SphereCollider>(c => c.Radius = 0.5f); break;
            default: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 1f; }); break;
        }
        var body = Body(o, gravity: true, mass: mass);
        Step(250);
        Assert.InRange(o.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        // Nothing pushes the body sideways, so drift along x or z would come from the contacts
        // themselves.
        Assert.InRange(MathF.Abs(o.Transform.Position.X) + MathF.Abs(o.Transform.Position.Z), 0, 0.05f);
    }

    [Theory]
    [InlineData("box", 30f, 0.05f)]
    [InlineData("box", 60f, 0.05f)]
    [InlineData("sphere", 60f, 0.05f)]
    [InlineData("sphere", 300f, 0.1f)]    // faster than the substeps follow: the swept centre stops it
    [InlineData("capsule", 45f, 0.05f)]
    public void A_body_at_top_speed_never_tunnels_through_a_thin_wall(string shape, float speed, float wallThickness)
    {
        Box("Wall", new(0, 1, 20), new(20, 4, wallThickness));
        var o = new SceneObject("Bullet");
        o.Transform.Position = new Vector3(0, 1, 0);
        switch (shape)
        {
            // The box is 4.5 long, so its front runs 2.25 ahead of the position checked below.
            case "box": o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1.5f, 4.5f)); break;
            case "sphere": o.AddComponent<SphereCollider>(c => c.Radius = 0.3f); break;
            default: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 3; c.Direction = CapsuleAxis.Z; }); break;
        }
        var body = Body(o);
        Step();
        // The check runs after each step, so a failure names the step at which the body got
        // through.
        for (int i = 0; i < 100; i++)
        {
            body.Velocity = new Vector3(0, 0, speed);   // held at speed, as a throttle would
            Step();
            // The wall is centred on z = 20, so this asks that the body's centre stay short of the
            // wall's middle plane. The surface may touch the wall.
            Assert.True(o.Transform.Position.Z < 20, $"passed the wall at step {i}: z = {o.Transform.Position.Z}");
        }
    }

    [Fact]
    public void A_kinematic_body_holds_still_and_drives_on_from_rest_when_released()
    {
        Box("Ground", new(0, -0.5f, 0), new(200, 1, 200));
        var o = Box("Car", new(0, 0.5f, 0), new(1, 1, 1));
        var body = Body(o, gravity: true);
        Step();
        body.Velocity = new Vector3(0, 0, 8);
        Step(10);
        body.IsKinematic = true;
        var held = o.Transform.Position;
        // Turning kinematic must drop the speed gained above at once, without a step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Both a force and a velocity are tried on each pass, and neither may move the body. The
        // velocity is cleared again, so the loop leaves none behind for the release.
        for (int i = 0; i < 30; i++) { body.AddForce(new Vector3(0, 0, 1000)); body.Velocity = new Vector3(0, 0, 8); Step(); body.Velocity = Vector3.Zero; }
        Assert.Equal(held, o.Transform.Position);

        // Code may still place a kinematic body.
        o.Transform.Position = new Vector3(5, 0.5f, 5);
        // The position must match exactly after five steps: a drift back toward the old held place
        // would fail.
        Step(5);
        Assert.Equal(new Vector3(5, 0.5f, 5), o.Transform.Position);

        // Release must start from rest, with no leftover of the earlier 8 units per second. One
        // step under a fresh force then has to move the body past z = 5.
        body.IsKinematic = false;
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.AddForce(new Vector3(0, 0, 50));
        Step();
        Assert.True(o.Transform.Position.Z > 5f);
    }

    [Fact]
    public void The_centre_of_mass_follows_the_colliders_until_it_is_set()
    {
        var o = new SceneObject("Trailer");
        o.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1, 2); c.Size = new Vector3(2, 2, 2); });
        var body = Body(o);
        // With no centre set, the single box's Center is the answer, in the object's local space.
        Assert.Equal(new Vector3(0, 1, 2), body.CenterOfMass);
        body.CenterOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, -0.5f, 0), body.CenterOfMass);
        o.Transform.Position = new Vector3(10, 0, 0);
        // Position (10, 0, 0) plus local (0, -0.5, 0), with no rotation. No step runs in between,
        // so the value has to follow the transform when it is read.
        Assert.Equal(new Vector3(10, -0.5f, 0), body.WorldCenterOfMass);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_turns_the_body()
    {
        var o = Box("Spinner", Vector3.Zero, new(2, 2, 2));
        var body = Body(o);
        Step();
        // The arm (0, 0, 1) crossed with the force (10, 0, 0) gives a torque of (0, 10, 0), hence
        // the positive Y spin expected below, along with a push in x.
        body.AddForceAtPoint(new Vector3(10, 0, 0), new Vector3(0, 0, 1));   // pushes the front to the right
        Step();
        Assert.True(body.AngularVelocity.Y > 0.1f, $"{body.AngularVelocity}");
        Assert.True(body.Velocity.X > 0);
    }

    [Fact]
    public void A_body_added_after_its_colliders_carries_them_and_leaves_them_static_when_removed()
    {
        var o = Box("Crate", new(0, 10, 0), new(1, 1, 1));
        var child = Box("Lid", new(0, 1, 0), new(1, 0.2f, 1), parent: o);
        Assert.Equal(2, E.Physics.StaticColliderCount);
        var body = Body(o, gravity: true);
        // Adding the body takes both colliders out of the static count immediately, the child's
        // included. After the removal further down, the counts are read only once a step has run.
        Assert.Equal(0, E.Physics.StaticColliderCount);
        Assert.Same(body, child.GetComponent<Collider>()!.AttachedBody);
        Step(10);
        // The lid starts at world y = 10 + 1 = 11, so anything lower shows that it falls with the
        // crate.
        Assert.True(child.Transform.Position.Y < 11f);
        SceneObject.Destroy(body);
        Step();
        Assert.Equal(2, E.Physics.StaticColliderCount);
        Assert.Null(child.GetComponent<Collider>()!.AttachedBody);
    }
}
