using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// The sun's view for its shadow map: a square box along the light, fitted round the ground ahead of the main
/// camera (not the whole town) so the map stays sharp where the player looks, and the opaque things that stand in
/// it. Built with the drawing list, no window needed. Reuses its list: no allocation in a steady frame.
/// </summary>
public sealed class SunShadowView
{
    /// <summary>Half the side of the box across the light, in metres.</summary>
    public const float HalfSize = 42f;
    /// <summary>Half the box's depth along the light: room for the tallest building between the sun and the street.</summary>
    public const float HalfDepth = 160f;

    readonly List<DrawItem> casters = new();

    /// <summary>Whether a shadow map is wanted this frame (a sun, a screen camera and a quality level with a map).</summary>
    public bool Active { get; private set; }
    /// <summary>Texels on a side.</summary>
    public int Size { get; private set; }
    /// <summary>World to the light's box, row vectors: x, y across and z along the light, each −1..1 inside.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    /// <summary>The middle of the box, snapped to whole texels so the edges of shadows do not crawl as the car moves.</summary>
    public Vector3 Focus { get; private set; }
    public IReadOnlyList<DrawItem> Casters => casters;
    /// <summary>The camera whose view the shadows are for.</summary>
    public Camera? Camera { get; private set; }
    /// <summary>The size of one texel on the ground, in metres.</summary>
    public float TexelMetres => 2 * HalfSize / Math.Max(1, Size);

    Vector3 right, up, along;

    internal void Clear()
    {
        Active = false;
        Camera = null;
        casters.Clear();
    }

    internal void Build(CameraView view, RenderWorld world, StaticBatcher? batcher, int size)
    {
        Clear();
        var light = world.MainLight;
        if (light == null || size <= 0) return;
        var d = light.Direction;
        if (d.LengthSquared() < 1e-8f) return;
        along = Vector3.Normalize(d);
        var refUp = MathF.Abs(along.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        right = Vector3.Normalize(Vector3.Cross(refUp, along));
        up = Vector3.Cross(along, right);
        Size = size;
        Camera = view.Camera;

        // The ground ahead of the camera: most of the box in front, a little behind for the car's own shadow.
        var cam = view.Camera.Transform;
        var f = cam.Forward;
        var flat = new Vector2(f.X, f.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;
        var p = view.Position;
        var focus = new Vector3(p.X + flat.X * HalfSize * 0.55f, 0, p.Z + flat.Y * HalfSize * 0.55f);
        float texel = 2 * HalfSize / size;
        float fx = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float fy = MathF.Round(Vector3.Dot(focus, up) / texel) * texel;
        float fz = Vector3.Dot(focus, along);
        Focus = right * fx + up * fy + along * fz;

        float s = 1 / HalfSize, z = 1 / HalfDepth;
        ViewProjection = new Matrix4x4(
            right.X * s, up.X * s, along.X * z, 0,
            right.Y * s, up.Y * s, along.Y * z, 0,
            right.Z * s, up.Z * s, along.Z * z, 0,
            -fx * s, -fy * s, -fz * z, 1);
        Active = true;

        if (batcher != null)
        {
            var batches = batcher.Batches;
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.Material.IsTransparent || !Inside(b.Bounds)) continue;
                casters.Add(new DrawItem { Mesh = b.Mesh, Material = b.Material, World = Matrix4x4.Identity, Batch = b });
            }
            var loose = batcher.Unmerged;
            for (int i = 0; i < loose.Count; i++) Add(loose[i]);
        }
        var rs = world.Renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (batcher != null && r.Static) continue;
            Add(r);
        }
    }

    void Add(MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        var mat = r.SharedMaterial ?? Material.Default;
        if (mat.IsTransparent) return;
        var b = r.WorldBounds;
        // Flat things (markings, decals, the ground's own tiles) cast nothing worth the fill.
        if (b.Extents.Y < 0.05f || !Inside(b)) return;
        casters.Add(new DrawItem { Mesh = mesh, Material = mat, World = r.Transform.LocalToWorld, Renderer = r });
    }

    /// <summary>Whether a world box reaches into the light's box: tested on the box's own three axes.</summary>
    public bool Inside(Bounds b)
    {
        if (!Active || b.IsEmpty) return false;
        var c = b.Center - Focus;
        var e = b.Extents;
        return Reach(c, e, right, HalfSize) && Reach(c, e, up, HalfSize) && Reach(c, e, along, HalfDepth);

        static bool Reach(Vector3 c, Vector3 e, Vector3 axis, float half)
            => MathF.Abs(Vector3.Dot(c, axis)) <= half + e.X * MathF.Abs(axis.X) + e.Y * MathF.Abs(axis.Y) + e.Z * MathF.Abs(axis.Z);
    }
}
