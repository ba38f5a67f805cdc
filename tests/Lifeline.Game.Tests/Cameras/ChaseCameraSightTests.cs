/*
 * Runs the mission's chase camera in a booted engine and checks, mostly frame by frame, that the
 * ambulance stays in view. xUnit makes a new instance for each test, so the constructor boots an
 * engine and Dispose shuts it down. A test first calls Stage, which loads a scene, fills amb, vc,
 * cam and sight and lets things settle; it then drives through the External inputs of vc and steps
 * time with Run or Engine.Frame. Whether the car is hidden is read from the camera dump through
 * Dump and Hidden, while arm length and opacity come from the components themselves.
 */
using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Tests.Vehicles;
using Lifeline.Game.Town;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Cameras;

/// <summary>The chase camera keeps the ambulance in sight: walls, hard turns, reversing, placements, furniture.</summary>
public sealed class ChaseCameraSightTests : IDisposable
{
    readonly Engine E;
    SceneObject amb = null!;
    VehicleController vc = null!;
    Camera cam = null!;
    /// <summary>
    /// Null when Stage was asked to leave the sight layer out, so only tests that build the layer
    /// may read it.
    /// </summary>
    ChaseCameraSight? sight;

    public ChaseCameraSightTests()
    {
        E = TestEngine.Boot().Engine;
        // Steering and touch settings are reached through static members, not through the engine
        // instance, so they are put back separately for each test.
        SteeringSettings.Reset();
        TouchControls.Reset();
    }

    public void Dispose() => TestEngine.Shutdown(E);

    /// <summary>
    /// Rounds to whole frames of 1/60 s: Run(1 / 60.0) is one frame, Run(0.6) is 36, and anything
    /// under half a frame steps nothing.
    /// </summary>
    void Run(double seconds) { for (int i = 0; i < (int)Math.Round(seconds * 60); i++) E.Frame(1 / 60.0); }

    /// <summary>Flat ground, the ambulance at the origin facing +z, the mission's chase camera (with or without the sight layer).</summary>
    void Stage(bool withSight = true, Action? extra = null, float heading = 0)
    {
        TestEngine.LoadScene(_ =>
        {
            AmbulanceStage.Ground();
            // Obstacles go in with the car and camera, so they already stand there during the
            // settling second below.
            extra?.Invoke();
            amb = AmbulancePrefabs.Create(0, new Vector3(0, 1.2f, 0), heading);
            var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            // The rig's offset of 6 up and 13 back is turned with the car, so the camera starts
            // behind it at any heading; at heading 90 it lies 13 toward -x.
            var back = Vector3.Transform(new Vector3(0, 6, -13), MathUtil.FromEuler(0, heading, 0));
            main.Transform.Position = new Vector3(0, 1.2f, 0) + back;
            main.Transform.LookAt(new Vector3(0, 1.2f, 0));
            cam = main.AddComponent<Camera>(c => c.FieldOfView = 60);
            main.AddComponent<SmoothFollowArrow1>(r => { r.distance = 13; r.height = 6; });
            main.AddComponent<ChaseCameraFeel>();
            sight = withSight ? main.AddComponent<ChaseCameraSight>() : null;
        });
        // Sixty frames let the car and camera come to rest before the test takes over the
        // controls.
        Run(1);
        vc = amb.GetComponent<VehicleController>()!;
        vc.ExternalInput = true;
    }

    string Dump()
    {
        var w = new StringWriter();
        // Run gives null on success and a message otherwise, so a failed dump fails the test here
        // instead of being read as a clear view.
        var fault = CameraDump.Subject.Run(Array.Empty<string>(), w);
        Assert.Null(fault);
        return w.ToString().TrimEnd();
    }

    /// <summary>
    /// Each read runs a new dump of the present pose, so it has to come after the frame it is meant
    /// to check.
    /// </summary>
    bool Hidden => Dump().EndsWith("blocked", StringComparison.Ordinal);

    /// <summary>
    /// The camera looks down at the car, so the vertical part is dropped to leave a heading that
    /// can be compared with the car's.
    /// </summary>
    static float ViewHeading(Camera c) => MathUtil.Heading(c.Transform.Forward with { Y = 0 });

    [Theory]
    // What stands halfway between the rig's camera and the car, and whether it hides the car.
    [InlineData("wall", true)]
    [InlineData("nothing", false)]
    [InlineData("trigger", false)]
    [InlineData("traffic car", false)]
    [InlineData("person", false)]
    public void Dump_camera_reports_blocked_only_for_a_solid_thing_between_camera_and_car(string between, bool blocked)
    {
        // The rig alone, so nothing pulls the camera in: it stands 13 behind and 6 above.
        Stage(withSight: false, extra: () =>
        {
            // The camera starts at (0, 7.2, -13) and the car at (0, 1.2, 0), so their midpoint is
            // (0, 4.2, -6.5), inside a box 3 high centred here.
            var at = new Vector3(0, 4, -6.5f);
            switch (between)
            {
                case "wall": AmbulanceStage.Wall(at, new Vector3(8, 3, 0.5f)); break;
                case "trigger": AmbulanceStage.Wall(at, new Vector3(8, 3, 0.5f)).GetComponent<BoxCollider>()!.IsTrigger = true; break;
                case "traffic car":
                case "person":
                    // Both cases get the same box and kinematic body and differ only in the tag;
                    // neither may count as hiding the car.
                    var o = AmbulanceStage.Wall(at, new Vector3(2, 3, 2), between == "person" ? "Men" : "Untagged");
                    o.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
                    break;
            }
        });
        var line = Dump().Split('\t');
        Assert.Equal("camera", line[0]);
        var xyz = line[1].Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The position is compared with a small tolerance because the dump gives it as text.
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(xyz[0], xyz[1], xyz[2])) < 2e-3f, line[1]);
        Assert.Equal(Vector3.Distance(cam.Transform.Position, amb.Transform.Position), float.Parse(line[2], System.Globalization.CultureInfo.InvariantCulture), 2);
        Assert.Equal(blocked ? "blocked" : "clear", line[3]);
    }

    [Fact]
    public void Dump_camera_fails_without_a_player_and_counts_a_camera_inside_a_wall_as_blocked()
    {
        // The block reaches from y 4 to 10 and z -16 to -10, which encloses the camera's place at
        // (0, 7.2, -13).
        Stage(withSight: false, extra: () => AmbulanceStage.Wall(new Vector3(0, 7, -13), new Vector3(6, 6, 6)));
        Assert.True(Hidden);
        amb.SetActive(false);
        // Called directly because Dump asserts that there is no fault, and here the fault text is
        // the result.
        var fault = CameraDump.Subject.Run(Array.Empty<string>(), new StringWriter());
        Assert.Equal("no active object tagged 'Player'", fault);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reversing_at_a_wall_the_camera_pulls_in_front_of_it_and_eases_back_out(bool withSight)
    {
        // A block across the road 9 behind the car: reversing backs the camera into it.
        Stage(withSight, () => AmbulanceStage.Wall(new Vector3(0, 6, -14), new Vector3(30, 12, 6)));
        // The block fills z -17 to -11, so the rig's place 13 behind the car lies within it even
        // before the car backs up.
        vc.ExternalThrottle = -1;
        int hidden = 0;
        for (int i = 0; i < 150; i++)
        {
            Run(1 / 60.0);
            if (Hidden) hidden++;
        }
        if (!withSight)
        {
            // The fault the layer is there for: the rig alone ends inside the block.
            Assert.True(hidden > 30, $"{hidden} frames hidden without the layer");
            return;
        }
        Assert.Equal(0, hidden);
        // Zero hidden frames alone would not show how the view was kept; the arm must also be more
        // than 3 shorter than wanted.
        Assert.True(sight!.ArmLength < sight.WantedArmLength - 3, $"arm {sight.ArmLength} of {sight.WantedArmLength}");

        // Away from the wall the arm grows back without a jump.
        vc.ExternalThrottle = 1;
        float last = sight.ArmLength, biggest = 0;
        for (int i = 0; i < 300; i++)
        {
            Run(1 / 60.0);
            biggest = MathF.Max(biggest, sight.ArmLength - last);
            last = sight.ArmLength;
            Assert.False(Hidden, $"hidden at frame {i}");
        }
        // At 60 frames a second this bound lets the arm grow by at most 21 units a second.
        Assert.True(biggest < 0.35f, $"the arm grew {biggest} in one frame");
        Assert.True(sight.ArmLength > sight.WantedArmLength - 0.3f, $"arm {sight.ArmLength} of {sight.WantedArmLength}");
    }

    [Fact]
    public void Backed_into_a_corner_the_camera_climbs_or_swings_round_to_open_room_rather_than_sit_on_the_roof()
    {
        // A tall block right behind the car and another along its right side: the room is to the left and above.
        Stage(extra: () =>
        {
            // This block fills z -8.5 to -4.5 and the next one x 2 to 6, both 20 high, so the
            // usual place 13 behind the car is cut off from it.
            AmbulanceStage.Wall(new Vector3(0, 10, -6.5f), new Vector3(40, 20, 4));
            AmbulanceStage.Wall(new Vector3(4, 10, 10), new Vector3(4, 20, 36));
        });
        float shortest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            E.Frame(1 / 60.0);
            Assert.False(Hidden, $"hidden at frame {i}");
            if (i > 30) shortest = MathF.Min(shortest, sight!.ArmLength);
        }
        Assert.True(shortest > 6f, $"the camera came within {shortest} of the car");
    }

    [Fact]
    public void In_a_hard_turn_the_camera_swings_round_behind_the_car_far_sooner_than_the_rig_alone()
    {
        (float SideOn, float Widest) Turn(bool withSight)
        {
            // Each call builds a new scene, so both runs start from the same pose and get the same
            // speed and inputs.
            Stage(withSight);
            amb.GetComponent<RigidBody>()!.Velocity = amb.Transform.Forward * 8;
            vc.ExternalThrottle = 0.6f;
            vc.ExternalSteer = 1;
            int sideOn = 0;
            float widest = 0;
            for (int i = 0; i < 180; i++)
            {
                Run(1 / 60.0);
                float gap = MathF.Abs(MathUtil.DeltaAngle(ViewHeading(cam), amb.Transform.Heading));
                if (gap > 25) sideOn++;
                widest = MathF.Max(widest, gap);
            }
            // Guards the comparison: a car that hardly turned would let the layered camera pass
            // without having to swing.
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(0, amb.Transform.Heading)) > 80, $"the car turned only to {amb.Transform.Heading}");
            return (sideOn / 60f, widest);
        }
        var rig = Turn(false);
        var layered = Turn(true);
        Assert.True(rig.SideOn > 1f, $"the rig alone shows the car more than 25 degrees round for {rig.SideOn} s");
        Assert.True(layered.SideOn < 0.2f, $"more than 25 degrees round for {layered.SideOn} s");
        // This is the stricter bound: a gap that stays under 18 degrees never reaches the 25
        // counted in SideOn.
        Assert.True(layered.Widest < 18, $"as much as {layered.Widest} degrees round");
    }

    [Fact]
    public void While_reversing_the_camera_holds_its_heading_and_catches_up_once_driving_on()
    {
        Stage();
        vc.ExternalThrottle = -1;
        Run(0.6);
        // The heading is taken after 36 frames of straight reversing and before any steering, so
        // later change in the view can only come from following the turn.
        float held = ViewHeading(cam);
        vc.ExternalSteer = 1;
        Run(2);
        Assert.True(sight!.HoldsForReverse);
        float turned = MathF.Abs(MathUtil.DeltaAngle(0, amb.Transform.Heading));
        Assert.True(turned > 25, $"the car turned only {turned}");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(held, ViewHeading(cam))) < 1.5f, $"view {ViewHeading(cam)} against {held}");

        vc.ExternalSteer = 0;
        vc.ExternalThrottle = 1;
        Run(3.5);
        Assert.False(sight.HoldsForReverse);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(amb.Transform.Heading, ViewHeading(cam))) < 6, $"view {ViewHeading(cam)}, car {amb.Transform.Heading}");
    }

    [Fact]
    public void A_car_placed_elsewhere_is_shown_from_behind_at_once_never_through_the_building_beside_it()
    {
        // A block right behind the place the car is put: the rig's heading would still look from the old side.
        Stage(extra: () => AmbulanceStage.Wall(new Vector3(100, 6, 94), new Vector3(20, 12, 6)));
        // The car is moved through its transform alone, with no call to the camera. Facing +x, it
        // has open ground behind it, while the old heading 0 would put the camera near (100, 7.2,
        // 87), beyond the block at z 91 to 97.
        amb.Transform.Position = new Vector3(100, 1.2f, 100);
        amb.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        E.Frame(1 / 60.0);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(90, ViewHeading(cam))) < 3, $"view {ViewHeading(cam)}");
        // The check comes before the step, so the frame of the jump itself is covered too.
        for (int i = 0; i < 120; i++) { Assert.False(Hidden, $"hidden at frame {i}"); E.Frame(1 / 60.0); }
    }

    [Fact]
    public void A_tree_in_the_way_fades_instead_of_pulling_the_camera_in_and_comes_back_after()
    {
        SceneObject tree = null!;
        Stage(extra: () => tree = TownPieces.Tree.Instantiate(0, new Vector3(0, 0, -6.5f), Quaternion.Identity));
        var prop = tree.GetComponent<CameraFadeProp>()!;
        var renderers = new List<MeshRenderer>();
        tree.GetComponentsInChildren(renderers);
        Assert.All(renderers, r => Assert.False(r.Static));
        Run(0.5);
        Assert.True(prop.Opacity < 0.3f, $"opacity {prop.Opacity}");
        Assert.All(renderers, r => Assert.True(r.SharedMaterial!.IsTransparent));
        Assert.False(Hidden);
        // A tree must cost only opacity, so the arm has to stay within 0.1 of its full length.
        Assert.True(sight!.ArmLength > sight.WantedArmLength - 0.1f, $"pulled in to {sight.ArmLength} for a tree");

        // Driven on past it, the tree is solid again with its own materials.
        vc.ExternalThrottle = 1;
        Run(3);
        Assert.Equal(1f, prop.Opacity);
        // Compares with the shared town materials in the order the renderers were found, so a
        // lasting see-through replacement would fail.
        Assert.Equal(new[] { TownPieces.Trunk, TownPieces.Leaves, TownPieces.Leaves }, renderers.Select(r => r.SharedMaterial).ToArray());
    }

    [Fact]
    public void A_lamp_its_owner_switches_while_faded_shows_the_new_light_faded_and_keeps_it_after()
    {
        SceneObject tree = null!;
        Stage(extra: () => tree = TownPieces.Tree.Instantiate(0, new Vector3(0, 0, -6.5f), Quaternion.Identity));
        var prop = tree.GetComponent<CameraFadeProp>()!;
        // The first renderer of the tree plays the lamp; the test needs only a fading renderer
        // whose material somebody else sets.
        var lamp = tree.GetComponentInChildren<MeshRenderer>()!;
        var lit = new Material(Color.Hex("#3BE07A"), "LampGreenOn") { EmissionColor = new Color(0.08f, 0.55f, 0.2f) };
        Run(0.5);
        Assert.True(prop.Opacity < 0.3f);
        // The signal sets its lamp while the camera fades it.
        lamp.SharedMaterial = lit;
        // Read after the material is set, so just the next frame is measured; it must take up the
        // new material without allocating on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1 / 60.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(lamp.SharedMaterial!.IsTransparent);
        Assert.Equal(lit.EmissionColor, lamp.SharedMaterial.EmissionColor);
        // Colour is compared by its green channel and emission as a whole, which leaves the alpha
        // free to differ for the fade.
        Assert.Equal(lit.Color.G, lamp.SharedMaterial.Color.G, 3);

        vc.ExternalThrottle = 1;
        Run(3);
        // The material set during the fade must come back as the same instance, not the one the
        // renderer had when the fade began.
        Assert.Same(lit, lamp.SharedMaterial);
    }
}
