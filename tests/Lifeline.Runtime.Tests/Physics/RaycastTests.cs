/*
 * Casts rays into small scenes and checks which object they report and at what distance, over
 * shapes, scales, layers, triggers, range limits and a large field of boxes. Expected distances
 * are worked out by hand from the scene, except in the random test, which compares the scene query
 * with asking each collider in turn. Two tests change scenes to show that the trigger setting and
 * the last query do not outlive the scene they belong to. Physics is written with its full name
 * because, inside this namespace, the short name would mean the namespace itself.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Physics;

public sealed class RaycastTests : PhysicsFixture
{
    [Fact]
    public void Reports_the_first_collider_along_the_ray_with_point_normal_and_distance()
    {
        // The farther box is added first, so the order of creation cannot give the right answer by
        // luck. The sphere behind the origin catches a ray that also looks backwards.
        Box("Far", new(0, 0, 30), new(4, 4, 1));
        Box("Near", new(0, 0, 10), new(4, 4, 1));
        Sphere("Behind", new(0, 0, -10), 1);

        Assert.True(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Near", hit.Object.Name);
        // The near box is centred at 10 and is 1 thick, so its face lies at 10 - 0.5 = 9.5.
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 9.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Theory]
    // shape, rotation about y (deg), scale, expected distance from (0,0,-20) along +z
    [InlineData("box", 0f, 1f, 19f)]
    [InlineData("box", 45f, 1f, 18.585786f)]     // a 2-unit box turned 45°: its corner faces the ray
    [InlineData("box", 0f, 3f, 17f)]
    [InlineData("sphere", 0f, 1f, 19f)]
    [InlineData("sphere", 0f, 2f, 18f)]
    [InlineData("capsule", 0f, 1f, 19f)]         // upright capsule, radius 1, met on its side
    [InlineData("capsule", 90f, 1f, 17f)]        // lying along x, turned to lie along z: met on its cap
    public void Hits_turned_and_scaled_shapes_where_their_surface_is(string shape, float yaw, float scale, float expected)
    {
        var o = new SceneObject("Shape");
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        o.Transform.LocalScale = new Vector3(scale);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2)); break;
            case "sphere": o.AddComponent<SphereCollider>(c => c.Radius = 1); break;
            // The yaw also picks the axis: unturned the capsule stands along Y, otherwise it lies
            // along X and the quarter turn swings it into the path of the ray. Height includes the
            // caps, so it reaches 3 from the centre.
            default: o.AddComponent<CapsuleCollider>(c => { c.Radius = 1; c.Height = 6; c.Direction = yaw == 0 ? CapsuleAxis.Y : CapsuleAxis.X; }); break;
        }
        Assert.True(Lifeline.Runtime.Physics.Raycast(new Vector3(0, 0, -20), Vector3.UnitZ, out var hit));
        // Each expected value is 20 minus the reach toward the ray: 1 for the plain box, the
        // square root of 2 at 45 degrees, 3 at scale 3, and 3 for the capsule met on its cap.
        Assert.Equal(expected, hit.Distance, 3);
    }

    [Fact]
    public void Non_uniform_scale_stretches_the_box_along_its_own_axes()
    {
        var o = Box("Wall", new(0, 0, 0), new(1, 1, 1), rot: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // The scale changes after the collider exists and no step follows, so the casts below must
        // see the new size by themselves.
        o.Transform.LocalScale = new Vector3(10, 1, 1);   // local x now runs along world z
        Assert.True(Lifeline.Runtime.Physics.Raycast(new Vector3(0, 0, -20), Vector3.UnitZ, out var hit));
        // Ten units now run along world z, so the end is 5 from the centre: 20 - 5 = 15. Seen
        // along x the wall is still 1 thick, which gives 19.5 below.
        Assert.Equal(15f, hit.Distance, 3);
        Assert.True(Lifeline.Runtime.Physics.Raycast(new Vector3(-20, 0, 0), Vector3.UnitX, out hit));
        Assert.Equal(19.5f, hit.Distance, 3);
    }

    [Fact]
    public void The_ignore_ray_cast_layer_is_passed_over_by_default()
    {
        // Hidden is the nearer of the two, so getting Seen means it was skipped and not merely
        // beaten on distance.
        Box("Hidden", new(0, 0, 5), new(2, 2, 1)).Layer = Layers.IgnoreRaycast;
        Box("Seen", new(0, 0, 8), new(2, 2, 1));
        Assert.True(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Seen", hit.Object.Name);
        // Naming a mask replaces the default one, and AllLayers brings the hidden layer back in.
        Assert.True(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: Lifeline.Runtime.Physics.AllLayers));
        Assert.Equal("Hidden", hit.Object.Name);
    }

    /// <summary>
    /// The first two cases leave the choice to the setting; the last two set it against the query,
    /// which must win.
    /// </summary>
    [Theory]
    [InlineData(true, TriggerQuery.SceneSetting, "Zone")]
    [InlineData(false, TriggerQuery.SceneSetting, "Floor")]
    [InlineData(false, TriggerQuery.Hit, "Zone")]
    [InlineData(true, TriggerQuery.Ignore, "Floor")]
    public void Trigger_volumes_follow_the_scene_setting_unless_the_query_says_otherwise(bool setting, TriggerQuery query, string expected)
    {
        // Looking down, the zone's top at y = -1.5 comes before the floor's at -4.5, so the name
        // of the hit tells whether triggers counted.
        Box("Zone", new(0, -2, 0), new(4, 1, 4), trigger: true);
        Box("Floor", new(0, -5, 0), new(40, 1, 40));
        E.Physics.QueriesHitTriggers = setting;
        Assert.True(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit, triggers: query));
        Assert.Equal(expected, hit.Object.Name);
    }

    [Fact]
    public void Queries_hit_triggers_by_default_and_the_setting_ends_with_its_scene()
    {
        Assert.True(E.Physics.QueriesHitTriggers);
        // The scene's own builder turns the setting off, through the static property; the engine's
        // instance must show the same value.
        SceneLoader.Register("PhysicsSettingScene", _ => Lifeline.Runtime.Physics.QueriesHitTriggers = false);
        SceneLoader.Register("PhysicsPlainScene", _ => { });
        E.LoadSceneNow("PhysicsSettingScene");
        Assert.False(E.Physics.QueriesHitTriggers);
        // This scene leaves the setting untouched, so a true value can only come from the reset at
        // the scene change.
        E.LoadSceneNow("PhysicsPlainScene");
        Assert.True(E.Physics.QueriesHitTriggers);
    }

    [Fact]
    public void A_left_scene_is_not_kept_alive_by_the_last_query_nor_by_its_setting()
    {
        SceneLoader.Register("PhysicsPlainScene", _ => { });
        // Only a weak reference comes back, so the test itself does not hold the scene it expects
        // to be collected.
        var left = CastInALeftScene();
        Assert.True(Collected.Gone(left));
        Assert.True(E.Physics.QueriesHitTriggers);
    }

    // Out of line, so no local of the test keeps the scene alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference CastInALeftScene()
    {
        SceneLoader.Register("PhysicsCastScene", _ =>
        {
            // The wall gives the cast something to hit, so the last query has an object of this
            // scene in its result.
            Box("Wall", new(0, 0, 10), new(4, 4, 1));
            Lifeline.Runtime.Physics.QueriesHitTriggers = false;
        });
        E.LoadSceneNow("PhysicsCastScene");
        var scene = new WeakReference(E.ActiveScene);
        Assert.True(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // The scene must be left before its reference is returned; while it is the active one the
        // engine still holds it.
        E.LoadSceneNow("PhysicsPlainScene");
        return scene;
    }

    [Fact]
    public void A_ray_from_inside_a_collider_reports_what_lies_beyond_it()
    {
        var car = Box("Car", new(0, 1, 0), new(2, 2, 4));
        Body(car);
        // The ray starts inside both the car and this trigger. The zone's underside lies at 1 -
        // 1.5 = -0.5, level with the ground's top, so the distance alone could not tell them
        // apart; the name check does.
        Box("CarrierZone", new(0, 0, 0), new(3, 3, 5), trigger: true, parent: car);
        Box("Ground", new(0, -1, 0), new(100, 1, 100));
        Step();
        Assert.True(Lifeline.Runtime.Physics.Raycast(car.Transform.Position, -car.Transform.Up, out var hit));
        Assert.Equal("Ground", hit.Object.Name);
        // From the car's centre at y = 1 down to the ground's top at -0.5 is 1.5.
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void Max_distance_limits_the_ray_and_misses_report_nothing()
    {
        Box("Wall", new(0, 0, 50), new(2, 2, 1));
        // The wall's face is at 49.5, between the two limits of 40 and 60.
        Assert.False(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 40));
        Assert.True(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 60));
        Assert.False(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        // A zero direction has to count as a miss and not throw.
        Assert.False(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void Unlimited_rays_cross_many_grid_cells_and_see_moved_or_hidden_statics()
    {
        // All posts stand at z = 30 or more, well off the x axis. They fill the grid without ever
        // blocking the rays below.
        for (int i = 0; i < 40; i++) Box("Post" + i, new(i * 9f + 3, 0, (i % 7) * 9f + 30), new(1, 1, 1));
        var target = Box("Target", new(1000, 0, 0), new(2, 2, 2));
        Assert.True(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Target", hit.Object.Name);
        // The target reaches 1 toward the origin, so its face is at 999. Two decimals are asked
        // for here, as floats are coarser at this size.
        Assert.Equal(999f, hit.Distance, 2);

        target.Transform.Position = new Vector3(-500, 0, 0);
        // One frame runs before the moved target is looked for. Hiding it further down has to work
        // without one.
        E.Frame(1 / 60.0);
        Assert.False(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.True(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out hit));
        Assert.Equal(499f, hit.Distance, 2);

        target.SetActive(false);
        Assert.False(Lifeline.Runtime.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out _));
    }

    [Fact]
    public void Diagonal_rays_through_the_grid_find_the_nearest_of_many()
    {
        // The fixed seed makes the scene and rays repeat from run to run. Adding or reordering the
        // calls to NextDouble changes every value drawn after them.
        var rnd = new Random(4);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
            boxes.Add(Box("B" + i, new((float)rnd.NextDouble() * 200 - 100, (float)rnd.NextDouble() * 10, (float)rnd.NextDouble() * 200 - 100),
                new(1 + (float)rnd.NextDouble() * 6, 1 + (float)rnd.NextDouble() * 6, 1 + (float)rnd.NextDouble() * 6),
                rot: Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rnd.NextDouble() * 6)));
        for (int r = 0; r < 200; r++)
        {
            // Ray origins range to 120 while box centres stop at 100, so some rays can enter the
            // field from outside.
            var o = new Vector3((float)rnd.NextDouble() * 240 - 120, (float)rnd.NextDouble() * 10, (float)rnd.NextDouble() * 240 - 120);
            // The vertical part is cut to a fifth, which keeps rays shallow, so they travel a long
            // way among the boxes instead of leaving above or below.
            var d = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, ((float)rnd.NextDouble() - 0.5f) * 0.2f, (float)rnd.NextDouble() - 0.5f));
            // Brute force over every collider, one by one.
            float best = float.PositiveInfinity; string? name = null;
            foreach (var b in boxes)
                if (b.GetComponent<Collider>()!.Raycast(o, d, out var h1) && h1.Distance < best) { best = h1.Distance; name = b.Name; }
            bool any = Lifeline.Runtime.Physics.Raycast(o, d, out var h2);
            // Hit or miss must agree first: a box the grid skipped shows up here, or as a
            // different name or distance below.
            Assert.Equal(name != null, any);
            if (any) { Assert.Equal(name, h2.Object.Name); Assert.Equal(best, h2.Distance, 3); }
        }
    }
}
