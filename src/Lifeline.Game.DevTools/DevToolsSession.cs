using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>What the developer tools keep for one run, held by its engine beside the game's session.</summary>
public sealed class DevToolsSession
{
    /// <summary>The session of the engine running on this thread, or null when none runs.</summary>
    public static DevToolsSession? Running => Engine.Running?.Session<DevToolsSession>();
    public static DevToolsSession Current => Engine.Current.Session<DevToolsSession>();

    /// <summary>The autopilot drives every mission ambulance of the run.</summary>
    public bool AutopilotEngaged;
}
