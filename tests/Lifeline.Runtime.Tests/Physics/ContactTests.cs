/*
 * Checks which contact events the physics reports, to whom and how often. ContactLog components
 * record the events as lines of text, and most tests compare the whole list, so a missing,
 * repeated or misplaced event fails. MoverAndZone builds the scene shared by the trigger tests:
 * the mover is placed through its transform, and a Step after each placement lets the physics
 * notice it. Solid collisions are made by giving free bodies a velocity instead.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Physics;

public sealed class ContactTests : PhysicsFixture
{
    /// <summary>A kinematic mover carried by code through a trigger zone, one unit per step.</summary>
    (SceneObject mover, ContactLog moverLog, ContactLog zoneLog) MoverAndZone(bool moverIsTrigger, bool zoneIsTrigger)
    {
        // The zone covers x from -1 to 1. The mover starts at -3 with a half size of 0.5, so it
        // begins 1.5 clear of the zone and the first step can record nothing.
        var zone = Box("Zone", new(0, 0, 0), new(2, 2, 2), trigger: zoneIsTrigger);
        var zoneLog = zone.AddComponent<ContactLog>();
        var mover = Box("Mover", new(-3, 0, 0), new(1, 1, 1), trigger: moverIsTrigger);
        // The pair needs a body on one side to be reported at all; kinematic keeps the mover where
        // the test puts it.
        Body(mover, kinematic: true);
        var moverLog = mover.AddComponent<ContactLog>();
        return (mover, moverLog, zoneLog);
    }

    /// <summary>
    /// One trigger on either side is enough, and both objects hear of it whichever of them is the
    /// trigger.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Enter_stay_and_exit_come_once_per_pair_and_step(bool moverIsTrigger, bool zoneIsTrigger)
    {
        var (mover, moverLog, zoneLog) = MoverAndZone(moverIsTrigger, zoneIsTrigger);
        Step();   // the logs start
        // At x = -3 and -2 nothing happens, -1 enters, 0 and 1 stay, 2 exits, and 3 adds no
        // further line.
        for (int x = -3; x <= 3; x++) { mover.Transform.Position = new Vector3(x, 0, 0); Step(); }
        // Overlapping at x = -1, 0, 1 (half sizes 1 + 0.5 reach 1.5).
        Assert.Equal(new[] { "enter Zone", "stay Zone", "stay Zone", "exit Zone" }, moverLog.Lines);
        Assert.Equal(new[] { "enter Mover", "stay Mover", "stay Mover", "exit Mover" }, zoneLog.Lines);
    }

    [Fact]
    public void A_trigger_pair_without_any_rigid_body_produces_nothing()
    {
        var zone = Box("Zone", new(0, 0, 0), new(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var other = Box("Other", new(0, 0, 0), new(1, 1, 1), trigger: true);
        var otherLog = other.AddComponent<ContactLog>();
        // The solid box overlaps both triggers, so trigger against solid is covered here as well
        // as trigger against trigger.
        var solid = Box("Solid", new(0.5f, 0, 0), new(1, 1, 1));
        Step(5);
        // Moving a collider by code while it overlaps must not wake the pair either.
        other.Transform.Position = new Vector3(0.2f, 0, 0);
        Step(5);
        Assert.Empty(zoneLog.Lines);
        Assert.Empty(otherLog.Lines);
        Assert.Equal(0, E.Physics.ActivePairCount);
    }

    [Fact]
    public void Contacts_of_a_child_collider_reach_the_body_object_as_well()
    {
        // The sensor hangs 2 ahead of the car, at world z = -8, so nothing touches the target at z
        // = 0 during the first step.
        var car = Box("Car", new(0, 0, -10), new(1, 1, 1));
        Body(car, kinematic: true);
        var carLog = car.AddComponent<ContactLog>();
        var sensor = Box("Sensor", new(0, 0, 2), new(1, 1, 1), trigger: true, parent: car);
        var sensorLog = sensor.AddComponent<ContactLog>();
        Box("Target", new(0, 0, 0), new(1, 1, 1), trigger: true).Tag = "Target";
        Step();
        // The car now covers z from -2.5 to -1.5 and the sensor -0.5 to 0.5, right on the target.
        car.Transform.Position = new Vector3(0, 0, -2);   // the sensor reaches the target, the car does not
        Step();
        Assert.Equal(new[] { "enter Target" }, sensorLog.Lines);
        // The car's own collider touches nothing, so this line can only have come up from the
        // child. Each log holds it once.
        Assert.Equal(new[] { "enter Target" }, carLog.Lines);
    }

    [Fact]
    public void Hiding_a_collider_in_contact_ends_the_pair_and_showing_it_again_enters_anew()
    {
        var (mover, moverLog, _) = MoverAndZone(false, true);
        var zone = SceneObject.Find("Zone")!;
        mover.Transform.Position = Vector3.Zero;
        // The first of these steps enters and the second stays.
        Step(2);
        zone.SetActive(false);
        Step();
        zone.SetActive(true);
        // The mover never left, yet the pair has to begin again with an enter, not carry on with a
        // stay.
        Step();
        Assert.Equal(new[] { "enter Zone", "stay Zone", "exit Zone", "enter Zone" }, moverLog.Lines);
    }

    [Fact]
    public void A_moving_body_reports_one_collision_enter_with_the_other_tag_and_a_normal_toward_itself()
    {
        var wall = Box("Wall", new(0, 0, 5), new(10, 10, 1));
        wall.Tag = "Hardle";
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = Sphere("Ball", Vector3.Zero, 0.5f);
        var body = Body(ball);
        var ballLog = ball.AddComponent<ContactLog>();
        Step();
        body.Velocity = new Vector3(0, 0, 10);
        // The ball's surface meets the wall's face at z = 4.5 when its centre is at z = 4. The
        // remaining steps check that one impact is reported once to each side.
        Step(30);
        Assert.Equal(new[] { "hit Wall Hardle" }, ballLog.Lines);
        Assert.Equal(new[] { "hit Ball Untagged" }, wallLog.Lines);
        var c = ballLog.Collisions[0];
        // The ball came from the -z side, so a normal toward it points along -z.
        Assert.True(c.Normal.Z < -0.99f);
        // Nearly the full 10 units per second must be reported, so the value has to be the
        // approach speed and not what is left after the wall stopped the ball.
        Assert.True(c.RelativeVelocity.Z > 9f);
        Assert.True(ball.Transform.Position.Z <= 4.5f + 1e-3f);
    }

    [Fact]
    public void Kinematic_against_static_solids_reports_nothing_but_triggers_still_report()
    {
        // Both colliders are solid here, and the mover sits in the middle of the zone for three
        // steps. The trigger side of the rule is exercised by
        // Enter_stay_and_exit_come_once_per_pair_and_step.
        var (mover, moverLog, _) = MoverAndZone(false, false);
        mover.Transform.Position = Vector3.Zero;
        Step(3);
        Assert.Empty(moverLog.Lines);
    }

    [Fact]
    public void Two_bodies_collide_and_push_each_other_apart()
    {
        var a = Sphere("A", new(-3, 0, 0), 0.5f);
        var b = Sphere("B", new(3, 0, 0), 0.5f);
        var ba = Body(a, mass: 1); var bb = Body(b, mass: 1);
        var logA = a.AddComponent<ContactLog>();
        Step();
        ba.Velocity = new Vector3(5, 0, 0);
        bb.Velocity = new Vector3(-5, 0, 0);
        Step(50);
        Assert.Equal(new[] { "hit B Untagged" }, logA.Lines);
        // Two radii of 0.5 make 1 the touching distance; 0.01 of overlap is allowed.
        Assert.True(b.Transform.Position.X - a.Transform.Position.X >= 1f - 0.01f);
        // A must no longer move toward +x nor B toward -x, so neither still presses into the
        // other.
        Assert.True(ba.Velocity.X <= 0.01f && bb.Velocity.X >= -0.01f);
    }
}
