using System.Numerics;

namespace Lifeline.Runtime.Tests.Rendering;

public sealed class CameraTests : RenderTestBase
{
    /// <summary>
    /// The scale is about 554 pixels times offset over depth: 480 + 554 * 5 / 10 = 757, and 320 -
    /// 554 * 3 / 10 = 154.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 480f, 320f)]
    [InlineData(5f, 0f, 10f, 757f, 320f)]     // right of centre is to the right on screen
    [InlineData(0f, 3f, 10f, 480f, 154f)]     // above centre is higher on screen (y down)
    public void World_points_land_on_the_expected_pixels(float x, float y, float z, float px, float py)
    {
        var cam = MakeCamera("Cam", Vector3.Zero);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(px, p.X, 0);
        Assert.Equal(py, p.Y, 0);
        // Z carries the depth in world units, not a value scaled to 0 to 1.
        Assert.Equal(z, p.Z, 3);
    }

    [Theory]
    [InlineData(100f, 100f)]
    [InlineData(480f, 320f)]
    [InlineData(900f, 600f)]
    public void A_ray_through_a_pixel_passes_through_the_points_that_land_on_it(float px, float py)
    {
        var cam = MakeCamera("Cam", new Vector3(3, 40, -10));
        cam.Transform.LookAt(new Vector3(0, 0, 20));
        cam.ScreenPointToRay(new Vector2(px, py), out var origin, out var dir);
        // Any distance along the ray must land on the same pixel; 37 is just one of them.
        var back = cam.WorldToScreenPoint(origin + dir * 37);
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
        Assert.Equal(1, dir.Length(), 4);
    }

    [Fact]
    public void Looking_straight_down_keeps_forward_up_the_screen()
    {
        var cam = MakeCamera("Cam", new Vector3(0, 100, 0));
        cam.Transform.Rotation = MathUtil.FromEuler(90, 0, 0);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.True(ahead.Y < 320);
        Assert.True(right.X > 480);
    }
}
