/*
 * Measures how much slower the engine's renderer is than plain raylib on the same frozen frame.
 * Run drives level 1 for a short while, then stops stepping the engine, so each later draw shows
 * the same moment. Ours draws through SceneRenderer, and its warm-up fills the draw list from
 * which Run copies meshes, matrices and colours for Bare. The two then take turns, and the medians
 * of their rounds give the ratio. With --effects, the cost of single shadow settings is measured
 * first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lifeline.Desktop;
using Lifeline.Runtime;
using Raylib_cs;

/// <summary>
/// The like-for-like reference: level 1 stopped at one moment, its 3D drawn by our renderer at High without shadows or
/// anti-aliasing, against a bare raylib loop that draws the very meshes of that frame (the town's merged meshes, every
/// car, person and prop where it stands) with raylib's default shader and the same camera, alternating rounds.
/// </summary>
static class ReferenceChild
{
    /// <summary>
    /// Rounds is even, so Median averages the two middle rounds.
    /// </summary>
    const int Warmup = 60, FramesPerRound = 300, Rounds = 6;

    public static int Run(string[] args, Func<int, VehicleController> start, Action<VehicleController, int> steer, HeadlessHost host, Engine engine)
    {
        var inv = CultureInfo.InvariantCulture;
        var (w, h) = DrawnChild.Size(args[1]);
        Prefs.SetInt("Graphics", QualityLevels.High);
        engine.Device.QualityLevel = QualityLevels.High;
        var car = start(1);
        // Three seconds of driving, so the street life has spread from where it started.
        for (int i = 0; i < 180; i++) { steer(car, i); host.StepFrame(); }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "Lifeline mission bench, reference");
        // Switches off what the bare loop has no counterpart for, so that both sides do comparable
        // work.
        var quality = QualityLevels.Get(QualityLevels.High) with { ShadowMapSize = 0, BlobShadows = false, Edges = EdgeSmoothing.None };
        var renderer = new SceneRenderer { Quality = quality };
        // Must follow InitWindow, which creates the OpenGL context that GPU resources need.
        renderer.Load();

        // Returns the mean milliseconds a frame over count frames, buffer swap included. Bare
        // measures the same way, so the swap weighs on both.
        double Ours(int count)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < count; f++)
            {
                Raylib.BeginDrawing();
                renderer.Draw(engine, w, h);
                Raylib.EndDrawing();
            }
            return sw.Elapsed.TotalMilliseconds / count;
        }

        // Has to run before the lists below are filled: besides warming up, it leaves
        // renderer.List holding this frame's views and items.
        Ours(Warmup);
        // The frame's geometry, as our renderer has just listed and uploaded it.
        var meshes = new List<Raylib_cs.Mesh>();
        var models = new List<Matrix4x4>();
        var colors = new List<Raylib_cs.Color>();
        var views = new List<(Matrix4x4 projection, Matrix4x4 modelView, int start, int end)>();
        foreach (var view in renderer.List.Views)
        {
            // Meshes, models and colors share one index, and each view owns the half-open range
            // from..meshes.Count. If the first view has 300 items and the second 20, their ranges
            // are 0 to 300 and 300 to 320. Opaque items come before transparent ones, so blending
            // has the solid scene behind it.
            int from = meshes.Count;
            foreach (var list in new[] { view.Opaque, view.Transparent })
                foreach (var item in list)
                {
                    meshes.Add(Gpu.Mesh(item.Mesh));
                    // System.Numerics keeps the translation in the fourth row, while raylib
                    // expects it in the fourth column, hence the transposes here and for the view
                    // matrices.
                    models.Add(Matrix4x4.Transpose(item.World));
                    colors.Add(Gpu.ToRaylib(item.Material.Color));
                }
            var r = view.PixelRect;
            // The scale comes last in the product and so negates z in view space, because OpenGL's
            // camera looks along negative z.
            views.Add((Matrix4x4.Transpose(SceneRenderer.GlProjection(view.Camera, r.Z / r.W)),
                Matrix4x4.Transpose(view.View * Matrix4x4.CreateScale(1, 1, -1)), from, meshes.Count));
        }
        var material = Raylib.LoadMaterialDefault();
        var sky = new Raylib_cs.Color(158, 199, 235, 255);

        double Bare(int count)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < count; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(sky);
                foreach (var (projection, modelView, from, to) in views)
                {
                    // This camera is only a placeholder. BeginMode3D turns on depth testing and
                    // saves the matrix state, then the next two calls replace its matrices with
                    // the view's own; set any earlier, they would be overwritten.
                    Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
                    Rlgl.SetMatrixProjection(projection);
                    Rlgl.SetMatrixModelView(modelView);
                    for (int i = from; i < to; i++)
                    {
                        // One material serves all meshes, so its colour must be set before each
                        // draw. Maps is a raw pointer, hence the unsafe block.
                        unsafe { material.Maps[0].Color = colors[i]; }
                        Raylib.DrawMesh(meshes[i], material, models[i]);
                    }
                    Raylib.EndMode3D();
                }
                Raylib.EndDrawing();
            }
            return sw.Elapsed.TotalMilliseconds / count;
        }

        if (args.Contains("--effects"))
        {
            // Our 3D with each effect on its own, alternating rounds: what each costs here.
            var presets = new (string, QualityPreset)[]
            {
                ("none", quality),
                ("map 1024", quality with { ShadowMapSize = 1024 }),
                ("map 2048", quality with { ShadowMapSize = 2048 }),
                ("blobs", quality with { BlobShadows = true }),
            };
            // Both extra entries have the same preset as "map 2048"; they differ only by the
            // renderer switches that the round loop sets from the end of the label, "once" or
            // "up". Renaming a label can therefore change what is measured.
            presets = presets.Append(("map 2048, drawn once", quality with { ShadowMapSize = 2048 })).Append(("map 2048, not looked up", quality with { ShadowMapSize = 2048 })).ToArray();
            renderer.Quality = quality with { ShadowMapSize = 2048 };
            Ours(2);
            long castVerts = 0, viewVerts = 0;
            foreach (var c in renderer.List.Shadow.Moving) castVerts += c.Mesh.VertexCount;
            // The moving casters were counted from ordinary frames. Still ones are drawn only when
            // the shadow box moves on, as the printed line says, so they are counted after a Reset
            // and one new frame.
            renderer.List.Shadow.Reset();
            Ours(1);
            long stillVerts = 0;
            foreach (var c in renderer.List.Shadow.Still) stillVerts += c.Mesh.VertexCount;
            foreach (var v in renderer.List.Views) foreach (var c in v.Opaque) viewVerts += c.Mesh.VertexCount;
            Console.WriteLine($"  shadow casters: {renderer.List.Shadow.Still.Count} still ({stillVerts} vertices, drawn when the box moves on), {renderer.List.Shadow.Moving.Count} moving ({castVerts} vertices, every frame); the views' opaque items {viewVerts} vertices; batches {renderer.List.Batcher.Batches.Count}, cell {renderer.List.Batcher.CellSize} m");
            var results = presets.Select(_ => new List<double>()).ToArray();
            // Each round visits every preset, so a slow drift in the machine's speed spreads over
            // them all instead of burdening one.
            for (int r = 0; r < Rounds; r++)
                for (int k = 0; k < presets.Length; k++)
                {
                    renderer.Quality = presets[k].Item2;
                    renderer.KeepShadowMap = presets[k].Item1.EndsWith("once");
                    renderer.UnshadowedViews = presets[k].Item1.EndsWith("up");
                    // Ten untimed frames let the new settings take hold before the 150 timed ones.
                    Ours(10);
                    results[k].Add(Ours(FramesPerRound / 2));
                }
            // The switches, and the preset below, must go back to the plain settings, or the
            // comparison with bare raylib would include shadows.
            renderer.KeepShadowMap = renderer.UnshadowedViews = false;
            for (int k = 0; k < presets.Length; k++)
                Console.WriteLine(string.Format(inv, "  3D with {0}: {1:0.00} ms, least {2:0.00} ({3})", presets[k].Item1, Median(results[k]), results[k].Min(), string.Join(" ", results[k].Select(x => x.ToString("0.00", inv)))));
            renderer.Quality = quality;
        }

        Bare(Warmup);
        var bare = new List<double>();
        var ours = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            bare.Add(Bare(FramesPerRound));
            ours.Add(Ours(FramesPerRound));
        }
        // The ratio is ours over bare: 2.6 ms against 2.0 ms gives 1.30, the most the target
        // allows. The times themselves are reported without a target.
        double mb = Median(bare), mo = Median(ours);
        Console.WriteLine(string.Format(inv, "Level1 at one moment, {0}x{1}, 3D only: bare raylib (default shader, the same {2} meshes and camera) {3:0.00} ms a frame; ours at High without shadows and anti-aliasing {4:0.00} ms; ratio {5:0.00}",
            w, h, meshes.Count, mb, mo, mo / mb));
        Console.WriteLine("  rounds, ms: bare " + string.Join(" ", bare.Select(x => x.ToString("0.00", inv))) + "; ours " + string.Join(" ", ours.Select(x => x.ToString("0.00", inv))));
        BenchSummary.Line("Level1 drawn, bare raylib, 3D", mb, "ms");
        BenchSummary.Line("Level1 drawn, ours, 3D", mo, "ms");
        BenchSummary.Line("Level1 drawn / bare raylib, time", mo / mb, "x", "<=1.3");
        // GPU resources are released before CloseWindow, which destroys the context they belong
        // to.
        renderer.Dispose();
        Gpu.UnloadAll();
        Raylib.CloseWindow();
        engine.Shutdown();
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the callers can still print the rounds in the order they ran. Six values 1,
    /// 2, 3, 4, 5, 9 give (3 + 4) / 2 = 3.5; an empty list throws.
    /// </summary>
    static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }
}
