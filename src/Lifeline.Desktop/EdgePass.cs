using System.Numerics;
using Lifeline.Runtime;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Lifeline.Desktop;

/// <summary>
/// Anti-aliasing after the fact: the 3D is drawn into a target the size of the window, then laid on the window
/// through a shader that blends across hard edges. Unlike multisampling it shows in screenshots.
/// </summary>
internal sealed class EdgePass : IDisposable
{
    RenderTexture2D target;
    bool made, loaded;
    Shader shader;
    int texelLoc;

    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(null, ShaderFiles.Load("edges.frag.glsl"));
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
        loaded = true;
    }

    /// <summary>The frame's 3D into the pass's own target.</summary>
    public void Draw3D(SceneRenderer scene, Engine engine, int w, int h)
    {
        if (!made || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (made) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            made = true;
        }
        Raylib.BeginTextureMode(target);
        scene.Draw(engine, w, h);
        Raylib.EndTextureMode();
    }

    /// <summary>The 3D onto the current target through the edge shader (render textures come out upside down).</summary>
    public void Present(int w, int h)
    {
        if (!made) return;
        Raylib.SetShaderValue(shader, texelLoc, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (made) Raylib.UnloadRenderTexture(target);
        made = false;
        if (loaded) Raylib.UnloadShader(shader);
        loaded = false;
    }
}
