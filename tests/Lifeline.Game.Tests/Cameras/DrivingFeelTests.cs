/*
 * Checks how the chase camera reacts to speed and shakes, and which collisions of the ambulance
 * count as knocks. Each test boots its own engine, and Stage builds a flat scene with the car, the
 * rig and, if wanted, a wall and the feel component. Tests then set a velocity or the External
 * inputs, step frames with Run, and read the field of view, shake amount, knock count, playing
 * voices and device vibrations. Several tests call Stage more than once to compare runs, which
 * replaces the scene and the fields that point into it.
 */
using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Mission;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;
using Lifeline.Game.Tests.Vehicles;

namespace Lifeline.Game.Tests.Cameras;

/// <summary>The chase camera's speed and shake feel and the knocks the ambulance feels, on a flat stage.</summary>
public sealed class DrivingFeelTests : IDisposable
{
    readonly Engine E;
    SceneObject amb = null!;
    VehicleController vc = null!;
    Camera cam = null!;
    ChaseCameraFeel? feel;
    ImpactFeel knocks = null!;

    public DrivingFeelTests()
    {
        E = TestEngine.Boot().Engine;
        SteeringSettings.Reset();
        TouchControls.Reset();
    }

    public void Dispose() => TestEngine.Shutdown(E);

    void Run(double seconds) { for (int i = 0; i < (int)Math.Round(seconds * 60); i++) E.Frame(1 / 60.0); }

    /// <summary>A floor, an optional wall with its face at x = 4.1 (tagged as given), the ambulance at the origin and the mission's chase camera.</summary>
    void Stage(float heading = 0, bool withFeel = true, bool wall = false, string wallTag = "Untagged")
    {
        TestEngine.LoadScene(_ =>
        {
            AmbulanceStage.Ground();
            // The wall runs from z -50 to 250, long enough for the car to scrape along it at a
            // shallow angle.
            if (wall) AmbulanceStage.Wall(new Vector3(4.6f, 2, 100), new Vector3(1, 4, 300), wallTag);
            amb = AmbulancePrefabs.Create(0, new Vector3(0, 1.2f, 0), heading);
            var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            // This start does not turn with the heading, so at other headings the rig swings round
            // during the settling second.
            main.Transform.Position = new Vector3(0, 7.2f, -13);
            main.Transform.LookAt(new Vector3(0, 1.2f, 0));
            cam = main.AddComponent<Camera>(c => c.FieldOfView = 60);
            main.AddComponent<SmoothFollowArrow1>(r => { r.distance = 13; r.height = 6; });
            // Without the feel the field keeps its former value, so it may be read only after a
            // stage that adds it.
            if (withFeel) feel = main.AddComponent<ChaseCameraFeel>();
        });
        Run(1);
        vc = amb.GetComponent<VehicleController>()!;
        knocks = amb.GetComponent<ImpactFeel>()!;
        vc.ExternalInput = true;
    }

    /// <summary>
    /// A straight-line distance that includes the height: at the starting pose it is √(13² + 6²),
    /// about 14.3.
    /// </summary>
    float CameraGap => Vector3.Distance(cam.Transform.Position, amb.Transform.Position);

    [Fact]
    public void The_chase_view_widens_and_falls_back_smoothly_with_speed_and_rests_again_when_slow()
    {
        Stage();
        float restGap = CameraGap;
        Assert.Equal(60f, cam.FieldOfView, 2);

        vc.ExternalThrottle = 1;
        float last = cam.FieldOfView, biggestStep = 0;
        for (int i = 0; i < 300; i++)
        {
            Run(1 / 60.0);
            float step = cam.FieldOfView - last;
            Assert.True(step > -1e-3f, $"narrowed by {step} while speeding up (frame {i})");
            biggestStep = MathF.Max(biggestStep, step);
            last = cam.FieldOfView;
        }
        // Makes sure the car really got fast, since the widening checked next depends on it.
        Assert.True(vc.Speed > 22, $"speed {vc.Speed}");
        Assert.InRange(cam.FieldOfView, 68f, 72.01f);
        // A quarter of a degree a frame comes to 15 degrees a second at 60 frames.
        Assert.True(biggestStep < 0.25f, $"a jump of {biggestStep} degrees in one frame");
        Assert.True(CameraGap > restGap + 1.2f, $"gap {CameraGap} against {restGap} at rest");

        // Throttle -1 brakes, but would go on to drive the car backwards, so it is let go once the
        // speed is down to 0.5.
        vc.ExternalThrottle = -1;
        while (vc.Speed > 0.5f) Run(1 / 60.0);
        vc.ExternalThrottle = 0;
        Run(4);
        Assert.InRange(cam.FieldOfView, 60f, 60.3f);
        Assert.True(feel!.FallBack < 0.05f, $"fall back {feel.FallBack}");
    }

    [Fact]
    public void The_feel_leaves_the_rigs_own_trailing_as_it_was()
    {
        // Both runs get the same inputs and differ only in the feel and its shake. If those
        // offsets leaked into the pose the rig works from, the final positions would drift apart.
        Vector3 Drive(bool withFeel)
        {
            Stage(withFeel: withFeel);
            vc.ExternalThrottle = 1; vc.ExternalSteer = 0.4f;
            Run(3);
            if (withFeel) feel!.Shake(1);
            vc.ExternalSteer = 0; vc.ExternalThrottle = -1;
            while (vc.Speed > 0.5f) Run(1 / 60.0);
            vc.ExternalThrottle = 0;
            Run(5);
            return cam.Transform.Position;
        }
        var plain = Drive(false);
        var felt = Drive(true);
        Assert.True(Vector3.Distance(plain, felt) < 0.02f, $"{felt} against {plain}");
    }

    [Fact]
    public void A_shake_is_brief_and_in_proportion_to_the_knock()
    {
        // Against the same stage unshaken, frame by frame, since the rig itself still settles.
        var calm = new Vector3[120];
        Stage();
        // Entry i holds the pose i + 1 frames after Stage; Peak steps the same way, so equal
        // indices compare equal moments.
        for (int i = 0; i < calm.Length; i++) { Run(1 / 60.0); calm[i] = cam.Transform.Position; }

        float Peak(float strength)
        {
            Stage();
            feel!.Shake(strength);
            float peak = 0;
            for (int i = 0; i < calm.Length; i++)
            {
                Run(1 / 60.0);
                float off = Vector3.Distance(calm[i], cam.Transform.Position);
                // The shake may show only in the first 60 frames; from then on the camera has to
                // match the calm run, so a shake lasts at most a second.
                if (i < 60) peak = MathF.Max(peak, off);
                else Assert.True(off < 1e-3f, $"still shaking by {off} after {i} frames");
            }
            Assert.Equal(0f, feel.ShakeAmount);
            return peak;
        }
        float hard = Peak(1f), soft = Peak(0.3f);
        Assert.InRange(hard, 0.1f, 0.6f);
        // Strength 0.3 must move the camera less than half as far as strength 1.
        Assert.True(soft < hard * 0.5f, $"soft {soft}, hard {hard}");
    }

    /// <summary>The wall's face is at x = 4.1; the car starts at the origin at the given heading and speed.</summary>
    [Theory]
    [InlineData(90, 20, true)]      // straight into it
    [InlineData(60, 14, true)]
    [InlineData(45, 26, true)]
    [InlineData(10, 26, false)]     // a scrape along it at top speed
    [InlineData(20, 8, false)]      // a glance at town speed
    [InlineData(90, 3, false)]      // nosing up to it
    public void Only_a_hard_knock_shakes_sounds_and_buzzes(float angle, float speed, bool felt)
    {
        Stage(angle, wall: true);
        int buzzes = E.Device.VibrationCount;
        // What counts is the speed toward the wall, speed × sin(angle). The felt cases start at
        // 20, 12.1 and 18.4, the others at 4.5, 2.7 and 3, so a fast scrape stays below a slower
        // head-on hit.
        amb.GetComponent<RigidBody>()!.Velocity = amb.Transform.Forward * speed;
        // The slow case gets little throttle, or it would speed up on the way and hit harder than
        // intended.
        vc.ExternalThrottle = speed > 5 ? 1 : 0.2f;
        bool sounded = false; float shook = 0;
        for (int i = 0; i < 120; i++)
        {
            Run(1 / 60.0);
            // Gathered on each frame because the sound and the shake may both be over before the
            // two seconds end.
            sounded |= Voices("impact") > 0;
            shook = MathF.Max(shook, feel!.ShakeAmount);
        }
        Assert.Equal(felt, knocks.Knocks > 0);
        Assert.Equal(felt, sounded);
        Assert.Equal(felt, shook > 0);
        // Exactly one buzz is allowed, even though the throttle stays on after the hit.
        Assert.Equal(felt ? 1 : 0, E.Device.VibrationCount - buzzes);
    }

    [Fact]
    public void A_harder_knock_is_felt_harder()
    {
        (float strength, float shake) Hit(float speed)
        {
            Stage(90, wall: true);
            amb.GetComponent<RigidBody>()!.Velocity = amb.Transform.Forward * speed;
            while (knocks.Knocks == 0) Run(1 / 60.0);
            return (knocks.LastStrength, feel!.ShakeAmount);
        }
        var soft = Hit(9);
        var hard = Hit(20);
        // The speeds differ by 20 / 9, about 2.2 times, and strength has to grow by more than 1.8
        // times.
        Assert.True(hard.strength > soft.strength * 1.8f, $"{hard} against {soft}");
        Assert.True(hard.shake > soft.shake, $"{hard} against {soft}");
        Assert.True(hard.strength > 0.8f);
    }

    [Theory]
    [InlineData("Untagged", true, 1, 1)]
    [InlineData("Untagged", false, 0, 1)]                       // sound effects off: silent, still shaken and buzzed
    [InlineData(RayCastController.HurdleTag, true, 1, 0)]       // the rescue controller buzzes for hurdles itself
    public void A_knock_sounds_as_the_settings_say_and_buzzes_once(string tag, bool soundOn, int voices, int buzzes)
    {
        Stage(90, wall: true, wallTag: tag);
        // The stored value is inverted: 0 means sound on and 1 means off.
        Prefs.SetInt("Sound", soundOn ? 0 : 1);
        int before = E.Device.VibrationCount;
        amb.GetComponent<RigidBody>()!.Velocity = amb.Transform.Forward * 20;
        while (knocks.Knocks == 0) Run(1 / 60.0);
        Assert.Equal(voices, Voices("impact"));
        // Holds for each case, so neither the sound setting nor the hurdle tag may take the shake
        // away.
        Assert.True(feel!.ShakeAmount > 0.5f);
        Assert.Equal(buzzes, E.Device.VibrationCount - before);
    }

    [Theory]
    [InlineData(18, true)]
    [InlineData(4, false)]
    public void Running_into_a_traffic_car_is_a_knock_only_at_speed(float speed, bool felt)
    {
        Stage();
        // A car of the traffic: a kinematic body moved by code, standing in the lane ahead.
        var car = new SceneObject("TrafficCar");
        car.Transform.Position = new Vector3(0, 0, 12);
        // A kinematic body is not pushed by the hit, so the ambulance has to stop against it.
        car.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        car.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.9f, 0); c.Size = new Vector3(1.8f, 1.5f, 3.8f); });
        amb.GetComponent<RigidBody>()!.Velocity = amb.Transform.Forward * speed;
        Run(2);
        // The box is 3.8 long around z = 12, so its near face is at 10.1; the ambulance's centre
        // must stay short of that.
        Assert.True(amb.Transform.Position.Z < 10, "drove through the car");
        Assert.Equal(felt, knocks.Knocks > 0);
    }

    static int Voices(string clip)
    {
        int n = 0;
        // Finished voices can still be in the list, so they are skipped and only sounds still
        // playing count.
        foreach (var v in AudioSystem.Current.Voices) if (v.Clip.Name == clip && !v.IsFinished) n++;
        return n;
    }
}
