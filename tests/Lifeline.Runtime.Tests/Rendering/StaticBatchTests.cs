/*
 * Covers the batcher that merges static boxes into shared meshes while a DrawList is built. It
 * groups them by cell, texture and vertex limit, bakes their colours into the vertices and
 * rebuilds when the scenery changes. Tests read the batches from list.Batcher and then the view to
 * see which of them a camera draws. Where rebuilding matters they keep one DrawList, since its
 * batcher holds the batches and the Generation count between builds.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Rendering;

public sealed class StaticBatchTests : RenderTestBase
{
    [Fact]
    public void Static_boxes_of_many_colours_merge_into_one_batch_per_cell_with_their_colours_baked_in()
    {
        MakeCamera("Cam", new Vector3(0, 30, -60));
        var red = new Color(1, 0, 0); var blue = new Color(0, 0, 1);
        for (int i = 0; i < 100; i++) MakeBox("B" + i, new Vector3(i % 10 * 4, 0, i / 10 * 4), isStatic: true, color: i % 2 == 0 ? red : blue);
        var moving = MakeBox("Car", new Vector3(5, 0, 5));

        var list = Build();
        var view = list.Views.Single();
        Assert.Single(list.Batcher.Batches);
        var batch = list.Batcher.Batches[0];
        Assert.Equal(100, batch.RendererCount);
        // A box has 24 vertices, four for each of its six faces, because corners are not shared
        // between faces that point different ways.
        Assert.Equal(100 * 24, batch.Mesh.VertexCount);
        Assert.Contains(red, batch.Mesh.Colors!);
        Assert.Contains(blue, batch.Mesh.Colors!);
        // The colours sit in the vertices now, so the shared material must be white or it would
        // tint them a second time.
        Assert.Equal(Color.White, batch.Material.Color);
        // One batch plus the moving box.
        Assert.Equal(2, view.Opaque.Count);
        Assert.True(Sees(view, moving));
    }

    [Fact]
    public void Batches_split_by_cell_texture_and_vertex_limit()
    {
        MakeCamera("Cam", new Vector3(0, 30, -60));
        var tex = Texture.Solid(Color.White);
        MakeBox("A", new Vector3(1, 0, 1), isStatic: true);
        MakeBox("B", new Vector3(500, 0, 1), isStatic: true);        // another cell
        var t = MakeBox("T", new Vector3(2, 0, 1), isStatic: true);  // same cell, textured
        t.Material.MainTexture = tex;
        var list = Build();
        Assert.Equal(3, list.Batcher.Batches.Count);

        list.Batcher.MaxVertices = 48;   // two boxes a batch
        // With these, six plain boxes share the first cell and need three batches of two, at 24
        // vertices a box. B and T stay apart, and all eight must still be counted.
        for (int i = 0; i < 5; i++) MakeBox("C" + i, new Vector3(3 + i, 0, 3), isStatic: true);
        list.Build(RenderWorld.Current, 960, 640, QualityLevels.Get(2));
        Assert.All(list.Batcher.Batches, b => Assert.True(b.Mesh.VertexCount <= 48));
        Assert.Equal(8, list.Batcher.Batches.Sum(b => b.RendererCount));
    }

    [Fact]
    public void Moving_recolouring_or_hiding_static_scenery_rebuilds_the_batches()
    {
        MakeCamera("Cam", new Vector3(0, 30, -60));
        var a = MakeBox("A", new Vector3(0, 0, 0), isStatic: true);
        MakeBox("B", new Vector3(3, 0, 0), isStatic: true);
        var list = Build();
        int gen = list.Batcher.Generation;
        list.Build(RenderWorld.Current, 960, 640, QualityLevels.Get(2));
        Assert.Equal(gen, list.Batcher.Generation);   // nothing changed, nothing rebuilt

        a.Transform.Position = new Vector3(0, 5, 0);
        list.Build(RenderWorld.Current, 960, 640, QualityLevels.Get(2));
        Assert.Equal(gen + 1, list.Batcher.Generation);
        // The box is one unit high, so at Y = 5 its top is at 5.5, and 5.4 leaves room for
        // rounding. Stale bounds would end near 0.5 and mislead culling.
        Assert.True(list.Batcher.Batches[0].Bounds.Max.Y >= 5.4f);

        a.Material.Color = Color.Green;
        list.Build(RenderWorld.Current, 960, 640, QualityLevels.Get(2));
        Assert.Contains(Color.Green, list.Batcher.Batches[0].Mesh.Colors!);

        a.Owner.SetActive(false);
        list.Build(RenderWorld.Current, 960, 640, QualityLevels.Get(2));
        Assert.Equal(1, list.Batcher.Batches[0].RendererCount);
    }

    [Fact]
    public void Merged_batches_are_still_culled_by_the_far_distance()
    {
        MakeCamera("Cam", Vector3.Zero, far: 100);
        MakeBox("Near", new Vector3(0, 0, 20), isStatic: true);
        MakeBox("Far", new Vector3(0, 0, 400), isStatic: true);
        var list = Build();
        // Both batches are built whatever the camera sees; the far distance of 100 is applied to
        // their bounds afterwards, which drops the one at 400.
        Assert.Equal(2, list.Batcher.Batches.Count);
        Assert.Single(list.Views[0].Opaque);
        Assert.True(list.Views[0].Opaque[0].Batch!.Bounds.Max.Z < 100);
    }

    [Fact]
    public void See_through_static_scenery_is_drawn_on_its_own()
    {
        MakeCamera("Cam", Vector3.Zero);
        var glass = MakeBox("Glass", new Vector3(0, 0, 10), isStatic: true, color: new Color(1, 1, 1, 0.4f));
        var list = Build();
        // An alpha of 0.4 outweighs isStatic, because see-through things must be sorted by
        // distance one by one and a merged mesh cannot be.
        Assert.Empty(list.Batcher.Batches);
        Assert.True(Sees(list.Views[0], glass));
    }
}
