/*
 * Times the engine's renderer against a bare Raylib loop on the same boxes, then the extra cost of
 * a preview picture and a world-space sign. The boxes go both into the engine's scene and into one
 * merged mesh, so both loops draw the same geometry. Each timing function runs a number of frames
 * and returns the mean milliseconds per frame; rounds of the variants alternate, and medians of
 * the rounds are compared. The preview and sign objects are created only after the first
 * comparison is printed, so they add nothing to it. The variants share one engine, window and
 * renderer, and switches on the scene's objects choose between them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lifeline.Desktop;
using Lifeline.Runtime;
using Raylib_cs;

// Frame time of 2,000 static boxes drawn by our renderer (engine frame, drawing list, merged batches,
// lighting shader) against a bare Raylib loop drawing the same boxes as one merged mesh, in one window,
// one run, alternating rounds. Run under: xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release
const int Width = 960, Height = 640, Boxes = 2000, Warmup = 60, FramesPerRound = 300, Rounds = 6;
// Keeps the decimal point the same on every machine, both in the figures printed and in the cell
// size read from the arguments.
var inv = CultureInfo.InvariantCulture;

var dataDir = Path.Combine(Path.GetTempPath(), "lifeline-bench-render");
var engine = Engine.Boot(new EngineOptions { DataDir = dataDir, PersistentPrefs = false, LogToFile = false, ScreenWidth = Width, ScreenHeight = Height });
EngineLog.ToConsole = false;

// The scene: a grid of boxes of varied heights and colours, all in view.
var rng = new Random(5);
var palette = new[] { Lifeline.Runtime.Color.Hex("#F2D5A0"), Lifeline.Runtime.Color.Hex("#E8A87C"), Lifeline.Runtime.Color.Hex("#C9D6DF"), Lifeline.Runtime.Color.Hex("#A8D8B9"), Lifeline.Runtime.Color.Hex("#F6C1C7") };
var materials = palette.Select(c => new Lifeline.Runtime.Material(c)).ToArray();
// A box has 6 faces of 4 vertices and 6 indices, so 24 and 36 a box: 48,000 vertices and 72,000
// indices for 2,000 boxes.
var merged = new Lifeline.Runtime.Mesh.Builder(Boxes * 24, Boxes * 36);
var box = Lifeline.Runtime.Mesh.Primitive(PrimitiveShape.Box);
for (int i = 0; i < Boxes; i++)
{
    // Fills 50 columns and 40 rows. For i = 123, gx is 23 and gz is 2, which gives x = -6 and z =
    // -54. Boxes 2 wide at a spacing of 3 leave a gap of 1.
    int gx = i % 50, gz = i / 50;
    float h = 1 + (float)rng.NextDouble() * 6;
    var pos = new Vector3((gx - 25) * 3f, h / 2, (gz - 20) * 3f);
    var size = new Vector3(2, h, 2);
    var mat = materials[rng.Next(materials.Length)];
    var obj = new SceneObject("Box" + i);
    obj.Transform.LocalPosition = pos;
    obj.Transform.LocalScale = size;
    obj.AddComponent<MeshRenderer>(r => { r.Mesh = box; r.SharedMaterial = mat; r.Static = true; });
    // With System.Numerics the left matrix applies first, so the box is scaled and then moved; the
    // other order would scale its position too. The colour goes into the mesh because the bare
    // loop draws everything with a single material.
    merged.Append(box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(pos), mat.Color);
}
var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
camObj.Transform.Position = new Vector3(0, 70, -110);
camObj.Transform.LookAt(new Vector3(0, 0, 5));
// The bare loop draws boxes and nothing else, so the like-for-like figure leaves out the camera's vignette;
// the figure with it is printed as well.
var camera = camObj.AddComponent<Lifeline.Runtime.Camera>(c => { c.FarClip = 400; c.PostProcessing = false; });
var sun = new SceneObject("Sun");
sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
sun.AddComponent<DirectionalLight>();
var bareMesh = merged.Build("Bare");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The window comes before the loading below because Raylib can create meshes, shaders and
// materials on the GPU only once InitWindow has made the graphics context.
Raylib.InitWindow(Width, Height, "Lifeline render bench");   // no vsync: we want the cost, not the refresh
var renderer = new SceneRenderer();
renderer.Load();
// Arguments: [quality 0..2] [cell size]
if (args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, inv, out var q)) engine.Device.QualityLevel = Math.Clamp(q, 0, 2);
// An argument that does not parse is passed over, and the batcher keeps the cell size it has.
if (args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, inv, out var cell)) renderer.List.Batcher.CellSize = cell;
// Like for like: the bare loop casts no shadows, so ours draws none either (the Mission bench measures them).
renderer.Quality = QualityLevels.Get(engine.Device.QualityLevel) with { ShadowMapSize = 0, BlobShadows = false };

// The bare loop: one merged mesh, Raylib's default material, Raylib's own camera (mirrored z, as ours).
var rlMesh = BareMesh.Upload(bareMesh);
var rlMaterial = Raylib.LoadMaterialDefault();
// Position and target are the scene camera's with z negated: (0, 70, -110) becomes (0, 70, 110)
// and (0, 0, 5) becomes (0, 0, -5). Move one camera and the other must follow, or the loops no
// longer draw the same view.
var rlCamera = new Camera3D
{
    Position = new Vector3(0, 70, 110), Target = new Vector3(0, 0, -5), Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective,
};

double Bare(int frames)
{
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(158, 199, 235, 255));
        Raylib.BeginMode3D(rlCamera);
        // The mesh holds the engine's coordinates, so z is mirrored here to match the mirrored
        // camera.
        Raylib.DrawMesh(rlMesh, rlMaterial, Matrix4x4.CreateScale(1, 1, -1));
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
    return sw.Elapsed.TotalMilliseconds / frames;
}

double Ours(int frames)
{
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++)
    {
        // The engine advances by a fixed sixtieth of a second however long the frame really takes,
        // so each round asks for the same simulated time.
        engine.Frame(1.0 / 60);
        Raylib.BeginDrawing();
        renderer.Draw(engine, Width, Height);
        Raylib.EndDrawing();
    }
    return sw.Elapsed.TotalMilliseconds / frames;
}

// Runs the engine frame and builds the drawing list but draws nothing, which leaves the GPU and
// the buffer swap out of the figure.
double CpuOnly(int frames)
{
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++) { engine.Frame(1.0 / 60); renderer.List.Build(RenderWorld.For(engine), Width, Height, QualityLevels.Get(engine.Device.QualityLevel)); }
    return sw.Elapsed.TotalMilliseconds / frames;
}

// These results are thrown away: the first frames also pay for compiling code and for first-time
// set-up.
Bare(Warmup); Ours(Warmup);
var bare = new List<double>(); var ours = new List<double>(); var oursPost = new List<double>();
// Taking the variants in turn spreads slow drift, such as a change in processor clock, over all of
// them instead of loading it onto one.
for (int r = 0; r < Rounds; r++)
{
    bare.Add(Bare(FramesPerRound));
    camera.PostProcessing = false; ours.Add(Ours(FramesPerRound));
    camera.PostProcessing = true; oursPost.Add(Ours(FramesPerRound));
}
camera.PostProcessing = false;
double mb = Median(bare), mo = Median(ours), mp = Median(oursPost);
Console.WriteLine(string.Format(inv, "boxes {0}, window {1}x{2}, quality {5} without shadows, {3} rounds of {4} frames", Boxes, Width, Height, Rounds, FramesPerRound, QualityLevels.NameOf(engine.Device.QualityLevel)));
Console.WriteLine(string.Format(inv, "bare raylib, one merged mesh, default shader: {0:0.00} ms a frame", mb));
Console.WriteLine(string.Format(inv, "our renderer (engine frame + drawing list + {0} batches, lit): {1:0.00} ms a frame, {2} draw calls", renderer.List.Batcher.Batches.Count, mo, renderer.DrawCalls));
Console.WriteLine(string.Format(inv, "  of which engine frame + drawing list on the CPU: {0:0.000} ms", CpuOnly(FramesPerRound)));
Console.WriteLine(string.Format(inv, "ratio ours / bare: {0:0.00} (target 1.20 or less)", mo / mb));
BenchSummary.Line("2,000 boxes, bare raylib", mb, "ms");
BenchSummary.Line("2,000 boxes, ours", mo, "ms");
BenchSummary.Line("2,000 boxes, ours / bare", mo / mb, "x", "<=1.2");
Console.WriteLine(string.Format(inv, "with the camera's post-processing vignette as well: {0:0.00} ms a frame, ratio {1:0.00}", mp, mp / mb));

// A 512 × 512 lit preview (a vehicle of boxes turning on a stage, as a garage shows it) drawn by a camera into a
// picture that a raw image shows; and a world-space sign. Each against the same frame without it, alternating.
var ui = new UiRenderer();
ui.Load();
var stage = new SceneObject("Stage");
// 2,000 units away is past the main camera's far clip of 400, so the stage stays out of the main
// view; the preview camera's far clip of 40 likewise keeps the boxes out of the picture.
stage.Transform.Position = new Vector3(2000, 0, 0);
var turning = new SceneObject("Vehicle", stage);
var livery = new Lifeline.Runtime.Material(Lifeline.Runtime.Color.Hex("#F28C28"));
var dark = new Lifeline.Runtime.Material(Lifeline.Runtime.Color.Hex("#1E2024"));
for (int i = 0; i < 16; i++)
{
    var part = new SceneObject("Part" + i, turning);
    // Part 6, for example, lands at x = 0.3, y = 1 and z = -1.2. Parts are 0.8 wide but 0.6 apart,
    // so neighbours overlap into one body.
    part.Transform.LocalPosition = new Vector3((i % 4 - 1.5f) * 0.6f, 0.5f + (i / 4) * 0.5f, (i % 3 - 1) * 1.2f);
    part.Transform.LocalScale = new Vector3(0.8f, 0.5f, 1.4f);
    part.AddComponent<MeshRenderer>(r => { r.Mesh = box; r.SharedMaterial = i % 5 == 0 ? dark : livery; });
}
var picture = new RenderTexture(512, 512, RenderTexture.EveryFrame, "Preview");
var previewObj = new SceneObject("PreviewCamera", stage);
previewObj.Transform.LocalPosition = new Vector3(0, 3.5f, -9);
previewObj.Transform.LookAt(stage.Transform.Position + new Vector3(0, 1, 0));
// The picture joins the two sides: this camera draws into it, and the raw image below shows it.
var previewCam = previewObj.AddComponent<Lifeline.Runtime.Camera>(c => { c.TargetTexture = picture; c.FarClip = 40; c.FieldOfView = 36; });
var canvasObj = new SceneObject("Canvas");
canvasObj.AddComponent<UiCanvas>();
var imageObj = new SceneObject("PreviewImage", canvasObj);
imageObj.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(260, 260));
var rawImage = imageObj.AddComponent<UiRawImage>(r => r.RenderTexture = picture);
var signObj = new SceneObject("Sign");
signObj.Transform.Position = new Vector3(0, 12, 0);
// 16 x 4 units at 32 pixels a unit make the 512 x 128 pixels named in the printed result.
var sign = signObj.AddComponent<UiCanvas>(c => c.World = new WorldCanvas { Size = new Vector2(16, 4), PixelsPerUnit = 32, FaceCamera = true });
var signText = new SceneObject("SignText", signObj);
signText.AddComponent<UiRect>().Stretch();
signText.AddComponent<UiImage>(i => { i.Color = Lifeline.Runtime.Color.Hex("#1F6FB2"); i.CornerRadius = 12; });
var signLabel = new SceneObject("SignLabel", signText);
signLabel.AddComponent<UiRect>().Stretch();
var signLabelText = signLabel.AddComponent<UiText>(t => { t.Text = "Hospital"; t.FontSize = 64; t.Alignment = TextAlign.MiddleCenter; t.Color = Lifeline.Runtime.Color.White; });
// Written by Set and read by Full in each frame.
bool signChanges = false;

// Times a whole frame with the interface. The offscreen pass comes before BeginDrawing, so the
// picture is ready when the interface shows it, and the interface is drawn last, over the scene.
double Full(int frames)
{
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++)
    {
        engine.Frame(1.0 / 60);
        // The two texts differ in length and alternate, so each frame's text differs from the one
        // before.
        if (signChanges) signLabelText.Text = f % 2 == 0 ? "Hospital" : "Hospital!";
        renderer.DrawOffscreen(engine, ui);
        Raylib.BeginDrawing();
        renderer.Draw(engine, Width, Height);
        ui.Draw(engine);
        Raylib.EndDrawing();
    }
    return sw.Elapsed.TotalMilliseconds / frames;
}

// Sets every switch on each call, so no variant inherits a setting from the one before it.
void Set(bool preview, float rate, bool withSign, bool changing = false)
{
    signChanges = changing;
    previewCam.Enabled = preview; rawImage.Enabled = preview; picture.UpdateRate = rate;
    signObj.SetActive(withSign);
}

// Both the preview and the sign are on here, so first-use work for either happens before the timed
// rounds.
Set(true, 0, true); Full(Warmup);
var none = new List<double>(); var every = new List<double>(); var at30 = new List<double>(); var signed = new List<double>(); var changing = new List<double>();
for (int r = 0; r < Rounds; r++)
{
    // The baseline that the other four are measured against; each variant runs 150 frames a round.
    Set(false, 0, false); none.Add(Full(FramesPerRound / 2));
    Set(true, RenderTexture.EveryFrame, false); every.Add(Full(FramesPerRound / 2));
    Set(true, 30, false); at30.Add(Full(FramesPerRound / 2));
    Set(false, 0, true); signed.Add(Full(FramesPerRound / 2));
    Set(false, 0, true, changing: true); changing.Add(Full(FramesPerRound / 2));
}
double mn = Median(none), me = Median(every), m30 = Median(at30), ms = Median(signed), mc = Median(changing);
Console.WriteLine(string.Format(inv, "frame with interface, no preview: {0:0.00} ms", mn));
// The extra is a difference between two separate medians, so noise can make a very small cost come
// out negative.
Console.WriteLine(string.Format(inv, "  + 512x512 lit preview every frame: {0:0.00} ms (+{1:0.00} ms, ratio {2:0.00})", me, me - mn, me / mn));
BenchSummary.Line("512x512 preview every frame, extra", me - mn, "ms");
Console.WriteLine(string.Format(inv, "  + 512x512 lit preview at 30 a second: {0:0.00} ms (+{1:0.00} ms, ratio {2:0.00})", m30, m30 - mn, m30 / mn));
Console.WriteLine(string.Format(inv, "  + world-space sign 512x128 that stays the same: {0:0.00} ms (+{1:0.00} ms, ratio {2:0.00})", ms, ms - mn, ms / mn));
Console.WriteLine(string.Format(inv, "  + the same sign with its text changed every frame: {0:0.00} ms (+{1:0.00} ms, ratio {2:0.00})", mc, mc - mn, mc / mn));

// Both renderers are disposed while the window is open, since closing it destroys the graphics
// context that their GPU objects belong to.
ui.Dispose();
renderer.Dispose();
Raylib.CloseWindow();
engine.Shutdown();
return 0;

// Sorts a copy and leaves the caller's list as it was. An even count averages the middle two: six
// rounds of 1 to 6 ms give 3.5. The list must not be empty.
static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }
