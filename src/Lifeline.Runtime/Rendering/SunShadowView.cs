using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// The sun's view for its shadow map: a square box along the light, fitted round the ground ahead of the main
/// camera (not the whole town) so the map stays sharp where the player looks, and what stands in it.
/// <para>
/// The scenery that never moves is the heavy part, so it has a map of its own that is drawn again only when the
/// box moves on, which it does in steps of <see cref="Step"/> metres; that drawing is spread over a few frames, into
/// a second map, while the old box stays in use. Every frame the host copies the still map and adds what moves
/// (<see cref="Moving"/>). Built with the drawing list, no window needed; reuses its lists, so a steady frame
/// allocates nothing.
/// </para>
/// </summary>
public sealed class SunShadowView
{
    /// <summary>Half the side of the box across the light, in metres.</summary>
    public const float HalfSize = 42f;
    /// <summary>Half the box's depth along the light: room for the tallest building between the sun and the street.</summary>
    public const float HalfDepth = 160f;
    /// <summary>The box moves on in steps of this many metres across the light.</summary>
    public const float Step = 8f;
    /// <summary>Frames over which the still scenery of a new box is drawn.</summary>
    public const int Slices = 4;
    /// <summary>Parts whose box is smaller than this from middle to corner cast no shadow.</summary>
    const float SmallPart = 0.22f;
    /// <summary>Merged scenery lower than twice this (roads, kerbs, lawns) is left out: it would cast on nothing.</summary>
    const float FlatBatch = 0.3f;

    /// <summary>One placement of the box.</summary>
    public readonly record struct Box(Vector3 Focus, Matrix4x4 ViewProjection);

    readonly List<DrawItem> moving = new();
    readonly List<DrawItem> still = new();

    /// <summary>Whether there are sun shadows this frame (a sun, a screen camera and a quality level with a map).</summary>
    public bool Active { get; private set; }
    /// <summary>Texels on a side.</summary>
    public int Size { get; private set; }
    /// <summary>The camera whose view the shadows are for.</summary>
    public Camera? Camera { get; private set; }
    /// <summary>The box this frame's shadows are drawn and looked up in; empty until the first still map is complete.</summary>
    public Box? Current { get; private set; }
    /// <summary>World to the current box, row vectors: x, y across and z along the light, each −1..1 inside.</summary>
    public Matrix4x4 ViewProjection => Current?.ViewProjection ?? Matrix4x4.Identity;
    public Vector3 Focus => Current?.Focus ?? Vector3.Zero;
    /// <summary>The box being prepared, if the camera has moved on.</summary>
    public Box? Next { get; private set; }
    /// <summary>Still scenery of <see cref="Next"/>, drawn slice by slice.</summary>
    public IReadOnlyList<DrawItem> Still => still;
    /// <summary>This frame's share of <see cref="Still"/>: items from <see cref="SliceFrom"/> up to <see cref="SliceTo"/>.</summary>
    public int SliceFrom { get; private set; }
    public int SliceTo { get; private set; }
    /// <summary>The box this frame's slice is drawn for; null when there is no slice this frame.</summary>
    public Box? SliceBox { get; private set; }
    /// <summary>The slice starts the next map: clear it first.</summary>
    public bool SliceStarts { get; private set; }
    /// <summary>After this frame's slice the next map is complete and becomes the current one (already so in <see cref="Current"/>).</summary>
    public bool SliceCompletes { get; private set; }
    /// <summary>What moves (cars, people, the ambulance), in the current box, drawn every frame over the still map.</summary>
    public IReadOnlyList<DrawItem> Moving => moving;
    /// <summary>The size of one texel on the ground, in metres.</summary>
    public float TexelMetres => 2 * HalfSize / Math.Max(1, Size);

    Vector3 right, up, along;
    Vector3 lightWas;
    int sliceIndex;
    int staticVersion = -1, batchGeneration = -1;

    /// <summary>Forgets the boxes, so the next build draws the still scenery again at once (a new scene, a new map size).</summary>
    public void Reset()
    {
        Current = Next = null;
        still.Clear();
        moving.Clear();
        staticVersion = batchGeneration = -1;
    }

    internal void Clear()
    {
        Active = false;
        Camera = null;
        moving.Clear();
        SliceFrom = SliceTo = 0;
        SliceCompletes = SliceStarts = false;
        SliceBox = null;
    }

    internal void Build(CameraView view, RenderWorld world, StaticBatcher? batcher, int size)
    {
        Clear();
        var light = world.MainLight;
        if (light == null || size <= 0) return;
        var d = light.Direction;
        if (d.LengthSquared() < 1e-8f) return;
        d = Vector3.Normalize(d);
        int generation = batcher?.Generation ?? 0;
        // A new light or map size makes the old maps wrong: start again. Changed still scenery is prepared anew
        // while the old map stays in use for the few frames that takes.
        if (d != lightWas || size != Size) Reset();
        bool stale = world.StaticVersion != staticVersion || generation != batchGeneration;
        lightWas = d;
        staticVersion = world.StaticVersion;
        batchGeneration = generation;
        along = d;
        var refUp = MathF.Abs(along.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        right = Vector3.Normalize(Vector3.Cross(refUp, along));
        up = Vector3.Cross(along, right);
        Size = size;
        Camera = view.Camera;
        Active = true;

        var wanted = Fit(view);
        if (stale) Next = null;
        if (Current is { } cur && cur.Focus == wanted.Focus && !stale)
        {
            // Back where it is: whatever was being prepared is not needed.
            if (Next != null) { Next = null; still.Clear(); }
        }
        else if (Next is not { } next || next.Focus != wanted.Focus)
        {
            Next = wanted;
            sliceIndex = 0;
            ListStill(wanted, batcher, world);
        }

        if (Next is { } n)
        {
            // The first map of a scene is drawn whole: there is no old one to show meanwhile.
            int slices = Current == null ? 1 : Slices;
            SliceFrom = still.Count * sliceIndex / slices;
            SliceTo = still.Count * (sliceIndex + 1) / slices;
            SliceStarts = sliceIndex == 0;
            SliceBox = n;
            sliceIndex++;
            if (sliceIndex >= slices)
            {
                SliceCompletes = true;
                Current = n;
                Next = null;
            }
        }
        if (Current is { } box) ListMoving(box, view, world, batcher != null);
    }

    /// <summary>The box for this view: most of it ahead of the camera, snapped to whole steps across the light.</summary>
    Box Fit(CameraView view)
    {
        var f = view.Camera.Transform.Forward;
        var flat = new Vector2(f.X, f.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;
        var p = view.Position;
        var focus = new Vector3(p.X + flat.X * HalfSize * 0.55f, 0, p.Z + flat.Y * HalfSize * 0.55f);
        float fx = MathF.Round(Vector3.Dot(focus, right) / Step) * Step;
        float fy = MathF.Round(Vector3.Dot(focus, up) / Step) * Step;
        float fz = MathF.Round(Vector3.Dot(focus, along) / Step) * Step;
        float s = 1 / HalfSize, z = 1 / HalfDepth;
        var vp = new Matrix4x4(
            right.X * s, up.X * s, along.X * z, 0,
            right.Y * s, up.Y * s, along.Y * z, 0,
            right.Z * s, up.Z * s, along.Z * z, 0,
            -fx * s, -fy * s, -fz * z, 1);
        return new Box(right * fx + up * fy + along * fz, vp);
    }

    void ListStill(Box box, StaticBatcher? batcher, RenderWorld world)
    {
        still.Clear();
        if (batcher == null) return;
        var batches = batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Material.IsTransparent || b.Bounds.Extents.Y < FlatBatch || !Inside(box, b.Bounds)) continue;
            still.Add(new DrawItem { Mesh = b.Mesh, Material = b.Material, World = Matrix4x4.Identity, Batch = b });
        }
        var loose = batcher.Unmerged;
        for (int i = 0; i < loose.Count; i++) Add(still, box, loose[i]);
    }

    void ListMoving(Box box, CameraView view, RenderWorld world, bool merged)
    {
        var rs = world.Renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            // Without merging, still scenery is drawn every frame with the rest.
            if (merged && r.Static) continue;
            // A car or a person whose shadow cannot reach into the view (behind the camera, off to the side) is a
            // draw call for nothing; the still map is kept for every view of the box, so it takes everything.
            if (!NearView(view, r.WorldBounds)) continue;
            Add(moving, box, r);
        }
    }

    /// <summary>How far a moving thing's shadow may fall from it: a van's height under a sun well above the horizon.</summary>
    const float ShadowReach = 4f;

    static bool NearView(CameraView view, Bounds b)
    {
        if (b.IsEmpty) return false;
        var c = b.Center;
        var e = b.Extents + new Vector3(ShadowReach);
        var planes = view.Planes;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r < 0) return false;
        }
        return true;
    }

    void Add(List<DrawItem> into, Box box, MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        var mat = r.SharedMaterial ?? Material.Default;
        if (mat.IsTransparent) return;
        var b = r.WorldBounds;
        // Flat things (markings, decals, the ground's own tiles) cast nothing worth the fill, and lamps, indicators
        // and the like nothing worth a draw call.
        if (b.Extents.Y < 0.05f || b.Extents.LengthSquared() < SmallPart * SmallPart || !Inside(box, b)) return;
        into.Add(new DrawItem { Mesh = mesh, Material = mat, World = r.Transform.LocalToWorld, Renderer = r });
    }

    /// <summary>Whether a world box reaches into the current shadow box.</summary>
    public bool Inside(Bounds b) => Current is { } box && Inside(box, b);

    bool Inside(Box box, Bounds b)
    {
        if (b.IsEmpty) return false;
        var c = b.Center - box.Focus;
        var e = b.Extents;
        return Reach(c, e, right, HalfSize) && Reach(c, e, up, HalfSize) && Reach(c, e, along, HalfDepth);

        static bool Reach(Vector3 c, Vector3 e, Vector3 axis, float half)
            => MathF.Abs(Vector3.Dot(c, axis)) <= half + e.X * MathF.Abs(axis.X) + e.Y * MathF.Abs(axis.Y) + e.Z * MathF.Abs(axis.Z);
    }
}
