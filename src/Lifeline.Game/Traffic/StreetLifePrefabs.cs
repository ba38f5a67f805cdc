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

    /// <summary>
    /// A small boxy car, root at its middle a little over the road, facing +Z; the argument picks the paint.
    /// Kinematic, with a solid box the ambulance bumps into and a trigger box for the signal zones.
    /// </summary>
    public static readonly Prefab<int> Car = new("TrafficCar", (root, colour) =>
    {
        var paint = carPaint[(colour % carPaint.Length + carPaint.Length) % carPaint.Length];
        float y0 = -LevelData.RideHeight * 0.5f;   // the road, from the root
        TownPieces.Box(root, "Body", new Vector3(0, y0 + 0.75f, 0), new Vector3(1.8f, 0.7f, 3.8f), paint);
        TownPieces.Box(root, "Cabin", new Vector3(0, y0 + 1.4f, -0.25f), new Vector3(1.6f, 0.6f, 2.0f), paint);
        TownPieces.Box(root, "Windscreen", new Vector3(0, y0 + 1.4f, 0.77f), new Vector3(1.5f, 0.5f, 0.04f), CarGlass);
        TownPieces.Box(root, "RearWindow", new Vector3(0, y0 + 1.4f, -1.27f), new Vector3(1.5f, 0.5f, 0.04f), CarGlass);
        TownPieces.Box(root, "SideWindows", new Vector3(0, y0 + 1.42f, -0.25f), new Vector3(1.62f, 0.42f, 1.7f), CarGlass);
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            TownPieces.Box(root, "HeadLamp", new Vector3(x, y0 + 0.8f, 1.91f), new Vector3(0.35f, 0.18f, 0.04f), HeadLamp);
            TownPieces.Box(root, "TailLamp", new Vector3(x, y0 + 0.8f, -1.91f), new Vector3(0.35f, 0.16f, 0.04f), TailLamp);
        }
        // Turn indicators on the four corners, seen from behind, ahead and above.
        foreach (float x in new[] { -0.86f, 0.86f })
            foreach (float z in new[] { -1.86f, 1.86f })
                TownPieces.Box(root, x < 0 ? "IndicatorL" : "IndicatorR", new Vector3(x, y0 + 1.02f, z), new Vector3(0.14f, 0.1f, 0.14f), IndicatorOff);
        foreach (float x in new[] { -0.86f, 0.86f })
            foreach (float z in new[] { -1.25f, 1.25f })
            {
                var w = new SceneObject("Wheel", root);
                w.Transform.LocalPosition = new Vector3(x, y0 + 0.34f, z);
                w.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
                w.Transform.LocalScale = new Vector3(0.68f, 0.12f, 0.68f);
                w.AddComponent<MeshRenderer>(r => { r.Mesh = WheelMesh; r.SharedMaterial = Tyre; });
            }
        root.AddComponent<BlobShadow>(b => { b.Offset = new Vector3(0, y0 + 0.02f, 0); b.Size = new Vector2(2.6f, 5.4f); b.Opacity = 0.6f; });
        root.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, y0 + 0.9f, 0); c.Size = new Vector3(1.8f, 1.5f, 3.8f); });
        root.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0, y0 + 0.9f, 0.5f); c.Size = new Vector3(1.4f, 1.2f, 2.4f); });
    });

    public readonly record struct Look(int Clothes, int Skin, int Trousers);

    /// <summary>A walking figure, root at its feet facing +Z, tagged "Men"; legs and arms swing in the looping clip "Take 001".</summary>
    public static readonly Prefab<Look> Pedestrian = new("Pedestrian", (root, look) =>
    {
        root.Tag = "Men";
        root.AddComponent<BlobShadow>(b => { b.Offset = new Vector3(0, 0.03f, 0); b.Size = new Vector2(1.1f, 1f); b.Opacity = 0.5f; });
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

    // A pivot at the joint with the limb hanging below it, so the clip turns the limb about the joint.
    static void Limb(SceneObject root, string name, Vector3 joint, Vector3 size, Material m)
    {
        var pivot = new SceneObject(name, root);
        pivot.Transform.LocalPosition = joint;
        TownPieces.Box(pivot, name + "Shape", new Vector3(0, -size.Y / 2, 0), size, m);
    }
}
