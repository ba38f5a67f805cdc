/*
 * Builds ambulances with AmbulancePrefabs inside a running engine and checks their parts,
 * liveries, door clips, light bar and wheels. The constructor boots the engine and resets the
 * steering and touch settings, which would otherwise carry over from earlier tests. Most tests
 * call Stage for one settled ambulance on a floor, step time at 60 frames a second through Run or
 * E.Frame, then read the result from transforms found with Child. Dispose must run after each test
 * to end the log capture and shut the engine down.
 */
using System.Numerics;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Vehicles;

public sealed class AmbulanceTests : IDisposable
{
    readonly Engine E;
    /// <summary>
    /// A field initializer runs before the constructor body, so whatever the engine logs while
    /// booting is captured too.
    /// </summary>
    readonly EngineLog.Capture log = EngineLog.StartCapture();

    public AmbulanceTests()
    {
        E = TestEngine.Boot().Engine;
        SteeringSettings.Reset();
        TouchControls.Reset();
    }

    public void Dispose()
    {
        log.Dispose();
        TestEngine.Shutdown(E);
    }

    /// <summary>
    /// Turns seconds into whole frames, 1.2 s being 72 of them. Rounding keeps a product that lands
    /// just under a whole number from losing a frame.
    /// </summary>
    void Run(double seconds) { for (int i = 0; i < (int)Math.Round(seconds * 60); i++) E.Frame(1 / 60.0); }

    /// <summary>A flat floor, optionally walls, and one ambulance of livery <paramref name="index"/> at rest on it.</summary>
    SceneObject Stage(int index = 0, Vector3? at = null, float heading = 0, Action? extra = null)
    {
        SceneObject? amb = null;
        TestEngine.LoadScene(_ =>
        {
            var ground = new SceneObject("Ground");
            // The box is 1 high and centred at -0.5, so its top face lies at y = 0, the height the
            // ambulance drops onto.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
            extra?.Invoke();
            amb = AmbulancePrefabs.Create(index, at ?? new Vector3(0, 1.25f, 0), heading);
        });
        Run(1);   // settle on the springs
        return amb!;
    }

    static SceneObject Wall(string name, Vector3 center, Vector3 size, float yaw = 0)
    {
        var w = new SceneObject(name);
        w.Transform.Position = center;
        w.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        w.AddComponent<BoxCollider>(c => c.Size = size);
        return w;
    }

    /// <summary>
    /// Throws with the missing name, so a renamed part fails with a clear message instead of a null
    /// reference further on.
    /// </summary>
    static Transform Child(SceneObject root, string name) => root.Transform.Find(name) ?? throw new Xunit.Sdk.XunitException($"no child '{name}'");

    /// <summary>
    /// Measured from zero as a signed angle, so a door swung the negative way reads about -100
    /// rather than 260, and callers can multiply by a sign.
    /// </summary>
    static float Yaw(Quaternion q) => MathUtil.DeltaAngle(0, MathUtil.ToEuler(q).Y);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_livery_builds_a_tagged_drivable_ambulance_with_its_named_parts(int index)
    {
        var amb = Stage(index);
        Assert.Equal("Ambulance" + AmbulanceLivery.All[index].Name, amb.Name);
        Assert.Equal("Player", amb.Tag);
        Assert.NotNull(amb.GetComponent<RigidBody>());
        Assert.NotNull(amb.GetComponent<BoxCollider>());
        Assert.NotNull(amb.GetComponent<AudioSource>()!.Clip);
        var vc = amb.GetComponent<VehicleController>()!;
        Assert.Equal(4, vc.GroundedWheels);

        foreach (var name in new[] { "Body", "Cab", "Windscreen", "CrossL", "CrossR", "CrossRoof", "HeadLightL", "HeadLightR",
                     "TailLightL", "TailLightR", "LightBar", "Shadow", "WheelFL", "WheelFR", "WheelRL", "WheelRR" })
            Child(amb, name);
        Assert.NotNull(Child(amb, "LightBar").Owner.GetComponent<LightBar>());
        var left = Child(amb, AmbulancePrefabs.LeftDoorName).Owner.GetComponent<Animation>()!;
        var right = Child(amb, AmbulancePrefabs.RightDoorName).Owner.GetComponent<Animation>()!;
        // Clip names are compared in order and by case, so the lower-case "l" in "OrangeleftClose"
        // is part of what must match.
        Assert.Equal(new[] { "OrangeLeftOpen", "OrangeleftClose" }, left.Clips.Select(c => c.Name));
        Assert.Equal(new[] { "OrangeRightOpen", "OrangeRightClose" }, right.Clips.Select(c => c.Name));
        Assert.False(left.IsPlaying || right.IsPlaying);

        // The box stands taller than the cab; the blob shadow lies just above the ground and covers the body.
        var body = Child(amb, "Body"); var cab = Child(amb, "Cab");
        // Centre plus half the height gives each top edge; the box has to clear the cab by more
        // than 0.3.
        Assert.True(body.LocalPosition.Y + body.LocalScale.Y / 2 > cab.LocalPosition.Y + cab.LocalScale.Y / 2 + 0.3f);
        var shadow = Child(amb, "Shadow").Owner.GetComponent<BlobShadow>()!;
        Assert.InRange(shadow.Centre.Y, 0.001f, 0.1f);
        // The shadow lies flat, so the second component of its size is held against the body's
        // length along Z, not its height.
        Assert.True(shadow.Size.X > body.LocalScale.X && shadow.Size.Y > body.LocalScale.Z);
        Run(1);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));
    }

    [Fact]
    public void The_three_liveries_have_distinct_body_colours_and_bands()
    {
        var bodies = new List<Color>();
        for (int i = 0; i < 3; i++)
        {
            // Created directly, with no scene loaded and no frames run: only the materials are
            // read, so nothing has to settle.
            var amb = AmbulancePrefabs.Create(i, new Vector3(i * 5, 1.25f, 0));
            bodies.Add(Child(amb, "Body").Owner.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        }
        Assert.Equal(3, bodies.Distinct().Count());
        Assert.Equal(BandPattern.Chequer, AmbulanceLivery.Chequered.Pattern);
        Assert.All(AmbulanceLivery.All, l => Assert.NotEqual(l.Body, l.Band));
        // White body, red band and crosses, as the garage's first vehicle.
        Assert.True(AmbulanceLivery.White.Body.R > 0.9f && AmbulanceLivery.White.Body.B > 0.9f);
        Assert.All(AmbulanceLivery.All, l => Assert.True(l.Cross.R > 0.7f && l.Cross.G < 0.3f));
    }

    /// <summary>
    /// The sign makes both doors read alike: the left one hinges at negative X and opens with
    /// positive yaw, the right one the reverse, so yaw times sign is positive for either.
    /// </summary>
    [Theory]
    [InlineData("LeftDoor", "OrangeLeftOpen", "OrangeleftClose", 1)]
    [InlineData("RightDoor", "OrangeRightOpen", "OrangeRightClose", -1)]
    public void The_door_clips_swing_each_door_out_about_its_outer_hinge_and_back(string door, string open, string close, int sign)
    {
        var amb = Stage();
        var d = Child(amb, door);
        var anim = d.Owner.GetComponent<Animation>()!;
        var panel = Child(d.Owner, "Panel");
        // Taken in the ambulance's own space, so movement of the whole vehicle on its springs
        // doesn't count as door movement.
        var closedPanel = amb.Transform.InverseTransformPoint(panel.Position);
        var hinge = d.LocalPosition;
        Assert.True(MathF.Abs(hinge.X) > 0.9f && MathF.Sign(hinge.X) == -sign, $"hinge {hinge}");
        Assert.Equal(Quaternion.Identity, d.LocalRotation);

        Assert.True(anim.Play(open));
        Run(0.5);
        float half = Yaw(d.LocalRotation) * sign;
        // Half a second in, the door must be part-way; the wide range leaves the shape of the
        // swing free while ruling out a jump straight to the end.
        Assert.InRange(half, 30, 95);
        Run(0.7);
        // By 1.2 s in all the clip has ended, and the door must hold its last pose of about 100
        // degrees rather than spring back.
        Assert.False(anim.IsPlaying);
        Assert.InRange(Yaw(d.LocalRotation) * sign, 99, 101);
        // Open, the panel stands out behind the car and beside its own side, with the hinge where it was.
        var openPanel = amb.Transform.InverseTransformPoint(panel.Position);
        Assert.True(openPanel.Z < closedPanel.Z - 0.4f, $"{closedPanel} -> {openPanel}");
        Assert.True(MathF.Abs(openPanel.X) > MathF.Abs(hinge.X) - 0.1f, $"{openPanel}");
        Assert.Equal(hinge, d.LocalPosition);

        Assert.True(anim.Play(close));
        Run(1.2);
        Assert.InRange(MathF.Abs(Yaw(d.LocalRotation)), 0, 0.5f);
        Assert.True(Vector3.Distance(closedPanel, amb.Transform.InverseTransformPoint(panel.Position)) < 0.01f);
    }

    [Fact]
    public void The_light_bar_alternates_red_and_blue_while_the_siren_is_on_and_is_dark_when_off()
    {
        var amb = Stage();
        var bar = Child(amb, "LightBar").Owner.GetComponent<LightBar>()!;
        Assert.True(bar.SirenOn);
        // Starting from null keeps the first frame from counting as a change of colour.
        int changes = 0; bool? lastRed = null; bool sawBlue = false;
        for (int i = 0; i < 120; i++)
        {
            E.Frame(1 / 60.0);
            Assert.True(bar.RedLit != bar.BlueLit);
            if (lastRed is bool r && r != bar.RedLit) changes++;
            lastRed = bar.RedLit;
            sawBlue |= bar.BlueLit;
            var lit = bar.RedLit ? bar.Red! : bar.Blue!;
            var dark = bar.RedLit ? bar.Blue! : bar.Red!;
            Assert.True(lit.IsEmissive && !dark.IsEmissive);
        }
        // Two seconds at a quarter second a colour.
        Assert.InRange(changes, 7, 8);
        Assert.True(sawBlue);

        bar.SirenOn = false;
        Run(0.6);
        Assert.False(bar.RedLit || bar.BlueLit);
        Assert.False(bar.Red!.IsEmissive || bar.Blue!.IsEmissive);
        Assert.Equal(LightBar.RedDarkColor, bar.Red.Color);
        // The roof lamps at the back share the bar's materials.
        Assert.Same(bar.Red, Child(amb, "RearLampRed").Owner.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// D must give positive yaw and A negative, so one test body covers both directions.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.A, -1)]
    public void The_front_wheels_steer_with_the_steer_and_all_wheels_roll_with_the_speed(Key key, int sign)
    {
        var amb = Stage();
        var wheels = amb.GetComponent<AmbulanceWheels>()!;
        var fl = Child(amb, "WheelFL"); var fr = Child(amb, "WheelFR"); var rl = Child(amb, "WheelRL");
        float rest = wheels.RollAngle;
        Run(0.5);
        Assert.Equal(rest, wheels.RollAngle);   // standing still: no roll

        E.Input.SetKey(key, true);
        Run(0.5);
        Assert.True(Yaw(fl.LocalRotation) * sign > 20, $"steer {Yaw(fl.LocalRotation)}");
        // Exact equality: both front wheels take the same angle, while the rear ones stay
        // unturned.
        Assert.Equal(fl.LocalRotation, fr.LocalRotation);
        Assert.Equal(Quaternion.Identity, rl.LocalRotation);
        E.Input.SetKey(key, false);
        Run(0.5);
        Assert.InRange(Yaw(fl.LocalRotation), -0.5f, 0.5f);

        // Rolling forward: the roll advances by speed / radius, top of the tyre toward the front.
        E.Input.SetKey(Key.W, true);
        Run(1);
        var vc = amb.GetComponent<VehicleController>()!;
        float before = wheels.RollAngle;
        E.Frame(1 / 60.0);
        // The signed difference stays right when the roll angle wraps round between the two
        // frames.
        float step = MathUtil.DeltaAngle(before, wheels.RollAngle);
        // Speed over radius is radians a second; a sixtieth of that is one frame's roll. At 6 m/s
        // on a 0.5 m radius that is 12 rad/s, 0.2 rad or about 11.5 degrees a frame.
        float expected = vc.Speed / vc.WheelRadius / 60 * MathUtil.Rad2Deg;
        Assert.InRange(step, expected * 0.9f, expected * 1.1f);
        // Roll sits on a "Spin" child below each wheel, apart from the steering on the wheel
        // itself, so front and rear spins can be compared directly.
        var spin = Child(fl.Owner, "Spin");
        Assert.Equal(spin.LocalRotation, Child(rl.Owner, "Spin").LocalRotation);
        // A positive turn about X carries the up vector toward +Z, the front, so this fails if the
        // wheels roll backwards.
        var top = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * MathUtil.Deg2Rad));
        Assert.True(top.Z > 0);
    }
}
