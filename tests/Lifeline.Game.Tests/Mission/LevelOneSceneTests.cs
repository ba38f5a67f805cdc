using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

/// <summary>Boots the game headless and loads the gameplay scene with the given stored level and vehicle.</summary>
public abstract class LevelOneTestBase : IDisposable
{
    protected HeadlessHost Host = null!;
    protected readonly EngineLog.Capture Log = EngineLog.StartCapture();
    protected HudCameraScript Hud = null!;
    protected SceneObject Player = null!;

    protected void Load(int level = 1, int vehicle = 1)
    {
        Host = GameHost.Start("Level Selection");
        Prefs.SetInt("Level", level);
        Prefs.SetInt("Vehicle", vehicle);
        Host.Engine.LoadSceneNow(Lifeline.Game.MissionScene.Name);
        Host.StepFrame();
        Hud = HudCameraScript.instance!;
        Player = SceneObject.FindWithTag("Player")!;
    }

    public void Dispose()
    {
        Log.Dispose();
        TestEngine.Shutdown(Host.Engine);
    }

    protected void AssertNoErrors() =>
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));

    /// <summary>Puts the ambulance at a point at rest, turned as given.</summary>
    protected void Place(Vector3 at, Quaternion rotation)
    {
        Player.Transform.Position = at;
        Player.Transform.Rotation = rotation;
        var body = Player.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    protected SceneObject MissionSet => SceneObject.Find("parkingPoint")!.Transform.GetChild(Hud.levelpref - 1).Owner;
}

[Collection("Engine")]
public sealed class LevelOneSceneTests : LevelOneTestBase
{
    [Fact]
    public void Explore()
    {
        Load(1, 1);
        var point = SceneObject.FindWithTag("AccidentPoint")!;
        Place(point.Transform.Position, point.Transform.Rotation);
        Host.StepSeconds(0.5);
        Assert.True(Player.GetComponent<RigidBody>()!.IsKinematic);
        Host.StepSeconds(7);
        var drop = SceneObject.FindWithTag("endPosition")!;
        Place(drop.Transform.Position with { Y = point.Transform.Position.Y }, drop.Transform.Rotation);
        Assert.True(Host.RunUntil(() => Prefs.GetString("GameOver") == "LevelComplete", 6));
        AssertNoErrors();
    }
}
