using System.Numerics;
using Lifeline.Runtime;
using Raylib_cs;

namespace Lifeline.Desktop;

/// <summary>
/// The sun's shadow map, drawn from the sun into depth-only targets that the lit shaders then sample. Two maps hold
/// the still scenery (the one in use and the one being prepared, a slice a frame); each frame the one in use is
/// copied into the map the shaders read and what moves is drawn over it. Safe inside another target (a screenshot):
/// it puts the bound one back.
/// </summary>
internal sealed unsafe class SunShadowMap : IDisposable
{
    sealed class Target { public uint Framebuffer, Depth; }

    readonly Target[] still = { new(), new() };
    readonly Target frame = new();
    int current;
    int size;
    bool failed;
    Shader shader;
    Raylib_cs.Material material;
    bool loaded;

    /// <summary>The map the lit shaders read, as a texture.</summary>
    public Texture2D Texture => new() { Id = frame.Depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
    /// <summary>Things drawn into the maps in the last frame: still scenery of the slice, and what moves.</summary>
    public int Drawn { get; private set; }

    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderFiles.Load("depth.vert.glsl"), ShaderFiles.Load("depth.frag.glsl"));
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        loaded = true;
    }

    /// <summary>Draws this frame's part of the maps; false when there is no map to look up (then there are no sun shadows).</summary>
    public bool Render(SunShadowView view)
    {
        if (!loaded || failed || !view.Active) return false;
        uint previous = Rlgl.GetActiveFramebuffer();
        if (size != view.Size)
        {
            if (!Make(view.Size, previous)) return false;
            view.Reset();
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Drawn = 0;
        if (view.SliceBox is { } box)
        {
            var into = still[1 - current];
            Rlgl.EnableFramebuffer(into.Framebuffer);
            Rlgl.Viewport(0, 0, size, size);
            if (view.SliceStarts) GlDirect.ClearDepth();
            DrawCasters(view.Still, view.SliceFrom, view.SliceTo, box.ViewProjection);
            if (view.SliceCompletes) current = 1 - current;
        }
        if (view.Current is { } now)
        {
            GlDirect.CopyDepth(still[current].Framebuffer, frame.Framebuffer, size);
            Rlgl.EnableFramebuffer(frame.Framebuffer);
            Rlgl.Viewport(0, 0, size, size);
            DrawCasters(view.Moving, 0, view.Moving.Count, now.ViewProjection);
        }
        if (previous == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(previous);
        return view.Current != null;
    }

    void DrawCasters(IReadOnlyList<Runtime.DrawItem> items, int from, int to, Matrix4x4 viewProjection)
    {
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        // The box's matrix takes world points straight to the map: no separate view.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Both faces: a wall's back writes depth too, so thin things cast whole shadows whatever their winding.
        Rlgl.DisableBackfaceCulling();
        for (int i = from; i < to; i++)
        {
            var c = items[i];
            Raylib.DrawMesh(Gpu.Mesh(c.Mesh), material, Matrix4x4.Transpose(c.World));
        }
        Drawn += to - from;
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    bool Make(int wanted, uint previous)
    {
        Release();
        bool ok = Make(still[0], wanted, false) && Make(still[1], wanted, false) && Make(frame, wanted, true);
        if (previous == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(previous);
        if (!ok)
        {
            EngineLog.Warning($"The sun's shadow map ({wanted} x {wanted}) could not be made here; drawing without sun shadows.");
            Release();
            failed = true;
            return false;
        }
        size = wanted;
        current = 0;
        return true;
    }

    static bool Make(Target t, int wanted, bool compared)
    {
        t.Depth = Rlgl.LoadTextureDepth(wanted, wanted, false);
        t.Framebuffer = Rlgl.LoadFramebuffer();
        if (t.Depth == 0 || t.Framebuffer == 0) return false;
        Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Framebuffer)) return false;
        // The sampler compares and filters: one lookup gives the share of the four nearest texels that see the sun.
        return !compared || GlDirect.CompareDepth(t.Depth);
    }

    void Release()
    {
        foreach (var t in new[] { still[0], still[1], frame })
        {
            // Unloading a framebuffer deletes the depth texture attached to it.
            if (t.Framebuffer != 0) Rlgl.UnloadFramebuffer(t.Framebuffer);
            else if (t.Depth != 0) Rlgl.UnloadTexture(t.Depth);
            t.Framebuffer = t.Depth = 0;
        }
        size = 0;
    }

    public void Dispose()
    {
        Release();
        if (!loaded) return;
        loaded = false;
        Raylib.UnloadShader(shader);
    }
}
