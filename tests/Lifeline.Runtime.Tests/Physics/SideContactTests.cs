using System.Numerics;

namespace Lifeline.Runtime.Tests.Physics;

/// <summary>How a body that meets walls level (a car) takes its side contacts, and where two boxes touch.</summary>
public sealed class SideContactTests : PhysicsFixture
{
    /// <summary>A car-shaped box whose centre of mass sits low, so a wall meets it well above that centre.</summary>
    static (SceneObject o, RigidBody body) Van(Vector3 at, float yaw, bool level, float friction = 0.05f, float bounce = 0)
    {
        var o = new SceneObject("Van");
        o.Transform.Position = at;
        o.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.2f, 2.2f, 5.4f); c.Friction = friction; c.Bounciness = bounce; });
        var body = o.AddComponent<RigidBody>(b => { b.UseGravity = false; b.Mass = 1500; b.CenterOfMass = new Vector3(0, -0.6f, 0); b.LevelSideContacts = level; });
        return (o, body);
    }

    static SceneObject Wall(float friction = 0.8f, float bounce = 0)
    {
        // Its face at z = 10, across the way.
        var w = Box("Wall", new(0, 2, 10.5f), new(40, 6, 1));
        var c = w.GetComponent<BoxCollider>()!;
        c.Friction = friction; c.Bounciness = bounce;
        return w;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Met_head_on_above_its_centre_of_mass_a_level_body_is_stopped_without_pitching_or_lifting(bool level)
    {
        Wall();
        var (o, body) = Van(new(0, 1.2f, 0), 0, level);
        Step();
        body.Velocity = new Vector3(0, 0, 20);
        float y0 = o.Transform.Position.Y, topRate = 0;
        for (int i = 0; i < 40; i++) { Step(); topRate = MathF.Max(topRate, new Vector2(body.AngularVelocity.X, body.AngularVelocity.Z).Length()); }
        Assert.True(o.Transform.Position.Z + 2.7f < 10.1f, $"through the wall: {o.Transform.Position}");
        if (level)
        {
            Assert.True(topRate < 1e-3f, $"pitched at {topRate} rad/s");
            Assert.InRange(o.Transform.Position.Y - y0, -1e-3f, 1e-3f);
            Assert.True(o.Transform.Up.Y > 0.9999f);
        }
        else Assert.True(topRate > 0.5f, $"the plain body should pitch: {topRate}");   // what the level contacts spare a car
    }

    [Fact]
    public void A_level_body_glances_off_a_rough_wall_by_its_own_friction_and_bounces_by_its_own_bounciness()
    {
        Wall(friction: 0.9f, bounce: 0);
        var (o, body) = Van(new(-10, 1.2f, 4), 70, level: true, friction: 0.05f, bounce: 0.2f);
        Step();
        var dir = o.Transform.Forward;
        body.Velocity = dir * 20;
        float normalIn = Vector3.Dot(body.Velocity, Vector3.UnitZ), along = Vector3.Dot(body.Velocity, Vector3.UnitX);
        float normalOut = 0;
        for (int i = 0; i < 60; i++) { Step(); normalOut = MathF.Min(normalOut, Vector3.Dot(body.Velocity, Vector3.UnitZ)); }
        // It keeps nearly all its speed along the wall, and comes off it at a fifth of the speed it went in.
        Assert.True(MathF.Abs(body.Velocity.X) > 0.9f * along, $"{body.Velocity} after going in at {dir * 20}");
        Assert.InRange(-normalOut, 0.1f * normalIn, 0.3f * normalIn);
        Assert.InRange(body.Velocity.Y, -1e-3f, 1e-3f);
    }

    [Fact]
    public void The_side_contact_normal_points_out_of_the_wall_while_it_leans_on_it_and_clears_after()
    {
        Wall();
        var (o, body) = Van(new(0, 1.2f, 7.25f), 0, level: true);
        Step();
        body.Velocity = new Vector3(0, 0, 2);
        Step(3);
        Assert.True(Vector3.Distance(body.SideContactNormal, -Vector3.UnitZ) < 1e-3f, $"{body.SideContactNormal}");
        body.Velocity = new Vector3(0, 0, -5);
        Step(3);
        Assert.Equal(Vector3.Zero, body.SideContactNormal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void A_thin_pole_across_a_box_face_touches_it_in_the_middle_of_their_overlap(float offset)
    {
        // No corner of either box lies inside the other: the pole stands through the box's front face.
        var pole = Box("Pole", new(offset, 2, 2.75f), new(0.3f, 4, 0.3f)).GetComponent<BoxCollider>()!;
        var van = Box("Van", new(0, 1.3f, 0), new(2.2f, 2.2f, 5.4f)).GetComponent<BoxCollider>()!;
        Step();
        Assert.True(Geometry.Contact(pole, van, 0, out var n, out _, out var p));
        Assert.True(MathF.Abs(n.Y) < 1e-3f, $"normal {n}");
        Assert.InRange(p.X, offset - 0.16f, offset + 0.16f);
        Assert.InRange(p.Y, 1.2f, 1.4f);   // the middle of the heights they share, 0.2 to 2.4
    }
}
