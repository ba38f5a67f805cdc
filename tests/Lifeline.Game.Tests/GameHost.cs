using Lifeline.Runtime;

namespace Lifeline.Game.Tests;

/// <summary>Boots the game headless on a fresh data folder, as the command line would.</summary>
public static class GameHost
{
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "lifeline-game-tests", Guid.NewGuid().ToString("N"));

    public static HeadlessHost Start(string? scene = null, bool clearData = false, string? dataDir = null, bool persistent = false)
    {
        var engine = Engine.Boot(GameLaunch.Configure(new EngineOptions
        {
            DataDir = dataDir ?? NewDataDir(), PersistentPrefs = persistent, LogToFile = false,
        }));
        EngineLog.ToConsole = false;
        GameLaunch.Start(engine, new LaunchOptions { ClearData = clearData, Headless = true }, scene);
        return new HeadlessHost(engine);
    }

    /// <summary>Presses and releases the pointer on the centre of the visible element named <paramref name="name"/>.</summary>
    public static void Tap(this HeadlessHost host, string name)
    {
        var el = Engine.Current.Ui.FindVisibleElement(name) ?? throw new InvalidOperationException($"'{name}' is not visible");
        TapAt(host, el.ScreenRect.Center);
    }

    public static void TapAt(this HeadlessHost host, System.Numerics.Vector2 at)
    {
        var input = Engine.Current.Input;
        input.SetPointer(at, true);
        host.StepFrame();
        input.SetPointer(at, false);
        host.StepFrame();
    }
}
