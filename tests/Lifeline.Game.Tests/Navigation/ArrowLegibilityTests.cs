using System.Numerics;
using Lifeline.Game.Navigation;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Navigation;

/// <summary>The navigation arrow seen from the chase camera: big enough and pointing the right way on screen at every heading.</summary>
public sealed class ArrowLegibilityTests : IDisposable
{
    readonly Engine E;
    SceneObject arrow = null!;
    SceneObject shape = null!;
    Camera cam = null!;
    static readonly Vector3 Car = new(0, 1.2f, 0);

    public ArrowLegibilityTests() => E = TestEngine.Boot(960, 640).Engine;
    public void Dispose() => TestEngine.Shutdown(E);

    /// <summary>A car at the origin carrying the arrow, and a camera <paramref name="back"/> behind and <paramref name="up"/> above it.</summary>
    void Stage(float back, float up)
    {
        TestEngine.LoadScene(_ =>
        {
            var car = new SceneObject("Car");
            car.Transform.Position = Car;
            arrow = NavigationArrow.AddTo(car, null);
            shape = arrow.Transform.Find("ArrowBody")!.Owner;
            var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            main.Transform.Position = Car + new Vector3(0, up, -back);
            main.Transform.LookAt(Car);
            cam = main.AddComponent<Camera>(c => c.FieldOfView = 60);
        });
        E.Frame(1 / 60.0);
    }

    /// <summary>Turns the arrow at a target 40 units away on the ground at <paramref name="heading"/>, as its route does, and lets a frame pass.</summary>
    Vector3 PointAt(float heading)
    {
        var d = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, heading, 0));
        arrow.Transform.LookAt(new Vector3(d.X * 40, 0, d.Z * 40));
        E.Frame(1 / 60.0);
        return d;
    }

    Vector2 Screen(Vector3 world) { var p = cam.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }

    /// <summary>Screen area, in pixels, of the shape's triangles that face the camera.</summary>
    float VisibleArea()
    {
        var mesh = shape.GetComponent<MeshRenderer>()!.Mesh!;
        var m = shape.Transform.LocalToWorld;
        var eye = cam.Transform.Position;
        float area = 0;
        var v = mesh.Vertices; var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = Vector3.Transform(v[idx[i]], m); var b = Vector3.Transform(v[idx[i + 1]], m); var c = Vector3.Transform(v[idx[i + 2]], m);
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, eye - a) <= 0) continue;
            Vector2 sa = Screen(a), sb = Screen(b), sc = Screen(c);
            area += MathF.Abs((sb.X - sa.X) * (sc.Y - sa.Y) - (sc.X - sa.X) * (sb.Y - sa.Y)) / 2;
        }
        return area;
    }

    /// <summary>The shape's largest area: turned square on to the camera where it stands.</summary>
    float FaceOnArea()
    {
        var t = shape.Transform;
        var kept = t.Rotation;
        var toCam = Vector3.Normalize(cam.Transform.Position - t.Position);
        t.Rotation = MathUtil.LookRotation(cam.Transform.Up, toCam);
        float a = VisibleArea();
        t.Rotation = kept;
        return a;
    }

    public static TheoryData<float, float> Views => new()
    {
        { 13, 6 },          // the chase camera at rest
        { 15.3f, 7.1f },    // fallen back at top speed
        { 6, 130 },         // the opening view from high above
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Its_visible_area_never_falls_below_two_thirds_of_its_largest_whichever_way_it_points(float back, float up)
    {
        Stage(back, up);
        for (int h = 0; h < 360; h += 15)
        {
            PointAt(h);
            float a = VisibleArea(), largest = FaceOnArea();
            Assert.True(largest > 40, $"only {largest:F0} px² square on");
            Assert.True(a >= 0.67f * largest, $"pointing {h}°: {a:F0} px² against {largest:F0} px² square on");
        }
    }

    [Theory]
    [InlineData(0)]     // ahead
    [InlineData(45)]
    [InlineData(90)]    // right
    [InlineData(135)]
    [InlineData(180)]   // behind
    [InlineData(225)]
    [InlineData(270)]   // left
    [InlineData(315)]
    public void On_screen_its_tip_points_where_the_target_lies(float heading)
    {
        Stage(13, 6);
        var d = PointAt(heading);
        var centre = shape.Transform.Position;
        var tip = shape.Transform.TransformPoint(new Vector3(0, 0, 1.15f));
        var shown = Vector2.Normalize(Screen(tip) - Screen(centre));
        var meant = Vector2.Normalize(Screen(centre + d) - Screen(centre));
        Assert.True(Vector2.Dot(shown, meant) > 0.9f, $"tip {shown} against {meant}");
        // Still turned at its target: the pointing object's own turn is left as it was.
        Assert.InRange(MathUtil.DeltaAngle(heading, arrow.Transform.Heading), -0.5f, 0.5f);
    }

    [Fact]
    public void Lying_level_the_same_arrow_would_be_seen_almost_edge_on()
    {
        Stage(13, 6);
        shape.GetComponent<ArrowFacing>()!.Enabled = false;
        var d = PointAt(0);
        shape.Transform.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
        float a = VisibleArea(), largest = FaceOnArea();
        Assert.True(a < 0.4f * largest, $"{a} against {largest}");
    }
}
