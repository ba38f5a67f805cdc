using Lifeline.Game.Boot;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// Loads the developer tools into a process: their scenes, script commands and options, and the autopilot on
/// every mission ambulance. The desktop host and the tests call it once at start; the shipped game needs none.
/// </summary>
public static class DevToolsLaunch
{

    public static void Register()
    {
        SceneCatalog.Include(typeof(DevToolsLaunch).Assembly);
        StreetWatch.Register();
        Autopilot.Register();
        RandomPlayer.Register();
        WitnessPrinter.RegisterFromEnvironment();
        MissionHooks.OnVehicleBuilt(AddAutopilot);
    }

    static void AddAutopilot(SceneObject vehicle) => vehicle.AddComponent<Autopilot>();
}
