/*
 * Checks what DrawList puts into each camera's view: culling by distance, view edge, size, layer
 * and visibility, and the order of cameras and items. Each test makes cameras and boxes, builds a
 * list and reads the resulting view, so a change made after a build shows up only in the next one.
 * Most cameras here stand at the origin looking along +Z, which makes a box's Z its distance. The
 * tests of QualityLevels need no scene, as they look at the presets that set the limits and
 * effects of a build.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Rendering;

public sealed class DrawListTests : RenderTestBase
{
    /// <summary>
    /// The boxes are one unit wide: at 249 the box ends at 249.5, inside 250, while at 260 it
    /// begins at 259.5 and is dropped.
    /// </summary>
    [Theory]
    [InlineData(100f, 150f, true)]
    [InlineData(200f, 150f, false)]
    [InlineData(249f, 250f, true)]
    [InlineData(260f, 250f, false)]
    [InlineData(390f, 400f, true)]
    public void Far_clip_distance_decides_what_is_drawn(float distance, float far, bool drawn)
    {
        MakeCamera("Cam", Vector3.Zero, far: far);
        var box = MakeBox("Box", new Vector3(0, 0, distance));
        var view = Build().Views.Single();
        Assert.Equal(drawn, Sees(view, box));
    }

    [Theory]
    [InlineData(0f, 0f, -20f)]    // behind
    [InlineData(-60f, 0f, 10f)]   // far off to the left
    [InlineData(60f, 0f, 10f)]    // far off to the right
    [InlineData(0f, 40f, 10f)]    // above the view
    public void Boxes_outside_the_view_are_culled(float x, float y, float z)
    {
        MakeCamera("Cam", Vector3.Zero);
        var inside = MakeBox("Inside", new Vector3(0, 0, 10));
        var outside = MakeBox("Outside", new Vector3(x, y, z));
        var view = Build().Views.Single();
        Assert.True(Sees(view, inside));
        Assert.False(Sees(view, outside));
        // Culled counts the outside box alone; a box that passes adds nothing to it.
        Assert.Equal(1, view.Culled);
    }

    [Fact]
    public void A_big_box_whose_centre_is_outside_but_which_reaches_into_the_view_is_drawn()
    {
        MakeCamera("Cam", Vector3.Zero);
        // The wall spans X from -55 to -5 and Z from -15 to 35, so a test of its centre point
        // alone would drop it although its right side reaches into view.
        var wall = MakeBox("Wall", new Vector3(-30, 0, 10), size: 50);
        Assert.True(Sees(Build().Views.Single(), wall));
    }

    [Fact]
    public void Cameras_are_drawn_by_depth_and_equal_depths_keep_enabling_order()
    {
        var a = MakeCamera("A", Vector3.Zero, depth: 5);
        var b = MakeCamera("B", Vector3.Zero, depth: -1);
        var c = MakeCamera("C", Vector3.Zero, depth: 2);
        var d = MakeCamera("D", Vector3.Zero, depth: 2);
        var order = Build().Views.Select(v => v.Camera.Name).ToArray();
        // The depths sort as -1, 2, 2, 5; C comes before D because it was enabled first.
        Assert.Equal(new[] { "B", "C", "D", "A" }, order);

        // Re-enabling C puts it after D among the equal depths; disabling drops it.
        c.Enabled = false;
        Assert.Equal(new[] { "B", "D", "A" }, Build().Views.Select(v => v.Camera.Name).ToArray());
        c.Enabled = true;
        a.Depth = -10;
        // C must stay behind D while A jumps from last to first, so one build checks both the tie
        // rule and the new depth.
        Assert.Equal(new[] { "A", "B", "D", "C" }, Build().Views.Select(v => v.Camera.Name).ToArray());
        Assert.Same(b, Build().Views[1].Camera);
    }

    [Fact]
    public void Hidden_objects_and_disabled_renderers_are_not_drawn()
    {
        MakeCamera("Cam", Vector3.Zero);
        var hidden = MakeBox("Hidden", new Vector3(0, 0, 10));
        var off = MakeBox("Off", new Vector3(1, 0, 10));
        var shown = MakeBox("Shown", new Vector3(-1, 0, 10));
        // One box is hidden through its owner and the other through its own renderer; either
        // switch is enough to keep a box out.
        hidden.Owner.SetActive(false);
        off.Enabled = false;
        var view = Build().Views.Single();
        Assert.False(Sees(view, hidden));
        Assert.False(Sees(view, off));
        Assert.True(Sees(view, shown));
        hidden.Owner.SetActive(true);
        Assert.True(Sees(Build().Views.Single(), hidden));
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        MakeCamera("Side", Vector3.Zero);
        var main = MakeCamera("Main", Vector3.Zero, tag: "MainCamera");
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // Side is still enabled but lacks the tag, so it must not step in: the result is null
        // rather than some other camera.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Opaque_items_come_nearest_first_and_transparent_ones_farthest_first()
    {
        MakeCamera("Cam", Vector3.Zero);
        MakeBox("Far", new Vector3(0, 0, 30));
        MakeBox("Near", new Vector3(0, 0, 5));
        // An alpha of 0.5 moves these two into the Transparent list. They blend with what lies
        // behind them, so the farther one must come first, while opaque boxes go nearest first so
        // that the depth test can reject hidden pixels. Both pairs are made in the opposite order,
        // so creation order would fail.
        var g1 = MakeBox("GlassNear", new Vector3(0, 1, 8), color: new Color(1, 1, 1, 0.5f));
        var g2 = MakeBox("GlassFar", new Vector3(0, 1, 20), color: new Color(1, 1, 1, 0.5f));
        var view = Build().Views.Single();
        Assert.Equal(new[] { "Near", "Far" }, view.Opaque.Select(i => i.Renderer!.Name).ToArray());
        Assert.Equal(new[] { "GlassFar", "GlassNear" }, view.Transparent.Select(i => i.Renderer!.Name).ToArray());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Lower_quality_levels_skip_tiny_distant_objects(int level, bool drawn)
    {
        MakeCamera("Cam", Vector3.Zero);
        // 0.15 units across at 80 units: under 0.3% of the view height.
        var pebble = MakeBox("Pebble", new Vector3(0, 0, 80), size: 0.15f);
        // House is over fifty times as large at the same distance, which shows that size on
        // screen, not distance, drops the pebble.
        var house = MakeBox("House", new Vector3(0, 0, 80), size: 8f);
        var view = Build(quality: level).Views.Single();
        Assert.Equal(drawn, Sees(view, pebble));
        Assert.True(Sees(view, house));
    }

    /// <summary>
    /// Levels outside 0 to 2 go to the nearest end: -1 gives Low and 7 gives High.
    /// </summary>
    [Theory]
    [InlineData(-1, "Low")]
    [InlineData(0, "Low")]
    [InlineData(1, "Medium")]
    [InlineData(2, "High")]
    [InlineData(7, "High")]
    public void Quality_levels_are_named_and_clamped(int level, string name) =>
        Assert.Equal(name, QualityLevels.Get(level).Name);

    [Fact]
    public void Quality_presets_add_effects_from_low_to_high()
    {
        var low = QualityLevels.Get(0); var mid = QualityLevels.Get(1); var high = QualityLevels.Get(2);
        Assert.False(low.Fog || low.PostProcessing || low.Specular);
        Assert.True(mid.Fog && !mid.PostProcessing);
        Assert.True(high.Fog && high.PostProcessing && high.Specular);
        // Smaller things are skipped below this fraction, so it has to shrink as quality rises.
        Assert.True(low.MinScreenFraction > mid.MinScreenFraction && mid.MinScreenFraction > high.MinScreenFraction);
        // Shadows: blobs below High, the sun's map at High; edges smoothed from Medium up.
        Assert.True(low.BlobShadows && mid.BlobShadows && !high.BlobShadows);
        Assert.Equal((0, 0), (low.ShadowMapSize, mid.ShadowMapSize));
        Assert.True(high.ShadowMapSize >= 1024);
        Assert.Equal(EdgeSmoothing.None, low.Edges);
        Assert.True(mid.Edges != EdgeSmoothing.None && high.Edges != EdgeSmoothing.None);
        engine.Device.QualityLevel = 0;
        // Current follows the device's level, and Same asks for the very instance that Get handed
        // out, so a preset is a shared object.
        Assert.Same(low, QualityLevels.Current);
    }

    [Fact]
    public void Steady_frames_build_the_list_without_allocating()
    {
        MakeCamera("Cam", new Vector3(0, 20, -50));
        for (int i = 0; i < 200; i++) MakeBox("B" + i, new Vector3(i % 20 * 3, 0, i / 20 * 3), isStatic: i % 2 == 0);
        var list = new DrawList();
        var q = QualityLevels.Get(2);
        // These builds fill the batches and grow the buffers before the count begins, because only
        // the steady state has to be free of allocations. The same list must be used throughout,
        // as a new one would start empty.
        for (int i = 0; i < 5; i++) list.Build(RenderWorld.Current, 960, 640, q);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // 1024 bytes over 50 builds is about 20 a build, too little for even one small object each
        // time.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) list.Build(RenderWorld.Current, 960, 640, q);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < 1024, $"{used} bytes over 50 builds");
    }

    /// <summary>
    /// A mask holds 32 bits and C# takes a shift count modulo 32, so 1 &lt;&lt; 40 equals 1
    /// &lt;&lt; 8. Layer 40 must still be left out by the mask 1 &lt;&lt; 8, which a plain shift
    /// would get wrong.
    /// </summary>
    [Theory]
    [InlineData(Camera.EveryLayer, 0, true)]
    [InlineData(Camera.EveryLayer, 40, true)]     // a layer past the mask's bits is still drawn by a camera that draws all
    [InlineData(1 << 8, 8, true)]
    [InlineData(1 << 8, 0, false)]
    [InlineData(~(1 << 8), 8, false)]
    [InlineData(1 << 8, 40, false)]
    public void A_camera_draws_only_the_layers_of_its_mask_loose_and_merged_alike(int mask, int layer, bool drawn)
    {
        var cam = MakeCamera("Cam", Vector3.Zero);
        cam.CullingMask = mask;
        var loose = MakeBox("Loose", new Vector3(-2, 0, 10));
        loose.Owner.Layer = layer;
        var still = MakeBox("Still", new Vector3(2, 0, 10), isStatic: true);
        still.Owner.Layer = layer;
        var view = Build().Views.Single();
        Assert.Equal(drawn, Sees(view, loose));
        // Only the static box can end up in a batch, so this count speaks for it alone.
        Assert.Equal(drawn ? 1 : 0, view.Opaque.Count(i => i.Batch != null));
    }

    [Fact]
    public void Scenery_of_two_layers_is_never_merged_into_one_batch()
    {
        MakeCamera("Cam", Vector3.Zero);
        MakeBox("A", new Vector3(0, 0, 10), isStatic: true).Owner.Layer = 0;
        MakeBox("B", new Vector3(1, 0, 10), isStatic: true).Owner.Layer = 9;
        var list = Build();
        // The boxes stand side by side and differ only in layer. A batch is drawn or skipped
        // whole, so a mixed one could not obey a mask that picks one of its layers. Sorting makes
        // the order of the batches irrelevant.
        Assert.Equal(new[] { 0, 9 }, list.Batcher.Batches.Select(b => b.Layer).OrderBy(l => l));
    }
}
