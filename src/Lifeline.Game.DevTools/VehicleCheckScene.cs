using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// The three ambulances parked side by side on a lit stage, seen from behind and to the right so the doors, tail
/// lights and crosses read; their doors open and close in turn, their light bars flash, and a fourth one drives a
/// circle behind them. A developer's look at the game's own vehicles, so it lives with the tools, not the
/// platform's samples.
/// </summary>
public static class VehicleCheckScene
{
    public const string Name = "Vehicle Check";
    public const float Spacing = 4.2f;
    public static readonly Vector3 CircleCentre = new(0, 0, 17);
    public const string DriverName = "CircleDriver";

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(8.5f, 5.2f, -10.5f);
        cam.Transform.LookAt(new Vector3(0.3f, 0.9f, 2.5f));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 50; c.FarClip = 200; c.ClearColor = Color.Hex("#9FB8CC"); });
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(52, -35, 0);
        sun.AddComponent<DirectionalLight>();

        var ground = Primitives.Create(PrimitiveShape.Box, "Ground", null, Color.Hex("#8E8A82"));
        ground.Transform.Position = new Vector3(0, -0.5f, 8);
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        ground.AddComponent<BoxCollider>();
        var stage = Primitives.Create(PrimitiveShape.Box, "Stage", null, Color.Hex("#B9B4AA"));
        stage.Transform.Position = new Vector3(0, 0.005f, 0);
        stage.Transform.LocalScale = new Vector3(3 * Spacing + 2, 0.01f, 8);
        Primitives.MarkStatic(ground);
        Primitives.MarkStatic(stage);

        var parked = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var amb = AmbulancePrefabs.Create(i, new Vector3((i - 1) * Spacing, 1.2f, 0));
            // Parked: held still, siren quiet, lamps flashing.
            amb.GetComponent<RigidBody>()!.IsKinematic = true;
            amb.GetComponent<AudioSource>()!.Mute = true;
            parked[i] = amb;
        }
        var driver = AmbulancePrefabs.Ambulance.Instantiate(AmbulanceLivery.White, CircleCentre + new Vector3(11.5f, 1.2f, 0), Quaternion.Identity, null, DriverName);
        driver.Tag = "Untagged";
        driver.AddComponent<CircleDriver>();
        driver.GetComponent<AudioSource>()!.Mute = true;

        var show = new SceneObject("DoorShow");
        show.AddComponent<DoorShow>(d => d.Vehicles = parked);
    }
}

/// <summary>Holds its car at a walking-pace speed with a steady left steer, so it drives one circle over and over.</summary>
internal sealed class CircleDriver : Component
{
    public float TargetSpeed = 7f;
    public float SteerInput = -0.6f;
    VehicleController? vc;

    protected override void PhysicsStep()
    {
        vc ??= GetComponent<VehicleController>();
        if (vc == null) return;
        vc.ExternalInput = true;
        vc.ExternalSteer = SteerInput;
        vc.ExternalThrottle = Math.Clamp((TargetSpeed - vc.Speed) * 0.5f, -1f, 1f);
    }
}

/// <summary>Opens and closes the rear doors of each vehicle in turn: open, hold, close, then the next one.</summary>
internal sealed class DoorShow : Component
{
    public SceneObject[] Vehicles = Array.Empty<SceneObject>();
    public float Period = 3.5f;
    double time;
    int lastStep = -1;

    protected override void FrameStep()
    {
        if (Vehicles.Length == 0) return;
        time += GameClock.DeltaTimeExact;
        int step = (int)(time / (Period / 2));
        if (step == lastStep) return;
        lastStep = step;
        var v = Vehicles[(step / 2) % Vehicles.Length];
        bool open = step % 2 == 0;
        v.Transform.Find(AmbulancePrefabs.LeftDoorName)!.Owner.GetComponent<Animation>()!.Play(open ? AmbulancePrefabs.LeftOpenClip : AmbulancePrefabs.LeftCloseClip);
        v.Transform.Find(AmbulancePrefabs.RightDoorName)!.Owner.GetComponent<Animation>()!.Play(open ? AmbulancePrefabs.RightOpenClip : AmbulancePrefabs.RightCloseClip);
    }
}
