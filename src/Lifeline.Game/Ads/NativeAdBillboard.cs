using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// The garage's native-ad billboard "NativeAds": a board in the world, far from the stages on a layer of its
/// own, filmed by its own camera into a picture on the garage screen. The board's face is a world canvas
/// (headline, store, call to action, the "AD" mark); the icon, the image and the stars are renderers in front
/// of it. Hiding the board hides its camera and its picture with it.
/// </summary>
public static class NativeAdBillboard
{
    public const int Layer = 9;
    public const string Name = "NativeAds", PictureName = "NativeAdsPicture";
    /// <summary>The board in design units (1 world unit = 100), as the picture shows it at 960 × 640.</summary>
    public static readonly Vector2 Size = new(372, 80);
    public static readonly Vector3 Place = new(-3000, 0, 0);
    const float PixelScale = 2.5f, FieldOfView = 10;
    public const int StarCount = 5;

    static readonly Color Face = Palette.Panel, Border = Color.Hex("#2C4A85");

    /// <summary>Builds the board and its picture at the bottom of the screen; returns the board.</summary>
    public static SceneObject Build()
    {
        var data = AdsData.Shipped;
        AdmobClient.NativeBoardColor = Face;
        var board = new SceneObject(Name);
        board.Transform.Position = Place;

        // The face: widgets on a world canvas the size of the board.
        var faceObj = new SceneObject("NativeAdsFace", board);
        var canvas = faceObj.AddComponent<UiCanvas>(c => c.World = new WorldCanvas
        {
            Size = Size / 100, PixelsPerUnit = 100, ResolutionScale = PixelScale, Lit = false,
        });
        var back = UiKit.Fill(faceObj, "NativeAdsBack");
        UiKit.Image(back, Border, 16, takesPointer: false);
        var inner = UiKit.Fill(back, "NativeAdsInner", 2);
        UiKit.Image(inner, Face, 14, takesPointer: false);
        var title = Text(back, "Title", data.NativeEmptyTitle, 17, Palette.Text, new Vector2(172, 7), new Vector2(194, 24), bold: true);
        var empty = Text(back, "NativeAdsEmptyLine", data.NativeEmptyLine, 16, Palette.TextDim, new Vector2(168, 45), new Vector2(198, 28));
        var mark = UiKit.Node(back, "NativeAdsTag", UiKit.TopLeft, new Vector2(130, 49), new Vector2(32, 20));
        UiKit.Image(mark, Palette.Gold, 5, takesPointer: false);
        UiKit.Caption(mark, "AD", 16, Palette.Navy, name: "NativeAdsTagText");
        var store = Text(back, "Store", "", 16, Palette.TextDim, new Vector2(168, 46), new Vector2(98, 26));
        var cta = UiKit.Node(back, "NativeAdsButton", UiKit.TopLeft, new Vector2(268, 44), new Vector2(98, 30));
        UiKit.Image(cta, Palette.Go, 15, takesPointer: false);
        var ctaText = UiKit.Caption(cta, "", 16, Palette.Text, name: "ButtonTitle");
        ctaText.Wrap = false;

        // The pictures and stars, a hair in front of the face, glowing by their emission maps.
        var image = Quad(board, "NativeAdsImage", new Vector2(6, 6), new Vector2(116, 68),
            NativeAdArt.Image("city", Palette.Navy, Palette.Gold, "Native ad placeholder"));
        var icon = Quad(board, "NativeAdsIcon", new Vector2(130, 6), new Vector2(34, 34),
            NativeAdArt.HouseIcon(Palette.Rescue, Palette.Text, Face, "Native ad icon placeholder"));
        var starRow = new SceneObject("NativeAdsStars", board);
        var stars = new MeshRenderer?[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            var s = new SceneObject("NativeAdsStar" + (i + 1), starRow);
            s.Transform.LocalPosition = World(new Vector2(179 + i * 15, 38), -0.012f);
            s.Transform.LocalScale = new Vector3(0.13f, 0.13f, 1);
            stars[i] = s.AddComponent<MeshRenderer>(r => { r.Mesh = StarMesh; r.SharedMaterial = new Material(Palette.TextDim, "Native ad star"); });
        }

        // What a tap may reach: the call to action, the image, and the board behind them.
        var button = ClickBox(board, "NativeAdsButtonArea", new Vector2(268, 44), new Vector2(98, 30), -0.02f);
        var area = ClickBox(board, "NativeAdsClickArea", Vector2.Zero, Size, 0.02f);
        image.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 0.02f));

        var ad = board.AddComponent<AdmobNativeAd>(a =>
        {
            a.IconRenderer = icon.GetComponent<MeshRenderer>();
            a.ArrayTexture = new List<SceneObject> { image, button, area };
            a.Title = title;
            a.ButtonTitle = ctaText;
            a.Stars = stars;
            a.Store = store;
            a.StarActiveColor = Palette.Gold;
            a.StarInactiveColor = Border;
        });
        board.AddComponent<NativeAdFace>(f => { f.ad = ad; f.filled = new[] { cta, store.Owner, starRow }; f.empty = new[] { empty.Owner }; });
        foreach (var o in new[] { cta, store.Owner, starRow }) o.SetActive(false);

        // The camera: straight at the face from so far that the board fills the picture edge to edge.
        var picture = new RenderTexture((int)(Size.X * PixelScale), (int)(Size.Y * PixelScale), 0, "Native ad billboard");
        var co = new SceneObject("NativeAdsCamera", board);
        co.Transform.LocalPosition = new Vector3(0, 0, -(Size.Y / 200) / MathF.Tan(FieldOfView / 2 * MathUtil.Deg2Rad));
        var cam = co.AddComponent<Camera>(c =>
        {
            c.FieldOfView = FieldOfView; c.NearClip = 1; c.FarClip = 100;
            c.TargetTexture = picture; c.CullingMask = 1 << Layer; c.ClearColor = Palette.Night;
            c.PostProcessing = false;
        });
        SetLayer(board, Layer);

        // The picture on the screen, between the links and the play button; it lives and hides with the board.
        var screenCanvas = new SceneObject("NativeAdsScreen", board);
        screenCanvas.AddComponent<UiCanvas>(c => c.SortOrder = 1);
        var shot = UiKit.Node(screenCanvas, PictureName, UiKit.Bottom, new Vector2(26, -24), Size);
        shot.AddComponent<UiRawImage>(r => { r.RenderTexture = picture; r.TakesPointer = true; });
        shot.AddComponent<NativeAdScreen>(s => { s.ad = ad; s.camera = cam; s.button = button; });
        return board;
    }

    static UiText Text(SceneObject parent, string name, string text, float size, Color color, Vector2 at, Vector2 box, bool bold = false)
    {
        var t = UiKit.Label(parent, name, text, size, color, UiKit.TopLeft, at, box, TextAlign.MiddleLeft, bold);
        t.Wrap = false;
        return t;
    }

    /// <summary>A design-unit point of the face in the board's space (y up), <paramref name="z"/> towards the camera when negative.</summary>
    static Vector3 World(Vector2 design, float z) => new((design.X - Size.X / 2) / 100, (Size.Y / 2 - design.Y) / 100, z);

    static SceneObject Quad(SceneObject board, string name, Vector2 at, Vector2 size, Texture placeholder)
    {
        var o = new SceneObject(name, board);
        o.Transform.LocalPosition = World(at + size / 2, -0.01f);
        o.Transform.LocalScale = new Vector3(size.X / 100, size.Y / 100, 1);
        var m = new Material(new Color(0.2f, 0.2f, 0.2f), name) { MainTexture = placeholder };
        // The picture shines by itself, so the stage's sun does not decide how it reads.
        m.SetTexture(Material.EmissionMapSlot, placeholder);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = QuadMesh; r.SharedMaterial = m; });
        return o;
    }

    static SceneObject ClickBox(SceneObject board, string name, Vector2 at, Vector2 size, float z)
    {
        var o = new SceneObject(name, board);
        o.Transform.LocalPosition = World(at + size / 2, z);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X / 100, size.Y / 100, 0.01f));
        return o;
    }

    static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        var t = o.Transform;
        for (int k = 0; k < t.ChildCount; k++) SetLayer(t.GetChild(k).Owner, layer);
    }

    /// <summary>A unit square facing −z, its texture upright as the viewer sees it.</summary>
    public static readonly Mesh QuadMesh = BuildQuad();
    static Mesh BuildQuad()
    {
        var m = new Mesh("Native ad quad");
        var n = -Vector3.UnitZ;
        m.SetData(
            new[] { new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0) },
            new[] { 0, 1, 2, 0, 2, 3 },
            new[] { n, n, n, n },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        return m;
    }

    /// <summary>A five-pointed star one unit across, facing −z.</summary>
    public static readonly Mesh StarMesh = BuildStar();
    static Mesh BuildStar()
    {
        var v = new Vector3[11];
        var uv = new Vector2[11];
        var normals = new Vector3[11];
        v[0] = Vector3.Zero;
        for (int k = 0; k < 10; k++)
        {
            float r = k % 2 == 0 ? 0.5f : 0.2f, a = (90 - k * 36) * MathUtil.Deg2Rad;
            v[k + 1] = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
        }
        var idx = new int[30];
        for (int k = 0; k < 10; k++) { idx[k * 3] = 0; idx[k * 3 + 1] = k + 1; idx[k * 3 + 2] = (k + 1) % 10 + 1; }
        for (int k = 0; k < 11; k++) { normals[k] = -Vector3.UnitZ; uv[k] = new Vector2(v[k].X + 0.5f, 0.5f - v[k].Y); }
        var m = new Mesh("Native ad star");
        m.SetData(v, idx, normals, uv);
        return m;
    }
}

/// <summary>Shows the parts that only an ad fills (call to action, store, stars) once one has come.</summary>
public class NativeAdFace : Component
{
    public AdmobNativeAd? ad;
    public SceneObject[] filled = Array.Empty<SceneObject>();
    public SceneObject[] empty = Array.Empty<SceneObject>();
    bool shown;

    protected override void FrameStep()
    {
        if (shown || ad == null || !ad.unifiedNativeAdLoaded) return;
        shown = true;
        foreach (var o in filled) o.SetActive(true);
        foreach (var o in empty) o.SetActive(false);
    }
}

/// <summary>
/// The billboard's picture on the screen: a tap on it goes on as a ray from the board's camera, so it reaches
/// the object of the board under the finger.
/// </summary>
public class NativeAdScreen : Component
{
    public AdmobNativeAd? ad;
    public Camera? camera;
    public SceneObject? button;

    bool pressedHere;

    protected override void FrameStep()
    {
        // A tap is a press and a release both on the picture: the release of a press on a panel's button that
        // closed the panel over it (CANCEL, DONE) reaches nothing under it.
        if (Input.PointerDown) pressedHere = TakesPointerAt(Input.PointerPosition);
        if (!Input.PointerUp) return;
        bool wasHere = pressedHere;
        pressedHere = false;
        if (!wasHere || ad == null || camera?.TargetTexture is not { } picture || GetComponent<UiRect>() is not { } rect) return;
        var at = Input.PointerPosition;
        var r = rect.ScreenRect;
        // Only a tap that the picture itself takes: a panel over it keeps it.
        if (!r.Contains(at) || !TakesPointerAt(at)) return;
        var pixel = new Vector2((at.X - r.X) / r.Width * picture.Width, (at.Y - r.Y) / r.Height * picture.Height);
        if (WorldPointer.Raycast(camera, pixel, out var hit, layerMask: 1 << NativeAdBillboard.Layer))
            ad.Tapped(hit.Object, button);
    }

    bool TakesPointerAt(System.Numerics.Vector2 at) =>
        GetComponent<UiRect>() is { } rect && rect.ScreenRect.Contains(at) && Engine.Ui.Pick(at)?.Owner == Owner;
}
