/*
 * Looks the player up again each frame and passes its transform to FollowRig.Step, which does the
 * damped move and turn; with no player found, the rig stays where it is.
 */
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>The follow rig that trails the player's vehicle, found by the tag "Player" every frame.</summary>
public class SmoothFollowArrow1 : Component
{
    public Transform? target;
    public float distance = 6f;
    public float height = 130f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public SceneObject? tempObj;
    public float side;

    protected override void OnFirstFrame()
    {
        // Replaces whatever the fields held before the first frame, so rotationDamping runs at 1,
        // not its initial 3.
        heightDamping = 2f;
        rotationDamping = 1f;
    }

    protected override void AfterFrame()
    {
        tempObj = SceneObject.FindWithTag("Player");
        target = tempObj != null ? tempObj.Transform : null;
        if (target == null) return;
        FollowRig.Step(Transform, target, distance, height, heightDamping, rotationDamping, side);
    }
}
