using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

/// <summary>The town's traffic car and pedestrian, built from shapes.</summary>
public static class StreetLifePrefabs
{
    static readonly Material[] carPaint = Array.ConvertAll(StreetLifeTuning.CarColours, c => new Material(c, "CarPaint"));
    static readonly Material[] clothes = Array.ConvertAll(StreetLifeTuning.ClothesColours, c => new Material(c, "Clothes"));
    static readonly Material[] skin = Array.ConvertAll(StreetLifeTuning.SkinColours, c => new Material(c, "Skin"));
    static readonly Material[] trousers = Array.ConvertAll(StreetLifeTuning.TrouserColours, c => new Material(c, "Trousers"));
    static readonly Material Tyre = new(Color.Hex("#1E1F22"), "Tyre");
    static readonly Material CarGlass = new(Color.Hex("#2C3544"), "CarGlass");
    static readonly Material HeadLamp = new(Color.Hex("#FFF4D0"), "HeadLamp") { EmissionColor = new Color(0.5f, 0.45f, 0.3f) };
    internal static readonly Material TailLamp = new(Color.Hex("#B0201A"), "TailLamp") { EmissionColor = new Color(0.4f, 0.03f, 0.02f) };
    internal static readonly Material BrakeLamp = new(Color.Hex("#FF3B2E"), "BrakeLamp") { EmissionColor = new Color(0.95f, 0.12f, 0.06f) };
    internal static readonly Material IndicatorOff = new(Color.Hex("#8A6A3A"), "IndicatorOff");
    internal static readonly Material IndicatorOn = new(Color.Hex("#FFB020"), "IndicatorOn") { EmissionColor = new Color(0.9f, 0.55f, 0.05f) };
    static Mesh? wheel, head;
    static Mesh WheelMesh => wheel ??= Mesh.CreateCylinder(0.5f, 2f, 10);
    static Mesh HeadMesh => head ??= Mesh.CreateSphere(0.5f, 8, 6);

    public static int CarColourCount => carPaint.Length;

    /// <summary>The traffic's body styles, all on the same footprint so that the lanes' spacing holds for each.</summary>
    public enum CarShape { Saloon, Hatchback, Van, Taxi, Pickup }
    public const int CarShapeCount = 5;
    public readonly record struct CarLook(int Paint, CarShape Shape);

    static readonly Material TaxiPaint = new(Color.Hex("#E8B730"), "TaxiPaint");
    static readonly Material Trim = new(Color.Hex("#2A2C30"), "CarTrim");
    static readonly Material TaxiSign = new(Color.Hex("#F4F1E6"), "TaxiSign") { EmissionColor = new Color(0.25f, 0.22f, 0.12f) };

    /// <summary>
    /// A small car, root at its middle a little over the road, facing +Z; the look picks the paint and the body.
    /// Kinematic, with one solid box that the ambulance bumps into and the signal zones report.
    /// </summary>
    public static readonly Prefab<CarLook> Car = new("TrafficCar", (root, look) =>
    {
        float y0 = -LevelData.RideHeight * 0.5f;   // the road, from the root
        float front = 1.91f, rear = look.Shape == CarShape.Hatchback ? -1.71f : -1.91f;
        // Everything that never changes its look is one mesh: a car is then a handful of objects, not twenty.
        var body = new SceneObject("Body", root);
        body.AddComponent<MeshRenderer>(r => { r.Mesh = BodyMesh(look); r.SharedMaterial = BodyColours; });
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            TownPieces.Box(root, "HeadLamp", new Vector3(x, y0 + 0.8f, front), new Vector3(0.35f, 0.18f, 0.04f), HeadLamp);
            TownPieces.Box(root, "TailLamp", new Vector3(x, y0 + 0.8f, rear), new Vector3(0.35f, 0.16f, 0.04f), TailLamp);
        }
        // Turn indicators on the four corners, seen from behind, ahead and above.
        foreach (float x in new[] { -0.86f, 0.86f })
            foreach (float z in new[] { rear + 0.05f, front - 0.05f })
                TownPieces.Box(root, x < 0 ? "IndicatorL" : "IndicatorR", new Vector3(x, y0 + 1.02f, z), new Vector3(0.14f, 0.1f, 0.14f), IndicatorOff);
        root.AddComponent<BlobShadow>(b => { b.Offset = new Vector3(0, y0 + 0.02f, 0); b.Size = new Vector2(2.6f, 5.4f); b.Opacity = 0.6f; });
        root.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        // One box: it is what the ambulance hits and what the signal zones see (a second trigger box only cost contact tests).
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, y0 + 0.9f, 0); c.Size = new Vector3(1.8f, 1.5f, 3.8f); });
    });

    /// <summary>White: a car body's colours are in its mesh.</summary>
    static readonly Material BodyColours = new(Color.White, "CarBody");
    static readonly Dictionary<CarLook, Mesh> bodies = new();

    /// <summary>The body, glass, bumpers and wheels of a look in one mesh with the colours in its vertices, made once per look.</summary>
    static Mesh BodyMesh(CarLook look)
    {
        lock (bodies)
        {
            if (bodies.TryGetValue(look, out var done)) return done;
            var b = new Mesh.Builder(512, 768);
            var box = Mesh.Primitive(PrimitiveShape.Box);
            var paint = (look.Shape == CarShape.Taxi ? TaxiPaint : carPaint[(look.Paint % carPaint.Length + carPaint.Length) % carPaint.Length]).Color;
            var glass = CarGlass.Color; var trim = Trim.Color;
            void Box(Vector3 at, Vector3 size, Color c) => b.Append(box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), c);
            void Glass(float y, float frontZ, float rearZ, float midZ, float sideLength, float height)
            {
                Box(new Vector3(0, y, frontZ), new Vector3(1.5f, height, 0.04f), glass);
                Box(new Vector3(0, y, rearZ), new Vector3(1.5f, height, 0.04f), glass);
                Box(new Vector3(0, y + 0.02f, midZ), new Vector3(1.62f, height - 0.08f, sideLength), glass);
            }
            float y0 = -LevelData.RideHeight * 0.5f;
            float front = 1.91f, rear = -1.91f;
            switch (look.Shape)
            {
                case CarShape.Hatchback:
                    rear = -1.71f;
                    Box(new Vector3(0, y0 + 0.75f, 0.1f), new Vector3(1.76f, 0.72f, 3.4f), paint);
                    Box(new Vector3(0, y0 + 1.42f, -0.35f), new Vector3(1.6f, 0.64f, 2.2f), paint);
                    Glass(y0 + 1.42f, 0.77f, -1.46f, -0.35f, 1.9f, 0.46f);
                    break;
                case CarShape.Van:
                    Box(new Vector3(0, y0 + 0.75f, 0), new Vector3(1.84f, 0.72f, 3.8f), paint);
                    Box(new Vector3(0, y0 + 1.55f, -0.35f), new Vector3(1.84f, 0.95f, 3.1f), paint);
                    Box(new Vector3(0, y0 + 1.55f, 1.21f), new Vector3(1.6f, 0.6f, 0.04f), glass);
                    Box(new Vector3(0, y0 + 1.62f, 0.85f), new Vector3(1.86f, 0.5f, 0.6f), glass);
                    Box(new Vector3(0, y0 + 1.25f, -0.5f), new Vector3(1.86f, 0.14f, 2.6f), trim);
                    break;
                case CarShape.Pickup:
                    Box(new Vector3(0, y0 + 0.75f, 0), new Vector3(1.8f, 0.7f, 3.8f), paint);
                    Box(new Vector3(0, y0 + 1.42f, 0.45f), new Vector3(1.7f, 0.64f, 1.4f), paint);
                    Glass(y0 + 1.42f, 1.16f, -0.26f, 0.45f, 1.1f, 0.46f);
                    // The open bed: low sides and a tailgate round a dark floor.
                    Box(new Vector3(0, y0 + 1.11f, -1.05f), new Vector3(1.6f, 0.02f, 1.6f), trim);
                    foreach (float x in new[] { -0.86f, 0.86f })
                        Box(new Vector3(x, y0 + 1.25f, -1.05f), new Vector3(0.08f, 0.3f, 1.7f), paint);
                    Box(new Vector3(0, y0 + 1.25f, -1.86f), new Vector3(1.7f, 0.3f, 0.08f), paint);
                    break;
                default:
                    Box(new Vector3(0, y0 + 0.75f, 0), new Vector3(1.8f, 0.7f, 3.8f), paint);
                    Box(new Vector3(0, y0 + 1.4f, -0.25f), new Vector3(1.6f, 0.6f, 2.0f), paint);
                    Glass(y0 + 1.4f, 0.77f, -1.27f, -0.25f, 1.7f, 0.5f);
                    if (look.Shape == CarShape.Taxi)
                    {
                        Box(new Vector3(0, y0 + 1.82f, -0.2f), new Vector3(0.7f, 0.24f, 0.3f), TaxiSign.Color);
                        Box(new Vector3(0, y0 + 0.95f, 0), new Vector3(1.82f, 0.1f, 2.2f), trim);
                    }
                    break;
            }
            // Bumpers in dark trim, so each shape reads as a car from behind.
            Box(new Vector3(0, y0 + 0.45f, front - 0.02f), new Vector3(1.84f, 0.18f, 0.12f), trim);
            Box(new Vector3(0, y0 + 0.45f, rear + 0.02f), new Vector3(1.84f, 0.18f, 0.12f), trim);
            foreach (float x in new[] { -0.86f, 0.86f })
                foreach (float z in new[] { -1.25f, 1.25f })
                    b.Append(WheelMesh, Matrix4x4.CreateScale(0.68f, 0.12f, 0.68f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, y0 + 0.34f, z), Tyre.Color);
            return bodies[look] = b.Build("Car " + look.Shape);
        }
    }

    public readonly record struct Look(int Clothes, int Skin, int Trousers);

    /// <summary>A walking figure, root at its feet facing +Z, tagged "Men"; legs and arms swing in the looping clip "Take 001".</summary>
    public static readonly Prefab<Look> Pedestrian = new("Pedestrian", (root, look) =>
    {
        root.Tag = "Men";
        root.AddComponent<BlobShadow>(b => { b.Offset = new Vector3(0, 0.03f, 0); b.Size = new Vector2(1.1f, 1f); b.Opacity = 0.5f; });
        Figure(root, look);
        var walk = new AnimationClip("Take 001", loop: true);
        for (int k = 0; k <= 4; k++)
        {
            float t = k * 0.25f;
            float swing = (k % 4) switch { 0 => 0, 1 => 28, 2 => 0, _ => -28 };
            walk.Rotation("LegL", t, new Vector3(swing, 0, 0)).Rotation("LegR", t, new Vector3(-swing, 0, 0))
                .Rotation("ArmL", t, new Vector3(-swing * 0.8f, 0, 0)).Rotation("ArmR", t, new Vector3(swing * 0.8f, 0, 0));
        }
        root.AddComponent<Animation>(a => { a.AddClip(walk); a.DefaultClip = walk; });
        root.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.95f, 0); c.Size = new Vector3(0.6f, 1.9f, 0.5f); });
    });

    /// <summary>
    /// A run-over pedestrian's stand-in: the same figure with no collider and no "Men" tag, so nothing meets it
    /// again; <see cref="FallenFigure"/> tips it over and leaves it lying.
    /// </summary>
    public static readonly Prefab<Look> Fallen = new("FallenPedestrian", (root, look) =>
    {
        var body = new SceneObject("Figure", root);
        Figure(body, look);
        root.AddComponent<FallenFigure>(f => f.body = body.Transform);
    });

    static void Figure(SceneObject root, Look look)
    {
        var top = clothes[look.Clothes % clothes.Length];
        var face = skin[look.Skin % skin.Length];
        var legs = trousers[look.Trousers % trousers.Length];
        TownPieces.Box(root, "Torso", new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.62f, 0.28f), top);
        var h = new SceneObject("Head", root);
        h.Transform.LocalPosition = new Vector3(0, 1.68f, 0);
        h.Transform.LocalScale = new Vector3(0.3f, 0.32f, 0.3f);
        h.AddComponent<MeshRenderer>(r => { r.Mesh = HeadMesh; r.SharedMaterial = face; });
        Limb(root, "LegL", new Vector3(-0.13f, 0.9f, 0), new Vector3(0.18f, 0.88f, 0.2f), legs);
        Limb(root, "LegR", new Vector3(0.13f, 0.9f, 0), new Vector3(0.18f, 0.88f, 0.2f), legs);
        Limb(root, "ArmL", new Vector3(-0.33f, 1.48f, 0), new Vector3(0.13f, 0.6f, 0.14f), top);
        Limb(root, "ArmR", new Vector3(0.33f, 1.48f, 0), new Vector3(0.13f, 0.6f, 0.14f), top);
    }

    // A pivot at the joint with the limb hanging below it, so the clip turns the limb about the joint.
    static void Limb(SceneObject root, string name, Vector3 joint, Vector3 size, Material m)
    {
        var pivot = new SceneObject(name, root);
        pivot.Transform.LocalPosition = joint;
        TownPieces.Box(pivot, name + "Shape", new Vector3(0, -size.Y / 2, 0), size, m);
    }
}
