using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>One thing to draw: a mesh with a material and a world placement.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    /// <summary>Distance from the camera to the centre of the item's bounds.</summary>
    public float Distance;
    /// <summary>The renderer behind the item; null for merged static scenery.</summary>
    public MeshRenderer? Renderer;
    public StaticBatch? Batch;
}

/// <summary>A world-space canvas to draw: its quad's placement for this camera.</summary>
public struct CanvasDrawItem
{
    public UiCanvas Canvas;
    public WorldCanvas World;
    /// <summary>The unit quad (−½..½ on x and y, facing −z) to world space.</summary>
    public Matrix4x4 Placement;
    public float Distance;
}

/// <summary>What one camera sees this frame.</summary>
public sealed class CameraView
{
    public Camera Camera { get; internal set; } = null!;
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Matrix4x4 ViewProjection { get; internal set; }
    public Vector3 Position { get; internal set; }
    public float FarClip { get; internal set; }
    /// <summary>Pixel rectangle of the view on the screen: x, y (top left), width, height.</summary>
    public Vector4 PixelRect { get; internal set; }
    /// <summary>The picture drawn into; null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }
    /// <summary>Opaque items, nearest first.</summary>
    public List<DrawItem> Opaque { get; } = new();
    /// <summary>See-through items, farthest first.</summary>
    public List<DrawItem> Transparent { get; } = new();
    /// <summary>World-space canvases in view, farthest first.</summary>
    public List<CanvasDrawItem> Canvases { get; } = new();
    /// <summary>Blob shadows in view, when the quality level draws them.</summary>
    public List<BlobShadow> Blobs { get; } = new();
    /// <summary>Items left out because they were outside the view, past the far distance or too small.</summary>
    public int Culled { get; internal set; }
    internal readonly Vector4[] Planes = new Vector4[6];
}

/// <summary>
/// Builds, once per frame, what every enabled camera sees: cameras in depth order, renderers culled by
/// the view volume (which ends at the far distance) and by size, static scenery as merged batches.
/// Needs no window, so tests check it directly. Reuses its lists: no allocation in a steady frame.
/// </summary>
public sealed class DrawList
{
    readonly List<CameraView> pool = new();
    readonly List<CameraView> views = new();
    readonly List<CameraView> targetViews = new();
    readonly List<Camera> sortedCameras = new();

    public StaticBatcher Batcher { get; } = new();
    /// <summary>The sun's shadow map for the main screen camera, when the quality level has one.</summary>
    public SunShadowView Shadow { get; } = new();
    /// <summary>Whether static renderers are merged; off, each is drawn on its own (for comparison).</summary>
    public bool MergeStatic { get; set; } = true;
    /// <summary>Screen cameras, in drawing order.</summary>
    public IReadOnlyList<CameraView> Views => views;
    /// <summary>Cameras whose target picture is due this frame (see <see cref="BuildTargets"/>), in drawing order.</summary>
    public IReadOnlyList<CameraView> TargetViews => targetViews;
    public int ItemCount { get; private set; }
    /// <summary>Counts the screen builds.</summary>
    public long BuildSerial { get; private set; }

    /// <summary>
    /// Whether a world canvas was in some camera's view in the last screen build or the target build before it,
    /// so a host can leave the pictures of unseen signs alone.
    /// </summary>
    public bool WasSeen(WorldCanvas canvas) => canvas.SeenBy == this && canvas.SeenInBuild >= BuildSerial - 1;

    public void Build(RenderWorld world, int screenWidth, int screenHeight, QualityPreset quality)
    {
        views.Clear();
        ItemCount = 0;
        BuildSerial++;
        screenWidth = Math.Max(1, screenWidth); screenHeight = Math.Max(1, screenHeight);
        if (MergeStatic) Batcher.Update(world);

        sortedCameras.Clear();
        sortedCameras.AddRange(world.Cameras);
        sortedCameras.Sort(CameraOrder);

        for (int ci = 0; ci < sortedCameras.Count; ci++)
        {
            var cam = sortedCameras[ci];
            if (cam.TargetTexture != null) continue;
            var view = Take(pool, views.Count);
            views.Add(view);
            Fill(view, cam, world, screenWidth, screenHeight, quality);
            ItemCount += view.Opaque.Count + view.Transparent.Count;
        }

        Shadow.Clear();
        if (quality.ShadowMapSize > 0 && ShadowViewOf(views) is { } main)
            Shadow.Build(main, world, MergeStatic ? Batcher : null, quality.ShadowMapSize);
    }

    /// <summary>The main camera's view, else the first that fills the screen's width.</summary>
    static CameraView? ShadowViewOf(List<CameraView> views)
    {
        for (int i = 0; i < views.Count; i++) if (views[i].Camera.Owner.Tag == Camera.MainCameraTag) return views[i];
        return views.Count > 0 ? views[0] : null;
    }

    /// <summary>Blob shadows farther than this are left out: at that distance they are a few pixels.</summary>
    public const float BlobDistance = 90f;

    /// <summary>
    /// Lists the cameras that draw into a picture whose rate makes it due at unscaled time <paramref name="now"/>;
    /// asking counts as drawing, so call once a frame. Cameras sharing a picture are due together.
    /// </summary>
    public void BuildTargets(RenderWorld world, QualityPreset quality, double now)
    {
        targetViews.Clear();
        sortedCameras.Clear();
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++) if (cams[i].TargetTexture != null) sortedCameras.Add(cams[i]);
        if (sortedCameras.Count == 0) return;
        if (MergeStatic) Batcher.Update(world);
        sortedCameras.Sort(CameraOrder);
        for (int ci = 0; ci < sortedCameras.Count; ci++)
        {
            var cam = sortedCameras[ci];
            var target = cam.TargetTexture!;
            bool shared = false;
            for (int k = 0; k < ci && !shared; k++) shared = sortedCameras[k].TargetTexture == target;
            if (shared ? !DueInList(target) : !target.TakeDue(now)) continue;
            var view = Take(targetPool, targetViews.Count);
            targetViews.Add(view);
            Fill(view, cam, world, target.Width, target.Height, quality);
        }
    }

    bool DueInList(RenderTexture t)
    {
        for (int i = 0; i < targetViews.Count; i++) if (targetViews[i].Target == t) return true;
        return false;
    }

    readonly List<CameraView> targetPool = new();

    static CameraView Take(List<CameraView> from, int index)
    {
        if (from.Count <= index) from.Add(new CameraView());
        return from[index];
    }

    void Fill(CameraView v, Camera cam, RenderWorld world, int sw, int sh, QualityPreset quality)
    {
        v.Camera = cam;
        v.Target = cam.TargetTexture;
        v.Opaque.Clear(); v.Transparent.Clear(); v.Canvases.Clear(); v.Blobs.Clear(); v.Culled = 0;
        var (px, py, pw, ph) = cam.PixelRect(sw, sh);
        v.PixelRect = new Vector4(px, py, pw, ph);
        v.View = cam.ViewMatrix;
        v.Projection = cam.ProjectionMatrix(pw / ph);
        v.ViewProjection = v.View * v.Projection;
        v.Position = cam.Transform.Position;
        v.FarClip = cam.FarClip;
        ExtractPlanes(v.ViewProjection, v.Planes);
        // Size test: radius / (distance · tan(fov/2)) is the fraction of the view height covered.
        float tanHalf = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2);
        float minFraction = quality.MinScreenFraction;

        if (MergeStatic)
        {
            var batches = Batcher.Batches;
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (!cam.Draws(b.Layer)) continue;
                if (!Visible(v, b.Bounds, tanHalf, minFraction, out var dist)) { v.Culled++; continue; }
                v.Opaque.Add(new DrawItem { Mesh = b.Mesh, Material = b.Material, World = Matrix4x4.Identity, Distance = dist, Batch = b });
            }
            var loose = Batcher.Unmerged;
            for (int i = 0; i < loose.Count; i++) if (cam.Draws(loose[i].Owner.Layer)) AddRenderer(v, loose[i], tanHalf, minFraction);
        }

        var rs = world.Renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (MergeStatic && r.Static) continue;
            if (!cam.Draws(r.Owner.Layer)) continue;
            AddRenderer(v, r, tanHalf, minFraction);
        }
        var canvases = world.Canvases;
        var camRotation = cam.Transform.Rotation;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.World is not { } wc || c.IsDestroyed || !cam.Draws(c.Owner.Layer)) continue;
            var placement = wc.WorldMatrix(c.Transform, camRotation);
            if (!Visible(v, UnitQuad.Transformed(placement), tanHalf, minFraction, out var dist)) { v.Culled++; continue; }
            v.Canvases.Add(new CanvasDrawItem { Canvas = c, World = wc, Placement = placement, Distance = dist });
            wc.SeenBy = this;
            wc.SeenInBuild = BuildSerial;
        }
        // Pictures for the interface (the garage's turning van) have no sun map: they keep the blobs at every level.
        if (quality.BlobShadows || cam.TargetTexture != null)
        {
            var blobs = world.Blobs;
            for (int i = 0; i < blobs.Count; i++)
            {
                var b = blobs[i];
                if (!cam.Draws(b.Owner.Layer)) continue;
                var c = b.Centre;
                float r = MathF.Max(b.Size.X, b.Size.Y) * 0.5f;
                var box = new Bounds(c - new Vector3(r, 0.05f, r), c + new Vector3(r, 0.05f, r));
                if (!Visible(v, box, tanHalf, minFraction, out var dist) || dist > BlobDistance) continue;
                v.Blobs.Add(b);
            }
        }
        v.Opaque.Sort(NearFirst);
        v.Transparent.Sort(FarFirst);
        if (v.Canvases.Count > 1) v.Canvases.Sort(CanvasFarFirst);
    }

    static readonly Bounds UnitQuad = new(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0));

    void AddRenderer(CameraView v, MeshRenderer r, float tanHalf, float minFraction)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        if (!Visible(v, r.WorldBounds, tanHalf, minFraction, out var dist)) { v.Culled++; return; }
        var mat = r.SharedMaterial ?? Material.Default;
        var item = new DrawItem { Mesh = mesh, Material = mat, World = r.Transform.LocalToWorld, Distance = dist, Renderer = r };
        if (mat.IsTransparent) v.Transparent.Add(item); else v.Opaque.Add(item);
    }

    static bool Visible(CameraView v, Bounds b, float tanHalf, float minFraction, out float distance)
    {
        distance = 0;
        if (b.IsEmpty) return false;
        var c = b.Center;
        var e = b.Extents;
        distance = Vector3.Distance(v.Position, c);
        for (int i = 0; i < 6; i++)
        {
            var p = v.Planes[i];
            // The box corner farthest along the plane normal: if even it lies outside, the box does.
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r < 0) return false;
        }
        if (minFraction > 0)
        {
            float radius = e.Length();
            if (distance > radius && radius / (distance * tanHalf) < minFraction) return false;
        }
        return true;
    }

    /// <summary>Planes a·x + b·y + c·z + d ≥ 0 inside, from a row-vector view-projection with depth 0..1.</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Norm(c4 + c1); // left
        planes[1] = Norm(c4 - c1); // right
        planes[2] = Norm(c4 + c2); // bottom
        planes[3] = Norm(c4 - c2); // top
        planes[4] = Norm(c3);      // near
        planes[5] = Norm(c4 - c3); // far
        static Vector4 Norm(Vector4 p)
        {
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            return l > 1e-12f ? p / l : p;
        }
    }

    // Cached delegates: sorting through an IComparer would wrap it in a new delegate every call.
    static readonly Comparison<Camera> CameraOrder = static (a, b) =>
    {
        int d = a.Depth.CompareTo(b.Depth);
        return d != 0 ? d : a.EnableOrder.CompareTo(b.EnableOrder);
    };
    static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    static readonly Comparison<CanvasDrawItem> CanvasFarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
}
