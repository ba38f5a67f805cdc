namespace Lifeline.Scripts.Tests.Cameras;

/// <summary>The chase camera's scripts run from the command line as scripts/README.md writes them.</summary>
public class CameraScriptRunTests
{
    [Theory]
    [InlineData("camera-drive.txt")]
    [InlineData("camera-screenshots.txt")]
    public void The_script_runs_as_the_readme_shows(string name) => ScriptRuns.RunsAsTheReadmeShows(name);
}
