using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>The follow rig that trails the player's vehicle, found by the tag "Player" every frame.</summary>
public class SmoothFollowArrow1 : FollowRigComponent
{
    protected override SceneObject? FindTrailed() => tempObj = SceneObject.FindWithTag("Player");
}
