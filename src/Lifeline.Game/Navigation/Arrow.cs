using Lifeline.Runtime;

namespace Lifeline.Game.Navigation;

/// <summary>The visible arrow of the split variant: it points at the current target of its <see cref="ArrowCollider"/>.</summary>
public class Arrow : Component
{
    public SceneObject? arrowCollider;
    public ArrowCollider? arrowColliderScript;

    protected override void OnFirstFrame() => arrowColliderScript = arrowCollider?.GetComponent<ArrowCollider>();

    protected override void FrameStep()
    {
        var target = arrowColliderScript?.waypoint;
        if (target != null) Transform.LookAt(target.Position);
    }
}
