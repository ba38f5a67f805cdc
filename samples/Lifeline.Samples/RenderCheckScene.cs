using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Samples;

/// <summary>
/// What the window tests look at:
/// - a white box with a red one hidden inside it (and the same pair as merged scenery): a correct renderer shows
///   only white where the boxes are, so faces are culled the right way round; lit white faces stay short of pure
///   white and differ from each other;
/// - a sign on a post and a floating label, both world-space canvases, and a magenta board hidden behind the box
///   that the depth test must keep out of sight;
/// - a turning vehicle on a stage of its own layer, far off, seen by a camera that draws into a 512 × 512 picture at 30 frames a
///   second, shown by a raw image in the "PreviewScroll" panel.
/// Nothing but the hidden box is red and nothing but the hidden board is magenta, so the tests can count them.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "Render Check";
    /// <summary>Where the preview stage stands: beyond the main camera's far distance.</summary>
    public static readonly Vector3 StagePosition = new(2000, 0, 0);
    public const int PreviewSize = 512;
    public const float PreviewRate = 30;
    /// <summary>The stage's layer: only the preview camera draws it, and it draws nothing else.</summary>
    public const int StageLayer = 8;

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(1.5f, 6.5f, -12.5f);
        cam.Transform.LookAt(new Vector3(-2.2f, 0.6f, 1));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 50; c.FarClip = 160; c.CullingMask = ~(1 << StageLayer); });
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        sun.AddComponent<DirectionalLight>();

        var ground = Primitives.Create(PrimitiveShape.Plane, "Ground", null, Color.Hex("#9DAA92"));
        ground.Transform.Position = new Vector3(0, -1.5f, 0);
        ground.Transform.LocalScale = new Vector3(40, 1, 40);

        var outer = Primitives.Create(PrimitiveShape.Box, "Outer", null, Color.White);
        outer.Transform.LocalScale = new Vector3(4, 3, 4);
        var inner = Primitives.Create(PrimitiveShape.Box, "Inner", null, Color.Red);
        inner.Transform.LocalScale = new Vector3(3, 2, 3);
        // The same pair as merged scenery, off to the side.
        var still = new SceneObject("Still");
        still.Transform.Position = new Vector3(-6, 0, 2);
        var so = Primitives.Create(PrimitiveShape.Box, "StillOuter", still, Color.White);
        so.Transform.LocalScale = new Vector3(4, 3, 4);
        var si = Primitives.Create(PrimitiveShape.Box, "StillInner", still, Color.Red);
        si.Transform.LocalScale = new Vector3(3, 2, 3);
        Primitives.MarkStatic(still);

        BuildSign();
        BuildHiddenBoard();
        BuildFloatingLabel();
        var preview = BuildStage();
        BuildInterface(preview);
    }

    /// <summary>A blue sign on a post to the right of the box, read from the main camera's side.</summary>
    static void BuildSign()
    {
        var post = Primitives.Create(PrimitiveShape.Cylinder, "SignPost", null, Color.Hex("#5C6470"));
        post.Transform.Position = new Vector3(4.3f, 0.2f, 0.6f);
        post.Transform.LocalScale = new Vector3(0.18f, 1.7f, 0.18f);
        var board = Primitives.Create(PrimitiveShape.Box, "SignBoard", null, Color.Hex("#2F3B4C"));
        board.Transform.Position = new Vector3(4.3f, 2.6f, 0.66f);
        board.Transform.LocalScale = new Vector3(3.3f, 1.1f, 0.08f);

        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(4.3f, 2.6f, 0.6f);
        sign.AddComponent<UiCanvas>(c => c.World = new WorldCanvas { Size = new Vector2(3.2f, 1f), PixelsPerUnit = 100, ResolutionScale = 1.5f, Lit = true });
        var back = Node(sign, "SignFace", Vector2.Zero, Vector2.Zero);
        back.GetComponent<UiRect>()!.Stretch();
        back.AddComponent<UiImage>(i => { i.Color = Color.Hex("#1F6FB2"); i.CornerRadius = 12; });
        var text = Node(back, "SignText", Vector2.Zero, Vector2.Zero);
        text.GetComponent<UiRect>()!.Stretch(6);
        text.AddComponent<UiText>(t => { t.Text = "Render Check"; t.FontSize = 40; t.Bold = true; t.Alignment = TextAlign.MiddleCenter; t.Color = Color.White; t.Wrap = false; });
    }

    /// <summary>A magenta board behind the white box, facing the camera: only a broken depth test shows it.</summary>
    static void BuildHiddenBoard()
    {
        var hidden = new SceneObject("HiddenBoard");
        hidden.Transform.Position = new Vector3(0, 0, 2.6f);
        hidden.AddComponent<UiCanvas>(c => c.World = new WorldCanvas { Size = new Vector2(2, 1), Lit = false });
        var face = Node(hidden, "HiddenFace", Vector2.Zero, Vector2.Zero);
        face.GetComponent<UiRect>()!.Stretch();
        face.AddComponent<UiImage>(i => i.Color = Color.Hex("#FF00FF"));
    }

    /// <summary>An unlit label over the box that turns to face the camera.</summary>
    static void BuildFloatingLabel()
    {
        var label = new SceneObject("BoxLabel");
        label.Transform.Position = new Vector3(0, 2.5f, 0);
        label.AddComponent<UiCanvas>(c => c.World = new WorldCanvas { Size = new Vector2(3.2f, 0.8f), PixelsPerUnit = 100, ResolutionScale = 2, Lit = false, FaceCamera = true });
        var text = Node(label, "BoxLabelText", Vector2.Zero, Vector2.Zero);
        text.GetComponent<UiRect>()!.Stretch();
        text.AddComponent<UiText>(t =>
        {
            t.Text = "White box"; t.FontSize = 48; t.Bold = true; t.Alignment = TextAlign.MiddleCenter; t.Wrap = false;
            t.Color = Color.Hex("#FFD166"); t.OutlineColor = Color.Hex("#1D3557"); t.OutlineWidth = 2.5f;
        });
    }

    /// <summary>A turntable with a box-built vehicle and the camera that films it into a picture.</summary>
    static RenderTexture BuildStage()
    {
        var stage = new SceneObject("PreviewStage");
        stage.Transform.Position = StagePosition;
        var floor = Primitives.Create(PrimitiveShape.Cylinder, "Turntable", stage, Color.Hex("#8D99AE"));
        floor.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        floor.Transform.LocalScale = new Vector3(6.4f, 0.1f, 6.4f);

        var vehicle = new SceneObject("PreviewVehicle", stage);
        vehicle.AddComponent<Turntable>();
        var orange = new Material(Color.Hex("#F28C28"), "Livery");
        var white = new Material(Color.Hex("#F4F1EA"), "Band");
        var glass = new Material(Color.Hex("#23324A"), "Glass");
        var tyre = new Material(Color.Hex("#1E2024"), "Tyre");
        var hub = new Material(Color.Hex("#A7ADB5"), "Hub");
        var blue = new Material(Color.Hex("#3A86FF"), "LightBlue") { EmissionColor = new Color(0.05f, 0.15f, 0.5f) };
        var amber = new Material(Color.Hex("#FFB703"), "LightAmber") { EmissionColor = new Color(0.4f, 0.25f, 0f) };
        Box(vehicle, "Body", new Vector3(0, 1.55f, -0.45f), new Vector3(2.3f, 2.2f, 3.6f), orange);
        Box(vehicle, "Band", new Vector3(0, 1.3f, -0.45f), new Vector3(2.32f, 0.35f, 3.62f), white);
        Box(vehicle, "Cab", new Vector3(0, 1.15f, 2.05f), new Vector3(2.2f, 1.4f, 1.5f), orange);
        Box(vehicle, "Windscreen", new Vector3(0, 1.45f, 2.81f), new Vector3(1.9f, 0.6f, 0.04f), glass);
        Box(vehicle, "SideGlassL", new Vector3(-1.11f, 1.45f, 2.1f), new Vector3(0.04f, 0.55f, 1f), glass);
        Box(vehicle, "SideGlassR", new Vector3(1.11f, 1.45f, 2.1f), new Vector3(0.04f, 0.55f, 1f), glass);
        Box(vehicle, "BarBlue", new Vector3(-0.4f, 2.78f, 0.9f), new Vector3(0.7f, 0.22f, 0.35f), blue);
        Box(vehicle, "BarAmber", new Vector3(0.4f, 2.78f, 0.9f), new Vector3(0.7f, 0.22f, 0.35f), amber);
        for (int i = 0; i < 4; i++)
        {
            var pos = new Vector3(i % 2 == 0 ? -1.1f : 1.1f, 0.45f, i < 2 ? 1.9f : -1.5f);
            var w = Primitives.Create(PrimitiveShape.Cylinder, "Wheel", vehicle);
            w.GetComponent<MeshRenderer>()!.SharedMaterial = tyre;
            w.Transform.LocalPosition = pos;
            w.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
            w.Transform.LocalScale = new Vector3(0.9f, 0.16f, 0.9f);
            var h = Primitives.Create(PrimitiveShape.Cylinder, "Hub", vehicle);
            h.GetComponent<MeshRenderer>()!.SharedMaterial = hub;
            h.Transform.LocalPosition = pos + new Vector3(pos.X < 0 ? -0.1f : 0.1f, 0, 0);
            h.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
            h.Transform.LocalScale = new Vector3(0.45f, 0.1f, 0.45f);
        }

        var picture = new RenderTexture(PreviewSize, PreviewSize, PreviewRate, "Vehicle preview");
        var pc = new SceneObject("PreviewCamera", stage);
        pc.Transform.LocalPosition = new Vector3(0, 4.2f, -10.5f);
        pc.Transform.LookAt(StagePosition + new Vector3(0, 1.1f, 0));
        pc.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 36; c.FarClip = 40; c.NearClip = 0.5f;
            c.TargetTexture = picture;
            c.CullingMask = 1 << StageLayer;
            c.ClearColor = Color.Hex("#2B4162");
        });
        SetLayer(stage, StageLayer);
        return picture;
    }

    static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).Owner, layer);
    }

    /// <summary>
    /// The preview card: a masked scroll view ("PreviewScroll", its viewport "PreviewView", its content
    /// "PreviewContent") holding the camera's picture, its caption and the vehicle's details below the fold.
    /// </summary>
    static void BuildInterface(RenderTexture preview)
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<UiCanvas>();
        var card = Node(canvasObj, "PreviewScroll", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(300, 380));
        card.AddComponent<UiImage>(i => { i.Color = Color.Hex("#1D3557").WithAlpha(0.94f); i.CornerRadius = 16; });
        var title = Node(card, "PreviewTitle", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(260, 40));
        title.AddComponent<UiText>(t => { t.Text = "Preview"; t.FontSize = 24; t.Bold = true; t.Alignment = TextAlign.MiddleLeft; t.Color = Color.White; });
        var view = Node(card, "PreviewView", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(260, 304));
        view.AddComponent<UiImage>(i => i.Color = Color.Clear);
        view.AddComponent<UiMask>();
        var content = Node(view, "PreviewContent", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(260, 10));
        content.AddComponent<UiVerticalLayout>(l => { l.Spacing = 8; l.FitToContent = true; l.ChildAlignment = UiAlignment.UpperCenter; });
        var image = Node(content, "PreviewImage", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(260, 260));
        image.AddComponent<UiRawImage>(r => { r.RenderTexture = preview; r.TakesPointer = false; });
        var caption = Node(content, "PreviewCaption", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(260, 30));
        caption.AddComponent<UiText>(t => { t.Text = $"{PreviewSize} × {PreviewSize} at {PreviewRate:0} fps"; t.FontSize = 18; t.Alignment = TextAlign.MiddleCenter; t.Color = Color.Hex("#C9D6DF"); });
        string[] rows = { "Top speed   120 km/h", "Siren   two-tone", "Doors   rear, swing", "Livery   white, red cross" };
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Node(content, "PreviewRow" + i, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(260, 40));
            row.AddComponent<UiImage>(im => { im.Color = Color.Hex("#2C4A85"); im.CornerRadius = 10; im.TakesPointer = false; });
            var text = Node(row, "PreviewRowText" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(236, 36));
            var line = rows[i];
            text.AddComponent<UiText>(t => { t.Text = line; t.FontSize = 18; t.Alignment = TextAlign.MiddleLeft; t.Color = Color.White; });
        }
        view.AddComponent<UiScrollView>(sv => { sv.Content = content.GetComponent<UiRect>(); sv.Vertical = true; sv.Horizontal = false; });
    }

    static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, pos, size ?? new Vector2(100, 100));
        return o;
    }

    static void Box(SceneObject parent, string name, Vector3 pos, Vector3 size, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Primitive(PrimitiveShape.Box); r.SharedMaterial = m; });
    }
}

/// <summary>Turns its object slowly about the vertical, in real time so a paused game still turns it.</summary>
internal sealed class Turntable : Component
{
    public float DegreesPerSecond = 40;
    float angle = 210;

    protected override void FrameStep()
    {
        angle = (angle + DegreesPerSecond * GameClock.UnscaledDeltaTime) % 360;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
    }
}
