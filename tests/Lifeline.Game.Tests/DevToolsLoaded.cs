using System.Runtime.CompilerServices;
using Lifeline.Game.DevTools;

namespace Lifeline.Game.Tests;

/// <summary>Every test sees the developer tools as the desktop host does: their scenes, commands and the autopilot.</summary>
static class DevToolsLoaded
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Load() => DevToolsLaunch.Register();
#pragma warning restore CA2255
}
