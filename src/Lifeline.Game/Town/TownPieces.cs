/*
 * Supplies the shared materials, low-poly meshes and object builders from which the town's scenery
 * is put together. Box and Shape are the two ways a visible part is made: each hangs a child with
 * a mesh and a shared material under a parent, and neither adds a collider. The prefab callbacks
 * call them to lay out parts around the root, then most add one simple BoxCollider to the root for
 * the whole object. TreeShapes draws scenery trees the same way without a root or collider of
 * their own. Meshes are created on first use and then reused, so parts differ only by position,
 * scale and material.
 */
using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>The town's colours and the small object trees it repeats: trees, lamps, signal poles, benches, bins, hurdles.</summary>
public static class TownPieces
{
    /// <summary>
    /// Parts receive these through SharedMaterial, so a change to one shows on everything that uses
    /// it; LampGreen, for instance, colours both a signal's lamp and the body of a bin.
    /// </summary>
    public static readonly Material Grass = new(Color.Hex("#86B06A"), "Grass");
    public static readonly Material Lawn = new(Color.Hex("#6E9E58"), "Lawn");
    public static readonly Material Asphalt = new(Color.Hex("#5C5957"), "Asphalt");
    public static readonly Material Paint = new(Color.Hex("#E6E1D3"), "Paint");
    public static readonly Material Pavement = new(Color.Hex("#B8B1A4"), "Pavement");
    public static readonly Material PlazaStone = new(Color.Hex("#C9BFAE"), "PlazaStone");
    public static readonly Material Kerb = new(Color.Hex("#9C968C"), "Kerb");
    public static readonly Material Water = new(Color.Hex("#3F8C92"), "Water");
    public static readonly Material Bank = new(Color.Hex("#8F8A7E"), "Bank");
    public static readonly Material Glass = new(Color.Hex("#46526A"), "Glass");
    public static readonly Material LitGlass = new(Color.Hex("#6A7F98"), "LitGlass");
    public static readonly Material Trunk = new(Color.Hex("#7A5636"), "Trunk");
    public static readonly Material Leaves = new(Color.Hex("#4F8F4A"), "Leaves");
    public static readonly Material LeavesLight = new(Color.Hex("#6CA552"), "LeavesLight");
    public static readonly Material LeavesDark = new(Color.Hex("#3F7A43"), "LeavesDark");
    public static readonly Material Hills = new(Color.Hex("#7FA563"), "Hills");
    public static readonly Material HillsFar = new(Color.Hex("#6E9A66"), "HillsFar");
    public static readonly Material Metal = new(Color.Hex("#3A3D42"), "Metal");
    public static readonly Material Wood = new(Color.Hex("#9A6B43"), "Wood");
    public static readonly Material HospitalWall = new(Color.Hex("#E3DDD0"), "HospitalWall");
    public static readonly Material SignBlue = new(Color.Hex("#2A62B8"), "SignBlue") { EmissionColor = new Color(0.05f, 0.12f, 0.3f) };
    public static readonly Material SignWhite = new(Color.Hex("#F0F0EC"), "SignWhite");
    public static readonly Material CrossRed = new(Color.Hex("#D22B2B"), "CrossRed") { EmissionColor = new Color(0.3f, 0.03f, 0.03f) };
    public static readonly Material BayBlue = new(Color.Hex("#3C7BD0"), "BayBlue");
    /// <summary>
    /// Of the three signal lamps, only red has an emission colour, so a signal pole built here
    /// looks lit on red.
    /// </summary>
    public static readonly Material LampRed = new(Color.Hex("#E03228"), "LampRed") { EmissionColor = new Color(0.6f, 0.06f, 0.04f) };
    public static readonly Material LampAmber = new(Color.Hex("#8A6A22"), "LampAmber");
    public static readonly Material LampGreen = new(Color.Hex("#1F6E3A"), "LampGreen");
    public static readonly Material LampLight = new(Color.Hex("#F4E6B8"), "LampLight");
    public static readonly Material Cone = new(Color.Hex("#F0701E"), "Cone");
    public static readonly Material Barrier = new(Color.Hex("#E8C23A"), "Barrier");

    /// <summary>Muted pastel façades with a darker roof for each.</summary>
    public static readonly (Material Wall, Material Roof)[] Facades =
    {
        (new(Color.Hex("#A7B89A"), "Sage"), new(Color.Hex("#5E6B57"), "SageRoof")),
        (new(Color.Hex("#D5C29C"), "Sand"), new(Color.Hex("#7D6A4C"), "SandRoof")),
        (new(Color.Hex("#B06B55"), "Brick"), new(Color.Hex("#5E3A31"), "BrickRoof")),
        (new(Color.Hex("#7F8C9B"), "Slate"), new(Color.Hex("#444B55"), "SlateRoof")),
        (new(Color.Hex("#DCD3BC"), "Cream"), new(Color.Hex("#8A7F6A"), "CreamRoof")),
        (new(Color.Hex("#C49A7A"), "Terracotta"), new(Color.Hex("#6B4A38"), "TerracottaRoof")),
    };

    /// <summary>
    /// The sphere has radius 0.5, so a crown's scale is its full size. The cylinders have radius
    /// 0.5 but height 2, so their X and Z scale is a full width while their Y scale is half the
    /// height.
    /// </summary>
    static Mesh? crown, trunk, pole;
    static Mesh CrownMesh => crown ??= Mesh.CreateSphere(0.5f, 7, 5);
    static Mesh TrunkMesh => trunk ??= Mesh.CreateCylinder(0.5f, 2f, 6);
    static Mesh PoleMesh => pole ??= Mesh.CreateCylinder(0.5f, 2f, 8);
    static Mesh? hill;
    /// <summary>A coarse sphere: its flat facets read as low-poly hills.</summary>
    public static Mesh HillMesh => hill ??= Mesh.CreateSphere(0.5f, 12, 7);

    /// <summary>
    /// Kept apart from the crown mesh of the Tree prefab, which has more facets; TreeShapes uses
    /// this one for both its near and its crown-only trees.
    /// </summary>
    static Mesh? farCrown;
    /// <summary>A coarser crown for trees only ever seen across the fields.</summary>
    static Mesh FarCrownMesh => farCrown ??= Mesh.CreateSphere(0.5f, 6, 4);

    /// <summary>
    /// A tree's trunk and crowns under <paramref name="parent"/>, with no collider: scenery out of reach. A tree
    /// standing behind others (<paramref name="crownOnly"/>) gets one crown and no trunk.
    /// </summary>
    public static void TreeShapes(SceneObject parent, Vector3 at, float s, Material leaves, bool crownOnly = false)
    {
        if (crownOnly)
        {
            // One tall crown stands in for the two below: it spans 1.7s to 7.1s in height, where
            // the pair together spans 2.0s to 6.8s, so the tree line keeps about the same height
            // whichever form is used.
            Shape(parent, "Crown", FarCrownMesh, at + new Vector3(0, 4.4f * s, 0), new Vector3(4.6f * s, 5.4f * s, 4.6f * s), leaves);
            return;
        }
        // The trunk runs from the ground to 2.6s and the lower crown starts at 2.0s, so the
        // trunk's top is hidden inside the leaves. Changing one height means checking the other.
        Shape(parent, "Trunk", TrunkMesh, at + new Vector3(0, 1.3f * s, 0), new Vector3(0.5f * s, 1.3f * s, 0.5f * s), Trunk);
        Shape(parent, "Crown", FarCrownMesh, at + new Vector3(0, 3.8f * s, 0), new Vector3(4f * s, 3.6f * s, 4f * s), leaves);
        Shape(parent, "Crown2", FarCrownMesh, at + new Vector3(0.3f, 5.6f * s, -0.2f), new Vector3(2.6f * s, 2.4f * s, 2.6f * s), leaves);
    }

    /// <summary>
    /// The size is the full extent along each axis and the position is the middle of the box, both
    /// relative to the parent; a box 0.4 high therefore needs its centre at 0.2 to stand on the
    /// ground. A caller that needs collision adds the collider to the returned object or to its
    /// root.
    /// </summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 center, Vector3 size, Material m, float heading = 0)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = size;
        // Heading is in degrees about the vertical axis; zero leaves the new object's rotation
        // untouched.
        if (heading != 0) o.Transform.LocalRotation = MathUtil.FromEuler(0, heading, 0);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Primitive(PrimitiveShape.Box); r.SharedMaterial = m; });
        return o;
    }

    /// <summary>
    /// The meaning of the scale depends on the mesh passed in: full size for a sphere, but half the
    /// height for a cylinder. A cylinder stands on the ground when its centre height equals its Y
    /// scale, as with the lamp pole's 2.5 and 2.5.
    /// </summary>
    static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 center, Vector3 scale, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = m; });
        return o;
    }

    /// <summary>A trunk and one or two green volumes; the argument picks the size and shape.</summary>
    public static readonly Prefab<int> Tree = new("Tree", (root, kind) =>
    {
        // The remainders by 3, 2 and 4 choose size, leaf colour and crown count, so for
        // non-negative kinds the looks repeat every 12. Kind 5 gives s = 1.25, light leaves and a
        // single crown; kind 6 gives 0.85, darker leaves and two crowns.
        float s = 0.85f + (kind % 3) * 0.2f;
        Shape(root, "Trunk", TrunkMesh, new Vector3(0, 1.3f * s, 0), new Vector3(0.45f, 1.3f * s, 0.45f), Trunk);
        var leaves = kind % 2 == 0 ? Leaves : LeavesLight;
        Shape(root, "Crown", CrownMesh, new Vector3(0, 3.6f * s, 0), new Vector3(3.4f * s, 3f * s, 3.4f * s), leaves);
        // The kinds left with a single crown are odd, so they have the lighter leaves.
        if (kind % 4 != 1)
            Shape(root, "Crown2", CrownMesh, new Vector3(0.3f, 5f * s, -0.2f), new Vector3(2.2f * s, 2f * s, 2.2f * s), leaves);
        // The collider covers only the trunk, up to 3 units, and does not grow with s; a vehicle
        // can brush through the crown's edge.
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1.5f, 0); c.Size = new Vector3(0.6f, 3, 0.6f); });
        // Faded by the chase camera when it stands in the way, so drawn on its own.
        root.AddComponent<CameraFadeProp>();
    });

    /// <summary>A street lamp: pole, arm and a pale lamp head.</summary>
    public static readonly Prefab StreetLamp = new("StreetLamp", root =>
    {
        Shape(root, "Pole", PoleMesh, new Vector3(0, 2.5f, 0), new Vector3(0.18f, 2.5f, 0.18f), Metal);
        // The arm reaches out along the root's +Z, so turning the root decides which side the lamp
        // head overhangs. The collider below covers the pole alone.
        Box(root, "Arm", new Vector3(0, 5f, 0.6f), new Vector3(0.12f, 0.12f, 1.3f), Metal);
        Box(root, "Head", new Vector3(0, 4.9f, 1.2f), new Vector3(0.5f, 0.18f, 0.7f), LampLight);
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 2.5f, 0); c.Size = new Vector3(0.3f, 5, 0.3f); });
        // Faded by the chase camera when it stands in the way, so drawn on its own.
        root.AddComponent<CameraFadeProp>();
    });

    /// <summary>A signal pole facing traffic that comes from its front: red, amber and green lamps.</summary>
    public static readonly Prefab SignalPole = new("SignalPole", root =>
    {
        Shape(root, "Pole", PoleMesh, new Vector3(0, 2f, 0), new Vector3(0.2f, 2f, 0.2f), Metal);
        Box(root, "Housing", new Vector3(0, 4.5f, 0), new Vector3(0.55f, 1.6f, 0.4f), Metal);
        // The housing's front face is at z = 0.2, and the lamps reach 0.235, so they stand just
        // proud of it instead of sharing its surface and flickering.
        Box(root, "Red", new Vector3(0, 5f, 0.21f), new Vector3(0.34f, 0.34f, 0.05f), LampRed);
        Box(root, "Amber", new Vector3(0, 4.5f, 0.21f), new Vector3(0.34f, 0.34f, 0.05f), LampAmber);
        Box(root, "Green", new Vector3(0, 4f, 0.21f), new Vector3(0.34f, 0.34f, 0.05f), LampGreen);
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 2f, 0); c.Size = new Vector3(0.4f, 4, 0.4f); });
        // Faded by the chase camera when it stands in the way, so drawn on its own.
        root.AddComponent<CameraFadeProp>();
    });

    public static readonly Prefab Bench = new("Bench", root =>
    {
        Box(root, "Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.1f, 0.5f), Wood);
        // The back is on the -Z side, so whoever sits here faces the root's +Z.
        Box(root, "Back", new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.45f, 0.08f), Wood);
        Box(root, "Legs", new Vector3(0, 0.2f, 0), new Vector3(1.6f, 0.4f, 0.4f), Metal);
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.5f, 0); c.Size = new Vector3(1.8f, 1, 0.6f); });
    });

    public static readonly Prefab Bin = new("Bin", root =>
    {
        Shape(root, "Body", PoleMesh, new Vector3(0, 0.5f, 0), new Vector3(0.6f, 0.5f, 0.6f), LampGreen);
        // The lid spans 0.99 to 1.07 in height, overlapping the body's top at 1.0 so that no gap
        // shows.
        Shape(root, "Lid", PoleMesh, new Vector3(0, 1.03f, 0), new Vector3(0.66f, 0.04f, 0.66f), Metal);
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.5f, 0); c.Size = new Vector3(0.6f, 1, 0.6f); });
    });

    /// <summary>A striped barrier with two cones, standing across one lane; tagged "Hardle" so hitting it is felt.</summary>
    public static readonly Prefab Hurdle = new("Hurdle", root =>
    {
        root.Tag = "Hardle";
        Box(root, "Rail", new Vector3(0, 0.8f, 0), new Vector3(3.6f, 0.35f, 0.15f), Barrier);
        Box(root, "LegL", new Vector3(-1.6f, 0.4f, 0), new Vector3(0.12f, 0.8f, 0.5f), Metal);
        Box(root, "LegR", new Vector3(1.6f, 0.4f, 0), new Vector3(0.12f, 0.8f, 0.5f), Metal);
        foreach (float x in new[] { -2.4f, 2.4f })
        {
            Shape(root, "Cone", PoleMesh, new Vector3(x, 0.35f, 0.6f), new Vector3(0.35f, 0.35f, 0.35f), Cone);
            // The band is 0.38 wide against the cone's 0.35, so it shows all round instead of
            // being buried in it.
            Box(root, "ConeBand", new Vector3(x, 0.45f, 0.6f), new Vector3(0.38f, 0.1f, 0.38f), SignWhite);
        }
        // One box serves the rail and both cones: it reaches 2.6 to each side, just past the
        // cones' outer edge at 2.575, and is shifted toward +Z because the cones stand in front of
        // the rail.
        root.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.6f, 0.2f); c.Size = new Vector3(5.2f, 1.2f, 0.9f); });
    });

    /// <summary>The hospital sign: a blue panel with a white "H", and a red cross beside it.</summary>
    public static readonly Prefab HospitalSign = new("HospitalSign", root =>
    {
        // The root is at the centre of the blue panel, not at its foot, so it must be placed 1.6
        // above the sign's lower edge. The whole sign is off-centre, running from -1.6 to 5.2 in
        // X, and it has no collider.
        Box(root, "Panel", new Vector3(0, 0, 0), new Vector3(3.2f, 3.2f, 0.3f), SignBlue);
        Box(root, "HLeft", new Vector3(-0.8f, 0, 0.17f), new Vector3(0.45f, 2.2f, 0.06f), SignWhite);
        Box(root, "HRight", new Vector3(0.8f, 0, 0.17f), new Vector3(0.45f, 2.2f, 0.06f), SignWhite);
        // The bar's ends reach 0.6, slightly inside the uprights, whose inner edges are at 0.575,
        // so the letter has no seams. Letter and cross parts sit at z = 0.17 to stand out from the
        // panel face at 0.15.
        Box(root, "HBar", new Vector3(0, 0, 0.17f), new Vector3(1.2f, 0.4f, 0.06f), SignWhite);
        Box(root, "CrossPanel", new Vector3(3.6f, 0, 0), new Vector3(3.2f, 3.2f, 0.3f), SignWhite);
        Box(root, "CrossV", new Vector3(3.6f, 0, 0.17f), new Vector3(0.8f, 2.4f, 0.06f), CrossRed);
        Box(root, "CrossH", new Vector3(3.6f, 0, 0.17f), new Vector3(2.4f, 0.8f, 0.06f), CrossRed);
    });
}
