/*
 * Drives the ambulance in the DriveTest scene and checks the scene's contents, throttle, steering,
 * wall contact, waypoints and follow camera. The constructor boots an engine, registers the
 * scenes, loads this one and lets the ambulance settle, in that order; xUnit builds a new instance
 * for each test, so no test inherits another's position or held keys. A test then sets keys,
 * advances time with Run and compares the transforms before and after. One test goes through the
 * script parser and headless host instead of pressing the keys itself.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Cameras;
using Lifeline.Game.DevTools;
using Lifeline.Game.Navigation;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.DevTools;

public sealed class DriveTestSceneTests : IDisposable
{
    readonly Engine E;
    /// <summary>
    /// Being a field initializer, this starts before the constructor body, so lines logged while
    /// the scene loads are captured too.
    /// </summary>
    readonly EngineLog.Capture log = EngineLog.StartCapture();
    readonly SceneObject ambulance;
    readonly VehicleController controller;

    public DriveTestSceneTests()
    {
        E = TestEngine.Boot().Engine;
        SceneCatalog.RegisterAll();
        E.LoadSceneNow("DriveTest");
        ambulance = SceneObject.FindWithTag("Player")!;
        controller = ambulance.GetComponent<VehicleController>()!;
        Run(1);   // settle on the springs
    }

    public void Dispose()
    {
        // Capture ends before the engine shuts down, so shutdown lines are not collected.
        log.Dispose();
        TestEngine.Shutdown(E);
    }

    /// <summary>
    /// Steps whole frames of 1/60 s: 0.6 s gives 36. Rounding keeps a product just below a whole
    /// number from losing a frame. Keys set before the call stay held afterwards, so successive
    /// runs add up.
    /// </summary>
    void Run(double seconds) { for (int i = 0; i < (int)Math.Round(seconds * 60); i++) E.Frame(1 / 60.0); }

    [Fact]
    public void The_scene_has_the_ambulance_ten_targets_the_arrow_and_a_camera_and_runs_cleanly()
    {
        Assert.Equal("Ambulance", ambulance.Name);
        Assert.Equal(10, SceneObject.FindAllWithTag("Target").Length);
        var arrow = SceneObject.FindComponent<ArrowScript>()!;
        Assert.Same(SceneObject.Find("targetObjects"), arrow.targetObjects);
        Assert.Equal(10, log.Lines.Count(l => l.StartsWith(" Object Num = ")));
        Assert.NotNull(Camera.Main);
        Run(3);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));
        Assert.Equal(4, controller.GroundedWheels);
    }

    [Fact]
    public void Holding_the_throttle_moves_the_ambulance_forward()
    {
        var start = ambulance.Transform.Position;
        E.Input.SetKey(Key.W, true);
        Run(3);
        var now = ambulance.Transform.Position;
        // The ambulance starts out facing +Z, so forward travel shows in Z while X may drift by
        // half a metre at most.
        Assert.True(now.Z - start.Z > 15, $"{start} -> {now}");
        Assert.InRange(now.X, start.X - 0.5f, start.X + 0.5f);
        Assert.True(controller.Speed > 10);
    }

    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.D, 1)]
    public void Steering_turns_it(Key key, int sign)
    {
        E.Input.SetKey(Key.W, true);
        Run(1.5);
        float before = ambulance.Transform.Heading;
        E.Input.SetKey(key, true);
        Run(0.6);
        float turned = MathUtil.DeltaAngle(before, ambulance.Transform.Heading);
        // The sign folds both cases into one check: left lowers the heading, so a turn of -25 with
        // A becomes 25 and passes.
        Assert.True(turned * sign > 20, $"turned {turned}");
    }

    [Fact]
    public void A_script_holding_W_and_A_drives_forward_while_the_heading_turns_left()
    {
        var start = ambulance.Transform.Position;
        var forward = ambulance.Transform.Forward;
        float before = ambulance.Transform.Heading;
        var output = new StringWriter();
        var host = new HeadlessHost(E);
        var runner = new ScriptRunner(ScriptParser.Parse("hold W+A 2\ndump object Ambulance"), output, HeadlessHost.FrameTime);
        // AfterFrame is called once before any frame is stepped, so the script can start its first
        // command. A null result means it is still running and the host carries on; a number is
        // already the exit code.
        Assert.Equal(0, runner.AfterFrame() ?? host.Run(runner));
        var moved = ambulance.Transform.Position - start;
        Assert.True(Vector3.Dot(moved, forward) > 5, $"moved {moved}");
        float turned = MathUtil.DeltaAngle(before, ambulance.Transform.Heading);
        Assert.True(turned < -20, $"turned {turned}");
        // Single fails the test if the dump holds no such row or more than one. The row is split
        // on tabs, so index 5 is its sixth column.
        var row = output.ToString().Split('\n').Single(l => l.StartsWith("object\tAmbulance\t")).Split('\t');
        Assert.True(float.Parse(row[5], System.Globalization.CultureInfo.InvariantCulture) > 3, string.Join(" | ", row));
    }

    [Fact]
    public void Driving_into_the_north_wall_stops_it_at_the_wall_and_the_arrow_takes_the_waypoints_on_the_way()
    {
        E.Input.SetKey(Key.W, true);
        Run(10);
        // The position is 2.7 behind the nose, so the nose is what gets compared with the wall's
        // near face. It may stop up to 0.5 short or sink in by 0.05.
        float front = ambulance.Transform.Position.Z + 2.7f;
        float wallFace = DriveTestScene.WallDistance - 0.5f;
        Assert.InRange(front, wallFace - 0.5f, wallFace + 0.05f);
        Assert.True(MathF.Abs(controller.Speed) < 1, $"speed {controller.Speed}");
        Run(2);   // still pressing on: it stays at the wall
        Assert.InRange(ambulance.Transform.Position.Z + 2.7f, wallFace - 0.5f, wallFace + 0.05f);

        var arrow = SceneObject.FindComponent<ArrowScript>()!;
        // The run north along the east side of the loop crosses the first two waypoints.
        Assert.False(SceneObject.FindIncludingHidden("Target0")!.ActiveSelf);
        Assert.False(SceneObject.FindIncludingHidden("Target1")!.ActiveSelf);
        Assert.True(SceneObject.FindIncludingHidden("Target2")!.ActiveSelf);
        // The index counts from 0, so 2 agrees with Target0 and Target1 being taken and Target2
        // still standing.
        Assert.Equal(2, arrow.WPindexPointer);
    }

    [Fact]
    public void The_follow_camera_trails_the_ambulance()
    {
        E.Input.SetKey(Key.W, true);
        Run(4);
        var cam = Camera.Main!.Transform;
        var flat = new Vector2(cam.Position.X - ambulance.Transform.Position.X, cam.Position.Z - ambulance.Transform.Position.Z);
        // The rig's 13 behind, and the little more the camera falls back by at speed.
        var feel = cam.Owner.GetComponent<ChaseCameraFeel>()!;
        Assert.True(feel.FallBack > 0.5f, $"fall back {feel.FallBack}");
        // The fall-back runs along the tilted view direction, so only its horizontal share adds to
        // the ground distance. With a fall-back of 1 and a horizontal length of 0.9, the accepted
        // range is 13.8 to 14.0.
        float back = feel.FallBack * new Vector2(cam.Forward.X, cam.Forward.Z).Length();
        Assert.InRange(flat.Length(), 12.9f + back, 13.1f + back);
        Assert.True(cam.Position.Z < ambulance.Transform.Position.Z);
        // A dot product above 0.999 keeps the ambulance within about 2.6 degrees of the centre of
        // the view.
        Assert.True(Vector3.Dot(Vector3.Normalize(ambulance.Transform.Position - cam.Position), cam.Forward) > 0.999f);
    }
}
