using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Navigation;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>An ambulance to drive and the chase camera behind it, for scenes without a mission's set-up.</summary>
public static class DrivingRig
{
    /// <summary>A driven ambulance at <paramref name="start"/>; without a target group it carries no arrow.</summary>
    public static SceneObject Ambulance(SceneObject? targetObjects, Vector3 start, float heading = 0)
    {
        var ambulance = AmbulancePrefabs.Ambulance.Instantiate(AmbulanceLivery.White, start, MathUtil.FromEuler(0, heading, 0), null, "Ambulance");

        if (targetObjects == null) return ambulance;
        NavigationArrow.AddTo(ambulance, targetObjects);
        return ambulance;
    }

    /// <summary>A chase view: the player rig, set nearer and lower than its top-down default so the driving can be felt.</summary>
    public static void FollowCamera(Vector3 start, float heading = 0)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var back = Vector3.Transform(new Vector3(0, 0, -13), MathUtil.FromEuler(0, heading, 0));
        cam.Transform.Position = start + back + new Vector3(0, 7, 0);
        cam.Transform.LookAt(start);
        cam.AddComponent<Camera>(c => { c.FarClip = 400; c.FieldOfView = 60; });
        cam.AddComponent<SmoothFollowArrow1>(r => { r.distance = 13; r.height = 6; });
        cam.AddComponent<ChaseCameraFeel>();
        cam.AddComponent<ChaseCameraSight>();
    }
}
