using Lifeline.Runtime;

namespace Lifeline.Game.Navigation;

/// <summary>
/// The route of the split arrow, on the trigger volume that travels with the vehicle: it advances only when
/// it touches the current target object itself.
/// </summary>
public class ArrowCollider : Component
{
    public SceneObject? targetObjects;
    public Transform?[] waypoints = Array.Empty<Transform?>();
    public Transform? waypoint;
    public int WPindexPointer;

    protected override void OnFirstFrame()
    {
        WPindexPointer = 0;
        waypoint = waypoints.Length > 0 ? waypoints[0] : null;
    }

    /// <summary>Fills every entry of the route with the target group's child at the same position.</summary>
    public void loadTargets()
    {
        var group = targetObjects?.Transform;
        for (int i = 0; i < waypoints.Length; i++)
            waypoints[i] = group != null && i < group.ChildCount ? group.GetChild(i) : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (waypoint == null || other.Owner != waypoint.Owner) return;
        other.Owner.SetActive(false);
        WPindexPointer++;
        if (WPindexPointer == waypoints.Length) WPindexPointer = 0;
        waypoint = waypoints[WPindexPointer];
    }
}
