/*
 * Starts the game from a shell script that also clicks in its window with xdotool, whose press and
 * release follow each other at once. The game's own script waits for the loading window, which the
 * click should bring up, and then quits. The shell waits for the game last, so the game's exit
 * code becomes the one the test checks.
 */
using System.Diagnostics;

namespace Lifeline.Game.Tests.Desktop;

/// <summary>A click pressed and released between two frames, as a touchpad's tap is, still counts as a tap.</summary>
public sealed class QuickClickTests
{
    [Fact]
    public async Task A_click_shorter_than_a_frame_presses_the_button_under_it()
    {
        var dir = GameHost.NewDataDir();
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "script.txt");
        // The first scene's green button loads the second through the overlay, which then shows.
        File.WriteAllText(script, "waitfor visible LoadingWindow 30\nquit\n");
        var click = Path.Combine(dir, "click.sh");
        File.WriteAllText(click, $"""
            set -u
            '{WindowTests.Exe}' --platform desktop --window 960x640 --start-scene FirstScene --data-dir '{dir}' --script '{script}' &
            game=$!
            win=$(xdotool search --sync --onlyvisible --name Lifeline | head -n 1)
            sleep 1
            xdotool mousemove --window "$win" 480 335
            sleep 0.3
            xdotool click 1
            wait $game
            """);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // The whole shell script runs inside xvfb-run, so the game and xdotool share one
            // virtual display.
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "bash", click }) psi.ArgumentList.Add(a);
        }
        else { psi.FileName = "bash"; psi.ArgumentList.Add(click); }
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs, since a full one would block it before it
        // could exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // Kills the process tree, because the game is a child of the shell.
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("the window did not finish: " + await output); }
        Assert.True(p.ExitCode == 0, await output + await errors);
    }
}
