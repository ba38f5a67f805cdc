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
    enum U { Textured, ToLight, LightColor, Sky, Ground, SkyFill, ViewPos, FogColor, FogParams, Specular, Emission, EmissionMap, Exposure, Unlit, LightViewProjection, ShadowParams, NormalOffset, SkyAway, Count }
    static readonly string[] UniformNames = { "textured", "toLight", "lightColor", "skyAmbient", "groundAmbient", "skyFill", "viewPos", "fogColor", "fogParams", "specular", "emission", "emissionMap", "exposure", "unlit", "lightViewProjection", "shadowParams", "shadowNormalOffset", "skyAway" };

    /// <summary>One compiled variant of the lighting shader and its uniform locations.</summary>
    sealed class Program
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public readonly int[] Loc = new int[(int)U.Count];
        // The last value sent for each uniform: most draws send the same few again, and each send is a call into GL.
        readonly Vector4[] sent = new Vector4[(int)U.Count];
        readonly bool[] known = new bool[(int)U.Count];

        bool Changed(U u, Vector4 v)
        {
            int i = (int)u;
            if (Loc[i] < 0 || known[i] && sent[i] == v) return false;
            sent[i] = v; known[i] = true;
            return true;
        }

        public void Set(U u, Vector3 v) { if (Changed(u, new Vector4(v, 0))) Raylib.SetShaderValue(Shader, Loc[(int)u], v, ShaderUniformDataType.Vec3); }
        public void Set(U u, float v) { if (Changed(u, new Vector4(v, 0, 0, 0))) Raylib.SetShaderValue(Shader, Loc[(int)u], v, ShaderUniformDataType.Float); }
        public void Set(U u, Vector2 v) { int l = Loc[(int)u]; if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec2); }
        public void Set(U u, Vector4 v) { int l = Loc[(int)u]; if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec4); }
        public void Set(U u, Matrix4x4 glMatrix) { int l = Loc[(int)u]; if (l >= 0) Raylib.SetShaderValueMatrix(Shader, l, glMatrix); }
    }

    // Each in two builds: without the sun's shadow map (Low, Medium, pictures for the interface) and with it.
    readonly Program objects = new(), merged = new(), objectsSun = new(), mergedSun = new();
    readonly Program[] programs;
    bool sunOn;

    public SceneRenderer() => programs = new[] { objects, merged, objectsSun, mergedSun };
    readonly SunShadowMap sunShadow = new();
    readonly BlobPainter blobs = new();
    Texture2D white;
    Texture2D vignette;
    bool ready;
    readonly List<Runtime.Mesh> batchMeshes = new();
    int batchGeneration = -1;

    public DrawList List { get; } = new();
    /// <summary>Draws at this preset instead of the engine's quality level (benches compare effects with it).</summary>
    public QualityPreset? Quality { get; set; }
    /// <summary>For the benches' breakdown of the shadows' cost: the map is drawn once and kept / made but not looked up.</summary>
    internal bool KeepShadowMap, UnshadowedViews;

    /// <summary>Whether this frame's 3D goes through the edge pass rather than straight onto the window.</summary>
    public bool WantsEdgePass(Engine engine) => QualityOf(engine).Edges == EdgeSmoothing.EdgePass;

    QualityPreset QualityOf(Engine engine) => Quality ?? QualityLevels.Get(engine.Device.QualityLevel);
    public int DrawCalls { get; private set; }
    /// <summary>Things drawn into the sun's shadow map in the last frame; 0 when there was none.</summary>
    public int ShadowCasters { get; private set; }
    /// <summary>Blob shadows drawn in the last frame.</summary>
    public int BlobShadows { get; private set; }

    public void Load()
    {
        Compile(objects, "lit.vert.glsl", "lit.frag.glsl");
        Compile(merged, "world.vert.glsl", "world.frag.glsl");
        Compile(objectsSun, "lit.vert.glsl", "lit.frag.glsl", "SUN_SHADOWS");
        Compile(mergedSun, "world.vert.glsl", "world.frag.glsl", "SUN_SHADOWS");
        sunShadow.Load();
        blobs.Load();
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        vignette = MakeVignette();
        ready = true;
    }

    static void Compile(Program p, string vertex, string fragment, params string[] defines)
    {
        p.Shader = Raylib.LoadShaderFromMemory(ShaderFiles.Load(vertex, defines), ShaderFiles.Load(fragment, defines));
        if (p.Shader.Id == 0 || p.Shader.Id == Rlgl.GetShaderIdDefault())
            EngineLog.Warning($"The lighting shader ({vertex}, {fragment}) did not compile; drawing unlit.");
        for (int i = 0; i < (int)U.Count; i++) p.Loc[i] = Raylib.GetShaderLocation(p.Shader, UniformNames[i]);
        // The sun's shadow map rides on a material slot that nothing else uses, so every draw binds it.
        if (p.Shader.Locs != null) p.Shader.Locs[(int)ShaderLocationIndex.MapHeight] = Raylib.GetShaderLocation(p.Shader, "shadowMap");
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = p.Shader;
    }

    const int ShadowMapSlot = (int)MaterialMapIndex.Height;

    void SetBoth(U u, Vector3 v) { foreach (var p in programs) p.Set(u, v); }
    void SetBoth(U u, float v) { foreach (var p in programs) p.Set(u, v); }
    void SetBoth(U u, Vector2 v) { foreach (var p in programs) p.Set(u, v); }
    void SetSun(U u, Vector4 v) { objectsSun.Set(u, v); mergedSun.Set(u, v); }
    void SetSun(U u, float v) { objectsSun.Set(u, v); mergedSun.Set(u, v); }
    void SetSun(U u, Matrix4x4 v) { objectsSun.Set(u, v); mergedSun.Set(u, v); }

    /// <summary>Points both lit shaders at the sun's shadow map, or tells them there is none.</summary>
    void UseShadow(bool on)
    {
        sunOn = on;
        if (!on) return;
        var tex = sunShadow.Texture;
        objectsSun.Material.Maps[ShadowMapSlot].Texture = tex;
        mergedSun.Material.Maps[ShadowMapSlot].Texture = tex;
        var shadow = List.Shadow;
        SetSun(U.LightViewProjection, Matrix4x4.Transpose(shadow.ViewProjection));
        // Depth runs over twice the box's half depth: a bias of a few centimetres, in that unit.
        SetSun(U.ShadowParams, new Vector4(1, 1f / shadow.Size, 0.04f / (2 * SunShadowView.HalfDepth), 0));
        SetSun(U.NormalOffset, shadow.TexelMetres * 1.5f);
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

    /// <summary>Draws every screen camera's view into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        ShadowCasters = BlobShadows = 0;
        var world = RenderWorld.For(engine);
        var quality = QualityOf(engine);
        List.Build(world, width, height, quality);
        if (List.Batcher.Generation != batchGeneration) ReleaseOldBatches();

        // The first view clears the target when it covers all of it; otherwise what it leaves shows the backdrop.
        if (List.Views.Count == 0 || !Covers(List.Views[0], width, height)) Raylib.ClearBackground(Backdrop);
        if (List.Views.Count == 0) return;
        SetSceneUniforms(world, quality);
        bool shadows = List.Shadow.Active && (KeepShadowMap && List.Shadow.Current != null || sunShadow.Render(List.Shadow));
        if (UnshadowedViews) shadows = false;
        ShadowCasters = shadows ? sunShadow.Drawn : 0;
        BlobShadows = 0;
        bool first = true;
        foreach (var view in List.Views)
        {
            UseShadow(shadows && view.Camera == List.Shadow.Camera);
            DrawView(view, world, quality, width, height, first);
            first = false;
        }
        UseShadow(false);
    }

    readonly List<UiDrawItem> canvasItems = new();

    /// <summary>
    /// Before the screen: world canvases into their pictures, then the cameras whose picture is due, each at its own
    /// rate. Must not run inside another texture mode.
    /// </summary>
    public void DrawOffscreen(Engine engine, UiRenderer ui)
    {
        OffscreenDrawn = 0;
        Gpu.ReleaseIdleTargets(IdleTargetFrames);
        var world = RenderWorld.For(engine);
        double now = engine.Clock.UnscaledTime;
        var canvases = world.AllCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // A sign no camera looked at last frame keeps its old picture; it is drawn once it comes into view,
            // and then only when what it shows has changed.
            if (canvas.World is not { } wc || !canvas.IsActiveAndEnabled || !List.WasSeen(wc)) continue;
            engine.Ui.CollectCanvasDrawList(canvas, canvasItems);
            int signature = HashCode.Combine(WorldCanvas.Signature(canvasItems), ui.FontGeneration);
            if (signature == wc.DrawnSignature && !wc.Texture.IsDirty && Gpu.TryDrawnTarget(wc.Texture, out _)) continue;
            if (!wc.Texture.TakeDue(now)) continue;
            wc.DrawnSignature = signature;
            Raylib.BeginTextureMode(Gpu.RenderTarget(wc.Texture));
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // Colour blended as usual but alpha added up, so the picture holds premultiplied colour and the 3D pass
            // can lay it over the scene without dark fringes round the letters.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            ui.DrawCanvas(canvasItems);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            OffscreenDrawn++;
        }

        var quality = QualityOf(engine);
        List.BuildTargets(world, quality, now);
        var views = List.TargetViews;
        if (views.Count == 0) return;
        if (List.Batcher.Generation != batchGeneration) ReleaseOldBatches();
        SetSceneUniforms(world, quality);
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            var t = view.Target!;
            bool first = true;
            for (int k = 0; k < i && first; k++) first = views[k].Target != t;
            Raylib.BeginTextureMode(Gpu.RenderTarget(t));
            DrawView(view, world, quality, t.Width, t.Height, first);
            Raylib.EndTextureMode();
            OffscreenDrawn++;
        }
    }

    /// <summary>Pictures drawn off screen in the last <see cref="DrawOffscreen"/>.</summary>
    public int OffscreenDrawn { get; private set; }
    /// <summary>A picture nothing drew or showed for this long gives its GPU memory back.</summary>
    const int IdleTargetFrames = 300;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    void SetSceneUniforms(RenderWorld world, QualityPreset quality)
    {
        var light = world.MainLight;
        var lightDir = light?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var lc = light == null ? new Vector3(0.9f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var amb = world.AmbientColor;
        var sky = new Vector3(amb.R, amb.G, amb.B) * 1.1f;
        var ground = new Vector3(amb.R * 0.62f, amb.G * 0.6f, amb.B * 0.55f);
        SetBoth(U.ToLight, -Vector3.Normalize(lightDir)); SetBoth(U.LightColor, lc); SetBoth(U.Sky, sky); SetBoth(U.Ground, ground);
        SetBoth(U.SkyFill, new Vector3(amb.R * 0.9f, amb.G * 0.95f, amb.B) * world.SkyFill);
        var toSun = -Vector3.Normalize(lightDir);
        var away = new Vector2(-toSun.X, -toSun.Z);
        SetBoth(U.SkyAway, away.LengthSquared() > 1e-8f ? Vector2.Normalize(away) : Vector2.Zero);
        var fc = world.FogColor;
        SetBoth(U.FogColor, new Vector3(fc.R, fc.G, fc.B));
        SetBoth(U.Specular, quality.Specular ? 0.35f : 0f);
        SetBoth(U.Exposure, float.IsFinite(world.Exposure) ? Math.Clamp(world.Exposure, 0.05f, 8f) : 1f);
    }

    void DrawView(CameraView view, RenderWorld world, QualityPreset quality, int width, int height, bool first)
    {
        var cam = view.Camera;
        var r = view.PixelRect;
        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Z), h = (int)MathF.Ceiling(r.W);
        var top = cam.ClearColor;
        var horizon = Runtime.Color.Lerp(top, world.FogColor, 0.7f);
        bool whole = Covers(view, width, height);
        bool sky;
        if (view.Target != null)
        {
            // A picture for the interface: its own clear colour, no sky. The first camera into it clears all of it.
            var clear = cam.Clear == CameraClear.SolidColor ? Gpu.ToRaylib(cam.ClearColor) : new RColor(0, 0, 0, 0);
            if (first || (whole && cam.Clear == CameraClear.SolidColor)) Raylib.ClearBackground(clear);
            else if (cam.Clear == CameraClear.SolidColor)
            {
                Raylib.BeginScissorMode(x, y, w, h);
                Raylib.ClearBackground(clear);
                Raylib.EndScissorMode();
            }
            else if (cam.Clear == CameraClear.DepthOnly) GlDirect.ClearDepth();
            sky = false;
        }
        else
        {
            // The first view clears colour and depth in one go; later ones clear depth only, as asked.
            if (first && whole) Raylib.ClearBackground(Gpu.ToRaylib(horizon));
            else if (cam.Clear != CameraClear.Nothing) GlDirect.ClearDepth();
            sky = cam.Clear == CameraClear.SolidColor || first;
            if (sky && !(first && x == 0 && y == 0)) Raylib.DrawRectangle(x, y, w, h, Gpu.ToRaylib(horizon));
        }

        SetBoth(U.ViewPos, view.Position);
        bool fog = quality.Fog && world.Fog;
        float fogStart = view.FarClip * world.FogStartFraction;
        SetBoth(U.FogParams, new Vector3(fogStart, 1f / MathF.Max(0.001f, view.FarClip - fogStart), fog ? 1 : 0));

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.Viewport(x, height - y - h, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlProjection(cam, w / (float)h)));
        // Mirror z: our +z ahead becomes OpenGL's −z ahead. The picture on screen is the same, so triangles keep
        // their on-screen winding; the uploads turn our clockwise fronts into GL's counter-clockwise ones.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View * Matrix4x4.CreateScale(1, 1, -1)));

        var opaque = view.Opaque;
        for (int i = 0; i < opaque.Count; i++) DrawItem(opaque[i]);
        if (view.Blobs.Count > 0) { blobs.Draw(view.Blobs); BlobShadows += view.Blobs.Count; }
        if (sky) DrawSky(Shade(top, 0.92f), horizon);
        var transparent = view.Transparent;
        var canvases = view.Canvases;
        if (transparent.Count > 0 || canvases.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            // Both lists run farthest first; merged, a sign and a pane of glass cover each other the right way round.
            int i = 0, j = 0;
            while (i < transparent.Count || j < canvases.Count)
            {
                if (j < canvases.Count && (i >= transparent.Count || canvases[j].Distance >= transparent[i].Distance)) DrawCanvas(canvases[j++]);
                else DrawItem(transparent[i++]);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);

        if (view.Target == null && quality.PostProcessing && cam.PostProcessing)
            Raylib.DrawTexturePro(vignette, new Rectangle(0, 0, vignette.Width, vignette.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, RColor.White);
    }

    static readonly RColor Backdrop = new(24, 30, 40, 255);

    static bool Covers(CameraView view, int width, int height)
    {
        var r = view.PixelRect;
        return (int)r.X == 0 && (int)r.Y == 0 && (int)MathF.Ceiling(r.Z) >= width && (int)MathF.Ceiling(r.W) >= height;
    }

    /// <summary>
    /// A world canvas as a textured quad: depth-tested against the scenery but writing no depth (the caller turns
    /// depth writes off), blended as the premultiplied picture it is.
    /// </summary>
    void DrawCanvas(in CanvasDrawItem c)
    {
        if (!Gpu.TryDrawnTarget(c.World.Texture, out var tex)) return;
        var p = objects;
        var maps = p.Material.Maps;
        maps[0].Texture = tex;
        maps[0].Color = RColor.White;
        maps[1].Texture = default;
        p.Set(U.Textured, 1);
        p.Set(U.EmissionMap, 0);
        p.Set(U.Emission, Vector3.Zero);
        p.Set(U.Unlit, c.World.Lit ? 0 : 1);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawMesh(Gpu.Mesh(canvasQuad), p.Material, Matrix4x4.Transpose(c.Placement));
        Raylib.EndBlendMode();
        p.Set(U.Unlit, 0);
        DrawCalls++;
    }

    /// <summary>The unit quad of world canvases, facing −z; v runs bottom to top because render textures come out upside down.</summary>
    readonly Runtime.Mesh canvasQuad = MakeCanvasQuad();

    static Runtime.Mesh MakeCanvasQuad()
    {
        var m = new Runtime.Mesh("World canvas");
        var n = new Vector3(0, 0, -1);
        m.SetData(
            new[] { new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0) },
            new[] { 0, 1, 2, 0, 2, 3 },
            new[] { n, n, n, n },
            new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) });
        return m;
    }

    static Runtime.Color Shade(Runtime.Color c, float f) => new(c.R * f, c.G * f, c.B * f, 1);

    /// <summary>
    /// A soft sky over the upper half of the view: the clear colour at the top fading to the horizon colour
    /// that the clear left below. Drawn after the opaque scenery, just short of the far plane and with the depth
    /// test on, so a software renderer skips every pixel that a building already covers; opaque, since blended
    /// pixels cost more.
    /// </summary>
    static void DrawSky(Runtime.Color top, Runtime.Color horizon)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        const float z = 0.99995f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R8, top.G8, top.B8, 255);
        Rlgl.Vertex3f(-1, 1, z);
        Rlgl.Color4ub(horizon.R8, horizon.G8, horizon.B8, 255);
        Rlgl.Vertex3f(-1, 0, z);
        Rlgl.Vertex3f(1, 0, z);
        Rlgl.Color4ub(top.R8, top.G8, top.B8, 255);
        Rlgl.Vertex3f(1, 1, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    void DrawItem(in Runtime.DrawItem item)
    {
        var mat = item.Material;
        var mesh = Gpu.Mesh(item.Mesh);
        var p = item.Batch != null ? (sunOn ? mergedSun : merged) : (sunOn ? objectsSun : objects);
        var maps = p.Material.Maps;
        maps[0].Texture = mat.MainTexture != null ? Gpu.Texture(mat.MainTexture) : white;
        maps[0].Color = Gpu.ToRaylib(mat.Color);
        p.Set(U.Textured, mat.MainTexture != null ? 1 : 0);
        var em = mat.EmissionMap;
        maps[1].Texture = em != null ? Gpu.Texture(em) : default;
        p.Set(U.EmissionMap, em != null ? 1 : 0);
        var e = mat.EmissionColor;
        p.Set(U.Emission, new Vector3(e.R, e.G, e.B));
        Raylib.DrawMesh(mesh, p.Material, Matrix4x4.Transpose(item.World));
        DrawCalls++;
    }

    internal static Matrix4x4 GlProjection(Runtime.Camera cam, float aspect)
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

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        Raylib.UnloadTexture(vignette);
        sunShadow.Dispose();
        blobs.Dispose();
        foreach (var p in programs) Raylib.UnloadShader(p.Shader);
    }
}
