using System.Globalization;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Cameras;

/// <summary>The studio's camera drive of level 1: the chase camera never loses the ambulance for more than 0.2 s.</summary>
public class CameraDriveScriptTests
{
    // The script reads the camera every four frames.
    const double SampleSeconds = 4 / 60.0;

    [Fact]
    public void Over_the_camera_drive_the_car_is_never_hidden_for_more_than_a_fifth_of_a_second()
    {
        var host = GameHost.Start(MissionScene.Name);
        host.StepFrame();
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse(File.ReadAllText(Path.Combine(StudioScripts.Folder(), "camera-drive.txt"))), output, HeadlessHost.FrameTime);
        Assert.True(host.Run(runner) == 0, output.ToString());

        var samples = output.ToString().Split('\n').Where(l => l.StartsWith("camera\t", StringComparison.Ordinal)).ToList();
        Assert.True(samples.Count > 350, $"only {samples.Count} camera lines");
        int run = 0, longest = 0, pulledIn = 0;
        foreach (var line in samples)
        {
            var f = line.TrimEnd('\r').Split('\t');
            Assert.Equal(4, f.Length);
            Assert.Equal(3, f[1].Split(' ').Length);
            float distance = float.Parse(f[2], CultureInfo.InvariantCulture);
            if (distance < 13f) pulledIn++;
            run = f[3] == "blocked" ? run + 1 : 0;
            Assert.True(f[3] is "blocked" or "clear", line);
            longest = Math.Max(longest, run);
        }
        // A run of k hidden readings means at most k + 1 sample spans without a clear one.
        Assert.True((longest + 1) * SampleSeconds <= 0.2 + 1e-9, $"{longest} readings in a row blocked");
        // The drive did meet a wall: the camera stood closer than its usual 14.3 m for a while.
        Assert.True(pulledIn >= 5, $"pulled in for only {pulledIn} readings");
    }
}
