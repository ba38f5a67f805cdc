using System.Numerics;
using Lifeline.Runtime;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop;

/// <summary>
/// Draws the runtime's drawing list: every enabled camera by depth into its viewport, with a lighting
/// shader of our own (sun + sky/ground ambient, optional highlights, distance fog, emission).
/// The world is left-handed (+z ahead); the view matrix mirrors z into OpenGL's right-handed space.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    const string FragmentShader = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec3 fogParams;      // start, end, on
uniform float specular;
uniform vec3 emission;
uniform float emissionMap;
out vec4 finalColor;
void main()
{
    vec4 tex = texture(texture0, fragTexCoord);
    vec4 base = tex * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 l = normalize(-lightDir);
    float ndl = dot(n, l);
    // Wrapped diffuse: faces turned a little away from the sun still read as shaded, not black.
    float diffuse = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 lit = base.rgb * (ambient + lightColor * diffuse);
    if (specular > 0.0)
    {
        vec3 v = normalize(viewPos - fragPosition);
        vec3 h = normalize(l + v);
        lit += lightColor * specular * pow(max(dot(n, h), 0.0), 48.0) * step(0.0, ndl);
    }
    vec3 glow = emission;
    if (emissionMap > 0.5) glow += texture(texture1, fragTexCoord).rgb * max(emission, vec3(0.85));
    lit += glow;
    if (fogParams.z > 0.5)
    {
        float d = length(viewPos - fragPosition);
        float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        lit = mix(lit, fogColor, f * f);
    }
    finalColor = vec4(lit, base.a);
}";

    Shader shader;
    Raylib_cs.Material material;
    int locLightDir, locLightColor, locSky, locGround, locViewPos, locFogColor, locFogParams, locSpecular, locEmission, locEmissionMap;
    Texture2D white;
    Texture2D vignette;
    bool ready;
    readonly List<Runtime.Mesh> batchMeshes = new();
    int batchGeneration = -1;

    public DrawList List { get; } = new();
    public int DrawCalls { get; private set; }

    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            EngineLog.Warning("The lighting shader did not compile; drawing unlit.");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locSky = Raylib.GetShaderLocation(shader, "skyAmbient");
        locGround = Raylib.GetShaderLocation(shader, "groundAmbient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogParams = Raylib.GetShaderLocation(shader, "fogParams");
        locSpecular = Raylib.GetShaderLocation(shader, "specular");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locEmissionMap = Raylib.GetShaderLocation(shader, "emissionMap");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        vignette = MakeVignette();
        ready = true;
    }

    static Texture2D MakeVignette()
    {
        const int size = 128;
        var img = Raylib.GenImageColor(size, size, new RColor(0, 0, 0, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2);
                float a = Math.Clamp((d - 0.55f) / 0.45f, 0, 1);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor(10, 20, 40, (int)(a * a * 120)));
            }
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>Draws every camera's view into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        var world = RenderWorld.For(engine);
        var quality = QualityLevels.Get(engine.Device.QualityLevel);
        List.Build(world, width, height, quality);
        if (List.Batcher.Generation != batchGeneration) ReleaseOldBatches();

        if (List.Views.Count == 0) { Raylib.ClearBackground(new RColor(24, 30, 40, 255)); return; }
        var light = world.MainLight;
        var lightDir = light?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var lc = light == null ? new Vector3(0.9f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var amb = world.AmbientColor;
        var sky = new Vector3(amb.R, amb.G, amb.B) * 1.1f;
        var ground = new Vector3(amb.R * 0.62f, amb.G * 0.6f, amb.B * 0.55f);
        Set(locLightDir, lightDir); Set(locLightColor, lc); Set(locSky, sky); Set(locGround, ground);
        var fc = world.FogColor;
        Set(locFogColor, new Vector3(fc.R, fc.G, fc.B));
        SetF(locSpecular, quality.Specular ? 0.35f : 0f);

        bool first = true;
        foreach (var view in List.Views)
        {
            DrawView(view, world, quality, width, height, first);
            first = false;
        }
    }

    void DrawView(CameraView view, RenderWorld world, QualityPreset quality, int width, int height, bool first)
    {
        var cam = view.Camera;
        var r = view.PixelRect;
        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Z), h = (int)MathF.Ceiling(r.W);
        if (cam.Clear == CameraClear.SolidColor || first)
        {
            // A soft sky: the clear colour at the top, fading to the fog colour at the horizon.
            var top = cam.ClearColor;
            var horizon = Runtime.Color.Lerp(top, world.FogColor, 0.7f);
            Raylib.DrawRectangleGradientV(x, y, w, h, Gpu.ToRaylib(Shade(top, 0.92f)), Gpu.ToRaylib(horizon));
        }
        if (!first || cam.Clear != CameraClear.Nothing) GlDirect.ClearDepth();

        Set(locViewPos, view.Position);
        bool fog = quality.Fog && world.Fog;
        SetV3(locFogParams, view.FarClip * world.FogStartFraction, view.FarClip, fog ? 1 : 0);

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.Viewport(x, height - y - h, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlProjection(cam, w / (float)h)));
        // Mirror z: our +z ahead becomes OpenGL's −z ahead; clockwise fronts become counter-clockwise.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View * Matrix4x4.CreateScale(1, 1, -1)));

        var opaque = view.Opaque;
        for (int i = 0; i < opaque.Count; i++) DrawItem(opaque[i]);
        var transparent = view.Transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawItem(transparent[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);

        if (quality.PostProcessing && cam.PostProcessing)
            Raylib.DrawTexturePro(vignette, new Rectangle(0, 0, vignette.Width, vignette.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, RColor.White);
    }

    static Runtime.Color Shade(Runtime.Color c, float f) => new(c.R * f, c.G * f, c.B * f, 1);

    void DrawItem(in Runtime.DrawItem item)
    {
        var mat = item.Material;
        var mesh = Gpu.Mesh(item.Mesh);
        var maps = material.Maps;
        maps[0].Texture = mat.MainTexture != null ? Gpu.Texture(mat.MainTexture) : white;
        maps[0].Color = Gpu.ToRaylib(mat.Color);
        var em = mat.EmissionMap;
        maps[1].Texture = em != null ? Gpu.Texture(em) : default;
        SetF(locEmissionMap, em != null ? 1 : 0);
        var e = mat.EmissionColor;
        Set(locEmission, new Vector3(e.R, e.G, e.B));
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(item.World));
        DrawCalls++;
    }

    static Matrix4x4 GlProjection(Runtime.Camera cam, float aspect)
    {
        float n = MathF.Max(0.01f, cam.NearClip), f = MathF.Max(n + 0.01f, cam.FarClip);
        float t = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2);
        // Right-handed, depth −1..1, row-vector layout.
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    void ReleaseOldBatches()
    {
        foreach (var m in batchMeshes) Gpu.Release(m);
        batchMeshes.Clear();
        foreach (var b in List.Batcher.Batches) batchMeshes.Add(b.Mesh);
        batchGeneration = List.Batcher.Generation;
    }

    void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3); }
    void SetV3(int loc, float a, float b, float c) => Set(loc, new Vector3(a, b, c));
    void SetF(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float); }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        Raylib.UnloadTexture(vignette);
        Raylib.UnloadShader(shader);
    }
}
