/*
 * Tests cameras that render into a RenderTexture, and UiCanvas objects that are given a
 * WorldCanvas and so stand in the scene. BuildAll runs the screen pass and then the target pass on
 * one DrawList at a chosen time, which lets tests step through frames and check update rates and
 * what was seen. The widget tests go through engine.Ui instead, collecting a canvas's draw items
 * and comparing their rectangles or their signature. Tests that span several frames reuse one
 * list, because it remembers what was seen in the frame before.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Rendering;

/// <summary>Cameras that draw into pictures, and canvases that stand in the world.</summary>
public sealed class OffscreenTests : RenderTestBase
{
    /// <summary>
    /// Plays one frame: the screen's views come from Build and those of cameras with a target from
    /// BuildTargets, which needs the time in seconds to decide which pictures are due. It hands
    /// back the list it was given, so a caller can read it in the same expression.
    /// </summary>
    static DrawList BuildAll(DrawList list, double now)
    {
        list.Build(RenderWorld.Current, 960, 640, QualityLevels.Get(2));
        list.BuildTargets(RenderWorld.Current, QualityLevels.Get(2), now);
        return list;
    }

    [Fact]
    public void A_camera_with_a_target_draws_into_it_and_not_onto_the_screen()
    {
        MakeCamera("Screen", new Vector3(0, 0, -10));
        var preview = MakeCamera("Preview", new Vector3(0, 0, -10), depth: -5);
        var picture = new RenderTexture(512, 256, name: "Preview");
        preview.TargetTexture = picture;
        var box = MakeBox("Box", Vector3.Zero);

        var list = BuildAll(new DrawList(), 0);
        Assert.Equal(new[] { "Screen" }, list.Views.Select(v => v.Camera.Name));
        var view = Assert.Single(list.TargetViews);
        Assert.Same(picture, view.Target);
        Assert.True(Sees(view, box));
        // Its pixels and its aspect are the picture's, not the screen's.
        Assert.Equal(new Vector4(0, 0, 512, 256), view.PixelRect);
        var m = view.Projection;
        // In a perspective matrix M22 / M11 is width over height, here 512 / 256 = 2; the screen's
        // 960 by 640 would give 1.5.
        Assert.Equal(2f, m.M22 / m.M11, 3);
        // The point lies straight ahead of the camera, so it must land in the middle of the
        // picture; measured on the screen that would be (480, 320).
        var ahead = preview.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(new Vector2(256, 128), new Vector2(MathF.Round(ahead.X), MathF.Round(ahead.Y)));
    }

    [Fact]
    public void Target_cameras_are_listed_only_when_their_picture_is_due()
    {
        var preview = MakeCamera("Preview", new Vector3(0, 0, -10));
        preview.TargetTexture = new RenderTexture(256, 256, updateRate: 20);
        var list = new DrawList();
        int drawn = 0;
        // At 60 frames a second a rate of 20 makes the picture due on every third frame, so one
        // second gives 20 views.
        for (int f = 0; f < 60; f++) drawn += BuildAll(list, f / 60.0).TargetViews.Count;
        Assert.Equal(20, drawn);

        preview.Enabled = false;
        // By second 2 the picture is long overdue, so an empty list can only come from the
        // disabled camera.
        Assert.Empty(BuildAll(list, 2).TargetViews);
    }

    [Fact]
    public void Two_cameras_sharing_a_picture_draw_into_it_together_in_depth_order()
    {
        var picture = new RenderTexture(256, 256, updateRate: 10);
        var front = MakeCamera("Front", Vector3.Zero, depth: 3);
        var back = MakeCamera("Back", Vector3.Zero, depth: 1);
        // One answer on whether the picture is due has to hold for both cameras in a frame. Were
        // each to ask for itself, the second would be refused, since the first draw has just been
        // counted.
        front.TargetTexture = back.TargetTexture = picture;
        front.Viewport = new Vector4(0.5f, 0, 0.5f, 1);
        var list = new DrawList();
        Assert.Equal(new[] { "Back", "Front" }, BuildAll(list, 0).TargetViews.Select(v => v.Camera.Name));
        // Viewport is given in parts of the target: half of 256 pixels makes both the left edge
        // and the width 128.
        Assert.Equal(new Vector4(128, 0, 128, 256), list.TargetViews[1].PixelRect);
        // At a rate of 10 the next draw falls at 0.1 s, so 0.02 is too early. The count is 1
        // although two cameras drew, because it counts frames of the picture and not views.
        Assert.Empty(BuildAll(list, 0.02).TargetViews);
        Assert.Equal(1, picture.DrawCount);
    }

    /// <summary>
    /// Makes an object without a parent and sets the canvas's World while the component is being
    /// added. Tests that need the settings later read them back from World.
    /// </summary>
    static UiCanvas WorldCanvasAt(string name, Vector3 position, WorldCanvas settings)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<UiCanvas>(c => c.World = settings);
    }

    [Fact]
    public void A_sign_is_placed_by_its_object_and_read_along_the_object_forward()
    {
        MakeCamera("Cam", new Vector3(0, 0, -10));
        var sign = WorldCanvasAt("Sign", new Vector3(1, 2, 5), new WorldCanvas { Size = new Vector2(4, 1) });
        sign.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);   // turned, and not facing the camera square on
        var item = Assert.Single(Build().Views.Single().Canvases);
        Assert.Same(sign, item.Canvas);
        // Placement maps a quad of one unit, centred on zero, into the world. Half a unit along X
        // becomes half the width, 4 / 2 = 2, along the object's right, and half a unit along Y
        // becomes 0.5 along its up.
        var right = Vector3.Transform(new Vector3(0.5f, 0, 0), item.Placement);
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), item.Placement);
        var centre = Vector3.Transform(Vector3.Zero, item.Placement);
        Assert.Equal(new Vector3(1, 2, 5), centre);
        AssertNear(sign.Transform.Right * 2, right - centre);
        AssertNear(sign.Transform.Up * 0.5f, top - centre);
    }

    [Fact]
    public void A_billboard_turns_to_face_each_camera()
    {
        var cam = MakeCamera("Cam", new Vector3(8, 6, -10));
        cam.Transform.LookAt(Vector3.Zero);
        WorldCanvasAt("Label", Vector3.Zero, new WorldCanvas { Size = new Vector2(2, 1), FaceCamera = true });
        var item = Build().Views.Single().Canvases.Single();
        // All four corners lie at the same depth in front of the camera: the quad is square on to the view.
        var view = cam.ViewMatrix;
        // Each corner goes to the world by Placement and then into camera space by the view
        // matrix, where Z is the distance ahead. Three corners settle a plane, so the fourth needs
        // no check.
        float z0 = Vector3.Transform(Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), item.Placement), view).Z;
        float z1 = Vector3.Transform(Vector3.Transform(new Vector3(0.5f, 0.5f, 0), item.Placement), view).Z;
        float z2 = Vector3.Transform(Vector3.Transform(new Vector3(0.5f, -0.5f, 0), item.Placement), view).Z;
        Assert.Equal(z0, z1, 3);
        Assert.Equal(z0, z2, 3);
        Assert.True(z0 > 0);
    }

    [Fact]
    public void World_canvases_out_of_view_are_culled_and_the_rest_come_farthest_first()
    {
        MakeCamera("Cam", Vector3.Zero);
        WorldCanvasAt("Near", new Vector3(0, 0, 5), new WorldCanvas());
        WorldCanvasAt("Far", new Vector3(0, 0, 50), new WorldCanvas());
        WorldCanvasAt("Behind", new Vector3(0, 0, -20), new WorldCanvas());
        new SceneObject("Hud").AddComponent<UiCanvas>();   // a screen canvas is no world surface
        var view = Build().Views.Single();
        // Near is made first, so this order can only come from distance: 50 before 5.
        Assert.Equal(new[] { "Far", "Near" }, view.Canvases.Select(c => c.Canvas.Name));
        // Behind is the one counted; Hud has no World, so it is neither listed nor culled.
        Assert.Equal(1, view.Culled);
    }

    [Fact]
    public void A_world_canvas_counts_as_seen_while_a_screen_or_preview_camera_has_it_in_view()
    {
        var cam = MakeCamera("Cam", Vector3.Zero);
        // Preview stands 500 units to the side, where the screen camera has no view of Staged, so
        // only the target pass can mark that canvas as seen.
        var preview = MakeCamera("Preview", new Vector3(500, 0, 0));
        preview.TargetTexture = new RenderTexture(128, 128);
        var front = WorldCanvasAt("Front", new Vector3(0, 0, 10), new WorldCanvas()).World!;
        var behind = WorldCanvasAt("Behind", new Vector3(0, 0, -10), new WorldCanvas()).World!;
        var staged = WorldCanvasAt("Staged", new Vector3(500, 0, 10), new WorldCanvas()).World!;
        var list = new DrawList();
        Assert.False(list.WasSeen(front));   // nothing built yet
        BuildAll(list, 0);
        Assert.True(list.WasSeen(front));
        Assert.False(list.WasSeen(behind));
        Assert.True(list.WasSeen(staged));
        Assert.False(new DrawList().WasSeen(front));

        // Turned away: still seen for the frame after, then not.
        cam.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        BuildAll(list, 1.0 / 60);
        // A canvas that comes into view counts at once, while one that leaves counts for one more
        // build. Front was last in view in the first build, so it holds in the second and is
        // dropped in the third.
        Assert.True(list.WasSeen(behind));
        Assert.True(list.WasSeen(front));
        BuildAll(list, 2.0 / 60);
        Assert.False(list.WasSeen(front));
        Assert.True(list.WasSeen(staged));
    }

    [Fact]
    public void A_preview_camera_with_a_mask_leaves_the_world_canvases_of_other_layers_out()
    {
        var preview = MakeCamera("Preview", Vector3.Zero);
        preview.TargetTexture = new RenderTexture(128, 128);
        preview.CullingMask = 1 << 8;
        var onStage = WorldCanvasAt("OnStage", new Vector3(0, 0, 10), new WorldCanvas());
        onStage.Owner.Layer = 8;
        // Street stands in view as well but is not put on layer 8, so the mask is what leaves it
        // out.
        WorldCanvasAt("Street", new Vector3(1, 0, 10), new WorldCanvas());
        var view = BuildAll(new DrawList(), 0).TargetViews.Single();
        Assert.Equal(new[] { "OnStage" }, view.Canvases.Select(c => c.Canvas.Name));
    }

    [Fact]
    public void Widgets_of_a_world_canvas_lay_out_in_its_picture_and_stay_off_the_screen_and_the_pointer()
    {
        var host = new HeadlessHost(engine);
        // The design size is 4 × 100 by 1 × 100, or 400 by 100; the resolution scale of 2 doubles
        // that to a picture of 800 by 200 pixels.
        var sign = WorldCanvasAt("Sign", new Vector3(0, 0, 5), new WorldCanvas { Size = new Vector2(4, 1), PixelsPerUnit = 100, ResolutionScale = 2 });
        var face = new SceneObject("Face", sign.Owner);
        face.AddComponent<UiRect>().Stretch();
        face.AddComponent<UiImage>();
        var half = new SceneObject("Half", sign.Owner);
        half.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(200, 100));
        int clicks = 0;
        half.AddComponent<UiImage>();
        half.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);

        var screen = new List<UiDrawItem>();
        // Both the screen's draw list and the pointer's pick pass over a canvas with a World; its
        // items come from CollectCanvasDrawList alone.
        engine.Ui.CollectDrawList(screen);
        Assert.Empty(screen);
        Assert.Null(engine.Ui.Pick(new Vector2(100, 50)));

        var items = new List<UiDrawItem>();
        engine.Ui.CollectCanvasDrawList(sign, items);
        Assert.Equal(new[] { "Face", "Half" }, items.Select(i => i.Widget.Owner.Name));
        Assert.Equal(new RectF(0, 0, 800, 200), items[0].ScreenRect);
        // Half is placed as 200 by 100 in design units, which PixelScale turns into 400 by 200
        // pixels of the picture.
        Assert.Equal(new RectF(0, 0, 400, 200), items[1].ScreenRect);
        Assert.Equal(new Vector2(2, 2), items[1].PixelScale);

        Assert.Null(engine.Ui.FindVisibleElement("Half"));   // so a script's tap cannot aim at it
        // A tap where the world button's picture would be, were it on the screen, reaches nothing;
        // the same canvas on the screen takes it.
        host.TapAt(new Vector2(100, 50));
        Assert.Equal(0, clicks);
        // Clearing World puts the same canvas back on the screen, where the 200 by 100 button
        // covers the point (100, 50).
        sign.World = null;
        host.TapAt(new Vector2(100, 50));
        Assert.Equal(1, clicks);
        Assert.NotNull(engine.Ui.FindVisibleElement("Half"));
    }

    [Fact]
    public void A_screen_canvas_made_a_world_canvas_leaves_the_screen()
    {
        var canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        var panel = new SceneObject("Panel", canvas.Owner);
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent<UiImage>();
        var items = new List<UiDrawItem>();
        engine.Ui.CollectDrawList(items);
        Assert.Equal(new RectF(0, 0, 960, 640), Assert.Single(items).ScreenRect);
        canvas.World = new WorldCanvas { Size = new Vector2(2, 1) };
        // The same list is passed again and comes back empty, so collecting replaces its contents
        // rather than adding to them.
        engine.Ui.CollectDrawList(items);
        Assert.Empty(items);
        // At the default of 100 pixels per unit, 2 by 1 units become 200 by 100, and the stretched
        // panel fills them.
        Assert.Equal(new RectF(0, 0, 200, 100), panel.GetComponent<UiRect>()!.ScreenRect);
    }

    /// <summary>
    /// Apart from "none", a name here needs a matching case in the switch below; without one
    /// nothing would change and the test, which then expects a new signature, would fail.
    /// </summary>
    public static TheoryData<string> Changes => new() { "none", "text", "text colour", "pixels", "new texture", "fill", "moved", "hidden", "group alpha", "preview drawn" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_sign_is_drawn_again_only_when_what_it_shows_changes(string change)
    {
        var sign = WorldCanvasAt("Ad", new Vector3(0, 0, 5), new WorldCanvas { Size = new Vector2(4, 2) });
        var pictureObj = new SceneObject("Picture", sign.Owner);
        pictureObj.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(180, 180));
        var picture = pictureObj.AddComponent<UiImage>(i => i.Texture = new Texture(8, 8));
        var titleObj = new SceneObject("Title", sign.Owner);
        titleObj.AddComponent<UiRect>().Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(200, 60));
        var title = titleObj.AddComponent<UiText>(t => t.Text = "Play now");
        var previewObj = new SceneObject("Preview", sign.Owner);
        previewObj.AddComponent<UiRect>().Stretch(50);
        var preview = new RenderTexture(64, 64);
        previewObj.AddComponent<UiRawImage>(r => r.RenderTexture = preview);
        var items = new List<UiDrawItem>();
        // Collects the canvas afresh and condenses what it would show into one number. The items
        // buffer is shared between calls, so the number has to depend on the contents alone.
        int Sig() { engine.Ui.CollectCanvasDrawList(sign, items); return WorldCanvas.Signature(items); }

        int before = Sig();
        // An untouched canvas must give the same number twice, or the comparison at the end would
        // prove nothing.
        Assert.Equal(before, Sig());
        switch (change)
        {
            case "text": title.Text = "Install"; break;
            case "text colour": title.Color = Color.Yellow; break;
            case "pixels": picture.Texture!.SetPixel(1, 1, Color.Red); picture.Texture.MarkChanged(); break;
            // The new texture is as large as the old one, so the signature has to tell the
            // textures themselves apart.
            case "new texture": picture.Texture = new Texture(8, 8); break;
            case "fill": picture.Kind = ImageKind.Filled; picture.FillAmount = 0.5f; break;
            case "moved": titleObj.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-20, 0); break;
            case "hidden": titleObj.SetActive(false); break;
            case "group alpha": sign.Owner.AddComponent<UiCanvasGroup>(g => g.Alpha = 0.5f); break;
            // The first TakeDue on a picture is granted and counts as a draw, so a sign that shows
            // the picture must be drawn again too.
            case "preview drawn": preview.TakeDue(0); break;
        }
        Assert.Equal(change == "none", before == Sig());
    }

    [Fact]
    public void Steady_frames_with_previews_and_world_canvases_allocate_nothing()
    {
        MakeCamera("Screen", new Vector3(0, 0, -10));
        var preview = MakeCamera("Preview", new Vector3(0, 0, -10));
        preview.TargetTexture = new RenderTexture(512, 512, 30);
        for (int i = 0; i < 20; i++) MakeBox("Box" + i, new Vector3(i, 0, 0));
        var sign = WorldCanvasAt("Sign", new Vector3(0, 2, 0), new WorldCanvas { FaceCamera = true });
        var text = new SceneObject("Text", sign.Owner);
        text.AddComponent<UiRect>().Stretch();
        text.AddComponent<UiText>(t => t.Text = "Hospital");
        var list = new DrawList();
        var items = new List<UiDrawItem>();
        int signature = 0;
        // Ten frames of warm-up let the lists and the layout reach their size before the count
        // starts.
        for (int f = 0; f < 10; f++) { BuildAll(list, f / 60.0); engine.Ui.CollectCanvasDrawList(sign, items); signature ^= WorldCanvas.Signature(items); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The measured frames carry the clock on from 10 / 60, so the picture keeps its beat
        // across the warm-up.
        for (int f = 10; f < 110; f++) { BuildAll(list, f / 60.0); engine.Ui.CollectCanvasDrawList(sign, items); signature ^= WorldCanvas.Signature(items); }
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024);
        // 110 frames at 60 a second with a picture rate of 30 draw it every other frame, which
        // makes 55; this also shows that the measured frames did real work.
        Assert.Equal(55, preview.TargetTexture.DrawCount);
    }

    /// <summary>
    /// Turned axes come out of rounded arithmetic, so exact equality could fail; a ten-thousandth
    /// of a unit is allowed.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
