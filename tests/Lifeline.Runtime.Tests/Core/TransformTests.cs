/*
 * Checks transform arithmetic and the look-ups that find objects by name or tag. The first class
 * compares positions, directions and rotations within a small tolerance; the second builds small
 * scenes and checks which object a look-up returns as the hierarchy changes. Objects are created
 * against the current engine, so TestEngine.Boot comes first in each test except the Euler one,
 * which is plain arithmetic.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Children_follow_their_parent_and_world_values_round_trip()
    {
        TestEngine.Boot();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // +z of a parent turned 90° clockwise points along +x, scaled by 2.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.Heading, 2);

        // Going back to local undoes the parent: (10, 4, 0) less its position is (0, 4, 0), the
        // turn about y leaves that alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 135, 0)]
    [InlineData(30, 200, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Rotations are compared instead of angles, since different angle triples can describe the
        // same one. The absolute value is needed because q and -q are the same rotation, with a
        // dot product near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Look_at_turns_forward_toward_the_point_and_keeps_world_up()
    {
        TestEngine.Boot();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        // The point less the position is (0, 0, -10), so forward must become -z, which is a
        // heading of 180.
        o.Transform.LookAt(new Vector3(1, 1, -9));
        AssertNear(-Vector3.UnitZ, o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);
        Assert.Equal(180f, o.Transform.Heading, 2);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class LookupTests
{
    [Fact]
    public void Lookups_follow_hierarchy_order_skip_hidden_objects_and_allocate_nothing()
    {
        TestEngine.Boot();
        TestEngine.LoadScene(_ =>
        {
            var a = new SceneObject("a");
            new SceneObject("twin", a) { Tag = "Player" };
            var hidden = new SceneObject("hidden") { Tag = "Player" };
            hidden.SetActive(false);
            new SceneObject("twin") { Tag = "Target" };
        });
        // Two objects are called "twin"; the child of "a" comes before the root one in hierarchy
        // order.
        Assert.Same(SceneObject.Find("a")!.Transform.GetChild(0).Owner, SceneObject.Find("twin"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.NotNull(SceneObject.FindIncludingHidden("hidden"));
        Assert.Equal("twin", SceneObject.FindWithTag("Player")!.Name);

        // A call before the measurement keeps the one-time cost of a first look-up out of the
        // count.
        SceneObject.FindWithTag("Player");
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A thousand calls must add nothing to this thread's total, so even one small allocation
        // fails the test.
        for (int i = 0; i < 1000; i++) SceneObject.FindWithTag("Target");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The tag look-up reads an index: it must still give the first active object in hierarchy order.</summary>
    [Fact]
    public void The_tag_lookup_keeps_hierarchy_order_through_retags_moves_hides_destroys_and_prefabs()
    {
        TestEngine.Boot();
        SceneObject first = null!, nested = null!, later = null!, root2 = null!;
        TestEngine.LoadScene(_ =>
        {
            var a = new SceneObject("a");
            first = new SceneObject("first", a);
            nested = new SceneObject("nested", first);
            root2 = new SceneObject("root2");
            later = new SceneObject("later", root2) { Tag = "Player" };
            // Tagged after its descendant: still the ancestor comes first.
            nested.Tag = "Player";
        });
        var kept = new SceneObject("kept") { Tag = "Player" };
        SceneObject.KeepAcrossLoads(kept);

        // "nested" sits under the first root and "later" under the second, so "nested" wins
        // although it was tagged last.
        Assert.Same(nested, SceneObject.FindWithTag("Player"));
        first.Tag = "Player";
        Assert.Same(first, SceneObject.FindWithTag("Player"));
        // A retag must take the object out of the old tag's entry and put it into the new one; the
        // next two checks cover both halves.
        first.Tag = "Other";
        Assert.Same(nested, SceneObject.FindWithTag("Player"));
        Assert.Same(first, SceneObject.FindWithTag("Other"));
        // Hiding "first" also hides "nested" below it, so Player falls through to "later" and
        // Other has no active holder.
        first.SetActive(false);
        Assert.Same(later, SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.FindWithTag("Other"));
        first.SetActive(true);

        // Moved under a root that comes later: order follows the new place.
        nested.Transform.SetParent(root2.Transform, keepWorld: true);
        Assert.Same(later, SceneObject.FindWithTag("Player"));

        // A prefab's tree is not in any scene while it builds; once placed it is found.
        var prefab = new Prefab("p", r => { r.Tag = "Spawned"; Assert.Null(SceneObject.FindWithTag("Spawned")); });
        // Instantiate runs the build callback, so the null check inside the prefab happens during
        // this call.
        var made = prefab.Instantiate();
        Assert.Same(made, SceneObject.FindWithTag("Spawned"));

        // DestroyNow takes effect without a frame step, so the look-up right after must already
        // miss both objects.
        Engine.Current.DestroyNow(later);
        Engine.Current.DestroyNow(nested);
        // The scene's objects all gone, the object kept across loads is the only one left.
        Assert.Same(kept, SceneObject.FindWithTag("Player"));
        // An empty scene replaces the current one: the spawned prefab goes with the old scene,
        // while "kept" stays.
        TestEngine.LoadScene(_ => { });
        Assert.Same(kept, SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.FindWithTag("Spawned"));
        Assert.Null(SceneObject.FindWithTag("Nobody"));
    }
}
