using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Boot;

/// <summary>The whole loop a player plays, from the splash through a won mission and back to the garage.</summary>
public class MainFlowScriptTests : IDisposable
{
    HeadlessHost? host;

    public void Dispose() { if (host != null) TestEngine.Shutdown(host.Engine); }

    [Fact]
    public void The_main_flow_script_passes_from_the_splash()
    {
        host = GameHost.Start("Splash");
        StudioScripts.Passes(host, "main-flow.txt");
        Assert.Equal("Ambulance Selection", host.Engine.ActiveScene?.Name);
        Assert.Equal(2, Prefs.GetInt("UnlockedLevel"));
    }
}
