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
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Look_at_turns_forward_toward_the_point_and_keeps_world_up()
    {
        TestEngine.Boot();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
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
        Assert.Same(SceneObject.Find("a")!.Transform.GetChild(0).Owner, SceneObject.Find("twin"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.NotNull(SceneObject.FindIncludingHidden("hidden"));
        Assert.Equal("twin", SceneObject.FindWithTag("Player")!.Name);

        SceneObject.FindWithTag("Player");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) SceneObject.FindWithTag("Target");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
