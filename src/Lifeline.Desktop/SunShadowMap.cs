using System.Numerics;
using Lifeline.Runtime;
using Raylib_cs;

namespace Lifeline.Desktop;

/// <summary>
/// The sun's shadow map: the depth of what stands in the sun's box, drawn from the sun into a depth-only target
/// that the lit shaders then sample. Safe inside another target (a screenshot): it puts the bound one back.
/// </summary>
internal sealed unsafe class SunShadowMap : IDisposable
{
    uint framebuffer, depth;
    int size;
    bool failed;
    Shader shader;
    Raylib_cs.Material material;
    bool loaded;

    /// <summary>The depth picture as a texture the lit shaders sample.</summary>
    public Texture2D Texture => new() { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
    /// <summary>Casters drawn into the map last time.</summary>
    public int Drawn { get; private set; }

    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderFiles.Load("depth.vert.glsl"), ShaderFiles.Load("depth.frag.glsl"));
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        loaded = true;
    }

    /// <summary>Draws the map for this frame; false when no map can be made here (then there are no sun shadows).</summary>
    public bool Render(SunShadowView view)
    {
        if (!loaded || failed || !view.Active) return false;
        uint previous = Rlgl.GetActiveFramebuffer();
        if (size != view.Size && !Make(view.Size, previous)) return false;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        GlDirect.ClearDepth();
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        // The box's matrix takes world points straight to the map: no separate view.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Both faces: a wall's back writes depth too, so thin things cast whole shadows whatever their winding.
        Rlgl.DisableBackfaceCulling();
        var casters = view.Casters;
        for (int i = 0; i < casters.Count; i++)
        {
            var c = casters[i];
            Raylib.DrawMesh(Gpu.Mesh(c.Mesh), material, Matrix4x4.Transpose(c.World));
        }
        Drawn = casters.Count;
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        if (previous == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(previous);
        return true;
    }

    bool Make(int wanted, uint previous)
    {
        Release();
        depth = Rlgl.LoadTextureDepth(wanted, wanted, false);
        framebuffer = Rlgl.LoadFramebuffer();
        if (depth != 0 && framebuffer != 0)
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = depth != 0 && framebuffer != 0 && Rlgl.FramebufferComplete(framebuffer);
        if (previous == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(previous);
        if (!ok)
        {
            EngineLog.Warning($"The sun's shadow map ({wanted} x {wanted}) could not be made here; drawing without sun shadows.");
            Release();
            failed = true;
            return false;
        }
        size = wanted;
        return true;
    }

    void Release()
    {
        // Unloading the framebuffer deletes the depth texture attached to it.
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (depth != 0) Rlgl.UnloadTexture(depth);
        framebuffer = depth = 0;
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
