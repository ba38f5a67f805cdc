using Lifeline.Runtime;

namespace Lifeline.Game.Navigation;

/// <summary>
/// The navigation arrow on the trigger volume that travels with the vehicle: it takes its route from the
/// first ten children of the target group, points at the current target and advances on any "Target" it touches.
/// </summary>
public class ArrowScript : Component
{
    public SceneObject? targetObjects;
    public Transform?[] waypoints = Array.Empty<Transform?>();
    public Transform? waypoint;
    public int WPindexPointer;

    protected override void OnFirstFrame()
    {
        waypoints = new Transform?[10];
        loadTargets();
        WPindexPointer = 0;
    }

    public void loadTargets()
    {
        var group = targetObjects?.Transform;
        for (int index = 0; index < 10; index++)
        {
            EngineLog.Write(" Object Num = " + index);
            // A group with fewer children leaves the rest of the route empty instead of failing the whole route.
            waypoints[index] = group != null && index < group.ChildCount ? group.GetChild(index) : null;
        }
        if (group == null || group.ChildCount < 10)
            EngineLog.Warning($"ArrowScript on '{Name}': the target group has {group?.ChildCount ?? 0} of the 10 targets the route needs.");
    }

    protected override void FrameStep()
    {
        waypoint = waypoints.Length > 0 ? waypoints[WPindexPointer] : null;
        if (waypoint != null) Transform.LookAt(waypoint.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != "Target") return;
        other.Owner.SetActive(false);
        WPindexPointer++;
        if (WPindexPointer == waypoints.Length) WPindexPointer = 0;
    }
}
