using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Navigation;

/// <summary>
/// Keeps the navigation arrow's shape legible from the camera whichever way it points. The arrow object keeps
/// turning straight at its target; this visual under it lies in a plane leaned toward the camera and points along
/// the target's direction within that plane. Pointing left or right it lies across the view; pointing ahead it
/// stands up and reads as "straight on", pointing back it reads as "turn round", never seen edge-on.
/// </summary>
public sealed class ArrowFacing : Component
{
    /// <summary>How far the plane leans from the camera toward the sky: 0 faces the camera square on.</summary>
    public float SkyLean = 0.45f;

    /// <summary>Faces the shape for a camera at <paramref name="cameraPosition"/> and a pointing direction (any length; only its level part counts).</summary>
    public void Face(Vector3 cameraPosition, Vector3 pointing)
    {
        var t = Transform;
        var flat = new Vector3(pointing.X, 0, pointing.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        flat = Vector3.Normalize(flat);
        var toCam = cameraPosition - t.Position;
        if (toCam.LengthSquared() < 1e-8f) return;
        toCam = Vector3.Normalize(toCam);
        var normal = Vector3.Normalize(toCam + Vector3.UnitY * SkyLean);
        // A camera straight above or below leaves the plane level.
        if (float.IsNaN(normal.X)) normal = Vector3.UnitY;
        var along = flat - normal * Vector3.Dot(flat, normal);
        if (along.LengthSquared() < 1e-6f) return;
        t.Rotation = MathUtil.LookRotation(along, normal);
    }

    protected override void AfterFrame()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            var all = Camera.AllEnabled;
            if (all.Count == 0) return;
            cam = all[0];
        }
        var parent = Transform.Parent;
        Face(cam.Transform.Position, parent != null ? parent.Forward : Transform.Forward);
    }
}

/// <summary>The navigation arrow every ambulance carries: its trigger volume, its pointing component and its shape.</summary>
public static class NavigationArrow
{
    static readonly Color Face = Color.Hex("#16C23F");
    static readonly Color Side = Color.Hex("#0E7F2E");
    static readonly Color Rim = Color.Hex("#0B3A17");

    /// <summary>The arrow rides above the roof on a round trigger volume, so turning it does not swing the volume.</summary>
    public static SceneObject AddTo(SceneObject vehicle, SceneObject? targets)
    {
        var arrow = new SceneObject("Arrow", vehicle) { Layer = Layers.IgnoreRaycast };
        arrow.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        arrow.AddComponent<SphereCollider>(c => { c.Radius = 3.5f; c.IsTrigger = true; });
        arrow.AddComponent<ArrowScript>(a => a.targetObjects = targets);
        var body = new SceneObject("ArrowBody", arrow) { Layer = Layers.IgnoreRaycast };
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Shape;
            // Vertex colours carry the face, the sides and the dark rim; the glow keeps it bright in shade.
            r.SharedMaterial = new Material(Color.White, "Arrow") { EmissionColor = new Color(0.04f, 0.34f, 0.1f) };
        });
        body.AddComponent<ArrowFacing>();
        return arrow;
    }

    static Mesh? shape;
    /// <summary>One shared mesh: a thick arrow on local +z with its face toward +y, and a dark rim behind it.</summary>
    public static Mesh Shape => shape ??= BuildShape();

    // Outline of the arrow in its plane (x across, z along), tip first, clockwise seen from +y.
    static readonly Vector2[] Outline =
    {
        new(0, 1.15f), new(0.85f, 0.1f), new(0.32f, 0.1f), new(0.32f, -1.05f),
        new(-0.32f, -1.05f), new(-0.32f, 0.1f), new(-0.85f, 0.1f),
    };

    static Mesh BuildShape()
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var col = new List<Color>();
        var idx = new List<int>();
        Slab(pos, nor, col, idx, 1f, 0.13f, -0.13f, Face, Side, Side);
        // The rim: a slightly larger, thin slab just behind, so the arrow stands out from any street.
        Slab(pos, nor, col, idx, 1.16f, -0.1f, -0.2f, Rim, Rim, Rim);
        var m = new Mesh("NavigationArrow");
        m.SetData(pos.ToArray(), idx.ToArray(), nor.ToArray(), new Vector2[pos.Count]);
        m.SetColors(col.ToArray());
        return m;
    }

    static void Slab(List<Vector3> pos, List<Vector3> nor, List<Color> col, List<int> idx, float scale, float top, float bottom, Color face, Color side, Color back)
    {
        var centre = new Vector2(0, 0.05f);
        int n = Outline.Length;
        Vector3 At(int i, float y) { var p = centre + (Outline[i] - centre) * scale; return new Vector3(p.X, y, p.Y); }
        // Face and back: the head as one triangle, the shaft as a quad.
        Tri(At(0, top), At(1, top), At(6, top), Vector3.UnitY, face);
        Tri(At(2, top), At(3, top), At(4, top), Vector3.UnitY, face);
        Tri(At(2, top), At(4, top), At(5, top), Vector3.UnitY, face);
        Tri(At(0, bottom), At(1, bottom), At(6, bottom), -Vector3.UnitY, back);
        Tri(At(2, bottom), At(3, bottom), At(4, bottom), -Vector3.UnitY, back);
        Tri(At(2, bottom), At(4, bottom), At(5, bottom), -Vector3.UnitY, back);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = At(i, top); var b = At(j, top);
            var edge = b - a;
            var outward = Vector3.Normalize(new Vector3(-edge.Z, 0, edge.X));
            Tri(a, b, At(j, bottom), outward, side);
            Tri(a, At(j, bottom), At(i, bottom), outward, side);
        }

        void Tri(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal, Color c)
        {
            // Wound clockwise seen from the side the normal points to.
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) < 0) (p1, p2) = (p2, p1);
            int s = pos.Count;
            pos.Add(p0); pos.Add(p1); pos.Add(p2);
            nor.Add(normal); nor.Add(normal); nor.Add(normal);
            col.Add(c); col.Add(c); col.Add(c);
            idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
        }
    }
}
