using System.Diagnostics;

namespace Lifeline.Runtime.Tests.Video;

/// <summary>Small test videos made once per test run with ffmpeg's own test pattern.</summary>
public static class VideoFiles
{
    static readonly Lazy<string> dir = new(() =>
    {
        var d = TestFolders.NewDir("videos");
        Directory.CreateDirectory(d);
        return d;
    });

    static readonly Dictionary<string, string> made = new();

    /// <summary>One second of 320 × 180 at 30 fps: 30 frames, each different.</summary>
    public static string OneSecond => Make("one-second.mp4", "testsrc=size=320x180:rate=30", 1);

    /// <summary>The same with its index at the front, so a cut copy still starts.</summary>
    public static string FrontIndexed => Make("front.mp4", "testsrc=size=320x180:rate=30", 2, "-movflags", "+faststart");

    public static string Wide => Make("wide.mp4", "testsrc=size=1920x1080:rate=30", 0.2);

    public static string Make(string name, string source, double seconds, params string[] extra)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var ready)) return ready;
            var path = Path.Combine(dir.Value, name);
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", source, "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "ultrafast" })
                psi.ArgumentList.Add(a);
            foreach (var a in extra) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make a test video: " + err);
            made[name] = path;
            return path;
        }
    }

    /// <summary>A copy of <paramref name="path"/> holding only the first <paramref name="fraction"/> of its bytes.</summary>
    public static string Cut(string path, double fraction, string into)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(into, bytes.AsSpan(0, (int)(bytes.Length * fraction)).ToArray());
        return into;
    }
}
