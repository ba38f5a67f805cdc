using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>One merged piece of static scenery: many renderers of one look in one area, baked into one mesh.</summary>
public sealed class StaticBatch
{
    public Mesh Mesh { get; internal set; } = null!;
    /// <summary>White material with the textures and emission of the merged renderers (their colours are in the vertices).</summary>
    public Material Material { get; internal set; } = null!;
    public Bounds Bounds { get; internal set; }
    public int RendererCount { get; internal set; }
    /// <summary>The layer its renderers' objects are on (scenery of different layers is never merged).</summary>
    public int Layer { get; internal set; }
}

/// <summary>
/// Merges static renderers into a few large meshes, grouped by texture and emission and by a square
/// cell of the ground, so culling still works on a town. Rebuilt when a static renderer appears,
/// goes, moves or changes its look.
/// </summary>
public sealed class StaticBatcher
{
    float cellSize = 60f;
    int maxVertices = 60000;
    bool settingsChanged;

    /// <summary>Side of the ground cells that batches are cut into: fewer, larger batches cost fewer draw calls, smaller ones cull better.</summary>
    public float CellSize { get => cellSize; set { if (cellSize != value) { cellSize = value; settingsChanged = true; } } }
    /// <summary>Vertex limit of one batch (hosts with 16-bit indices need less than 65,536).</summary>
    public int MaxVertices { get => maxVertices; set { if (maxVertices != value) { maxVertices = value; settingsChanged = true; } } }

    readonly List<StaticBatch> batches = new();
    readonly List<Entry> entries = new();
    int builtForStaticVersion = -1;
    RenderWorld? builtFor;

    /// <summary>Bumped on every rebuild; hosts upload the new meshes then.</summary>
    public int Generation { get; private set; }
    public IReadOnlyList<StaticBatch> Batches => batches;
    /// <summary>Static renderers that were not merged (transparent ones); they are drawn one by one.</summary>
    internal readonly List<MeshRenderer> Unmerged = new();

    struct Entry
    {
        public MeshRenderer Renderer;
        public int TransformVersion, ContentVersion, MaterialVersion, MeshVersion;
        public Material? Material;
    }

    readonly record struct Key(Texture? Main, Texture? Emission, Color EmissionColor, int CellX, int CellZ, int Layer);

    /// <summary>Rebuilds when anything static changed; returns true if it did.</summary>
    public bool Update(RenderWorld world)
    {
        if (world == builtFor && world.StaticVersion == builtForStaticVersion && !settingsChanged && !AnyChanged()) return false;
        settingsChanged = false;
        Rebuild(world);
        return true;
    }

    bool AnyChanged()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var r = e.Renderer;
            var m = r.SharedMaterial;
            if (r.Transform.Version != e.TransformVersion || r.ContentVersion != e.ContentVersion || m != e.Material
                || (m != null && m.Version != e.MaterialVersion) || (r.Mesh != null && r.Mesh.Version != e.MeshVersion))
                return true;
        }
        return false;
    }

    void Rebuild(RenderWorld world)
    {
        builtFor = world;
        builtForStaticVersion = world.StaticVersion;
        batches.Clear();
        entries.Clear();
        Unmerged.Clear();
        Generation++;

        var groups = new Dictionary<Key, List<MeshRenderer>>();
        var order = new List<Key>();
        foreach (var r in world.Renderers)
        {
            if (!r.Static || r.Mesh == null) continue;
            var m = r.SharedMaterial;
            entries.Add(new Entry
            {
                Renderer = r, TransformVersion = r.Transform.Version, ContentVersion = r.ContentVersion,
                Material = m, MaterialVersion = m?.Version ?? 0, MeshVersion = r.Mesh.Version,
            });
            var mat = m ?? Material.Default;
            if (mat.IsTransparent) { Unmerged.Add(r); continue; }
            var c = r.WorldBounds.Center;
            var cs = MathF.Max(1f, CellSize);
            var key = new Key(mat.MainTexture, mat.EmissionMap, mat.EmissionColor, (int)MathF.Floor(c.X / cs), (int)MathF.Floor(c.Z / cs), r.Owner.Layer);
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<MeshRenderer>(); order.Add(key); }
            list.Add(r);
        }

        var builder = new Mesh.Builder(4096, 8192);
        foreach (var key in order)
        {
            var list = groups[key];
            var material = new Material(Color.White, "Static batch") { MainTexture = key.Main, EmissionColor = key.EmissionColor };
            if (key.Emission != null) material.SetTexture(Material.EmissionMapSlot, key.Emission);
            builder.Clear();
            int count = 0;
            var bounds = Bounds.Empty;
            foreach (var r in list)
            {
                var mesh = r.Mesh!;
                if (mesh.VertexCount > MaxVertices) { Unmerged.Add(r); continue; }
                if (builder.Count + mesh.VertexCount > MaxVertices) { Flush(); }
                builder.Append(mesh, r.Transform.LocalToWorld, (r.SharedMaterial ?? Material.Default).Color);
                bounds = bounds.Encapsulate(r.WorldBounds);
                count++;
            }
            Flush();

            void Flush()
            {
                if (count == 0) return;
                var merged = builder.Build("Static batch");
                batches.Add(new StaticBatch { Mesh = merged, Material = material, Bounds = bounds, RendererCount = count, Layer = key.Layer });
                builder.Clear();
                count = 0;
                bounds = Bounds.Empty;
            }
        }
    }
}
