using System.Runtime.CompilerServices;

namespace Lifeline.Runtime;

/// <summary>
/// What an engine has to draw: its enabled cameras, renderers and lights, and the scene-wide lighting.
/// One per engine, so a fresh engine starts with an empty world.
/// </summary>
public sealed class RenderWorld
{
    public static RenderWorld For(Engine engine) => engine.Render;
    public static RenderWorld Current => Engine.Current.Render;

    internal readonly List<Camera> Cameras = new();
    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<DirectionalLight> Lights = new();
    /// <summary>Enabled canvases; the world-space ones among them are drawn in the 3D pass.</summary>
    internal readonly List<UiCanvas> Canvases = new();
    internal readonly List<BlobShadow> Blobs = new();
    int cameraOrder;

    /// <summary>Bumped when the set of static renderers changes, so merged scenery is rebuilt.</summary>
    public int StaticVersion { get; internal set; }

    /// <summary>Light that reaches every surface, whatever its direction.</summary>
    public Color AmbientColor { get; set; } = new(0.52f, 0.56f, 0.64f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.74f, 0.84f, 0.93f);
    /// <summary>Fog starts at this fraction of the camera's far distance and is full at the far distance.</summary>
    public float FogStartFraction { get; set; } = 0.55f;
    /// <summary>
    /// How much of the open sky's light walls get on top of the ambient, as a share of the ambient colour: it keeps the
    /// sides away from the sun at about half their sunlit brightness instead of near black.
    /// </summary>
    public float SkyFill { get; set; } = 0.2f;

    public IReadOnlyList<Camera> AllCameras => Cameras;
    public IReadOnlyList<MeshRenderer> AllRenderers => Renderers;
    public IReadOnlyList<DirectionalLight> AllLights => Lights;
    public IReadOnlyList<UiCanvas> AllCanvases => Canvases;
    public IReadOnlyList<BlobShadow> AllBlobShadows => Blobs;

    /// <summary>
    /// Light is multiplied by this before the tone curve that keeps bright faces short of pure white;
    /// lower it for a darker, richer picture.
    /// </summary>
    public float Exposure { get; set; } = 0.85f;

    /// <summary>The strongest enabled light, if any.</summary>
    public DirectionalLight? MainLight
    {
        get
        {
            DirectionalLight? best = null;
            foreach (var l in Lights) if (best == null || l.Intensity > best.Intensity) best = l;
            return best;
        }
    }

    internal void Add(Camera c) { if (!Room.Holds(Cameras, c)) { c.EnableOrder = ++cameraOrder; Cameras.Add(c); } }
    internal void Remove(Camera c) => Room.Drop(Cameras, c);
    internal void Add(DirectionalLight l) { if (!Room.Holds(Lights, l)) Lights.Add(l); }
    internal void Remove(DirectionalLight l) => Room.Drop(Lights, l);
    internal void Add(UiCanvas c) { if (!Room.Holds(Canvases, c)) Canvases.Add(c); }
    internal void Remove(UiCanvas c) => Room.Drop(Canvases, c);
    internal void Add(BlobShadow b) { if (!Room.Holds(Blobs, b)) Blobs.Add(b); }
    internal void Remove(BlobShadow b) => Room.Drop(Blobs, b);

    internal void MakeRoom()
    {
        Room.For(Cameras); Room.For(Renderers); Room.For(Lights); Room.For(Canvases); Room.For(Blobs);
    }

    internal void Add(MeshRenderer r)
    {
        if (r.Slot >= 0) return;
        r.Slot = Renderers.Count;
        Renderers.Add(r);
        if (r.Static) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.Slot;
        if (i < 0) return;
        // Swap with the last one: unloading a town of thousands of renderers stays linear.
        var last = Renderers[^1];
        Renderers[i] = last;
        last.Slot = i;
        Renderers.RemoveAt(Renderers.Count - 1);
        r.Slot = -1;
        if (r.Static) StaticVersion++;
    }
}
