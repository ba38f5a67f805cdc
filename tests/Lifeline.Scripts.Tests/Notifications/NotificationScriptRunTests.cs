namespace Lifeline.Scripts.Tests.Notifications;

/// <summary>The reminder scripts run from the command line as scripts/README.md writes them.</summary>
public class NotificationScriptRunTests
{
    [Theory]
    [InlineData("notifications-first.txt")]
    [InlineData("notifications-again.txt")]   // after notifications-first.txt on the same folder
    public void The_script_runs_as_the_readme_shows(string name) => ScriptRuns.RunsAsTheReadmeShows(name);

    [Fact]
    public void The_screenshot_script_prepares_its_folder_and_writes_the_cards()
    {
        // The shell script writes the reminders, then plays "notifications-screenshots.txt" in the window.
        var run = ScriptRuns.RunsAsTheReadmeShows("notifications-screenshots.sh");
        Assert.Equal(["shots/notification-one.png", "shots/notification-stack-next.png", "shots/notification-stack.png"], run.Pictures);
    }
}
