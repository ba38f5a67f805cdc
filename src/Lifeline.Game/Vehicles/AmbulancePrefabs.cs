using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Vehicles;

/// <summary>
/// The player's ambulance, built from shapes on the drive-test physics: a cab with dark glass in front of a taller
/// box body, the livery's band and red crosses, rolling and steering wheels, head and tail lights, a flashing
/// light bar, two rear doors hinged at their outer edges with their open and close clips, and a blob shadow.
/// Local axes: +z forward, +x right, the ground 1.2 below the origin at rest.
/// </summary>
public static class AmbulancePrefabs
{
    public const string LeftDoorName = "LeftDoor";
    public const string RightDoorName = "RightDoor";
    /// <summary>The object carrying every part that leans with the body (all but the wheels and the shadow).</summary>
    public const string SprungName = "Sprung";
    public const string LeftOpenClip = "OrangeLeftOpen";
    public const string LeftCloseClip = "OrangeleftClose";
    public const string RightOpenClip = "OrangeRightOpen";
    public const string RightCloseClip = "OrangeRightClose";
    /// <summary>How far the doors swing out, degrees, and how long it takes, seconds.</summary>
    public const float DoorOpenAngle = 100f;
    public const float DoorSwingSeconds = 1f;
    public static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    // Body envelope.
    const float BodyHalfWidth = 1.15f, BodyRear = -2.7f, BodyFront = 1.0f, BodyBottom = -0.5f, BodyTop = 1.5f;
    const float CabFront = 2.45f, CabTop = 0.75f, CabHalfWidth = 1.08f, NoseFront = 2.75f;
    // The springs rest at half travel, which holds the origin 1.2 above the ground.
    const float GroundY = -1.2f, WheelY = -0.76f, WheelX = 0.97f;
    const float BandY = 0.05f, BandHeight = 0.28f;
    const float DoorWidth = 1.01f, DoorBottom = -0.42f, DoorTop = 1.38f;

    static readonly Color Glass = Color.Hex("#1B2430");
    static readonly Color Tyre = Color.Hex("#17181B");
    static readonly Color Hub = Color.Hex("#A9AFB7");
    static readonly Color HubDark = Color.Hex("#5E646C");
    static readonly Color Trim = Color.Hex("#2E3238");
    static readonly Color HeadLamp = Color.Hex("#FFF4D6");
    static readonly Color TailLamp = Color.Hex("#C41E1E");

    public static readonly Prefab<AmbulanceLivery> Ambulance = new("Ambulance", Build);

    /// <summary>The livery of garage position <paramref name="index"/> (0 to 2) at a place and heading.</summary>
    public static SceneObject Create(int index, Vector3 position, float headingDeg = 0, SceneObject? parent = null, bool active = true) =>
        Ambulance.Instantiate(AmbulanceLivery.All[index], position, MathUtil.FromEuler(0, headingDeg, 0), parent,
            "Ambulance" + AmbulanceLivery.All[index].Name, active);

    static readonly AnimationClip LeftOpen = Swing(LeftOpenClip, 0, DoorOpenAngle);
    static readonly AnimationClip LeftClose = Swing(LeftCloseClip, DoorOpenAngle, 0);
    static readonly AnimationClip RightOpen = Swing(RightOpenClip, 0, -DoorOpenAngle);
    static readonly AnimationClip RightClose = Swing(RightCloseClip, -DoorOpenAngle, 0);

    /// <summary>A swing about the door's own hinge, quick at first and settling at the end.</summary>
    static AnimationClip Swing(string name, float from, float to)
    {
        var clip = new AnimationClip(name);
        float[] at = { 0, 0.25f, 0.5f, 0.75f, 1 };
        foreach (var t in at)
        {
            float eased = 1 - (1 - t) * (1 - t);
            clip.Rotation("", t * DoorSwingSeconds, new Vector3(0, from + (to - from) * eased, 0));
        }
        return clip;
    }

    static void Build(SceneObject root, AmbulanceLivery livery)
    {
        root.Tag = "Player";
        // Low friction on the shell lets the car slide along a wall it meets at a shallow angle; a little bounce
        // sends it back off one it meets head-on.
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.1f, 0); c.Size = new Vector3(2.2f, 2.2f, 5.4f); c.Friction = 0.05f; c.Bounciness = 0.15f; });
        // Three times a solid box's pitch and roll and twice its yaw: a knock turns the body less, so the steering
        // keeps the upper hand on a corner that would otherwise pin it, and a hit never throws it on its side.
        root.AddComponent<RigidBody>(b => { b.Mass = 1500; b.CenterOfMass = new Vector3(0, -0.6f, 0); b.InertiaTensor = new Vector3(12750, 8500, 3630); });
        var vc = root.AddComponent<VehicleController>();
        root.AddComponent<AudioSource>(a => { a.Clip = GameSounds.Get("siren"); a.Loop = true; a.PlayOnEnable = true; a.Volume = 0.5f; });
        // Knocks sound from a source of their own, so muting the siren never silences them.
        var knock = new SceneObject("ImpactSound", root).AddComponent<AudioSource>(a => a.Volume = 0.9f);
        root.AddComponent<ImpactFeel>(f => f.sound = knock);

        // The body leans on its springs apart from the wheels and the shadow: it hangs from one object of its own.
        var sprung = new SceneObject(SprungName, root);
        var body = new Material(livery.Body, "Body");
        var glass = new Material(Glass, "Glass");
        var trim = new Material(Trim, "Trim");
        var band = new Material(livery.Band, "Band");
        var cross = new Material(livery.Cross, "Cross");
        var plate = new Material(livery.CrossPlate, "CrossPlate");

        float bodyLen = BodyFront - BodyRear, bodyZ = (BodyFront + BodyRear) / 2;
        Part(sprung, "Body", new Vector3(0, (BodyBottom + BodyTop) / 2, bodyZ), new Vector3(2 * BodyHalfWidth, BodyTop - BodyBottom, bodyLen), body);
        Part(sprung, "Cab", new Vector3(0, (BodyBottom + CabTop) / 2, (BodyFront + CabFront) / 2), new Vector3(2 * CabHalfWidth, CabTop - BodyBottom, CabFront - BodyFront), body);
        Part(sprung, "Bonnet", new Vector3(0, -0.2f, (CabFront + NoseFront) / 2), new Vector3(2 * CabHalfWidth - 0.04f, 0.6f, NoseFront - CabFront), body);
        Part(sprung, "Chassis", new Vector3(0, -0.66f, 0.05f), new Vector3(1.7f, 0.34f, 5.3f), trim);
        Part(sprung, "FrontBumper", new Vector3(0, -0.58f, NoseFront + 0.04f), new Vector3(2.16f, 0.26f, 0.14f), trim);
        Part(sprung, "RearBumper", new Vector3(0, -0.58f, BodyRear - 0.08f), new Vector3(2.3f, 0.22f, 0.2f), trim);
        Part(sprung, "Grille", new Vector3(0, -0.2f, NoseFront + 0.005f), new Vector3(0.9f, 0.3f, 0.02f), trim);

        // Dark glass: the windscreen, the cab's side windows and a strip where the cab meets the box.
        Part(sprung, "Windscreen", new Vector3(0, 0.46f, CabFront + 0.01f), new Vector3(1.9f, 0.5f, 0.04f), glass);
        Part(sprung, "WindowL", new Vector3(-CabHalfWidth - 0.01f, 0.46f, 1.8f), new Vector3(0.04f, 0.46f, 1.05f), glass);
        Part(sprung, "WindowR", new Vector3(CabHalfWidth + 0.01f, 0.46f, 1.8f), new Vector3(0.04f, 0.46f, 1.05f), glass);
        Part(sprung, "BoxWindowL", new Vector3(-BodyHalfWidth - 0.01f, 0.8f, 0.45f), new Vector3(0.04f, 0.42f, 0.6f), glass);
        Part(sprung, "BoxWindowR", new Vector3(BodyHalfWidth + 0.01f, 0.8f, 0.45f), new Vector3(0.04f, 0.42f, 0.6f), glass);

        Bands(sprung, livery, band);

        // Crosses: on both sides of the box and on its roof, where the chase view looks down.
        Cross(sprung, "CrossL", new Vector3(-BodyHalfWidth - 0.015f, 0.86f, -1.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), 0.95f, cross, plate);
        Cross(sprung, "CrossR", new Vector3(BodyHalfWidth + 0.015f, 0.86f, -1.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 0.95f, cross, plate);
        Cross(sprung, "CrossRoof", new Vector3(0, BodyTop + 0.015f, -1.0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), 1.3f, cross, plate);

        Lights(sprung);
        Doors(sprung, livery, body, band, cross, plate, glass);
        LightBarOn(sprung, trim);
        Wheels(root, vc);
        Shadow(root);
        root.AddComponent<AmbulanceBodySway>(w => w.Sprung = sprung.Transform);
    }

    static SceneObject Part(SceneObject parent, string name, Vector3 center, Vector3 size, Material material, PrimitiveShape shape = PrimitiveShape.Box)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Primitive(shape); r.SharedMaterial = material; });
        return o;
    }

    /// <summary>The band along both sides, as one stripe or as two rows of squares in one mesh.</summary>
    static void Bands(SceneObject parent, AmbulanceLivery livery, Material band)
    {
        if (livery.Pattern == BandPattern.Stripe)
        {
            foreach (int side in new[] { -1, 1 })
            {
                string s = side < 0 ? "L" : "R";
                Part(parent, "Band" + s, new Vector3(side * (BodyHalfWidth + 0.01f), BandY, (BodyFront + BodyRear) / 2), new Vector3(0.03f, BandHeight, BodyFront - BodyRear), band);
                Part(parent, "CabBand" + s, new Vector3(side * (CabHalfWidth + 0.01f), BandY, (BodyFront + NoseFront) / 2), new Vector3(0.03f, BandHeight, NoseFront - BodyFront), band);
            }
            return;
        }
        const float cell = 0.2f;
        var b = new Mesh.Builder(1024, 1536);
        var unit = Mesh.Primitive(PrimitiveShape.Box);
        foreach (int side in new[] { -1, 1 })
        {
            AddChequer(b, unit, side * (BodyHalfWidth + 0.01f), BodyRear, BodyFront, cell, livery);
            AddChequer(b, unit, side * (CabHalfWidth + 0.01f), BodyFront, NoseFront, cell, livery);
        }
        var mesh = b.Build("ChequerBand");
        var o = new SceneObject("BandChequer", parent);
        // Vertex colours carry the squares; the material stays white so they show as painted.
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = new Material(Color.White, "Chequer"); });
    }

    static void AddChequer(Mesh.Builder b, Mesh unit, float x, float z0, float z1, float cell, AmbulanceLivery livery)
    {
        int columns = Math.Max(1, (int)MathF.Round((z1 - z0) / cell));
        float w = (z1 - z0) / columns;
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < columns; col++)
            {
                var color = ((row + col) & 1) == 0 ? livery.Band : livery.BandAlternate;
                var center = new Vector3(x, BandY - cell / 2 + row * cell + 0.04f, z0 + (col + 0.5f) * w);
                var m = Matrix4x4.CreateScale(0.03f, cell, w) * Matrix4x4.CreateTranslation(center);
                b.Append(unit, m, color);
            }
    }

    /// <summary>A cross on a square plate; the object faces along its local +z (outward).</summary>
    static SceneObject Cross(SceneObject parent, string name, Vector3 at, Quaternion facing, float size, Material cross, Material plate)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = facing;
        Part(o, "Plate", Vector3.Zero, new Vector3(size, size, 0.02f), plate);
        float arm = size * 0.78f, thick = size * 0.26f;
        Part(o, "Upright", new Vector3(0, 0, 0.012f), new Vector3(thick, arm, 0.02f), cross);
        Part(o, "Arm", new Vector3(0, 0, 0.012f), new Vector3(arm, thick, 0.02f), cross);
        return o;
    }

    static void Lights(SceneObject parent)
    {
        var head = new Material(HeadLamp, "HeadLight") { EmissionColor = new Color(0.75f, 0.7f, 0.5f) };
        var tail = new Material(TailLamp, "TailLight") { EmissionColor = new Color(0.55f, 0.04f, 0.04f) };
        Part(parent, "HeadLightL", new Vector3(-0.72f, -0.12f, NoseFront + 0.01f), new Vector3(0.42f, 0.2f, 0.04f), head);
        Part(parent, "HeadLightR", new Vector3(0.72f, -0.12f, NoseFront + 0.01f), new Vector3(0.42f, 0.2f, 0.04f), head);
        // Tall lamps on the rear corner posts, beside the doors.
        float x = BodyHalfWidth - 0.065f;
        Part(parent, "TailLightL", new Vector3(-x, 0.05f, BodyRear - 0.02f), new Vector3(0.12f, 0.62f, 0.05f), tail);
        Part(parent, "TailLightR", new Vector3(x, 0.05f, BodyRear - 0.02f), new Vector3(0.12f, 0.62f, 0.05f), tail);
    }

    /// <summary>
    /// Each door turns about a hinge object at its outer edge; the panel and its paint hang inward from it, so
    /// a positive turn of the left hinge (negative of the right) swings the door out behind the car.
    /// </summary>
    static void Doors(SceneObject parent, AmbulanceLivery livery, Material body, Material band, Material cross, Material plate, Material glass)
    {
        float hingeX = DoorWidth + 0.01f, z = BodyRear - 0.035f;
        float midY = (DoorBottom + DoorTop) / 2;
        foreach (int side in new[] { -1, 1 })
        {
            var door = new SceneObject(side < 0 ? LeftDoorName : RightDoorName, parent);
            door.Transform.LocalPosition = new Vector3(side * hingeX, 0, z);
            float inward = -side;   // from the hinge toward the middle of the car
            Part(door, "Panel", new Vector3(inward * DoorWidth / 2, midY, 0), new Vector3(DoorWidth - 0.02f, DoorTop - DoorBottom, 0.06f), body);
            if (livery.Pattern == BandPattern.Stripe)
                Part(door, "DoorBand", new Vector3(inward * DoorWidth / 2, BandY, -0.035f), new Vector3(DoorWidth - 0.02f, BandHeight, 0.02f), band);
            else
                for (int i = 0; i < 5; i++)
                    for (int row = 0; row < 2; row++)
                    {
                        float w = (DoorWidth - 0.02f) / 5;
                        var m = ((i + row + (side < 0 ? 0 : 1)) & 1) == 0 ? band : body;
                        Part(door, "DoorCheck", new Vector3(inward * (0.01f + (i + 0.5f) * w), BandY - 0.1f + row * 0.2f, -0.035f), new Vector3(w, 0.2f, 0.02f), m);
                    }
            Part(door, "DoorWindow", new Vector3(inward * DoorWidth * 0.55f, 1.08f, -0.035f), new Vector3(DoorWidth * 0.5f, 0.36f, 0.02f), glass);
            // Half a cross on each door: closed, they meet in one cross on the middle seam.
            float size = 0.56f, arm = size * 0.78f, thick = size * 0.26f, cy = 0.6f;
            Part(door, "CrossPlate", new Vector3(inward * (DoorWidth - size / 4), cy, -0.035f), new Vector3(size / 2, size, 0.02f), plate);
            Part(door, "CrossUpright", new Vector3(inward * (DoorWidth - thick / 4), cy, -0.047f), new Vector3(thick / 2, arm, 0.02f), cross);
            Part(door, "CrossArm", new Vector3(inward * (DoorWidth - arm / 4), cy, -0.047f), new Vector3(arm / 2, thick, 0.02f), cross);
            Part(door, "Handle", new Vector3(inward * (DoorWidth - 0.1f), -0.22f, -0.05f), new Vector3(0.05f, 0.16f, 0.04f), glass);

            var anim = door.AddComponent<Animation>();
            anim.PlayOnEnable = false;
            anim.AddClip(side < 0 ? LeftOpen : RightOpen);
            anim.AddClip(side < 0 ? LeftClose : RightClose);
        }
    }

    static void LightBarOn(SceneObject parent, Material trim)
    {
        var red = new Material(LightBar.RedDarkColor, "LampRed");
        var blue = new Material(LightBar.BlueDarkColor, "LampBlue");
        var bar = new SceneObject("LightBar", parent);
        bar.Transform.LocalPosition = new Vector3(0, CabTop, 1.55f);
        Part(bar, "LightBarBase", new Vector3(0, 0.04f, 0), new Vector3(1.7f, 0.08f, 0.4f), trim);
        Part(bar, "LampRed", new Vector3(-0.45f, 0.16f, 0), new Vector3(0.72f, 0.18f, 0.34f), red);
        Part(bar, "LampBlue", new Vector3(0.45f, 0.16f, 0), new Vector3(0.72f, 0.18f, 0.34f), blue);
        // A pair at the back of the roof, for the view from behind.
        Part(parent, "RearLampRed", new Vector3(-0.8f, BodyTop + 0.08f, BodyRear + 0.2f), new Vector3(0.4f, 0.16f, 0.22f), red);
        Part(parent, "RearLampBlue", new Vector3(0.8f, BodyTop + 0.08f, BodyRear + 0.2f), new Vector3(0.4f, 0.16f, 0.22f), blue);
        bar.AddComponent<LightBar>(l => { l.Red = red; l.Blue = blue; });
    }

    /// <summary>Each wheel: a steering pivot, under it a rolling part with the tyre, the hub and a spoke that shows the roll.</summary>
    static void Wheels(SceneObject root, VehicleController vc)
    {
        var tyre = new Material(Tyre, "Tyre");
        var hub = new Material(Hub, "Hub");
        var spoke = new Material(HubDark, "Spoke");
        var rolling = new Transform[4];
        Transform? fl = null, fr = null;
        float r = vc.WheelRadius;
        for (int i = 0; i < 4; i++)
        {
            float side = (i & 1) == 0 ? -1 : 1;
            float z = (i & 2) == 0 ? vc.WheelBase / 2 : -vc.WheelBase / 2;
            var pivot = new SceneObject(WheelNames[i], root);
            pivot.Transform.LocalPosition = new Vector3(side * WheelX, WheelY, z);
            var spin = new SceneObject("Spin", pivot);
            var t = Part(spin, "Tyre", Vector3.Zero, new Vector3(2 * r, 0.15f, 2 * r), tyre, PrimitiveShape.Cylinder);
            t.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
            var h = Part(spin, "Hub", new Vector3(side * 0.02f, 0, 0), new Vector3(r * 1.05f, 0.14f, r * 1.05f), hub, PrimitiveShape.Cylinder);
            h.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
            Part(spin, "Spoke", new Vector3(side * 0.03f, 0, 0), new Vector3(0.3f, 0.1f, r * 0.95f), spoke);
            rolling[i] = spin.Transform;
            if (i == 0) fl = pivot.Transform;
            if (i == 1) fr = pivot.Transform;
        }
        root.AddComponent<AmbulanceWheels>(w => { w.FrontLeft = fl; w.FrontRight = fr; w.Rolling = rolling; });
    }

    /// <summary>A soft dark patch under the body where the sun's shadow map is off (Low and Medium).</summary>
    static void Shadow(SceneObject root)
    {
        var shadow = new SceneObject("Shadow", root);
        shadow.AddComponent<BlobShadow>(b =>
        {
            b.Offset = new Vector3(0, GroundY + 0.02f, 0.05f);
            b.Size = new Vector2(3.1f, 7.2f);
            b.Opacity = 0.72f;
        });
    }
}
