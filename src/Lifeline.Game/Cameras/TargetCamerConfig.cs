using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>
/// A level's own distance and height for the target-follow rig. Kept in a level's mission set, so only the
/// shown level's copy ever starts.
/// </summary>
public class TargetCamerConfig : Component
{
    public float distance;
    public float height;
    public SmoothFollowArrow? smoothFollowArrowObj;

    protected override void OnFirstFrame()
    {
        smoothFollowArrowObj = SceneObject.FindComponent<SmoothFollowArrow>();
        if (smoothFollowArrowObj == null) return;
        smoothFollowArrowObj.distance = distance;
        smoothFollowArrowObj.height = height;
    }
}
