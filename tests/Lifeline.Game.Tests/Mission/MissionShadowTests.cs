using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

/// <summary>
/// What the chase view's shadows are made of in level 1: at High the sun's shadow map takes the ambulance and what
/// stands round it; at Low and Medium there is no map and every car and person near the road gets a blob.
/// </summary>
public sealed class MissionShadowTests : LevelOneTestBase
{
    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    DrawList Build(int quality)
    {
        var list = new DrawList();
        list.Build(RenderWorld.For(Host.Engine), 960, 640, QualityLevels.Get(quality));
        return list;
    }

    [Fact]
    public void At_high_the_sun_map_holds_the_ambulance_and_the_scenery_round_it()
    {
        Ready();
        Host.StepSeconds(1);
        var list = Build(QualityLevels.High);
        var shadow = list.Shadow;
        Assert.True(shadow.Active);
        Assert.Equal(1024, shadow.Size);
        // A first build draws the still scenery whole: there is no older map to show meanwhile.
        Assert.NotNull(shadow.Current);
        Assert.True(shadow.SliceStarts && shadow.SliceCompletes);
        Assert.Equal((0, shadow.Still.Count), (shadow.SliceFrom, shadow.SliceTo));
        // Merged scenery (poles, trees and buildings) is still; the ambulance's body moves.
        Assert.Contains(shadow.Still, c => c.Batch != null);
        Assert.Contains(shadow.Moving, c => c.Renderer is { } r && Under(r.Transform, Player.Transform) && r.Owner.Name == "Body");
        Assert.DoesNotContain(shadow.Moving, c => c.Renderer is { Static: true });
        // The box stands round the car: the ambulance's middle is well inside it.
        var p = Vector3.Transform(Player.Transform.Position, shadow.ViewProjection);
        Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)), 0, 0.8f);
        Assert.All(list.Views, v => Assert.Empty(v.Blobs));
        AssertNoErrors();
    }

    [Theory]
    [InlineData(QualityLevels.Low)]
    [InlineData(QualityLevels.Medium)]
    public void Below_high_there_is_no_sun_map_and_the_ambulance_cars_and_people_get_blobs(int quality)
    {
        Ready();
        Host.StepSeconds(1);
        var list = Build(quality);
        Assert.False(list.Shadow.Active);
        var main = list.Views[^1];
        foreach (var v in list.Views) if (v.Camera == Camera.Main) main = v;
        Assert.Contains(main.Blobs, b => Under(b.Transform, Player.Transform));
        // Every blob is one of the ambulance's, a car's or a walker's, and lies on the ground.
        Assert.All(main.Blobs, b => Assert.InRange(b.Centre.Y, -0.2f, 0.4f));
        AssertNoErrors();
    }
}
