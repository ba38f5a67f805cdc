/*
 * Follows the sun's shadow box from frame to frame through DrawList.Shadow. The constructor sets
 * up a sun and a main camera, the tests add scenery, and each call of Step builds the same list
 * once, which stands for one frame. The box and the progress of its slices carry over between
 * builds, so the number and order of Step calls matter. Still scenery is checked through Still and
 * the slice range, moving objects through Moving, and blobs through the views.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Rendering;

/// <summary>
/// The sun's box: it sits on the ground ahead of the main camera, lists what stands in it, draws the still scenery
/// of a new box over a few frames while the old box stays in use, and draws what moves every frame.
/// </summary>
public sealed class SunShadowViewTests : RenderTestBase
{
    readonly DrawList list = new();
    readonly Camera cam;

    /// <summary>
    /// xUnit makes a new instance for each test, so no box or slice carries over from another test.
    /// The tag makes cam the main camera, the one the box is placed for.
    /// </summary>
    public SunShadowViewTests()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        sun.AddComponent<DirectionalLight>();
        cam = MakeCamera("Main", new Vector3(0, 4, -10), tag: Camera.MainCameraTag);
    }

    SunShadowView Step(int quality = QualityLevels.High)
    {
        list.Build(RenderWorld.Current, 960, 640, QualityLevels.Get(quality));
        return list.Shadow;
    }

    /// <summary>
    /// A moving box is matched by its own renderer. A static one is merged into a batch, so any
    /// batch in the list counts as a match, whichever boxes it holds.
    /// </summary>
    static bool Holds(IReadOnlyList<DrawItem> items, MeshRenderer r)
    {
        foreach (var i in items) if (i.Renderer == r || i.Batch != null && r.Static) return true;
        return false;
    }

    [Fact]
    public void The_first_box_draws_its_still_scenery_at_once_and_lists_what_moves_inside_it()
    {
        MakeBox("House", new Vector3(5, 3, 10), size: 6, isStatic: true);
        var car = MakeBox("Car", new Vector3(0, 0.7f, 5), size: 1.5f);
        var farCar = MakeBox("FarCar", new Vector3(400, 0.7f, 400), size: 1.5f);
        // In the box but behind the camera: its shadow cannot reach the view.
        var behind = MakeBox("Behind", new Vector3(0, 0.7f, -25), size: 1.5f);
        // The marking lies beside the car but is only 0.02 high, so its flatness is what keeps it
        // out of the moving list.
        var marking = MakeBox("Marking", new Vector3(1, 0.01f, 5));
        marking.Transform.LocalScale = new Vector3(3, 0.02f, 3);

        var s = Step();
        Assert.True(s.Active);
        Assert.Same(cam, s.Camera);
        Assert.NotNull(s.Current);
        // There is no earlier map to show meanwhile, so the first box is not spread over frames:
        // its one slice both starts and completes.
        Assert.True(s.SliceStarts && s.SliceCompletes);
        Assert.Equal((0, s.Still.Count), (s.SliceFrom, s.SliceTo));
        Assert.Contains(s.Still, i => i.Batch != null);
        Assert.True(Holds(s.Moving, car));
        Assert.False(Holds(s.Moving, farCar));
        Assert.True(s.Inside(behind.WorldBounds));
        Assert.False(Holds(s.Moving, behind));
        Assert.False(Holds(s.Moving, marking));
        // Most of the box lies ahead of the camera: the car 15 m ahead is well inside it.
        var p = Vector3.Transform(car.Transform.Position, s.ViewProjection);
        // The edges of the box lie at -1 and 1 here, so 0.75 demands a clear margin on both axes.
        Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)), 0, 0.75f);
    }

    [Fact]
    public void A_camera_that_moves_on_gets_a_new_box_drawn_over_four_frames_while_the_old_one_stays_in_use()
    {
        for (int i = 0; i < 12; i++) MakeBox("House" + i, new Vector3(i * 12 - 60, 3, 20), size: 6, isStatic: true);
        var first = Step().Current;
        // Less than half a step: nothing to draw again.
        cam.Transform.Position += new Vector3(0, 0, 1);
        var s = Step();
        Assert.Equal(first, s.Current);
        Assert.Null(s.SliceBox);

        cam.Transform.Position += new Vector3(0, 0, 3 * SunShadowView.Step);
        var slices = new List<(int from, int to)>();
        for (int k = 0; k < SunShadowView.Slices; k++)
        {
            s = Step();
            Assert.NotNull(s.SliceBox);
            Assert.Equal(k == 0, s.SliceStarts);
            Assert.Equal(k == SunShadowView.Slices - 1, s.SliceCompletes);
            slices.Add((s.SliceFrom, s.SliceTo));
            // Until the last slice the new map is only partly drawn, so Current has to stay on the
            // old box and switch on the completing step.
            if (!s.SliceCompletes) Assert.Equal(first, s.Current);
        }
        Assert.Equal(s.SliceBox, s.Current);
        Assert.NotEqual(first, s.Current);
        // The slices cover the still list once, in order.
        Assert.Equal(0, slices[0].from);
        // A gap between slices would leave an item out of the map, and an overlap would draw it
        // twice.
        for (int k = 1; k < slices.Count; k++) Assert.Equal(slices[k - 1].to, slices[k].from);
        Assert.Equal(s.Still.Count, slices[^1].to);
        Assert.Null(Step().SliceBox);
    }

    [Fact]
    public void Changed_still_scenery_is_drawn_again_while_the_old_map_stays_in_use()
    {
        MakeBox("House", new Vector3(5, 3, 10), size: 6, isStatic: true);
        var first = Step().Current;
        // The camera has not moved, so the added house alone starts the redraw. This time there is
        // an old map to show, so the work is sliced.
        MakeBox("NewHouse", new Vector3(-5, 3, 10), size: 6, isStatic: true);
        var s = Step();
        Assert.True(s.SliceStarts);
        Assert.False(s.SliceCompletes);
        Assert.Equal(first, s.Current);
    }

    [Theory]
    [InlineData(QualityLevels.Low)]
    [InlineData(QualityLevels.Medium)]
    public void Below_high_there_is_no_sun_box_but_blobs_in_view(int quality)
    {
        var obj = new SceneObject("Walker");
        obj.Transform.Position = new Vector3(0, 0, 10);
        obj.AddComponent<BlobShadow>();
        var far = new SceneObject("FarWalker");
        // The camera stands at Z = -10, so this one is BlobDistance + 30 ahead of it, while Walker
        // is only 20 ahead.
        far.Transform.Position = new Vector3(0, 0, DrawList.BlobDistance + 20);
        far.AddComponent<BlobShadow>();
        Assert.False(Step(quality).Active);
        var blobs = list.Views.Single().Blobs;
        Assert.Equal(new[] { "Walker" }, blobs.Select(b => b.Owner.Name));
        // If High gave no active box, the list with one null entry would fail the assertion, so
        // this checks both that the sun's map is on and that it replaces the blobs. Step runs
        // before Views is read, so the blobs are those of the new build.
        Assert.Empty(Step(QualityLevels.High) is { Active: true } ? list.Views.Single().Blobs : new List<BlobShadow> { null! });
    }

    [Fact]
    public void A_camera_drawing_a_picture_keeps_the_blobs_at_high()
    {
        var obj = new SceneObject("Van");
        obj.Transform.Position = new Vector3(0, 0, 10);
        obj.AddComponent<BlobShadow>();
        var preview = MakeCamera("Preview", Vector3.Zero);
        preview.TargetTexture = new RenderTexture(256, 256, RenderTexture.EveryFrame, "Preview");
        // Only the target pass runs here. The sun's box is fitted to the main camera, so a
        // picture's view still needs its blobs.
        list.BuildTargets(RenderWorld.Current, QualityLevels.Get(QualityLevels.High), 0);
        Assert.Equal(new[] { "Van" }, list.TargetViews.Single().Blobs.Select(b => b.Owner.Name));
    }
}
