using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>
/// What the developer tools add to a mission's ambulance when it is built (the autopilot). Registered once per
/// process before any engine runs, like the host's script commands; the shipped game registers none.
/// </summary>
public static class MissionHooks
{
    static readonly List<Action<SceneObject>> vehicleBuilt = new();

    /// <summary>Adds an action run on every mission ambulance as its scene is built; adding the same one twice keeps one.</summary>
    public static void OnVehicleBuilt(Action<SceneObject> action)
    {
        lock (vehicleBuilt) if (!vehicleBuilt.Contains(action)) vehicleBuilt.Add(action);
    }

    internal static void VehicleBuilt(SceneObject vehicle)
    {
        Action<SceneObject>[] now;
        lock (vehicleBuilt) now = vehicleBuilt.ToArray();
        foreach (var a in now) a(vehicle);
    }
}
