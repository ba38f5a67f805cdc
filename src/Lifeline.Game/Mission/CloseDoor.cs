using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>Removes the stretcher and the side camera when the object tagged "PickDone" enters its trigger.</summary>
public class CloseDoor : Component
{
    public SceneObject? Streather;
    public SceneObject? SideCamera;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.CompareTag("PickDone")) return;
        Streather?.SetActive(false);
        SideCamera?.SetActive(false);
    }
}
