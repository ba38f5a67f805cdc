using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>Pieces the older menu screens share: the showroom stage, sliding dialogs, the loading picture.</summary>
public static class MenuKit
{
    public const float DialogAway = -780;

    /// <summary>A lit showroom floor under a soft sky; returns the camera (tagged main) placed by the caller.</summary>
    public static Camera Showroom(string cameraName, Vector3 cameraAt, Vector3 lookAt, float fov = 45)
    {
        var camObj = new SceneObject(cameraName) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = cameraAt;
        camObj.Transform.LookAt(lookAt);
        var cam = camObj.AddComponent<Camera>(c => { c.FieldOfView = fov; c.FarClip = 300; c.ClearColor = Color.Hex("#1B2C4F"); });
        camObj.AddComponent<AudioSource>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        sun.AddComponent<DirectionalLight>(l => l.Intensity = 0.95f);

        var floor = Primitives.Create(PrimitiveShape.Box, "ShowroomFloor", null, Color.Hex("#3A4A6B"));
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(80, 1, 80);
        var disc = Primitives.Create(PrimitiveShape.Cylinder, "Turntable", null, Color.Hex("#8D99AE"));
        disc.Transform.Position = new Vector3(0, 0.02f, 0);
        disc.Transform.LocalScale = new Vector3(9, 0.04f, 9);
        var back = Primitives.Create(PrimitiveShape.Box, "ShowroomWall", null, Color.Hex("#2C3E63"));
        back.Transform.Position = new Vector3(0, 6, 14);
        back.Transform.LocalScale = new Vector3(80, 12, 1);
        Primitives.MarkStatic(floor); Primitives.MarkStatic(disc); Primitives.MarkStatic(back);
        return cam;
    }

    /// <summary>An ambulance parked for show: held still, siren quiet, lamps flashing.</summary>
    public static SceneObject Parked(SceneObject ambulance)
    {
        if (ambulance.GetComponent<RigidBody>() is { } rb) rb.IsKinematic = true;
        if (ambulance.GetComponent<AudioSource>() is { } a) a.Mute = true;
        ambulance.Tag = "Untagged";
        return ambulance;
    }

    /// <summary>
    /// A dialog that waits above the screen and drops in on its clip "ExitDown", leaving again on "ExitUp":
    /// a full-screen shade with a card in the middle. Returns the card.
    /// </summary>
    public static SceneObject SlidingDialog(SceneObject parent, string name, Vector2 cardSize, string title, string body, out SceneObject dialog)
    {
        dialog = UiKit.Fill(parent, name);
        dialog.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, DialogAway);
        UiKit.Image(dialog, Palette.Shade);
        var anim = dialog.AddComponent<Animation>(a => a.PlayOnEnable = false);
        anim.AddClip(new AnimationClip("ExitDown")
            .AnchoredPosition("", 0, new Vector2(0, DialogAway)).AnchoredPosition("", 0.18f, new Vector2(0, -260))
            .AnchoredPosition("", 0.34f, new Vector2(0, 14)).AnchoredPosition("", 0.44f, Vector2.Zero));
        anim.AddClip(new AnimationClip("ExitUp")
            .AnchoredPosition("", 0, Vector2.Zero).AnchoredPosition("", 0.08f, new Vector2(0, 18))
            .AnchoredPosition("", 0.36f, new Vector2(0, DialogAway)));
        return Card(dialog, name + "Card", cardSize, title, body);
    }

    /// <summary>A centred card with a title and a line of text; buttons go along its bottom.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 size, string title, string body)
    {
        var card = UiKit.Panel(parent, name, UiKit.Center, Vector2.Zero, size, Palette.Panel, 28);
        UiKit.Label(card, name + "Title", title, 34, Palette.Text, UiKit.Top, new Vector2(0, 26), new Vector2(size.X - 40, 50), bold: true);
        UiKit.Label(card, name + "Body", body, 22, Palette.TextDim, UiKit.Top, new Vector2(0, 90), new Vector2(size.X - 60, size.Y - 190), TextAlign.UpperCenter);
        return card;
    }

    /// <summary>The line of text of a card made by <see cref="Card"/>.</summary>
    public static UiText? Body(SceneObject card)
    {
        var t = card.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Owner.Name == card.Name + "Body") return t.GetChild(i).Owner.GetComponent<UiText>();
        return null;
    }

    /// <summary>A plain panel shown and hidden by its screen: a shade and a card.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 cardSize, string title, string body, out SceneObject card)
    {
        var panel = UiKit.Backdrop(parent, name, Palette.Shade);
        card = Card(panel, name + "Card", cardSize, title, body);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The loading picture shown just before a synchronous scene load.</summary>
    public static SceneObject Loading(SceneObject canvas)
    {
        var loading = UiKit.Backdrop(canvas, "loading", Palette.Night);
        Emblem.Build(loading, "LoadingPictureEmblem", UiKit.Center, new Vector2(0, -60), 100);
        UiKit.Label(loading, "LoadingPictureText", "LOADING...", 36, Palette.Text, UiKit.Center, new Vector2(0, 50), new Vector2(500, 60), bold: true);
        loading.SetActive(false);
        return loading;
    }

    /// <summary>
    /// A button that is an object in the world: a coloured board with a collider, its caption (and an optional
    /// second line) on a sign on its front, read by a camera looking along +z.
    /// </summary>
    public static SceneObject WorldButton(string name, Vector3 at, Vector2 size, Color color, string caption, string? line = null, float captionSize = 64)
    {
        const float depth = 0.3f;
        var button = new SceneObject(name);
        button.Transform.Position = at;
        button.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X, size.Y, depth));
        var board = Primitives.Create(PrimitiveShape.Box, name + "Board", button, color);
        board.Transform.LocalScale = new Vector3(size.X, size.Y, depth);
        var sign = new SceneObject(name + "Sign", button);
        sign.Transform.LocalPosition = new Vector3(0, 0, -depth / 2 - 0.02f);
        sign.AddComponent<UiCanvas>(c => c.World = new WorldCanvas { Size = size * 0.94f, PixelsPerUnit = 100, ResolutionScale = 1.5f, Lit = false });
        var face = UiKit.Fill(sign, name + "Face");
        UiKit.Image(face, color, 18, takesPointer: false);
        if (line == null) UiKit.Caption(face, caption, captionSize, Palette.Text, name: name + "Caption");
        else
        {
            var h = size.Y * 94;
            UiKit.Label(face, name + "Caption", caption, captionSize, Palette.Text, UiKit.Center, new Vector2(0, -h * 0.14f), new Vector2(size.X * 94 - 20, captionSize * 1.3f), bold: true);
            UiKit.Label(face, name + "Line", line, captionSize * 0.42f, Palette.Text, UiKit.Center, new Vector2(0, h * 0.22f), new Vector2(size.X * 94 - 40, h * 0.3f));
        }
        return button;
    }

    /// <summary>Two posts that carry a world button's board down to the floor.</summary>
    public static void Posts(SceneObject button, Vector2 size)
    {
        float bottom = button.Transform.Position.Y - size.Y / 2;
        if (bottom <= 0.05f) return;
        foreach (var side in new[] { -1f, 1f })
        {
            var post = Primitives.Create(PrimitiveShape.Cylinder, button.Name + "Post", null, Color.Hex("#5C6470"));
            post.Transform.Position = button.Transform.Position + new Vector3(side * size.X * 0.36f, -size.Y / 2 - bottom / 2, 0.05f);
            post.Transform.LocalScale = new Vector3(0.16f, bottom, 0.16f);
            Primitives.MarkStatic(post);
        }
    }

    /// <summary>A screen's title with a line under it, at the top.</summary>
    public static void Title(SceneObject parent, string title, string subtitle)
    {
        UiKit.Label(parent, "Title", title, 44, Palette.Text, UiKit.Top, new Vector2(0, 24), new Vector2(700, 60), bold: true);
        UiKit.Label(parent, "Subtitle", subtitle, 22, Palette.TextDim, UiKit.Top, new Vector2(0, 84), new Vector2(700, 32));
    }
}

/// <summary>Turns its object slowly about the vertical, as a showroom turntable does.</summary>
public class Turntable : Component
{
    public float degreesPerSecond = 12;

    protected override void FrameStep() =>
        Transform.Rotation = MathUtil.FromEuler(0, degreesPerSecond * (float)GameClock.DeltaTimeExact, 0) * Transform.Rotation;
}
