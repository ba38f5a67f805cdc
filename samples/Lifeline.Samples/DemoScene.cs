/*
 * Builds a complete demo scene in code: light, camera, a generated town, a vehicle made of boxes,
 * and a sample interface. Build is the entry point; it calls one builder for each part, and these
 * lean on the small helpers Box, Panel and Label. After that, the only motion comes from three
 * components added along the way: DemoOrbit moves the camera, DemoDriver moves the vehicle, and
 * DemoBlink recolours its light bar. They share no state and each works from the game clock. The
 * town is generated from a fixed seed, so it looks the same on each run.
 */
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Samples;

/// <summary>
/// A lit town block with a driving ambulance and a small interface, for looking at the renderer and
/// measuring it ("lifeline --start-scene \"Desktop Demo\"").
/// </summary>
public static class DemoScene
{
    public const string Name = "Desktop Demo";

    /// <summary>
    /// The town picks a colour by a random index below this array's length, so adding or removing
    /// an entry recolours houses throughout the town.
    /// </summary>
    static readonly Color[] Facades =
    {
        Color.Hex("#F2D5A0"), Color.Hex("#E8A87C"), Color.Hex("#C9D6DF"), Color.Hex("#F4F1DE"),
        Color.Hex("#A8D8B9"), Color.Hex("#F6C1C7"), Color.Hex("#B8C0FF"), Color.Hex("#FFE5A5"),
    };

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        sun.AddComponent<DirectionalLight>(l => l.Intensity = 0.85f);

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The camera circles at radius 110 and height 70, and the far corner of the roads lies
        // about 238 from the centre. The longest view across them is therefore about 355, inside
        // the far distance of 400.
        cam.AddComponent<Camera>(c => { c.FarClip = 400; c.FieldOfView = 55; });
        cam.AddComponent<AudioSource>();
        cam.AddComponent<DemoOrbit>();

        var town = new SceneObject("Town");
        BuildTown(town);
        // Marked only after BuildTown has added all its children. The ambulance stays outside this
        // object because it moves.
        Primitives.MarkStatic(town);

        var amb = BuildAmbulance();
        amb.AddComponent<DemoDriver>();

        BuildInterface();
    }

    /// <summary>Blocks of houses between roads, trees on the pavements: about 1,200 static boxes.</summary>
    public static void BuildTown(SceneObject town, int blocks = 6)
    {
        // The draws below share this one generator, so adding, removing or reordering a draw
        // changes all the houses and trees that come after it.
        var rng = new Random(42);
        var ground = Primitives.Create(PrimitiveShape.Plane, "Ground", town, Color.Hex("#8CC084"));
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        float block = 40, road = 12, pitch = block + road;
        // The town is centred on the origin. With 6 blocks the pitch is 52 and half is 156, so
        // blocks start at x = -156, -104 and so on up to 104.
        float half = blocks * pitch / 2;
        var asphalt = new Material(Color.Hex("#5B6270"), "Asphalt");
        var pavement = new Material(Color.Hex("#D9D4C7"), "Pavement");
        var roof = new Material(Color.Hex("#8A5A44"), "Roof");
        var trunk = new Material(Color.Hex("#7A5234"), "Trunk");
        var leaves = new Material(Color.Hex("#4E9F5D"), "Leaves");
        var stripe = new Material(Color.Hex("#F4F4F4"), "Stripe");
        // One material for each colour, made once and shared by all houses of that colour, instead
        // of one for each house.
        var facades = Facades.Select(c => new Material(c)).ToArray();
        // Low-poly trees: the flat look wants facets, and a town has hundreds of them.
        var crownMesh = Mesh.CreateSphere(0.5f, 8, 6);
        var trunkMesh = Mesh.CreateCylinder(0.5f, 2f, 6);
        // Runs one past the block count so that roads close the town on both sides: 6 blocks need
        // 7 roads in each direction.
        for (int i = 0; i <= blocks; i++)
        {
            // Centre of the road just before block i. For i = 1 it is -156 + 52 - 6 = -110, midway
            // between the end of block 0 at -116 and the start of block 1 at -104.
            float p = -half + i * pitch - road / 2;
            Box(town, "RoadX", new Vector3(0, 0.02f, p), new Vector3(blocks * pitch + road, 0.04f, road), asphalt);
            // Raised 0.001 above the other direction, because two road tops at the same height
            // would flicker where they cross.
            Box(town, "RoadZ", new Vector3(p, 0.021f, 0), new Vector3(road, 0.04f, blocks * pitch + road), asphalt);
            for (int k = 0; k < blocks * 4; k++)
            {
                // Four dashes to a pitch, so one every 13 units, from -153 to 146 with 6 blocks.
                // Their tops reach 0.06, above both road surfaces.
                float s = -half + k * pitch / 4 + 3;
                Box(town, "Line", new Vector3(s, 0.05f, p), new Vector3(3, 0.02f, 0.3f), stripe);
            }
        }
        for (int bx = 0; bx < blocks; bx++)
            for (int bz = 0; bz < blocks; bz++)
            {
                // Block 0 spans -156 to -116, so its centre is -136.
                var c = new Vector3(-half + bx * pitch + block / 2, 0, -half + bz * pitch + block / 2);
                Box(town, "Pavement", c + new Vector3(0, 0.1f, 0), new Vector3(block, 0.2f, block), pavement);
                // Houses around the edge of the block, a yard in the middle.
                for (int side = 0; side < 4; side++)
                    for (int n = 0; n < 4; n++)
                    {
                        // Gives -15, -5, 5 and 15 along the side. Houses are 8 wide, which leaves
                        // gaps of 2 between neighbours in a row.
                        float along = -block / 2 + 5 + n * 10;
                        // Usually 5 to 14 high; about one house in five draws from the wider range
                        // and can reach 29.
                        float h = 5 + (float)rng.NextDouble() * (rng.Next(5) == 0 ? 24 : 9);
                        var size = new Vector3(8, h, 8);
                        // Sides 0 and 1 run along X, 2 and 3 along Z. Each row stands 14 from the
                        // block's centre, so the outer walls are 2 inside the pavement's edge.
                        var off = side switch
                        {
                            0 => new Vector3(along, 0, -block / 2 + 6),
                            1 => new Vector3(along, 0, block / 2 - 6),
                            2 => new Vector3(-block / 2 + 6, 0, along),
                            _ => new Vector3(block / 2 - 6, 0, along),
                        };
                        // Boxes are placed by their centre, so half the height plus the pavement's
                        // 0.2 puts the base on the pavement. A house 10 high is centred at 5.2 and
                        // ends at 10.2, where its 0.6 thick roof begins.
                        var pos = c + off + new Vector3(0, h / 2 + 0.2f, 0);
                        Box(town, "House", pos, size, facades[rng.Next(facades.Length)]);
                        Box(town, "Roof", pos + new Vector3(0, h / 2 + 0.3f, 0), new Vector3(8.4f, 0.6f, 8.4f), roof);
                    }
                for (int t = 0; t < 4; t++)
                {
                    // Trees stand in a loose row across the yard at x = -8, -2.5, 3 and 8.5 from
                    // the centre, each shifted by up to 3 in z.
                    var tp = c + new Vector3(-8 + t * 5.5f, 0.2f, (float)(rng.NextDouble() * 6 - 3));
                    var tr = Primitives.Create(PrimitiveShape.Cylinder, "Trunk", town);
                    tr.GetComponent<MeshRenderer>()!.SharedMaterial = trunk;
                    // Replaces the mesh the primitive came with, so all trunks use the one
                    // low-poly mesh made above.
                    tr.GetComponent<MeshRenderer>()!.Mesh = trunkMesh;
                    tr.Transform.LocalPosition = tp + new Vector3(0, 1.2f, 0);
                    tr.Transform.LocalScale = new Vector3(0.5f, 1.2f, 0.5f);
                    var cr = Primitives.Create(PrimitiveShape.Sphere, "Crown", town);
                    cr.GetComponent<MeshRenderer>()!.SharedMaterial = leaves;
                    cr.GetComponent<MeshRenderer>()!.Mesh = crownMesh;
                    cr.Transform.LocalPosition = tp + new Vector3(0, 3.6f, 0);
                    cr.Transform.LocalScale = new Vector3(3.2f);
                }
            }
    }

    /// <summary>
    /// The size becomes the object's scale, so anything parented to a box would be stretched with
    /// it. Position and size are relative to the parent.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, Vector3 pos, Vector3 size, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Primitive(PrimitiveShape.Box); r.SharedMaterial = m; });
        return o;
    }

    /// <summary>
    /// The root sits at ground level and the cab points along +Z, so DemoDriver can place it at y =
    /// 0 and turn it to face its path.
    /// </summary>
    static SceneObject BuildAmbulance()
    {
        var amb = new SceneObject("Ambulance") { Tag = "Player" };
        Box(amb, "Body", new Vector3(0, 1.6f, -0.4f), new Vector3(2.4f, 2.4f, 4.2f), new Material(Color.Hex("#FAFAFA")));
        Box(amb, "Cab", new Vector3(0, 1.2f, 2.4f), new Vector3(2.3f, 1.6f, 1.6f), new Material(Color.Hex("#FAFAFA")));
        // Slightly larger than the body, so it stands 0.01 proud on each side instead of sharing
        // the body's surfaces.
        Box(amb, "Stripe", new Vector3(0, 1.4f, -0.4f), new Vector3(2.42f, 0.4f, 4.22f), new Material(Color.Hex("#E63946")));
        Box(amb, "Glass", new Vector3(0, 1.5f, 3.2f), new Vector3(2f, 0.7f, 0.05f), new Material(Color.Hex("#2B3A55")));
        // The bar has a material of its own, since DemoBlink keeps changing its colours.
        var bar = Box(amb, "LightBar", new Vector3(0, 2.9f, 1.2f), new Vector3(1.6f, 0.25f, 0.4f), new Material(Color.Hex("#E63946")) { EmissionColor = new Color(0.6f, 0.05f, 0.05f) });
        bar.AddComponent<DemoBlink>();
        for (int i = 0; i < 4; i++)
        {
            var w = Primitives.Create(PrimitiveShape.Cylinder, "Wheel", amb, Color.Hex("#23262B"));
            // Even i is the left side and odd the right; the first two are the front pair. The
            // height 0.45 is half the wheel's 0.9 scale, which brings it down to the ground.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -1.15f : 1.15f, 0.45f, i < 2 ? 1.9f : -1.7f);
            // The cylinder stands upright by default, so a quarter turn about Z lays its axis
            // across the vehicle.
            w.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
            w.Transform.LocalScale = new Vector3(0.9f, 0.25f, 0.9f);
        }
        return amb;
    }

    /// <summary>
    /// The figures and texts here are fixed samples that nothing in this class updates. Anchors run
    /// from (0, 0) at the top left to (1, 1) at the bottom right, so items anchored to the bottom
    /// or right use negative offsets to move inwards.
    /// </summary>
    static void BuildInterface()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<UiCanvas>();
        var top = Panel(canvasObj, "TopBar", new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(920, 64), Color.Hex("#1D3557").WithAlpha(0.85f), 18);
        // In the 920 wide bar this box covers -440 to 160 from the centre and the next one 220 to
        // 440, so they do not meet and each keeps 20 from the bar's end.
        Label(top, "Title", "Lifeline — Town block", 28, TextAlign.MiddleLeft, new Vector2(-140, 0), new Vector2(600, 56), Color.White, bold: true);
        Label(top, "Cash", "$ 12,450", 26, TextAlign.MiddleRight, new Vector2(330, 0), new Vector2(220, 56), Color.Hex("#FFD166"), bold: true);

        var card = Panel(canvasObj, "Card", new Vector2(0, 1), new Vector2(170, -120), new Vector2(300, 190), Color.Hex("#FFFFFF").WithAlpha(0.92f), 16);
        Label(card, "Objective", "Drive the patient to the hospital before the clock runs out. Mind the crossings!", 19, TextAlign.UpperLeft, new Vector2(0, -30), new Vector2(270, 110), Color.Hex("#1D3557"));
        var barBack = Panel(card, "BarBack", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(260, 22), Color.Hex("#D8DEE9"), 11);
        var fill = new SceneObject("BarFill", barBack);
        fill.AddComponent<UiRect>().Stretch();
        fill.AddComponent<UiImage>(i => { i.Color = Color.Hex("#06D6A0"); i.Kind = ImageKind.Filled; i.FillAmount = 0.64f; i.CornerRadius = 11; });

        var timer = new SceneObject("Timer", canvasObj);
        timer.AddComponent<UiRect>().Place(new Vector2(1, 1), new Vector2(-80, -80), new Vector2(110, 110));
        // A corner radius of half the size makes a circle. The ring follows suit: 110 less 8 on
        // each side is 94, and its radius is 47.
        timer.AddComponent<UiImage>(i => { i.Color = Color.Hex("#1D3557").WithAlpha(0.8f); i.CornerRadius = 55; });
        var ring = new SceneObject("Ring", timer);
        ring.AddComponent<UiRect>().Stretch(8);
        ring.AddComponent<UiImage>(i => { i.Color = Color.Hex("#EF476F"); i.Kind = ImageKind.Filled; i.Fill = FillMethod.Radial360; i.FillOrigin = 2; i.FillAmount = 0.72f; i.CornerRadius = 47; });
        // Covers the middle of the filled disc, leaving a visible band (94 - 70) / 2 = 12 wide
        // that reads as a ring.
        var inner = Panel(timer, "Inner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), Color.Hex("#1D3557"), 35);
        Label(inner, "Time", "01:60", 20, TextAlign.MiddleCenter, Vector2.Zero, new Vector2(70, 40), Color.White, bold: true);

        var go = Panel(canvasObj, "GoButton", new Vector2(0.5f, 1), new Vector2(-90, -60), new Vector2(160, 60), Color.Hex("#06D6A0"), 30);
        go.AddComponent<UiButton>();
        Label(go, "Label", "START", 26, TextAlign.MiddleCenter, Vector2.Zero, new Vector2(160, 60), Color.White, bold: true);
        var off = Panel(canvasObj, "LockedButton", new Vector2(0.5f, 1), new Vector2(90, -60), new Vector2(160, 60), Color.Hex("#118AB2"), 30);
        off.AddComponent<UiButton>(b => b.Interactable = false);
        Label(off, "Label", "LOCKED", 26, TextAlign.MiddleCenter, Vector2.Zero, new Vector2(160, 60), Color.White, bold: true);
        var faded = Panel(canvasObj, "Faded", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(200, 80), Color.Hex("#FFD166"), 14);
        faded.AddComponent<UiCanvasGroup>(g => g.Alpha = 0.45f);
        Label(faded, "Label", "Half seen", 24, TextAlign.MiddleCenter, Vector2.Zero, new Vector2(200, 80), Color.Hex("#1D3557"));
    }

    static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, pos, size);
        o.AddComponent<UiImage>(i => { i.Color = color; i.CornerRadius = radius; });
        return o;
    }

    /// <summary>
    /// Anchored to the parent's centre, so pos is measured from there whatever the parent's own
    /// anchor is.
    /// </summary>
    static void Label(SceneObject parent, string name, string text, float size, TextAlign align, Vector2 pos, Vector2 box, Color color, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), pos, box);
        o.AddComponent<UiText>(t => { t.Text = text; t.FontSize = size; t.Alignment = align; t.Color = color; t.Bold = bold; });
    }
}

/// <summary>Circles the town slowly, looking at its centre.</summary>
internal sealed class DemoOrbit : Component
{
    /// <summary>
    /// Degrees per second, so a full circle takes 60 seconds.
    /// </summary>
    public float Speed = 6f;
    float angle = 200;
    protected override void FrameStep()
    {
        angle += Speed * GameClock.DeltaTime;
        var a = angle * MathUtil.Deg2Rad;
        Transform.Position = new Vector3(MathF.Sin(a) * 110, 70, MathF.Cos(a) * 110);
        // Comes after the move, because the direction to the centre depends on the new position.
        Transform.LookAt(new Vector3(0, 0, 0));
    }
}

/// <summary>Drives round the block on the ring road.</summary>
internal sealed class DemoDriver : Component
{
    float t;
    protected override void FrameStep()
    {
        // Counts laps: at 0.08 a second, one circle takes 12.5 seconds.
        t += GameClock.DeltaTime * 0.08f;
        float r = 26;
        var a = t * MathF.Tau;
        var pos = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
        // A point 0.05 radians further on, about 1.3 units ahead on the same circle. Facing it
        // turns the vehicle along its path.
        var ahead = new Vector3(MathF.Sin(a + 0.05f) * r, 0, MathF.Cos(a + 0.05f) * r);
        Transform.Position = pos;
        Transform.LookAt(ahead);
    }
}

/// <summary>Flashes the light bar.</summary>
internal sealed class DemoBlink : Component
{
    MeshRenderer? r;
    /// <summary>
    /// Looked up once and kept; with no renderer on the object, r stays null and FrameStep does
    /// nothing.
    /// </summary>
    protected override void OnFirstFrame() => r = GetComponent<MeshRenderer>();
    protected override void FrameStep()
    {
        if (r == null) return;
        // Three cycles a second, the first half of each being on. At time 1.1 the fraction is 0.3,
        // so on; at 1.2 it is 0.6, so off. Off means blue, not dark.
        bool on = (GameClock.Time * 3) % 1 < 0.5;
        r.Material.EmissionColor = on ? new Color(0.9f, 0.1f, 0.1f) : new Color(0.05f, 0.05f, 0.4f);
        r.Material.Color = on ? Color.Hex("#E63946") : Color.Hex("#3A86FF");
    }
}
