/*
 * Covers the scene with and without its video file. The first test makes a two-second clip with
 * ffmpeg, plays it in the game's window and compares two screenshots for bars, picture and
 * movement. The second boots the scene headless with no clip and checks the message, the log and
 * that no decoder is open.
 */
using System.Diagnostics;
using Lifeline.Runtime;
using Lifeline.Samples;

namespace Lifeline.Game.Tests.Desktop;

/// <summary>The "Video Check" scene: in the real window through the built executable, and headless without a file.</summary>
// Its window decodes the video in real time against a one-second deadline, which tests beside it slow.
[Collection("Process")]
public sealed class VideoCheckTests
{
    /// <summary>
    /// Writes a moving 640 × 360 test pattern of 60 frames, replacing a file already at the path; a
    /// failed run reports what ffmpeg wrote to its error stream.
    /// </summary>
    static void MakeVideo(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc=size=640x360:rate=30", "-t", "2",
                     "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "ultrafast", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since ffmpeg could otherwise block on a full pipe and
        // never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    static bool Dark((byte r, byte g, byte b) p) => p.r < 16 && p.g < 16 && p.b < 16;

    [Fact]
    public void The_window_plays_check_mp4_letterboxed_with_new_frames_over_time_and_loops()
    {
        var dir = GameHost.NewDataDir();
        Directory.CreateDirectory(dir);
        MakeVideo(Path.Combine(dir, VideoCheckScene.FileName));
        var a = Path.Combine(dir, "a.png");
        var b = Path.Combine(dir, "b.png");
        // The waits add up to 2.9 seconds, longer than the two-second clip, so playback must have
        // started again before the quit. The shots fall about 0.7 seconds apart, far enough for
        // the pattern to change.
        var (code, output) = WindowTests.RunLifeline(dir, $"wait 1\nscreenshot \"{a}\"\nwait 0.7\nscreenshot \"{b}\"\nwait 1.2\nquit\n",
            "--start-scene", VideoCheckScene.Name);
        Assert.True(code == 0, output);
        var first = Png.Read(a);
        var second = Png.Read(b);
        Assert.Equal((960, 640), (first.Width, first.Height));

        // 640 × 360 fitted into 960 × 640 is 960 × 540: black bars of 50 pixels above and below.
        for (int x = 0; x < 960; x += 40)
        {
            // The picture covers rows 50 to 589, so row 635 lies in the bottom bar and row 30 in
            // the top one. The top bar is sampled only from x = 800 on.
            Assert.True(Dark(first[x, 635]), $"bottom bar at {x}: {first[x, 635]}");
            if (x > 760) Assert.True(Dark(first[x, 30]), $"top bar at {x}: {first[x, 30]}");
        }
        // Both points lie inside the picture, so a window left black fails here although its bars
        // pass.
        Assert.False(Dark(first[480, 200]));
        Assert.False(Dark(first[700, 580]));

        // The test pattern moves: the two moments show different frames.
        int differing = 0;
        // Samples each fourth pixel of rows 60 to 576, which stay clear of the bars: 31,200
        // points, of which more than 200 must differ.
        for (int y = 60; y < 580; y += 4)
            for (int x = 0; x < 960; x += 4)
                if (first[x, y] != second[x, y]) differing++;
        Assert.True(differing > 200, $"only {differing} sample points changed");
        Assert.Contains("Video Check: loop 1", output);
    }

    [Fact]
    public void Without_check_mp4_the_scene_says_where_to_put_one_on_screen_and_once_in_the_log()
    {
        var host = TestEngine.Boot();
        try
        {
            SceneLoader.Register(VideoCheckScene.Name, VideoCheckScene.Build);
            host.Engine.LoadSceneNow(VideoCheckScene.Name);
            host.StepSeconds(0.5);
            var message = SceneObject.Find("VideoMessage")!.GetComponent<UiText>()!;
            Assert.Equal($"Put a check.mp4 in {host.Engine.Options.DataDir} to try it", message.Text);
            // Half a second of frames has run by now, so a single matching line shows that the
            // notice is not repeated on each frame.
            Assert.Single(EngineLog.Lines, l => l.Contains("Video Check: no check.mp4"));
            Assert.Equal(0, host.Engine.Video.OpenDecoders);
        }
        finally { TestEngine.Shutdown(host.Engine); }
    }
}
