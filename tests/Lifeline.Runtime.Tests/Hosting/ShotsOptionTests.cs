using Lifeline.Runtime;

namespace Lifeline.Runtime.Tests.Hosting;

/// <summary>--shots DIR: where a script's screenshot goes, so a run from anywhere keeps its pictures together.</summary>
public class ShotsOptionTests
{
    [Theory]
    [InlineData(null, "garage.png", "garage.png")]
    [InlineData("out", "garage.png", "out/garage.png")]
    [InlineData("out/960", "sub/garage.png", "out/960/sub/garage.png")]
    [InlineData("/tmp/out", "garage.png", "/tmp/out/garage.png")]
    [InlineData("out", "/elsewhere/garage.png", "/elsewhere/garage.png")]   // an absolute path is the script's choice
    public void A_relative_screenshot_goes_under_the_folder(string? shots, string path, string expected)
    {
        var args = shots == null ? new[] { "--headless" } : new[] { "--headless", "--shots", shots };
        Assert.Equal(expected, LaunchOptions.Parse(args).ShotPath(path));
    }

    [Theory]
    [InlineData("--shots")]
    [InlineData("--shots", "")]
    [InlineData("--shots", "--headless")]
    public void The_option_needs_a_folder(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains("--shots", e.Message);
    }
}
