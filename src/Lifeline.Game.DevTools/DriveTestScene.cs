using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// A test drive outside the main flow: nine blocks of town inside a walled square, a flat road loop round the
/// middle block with ten waypoints and the arrow, the ambulance and a follow camera.
/// </summary>
public static class DriveTestScene
{
    /// <summary>Block pitch: a 40-unit block plus a 12-unit road.</summary>
    public const float Pitch = 52f;
    public const float RoadWidth = 12f;
    /// <summary>The town's walls stand this far from the centre (inner faces half a unit nearer).</summary>
    public const float WallDistance = 84f;
    /// <summary>Where the ambulance starts: on the east side of the loop, heading north (+z).</summary>
    public static readonly Vector3 Start = new(26f, 1.25f, -10f);

    static readonly Color Grass = new(0.36f, 0.55f, 0.3f);
    static readonly Color Asphalt = new(0.22f, 0.23f, 0.25f);
    static readonly Color Pavement = new(0.62f, 0.6f, 0.56f);
    static readonly Color WallColor = new(0.7f, 0.45f, 0.35f);
    static readonly Color[] Facades =
    {
        new(0.85f, 0.8f, 0.7f), new(0.55f, 0.62f, 0.72f), new(0.78f, 0.58f, 0.46f),
        new(0.65f, 0.7f, 0.6f), new(0.9f, 0.88f, 0.84f), new(0.5f, 0.52f, 0.58f),
    };

    [GameScene("DriveTest")]
    public static void Build(Scene scene)
    {
        var town = new SceneObject("Town");
        Ground(town);
        Roads(town);
        Blocks(town);
        Walls(town);
        Primitives.MarkStatic(town);

        var targetObjects = Waypoints();
        DrivingRig.Ambulance(targetObjects, Start);
        DrivingRig.FollowCamera(Start);

        var light = new SceneObject("Directional Light");
        light.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        light.AddComponent<DirectionalLight>();
    }

    static SceneObject Solid(string name, SceneObject parent, Vector3 center, Vector3 size, Color color, float yaw = 0)
    {
        var o = Primitives.Create(PrimitiveShape.Box, name, parent, color);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = size;
        if (yaw != 0) o.Transform.LocalRotation = MathUtil.FromEuler(0, yaw, 0);
        o.AddComponent<BoxCollider>();
        return o;
    }

    static SceneObject Visual(string name, SceneObject parent, Vector3 center, Vector3 size, Color color, PrimitiveShape shape = PrimitiveShape.Box)
    {
        var o = Primitives.Create(shape, name, parent, color);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = size;
        return o;
    }

    static void Ground(SceneObject town)
    {
        float side = 2 * WallDistance + 40;
        Solid("Ground", town, new Vector3(0, -0.5f, 0), new Vector3(side, 1, side), Grass);
    }

    /// <summary>Flat road paint: the loop at ±26 and the streets at ±78, all at ground level (no ramps, no kerbs).</summary>
    static void Roads(SceneObject town)
    {
        var roads = new SceneObject("Roads", town);
        float length = 2 * WallDistance;
        foreach (float at in new[] { -78f, -26f, 26f, 78f })
        {
            Visual("RoadNS" + at, roads, new Vector3(at, 0.005f, 0), new Vector3(RoadWidth, 0.01f, length), Asphalt);
            Visual("RoadEW" + at, roads, new Vector3(0, 0.006f, at), new Vector3(length, 0.01f, RoadWidth), Asphalt);
        }
        // Centre lines of the loop, so speed and turning read well from the camera.
        foreach (float at in new[] { -26f, 26f })
        {
            for (float s = -80; s <= 80; s += 8)
            {
                Visual("Line", roads, new Vector3(at, 0.012f, s), new Vector3(0.25f, 0.01f, 3f), Color.White);
                Visual("Line", roads, new Vector3(s, 0.013f, at), new Vector3(3f, 0.01f, 0.25f), Color.White);
            }
        }
    }

    /// <summary>Nine blocks of four buildings each; the middle block is the island the loop runs round.</summary>
    static void Blocks(SceneObject town)
    {
        var rnd = new Random(11);
        int n = 0;
        for (int bx = -1; bx <= 1; bx++)
            for (int bz = -1; bz <= 1; bz++)
            {
                var block = new SceneObject($"Block{bx + 1}{bz + 1}", town);
                block.Transform.LocalPosition = new Vector3(bx * Pitch, 0, bz * Pitch);
                Visual("Pavement", block, new Vector3(0, 0.004f, 0), new Vector3(40, 0.008f, 40), Pavement);
                for (int i = 0; i < 4; i++)
                {
                    float ox = (i & 1) == 0 ? -10 : 10, oz = (i & 2) == 0 ? -10 : 10;
                    float w = 12 + (float)rnd.NextDouble() * 5, d = 12 + (float)rnd.NextDouble() * 5;
                    float h = 8 + (float)rnd.NextDouble() * 24;
                    Solid("Building" + n++, block, new Vector3(ox, h / 2, oz), new Vector3(w, h, d), Facades[rnd.Next(Facades.Length)]);
                }
            }
    }

    static void Walls(SceneObject town)
    {
        var walls = new SceneObject("Walls", town);
        float length = 2 * WallDistance + 1;
        Solid("NorthWall", walls, new Vector3(0, 2, WallDistance), new Vector3(length, 4, 1), WallColor);
        Solid("SouthWall", walls, new Vector3(0, 2, -WallDistance), new Vector3(length, 4, 1), WallColor);
        Solid("EastWall", walls, new Vector3(WallDistance, 2, 0), new Vector3(1, 4, length), WallColor);
        Solid("WestWall", walls, new Vector3(-WallDistance, 2, 0), new Vector3(1, 4, length), WallColor);
    }

    /// <summary>A point along the loop, anticlockwise seen from above, starting at the south-east corner heading north.</summary>
    public static Vector3 LoopPoint(float s)
    {
        float side = 2 * 26f;
        s %= 4 * side;
        if (s < side) return new Vector3(26, 0, -26 + s);
        if (s < 2 * side) return new Vector3(26 - (s - side), 0, 26);
        if (s < 3 * side) return new Vector3(-26, 0, 26 - (s - 2 * side));
        return new Vector3(-26 + (s - 3 * side), 0, -26);
    }

    static SceneObject Waypoints()
    {
        var targetObjects = new SceneObject("targetObjects");
        float spacing = 4 * 52f / 10;
        for (int i = 0; i < 10; i++)
        {
            var t = new SceneObject("Target" + i, targetObjects) { Tag = "Target" };
            t.Transform.Position = LoopPoint(26 + i * spacing) + new Vector3(0, 2, 0);
            t.AddComponent<BoxCollider>(c => { c.Size = new Vector3(RoadWidth - 2, 4, RoadWidth - 2); c.IsTrigger = true; });
            var marker = Visual("Marker", t, new Vector3(0, -1.9f, 0), new Vector3(7, 0.1f, 7), new Color(1f, 0.85f, 0.1f), PrimitiveShape.Cylinder);
            marker.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(0.6f, 0.45f, 0f);
            Visual("Post", t, new Vector3(0, 1, 0), new Vector3(0.3f, 2, 0.3f), new Color(1f, 0.85f, 0.1f), PrimitiveShape.Cylinder);
        }
        return targetObjects;
    }
}
