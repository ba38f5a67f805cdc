using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Lifeline.Runtime;

/// <summary>
/// Decodes a video file with an ffmpeg process on a thread of its own: raw RGBA frames are read from its output
/// with plain blocking reads into a small ring of reused buffers, so memory holds a few frames, never the video.
/// The main thread takes the frames in order and hands each buffer back.
/// </summary>
internal sealed class FfmpegFeed : FrameFeed
{
    readonly string path;
    readonly string ffmpeg, ffprobe;
    readonly int maxWidth, ringSize;
    readonly Thread thread;
    readonly object gate = new();

    // Guarded by gate: free buffers, and the queue of published items (a buffer, or null for the end of a pass).
    byte[][] free = Array.Empty<byte[]>();
    int freeCount;
    byte[]?[] queue = Array.Empty<byte[]?>();
    int head, count;
    bool failed, cancelled, restartAsked;
    Process? process;

    /// <summary>The running ffmpeg or ffprobe, for checks that nothing outlives the player.</summary>
    internal int ProcessId { get { lock (gate) { try { return process?.Id ?? 0; } catch (InvalidOperationException) { return 0; } } } }

    public FfmpegFeed(string path, VideoSystem system)
    {
        this.path = path;
        ffmpeg = system.FfmpegPath; ffprobe = system.FfprobePath;
        maxWidth = Math.Max(16, system.MaxWidth);
        ringSize = Math.Clamp(system.BufferedFrames, 2, 8);
        thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        thread.Start();
    }

    public override FeedItem Next(out byte[]? pixels, bool wait)
    {
        pixels = null;
        lock (gate)
        {
            if (wait)
            {
                var until = Environment.TickCount64 + 3000;
                while (count == 0 && !failed && !cancelled)
                {
                    var left = until - Environment.TickCount64;
                    if (left <= 0) break;
                    Monitor.Wait(gate, (int)left);
                }
            }
            if (count == 0) return failed ? FeedItem.Failed : FeedItem.Pending;
            pixels = queue[head];
            queue[head] = null;
            head = (head + 1) % queue.Length;
            count--;
            Monitor.PulseAll(gate);
            return pixels == null ? FeedItem.End : FeedItem.Frame;
        }
    }

    public override void Release(byte[] pixels)
    {
        lock (gate)
        {
            if (freeCount < free.Length) free[freeCount++] = pixels;
            Monitor.PulseAll(gate);
        }
    }

    protected override void LoopChanged() { lock (gate) Monitor.PulseAll(gate); }

    public override void Restart()
    {
        lock (gate) { restartAsked = true; Monitor.PulseAll(gate); }
    }

    public override void Dispose()
    {
        Process? p;
        lock (gate) { cancelled = true; p = process; Monitor.PulseAll(gate); }
        Kill(p);
        if (Thread.CurrentThread != thread) thread.Join(3000);
    }

    static void Kill(Process? p)
    {
        if (p == null) return;
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (Win32Exception) { }
    }

    // ------------------------------------------------------------------ decoder thread

    void Run()
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { Fail("the file is missing"); return; }
            if (info.Length == 0) { Fail("the file is empty"); return; }
            if (!Probe()) return;
            int frameBytes = Width * Height * 4;
            lock (gate)
            {
                free = new byte[ringSize][];
                for (int i = 0; i < ringSize; i++) free[i] = new byte[frameBytes];
                freeCount = ringSize;
                queue = new byte[ringSize * 2 + 2][];
            }
            while (true)
            {
                int frames = Pass(frameBytes, out var error);
                if (frames < 0) return;                                  // cancelled
                if (frames == 0) { Fail(error ?? "it has no frames"); return; }
                // A file cut short decodes to fewer frames than it claims: where the stream ends is the end.
                if (!Publish(null)) return;
                lock (gate)
                {
                    while (!Loop && !restartAsked && !cancelled) Monitor.Wait(gate);
                    if (cancelled) return;
                    restartAsked = false;
                }
            }
        }
        catch (Exception e) { Fail(e.Message); }
    }

    /// <summary>Size, frame rate and frame count from ffprobe; false (and failed) when the file is no video.</summary>
    bool Probe()
    {
        var (code, output, error) = RunToEnd(ffprobe, "-v", "error", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration",
            "-of", "default=noprint_wrappers=1", InputArgument);
        if (code == null) return false;
        int w = 0, h = 0; double fps = 0, duration = 0; long frames = -1;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq]; var value = line[(eq + 1)..];
            switch (key)
            {
                case "width": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out w); break;
                case "height": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out h); break;
                case "avg_frame_rate": if (fps <= 0) fps = Ratio(value); break;
                case "r_frame_rate": if (fps <= 0) fps = Ratio(value); break;
                case "nb_frames": if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) frames = n; break;
                case "duration":
                    if (duration <= 0 && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0) duration = d;
                    break;
            }
        }
        if (code != 0) { Fail(LastLine(error) ?? $"ffprobe stopped with code {code}"); return false; }
        if (w <= 0 || h <= 0) { Fail("it has no video stream"); return false; }
        if (!(fps > 0 && fps <= 240)) fps = 30;
        if (frames < 0 && duration > 0) frames = (long)Math.Round(duration * fps);
        // Large videos are scaled down to bound the memory of the ring and the texture: both sides and the
        // pixel count (a 1280 x 30000 strip is as costly as 40 frames of 720p).
        (w, h) = Fit(w, h, maxWidth, (long)maxWidth * maxWidth * 9 / 16);
        FrameRate = fps; ProbedFrames = frames;
        Width = w; Height = h;
        return true;
    }

    /// <summary>The size a w x h video decodes at: within maxSide on both sides and maxPixels in all, even, kept in shape.</summary>
    internal static (int W, int H) Fit(int w, int h, int maxSide, long maxPixels)
    {
        double scale = Math.Min(1, Math.Min((double)maxSide / w, (double)maxSide / h));
        scale = Math.Min(scale, Math.Sqrt((double)maxPixels / ((double)w * h)));
        if (scale >= 1) return (w, h);
        static int Even(double v) => Math.Max(2, (int)Math.Floor(v / 2) * 2);
        return (Even(w * scale), Even(h * scale));
    }

    static double Ratio(string s)
    {
        var parts = s.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0) return a / b;
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    // The file: protocol keeps any name, even one starting with "-" or holding "http:", a plain local file.
    string InputArgument => "file:" + Path.GetFullPath(path);

    /// <summary>One decoding pass from the start: frames published, or -1 when cancelled.</summary>
    int Pass(int frameBytes, out string? error)
    {
        error = null;
        var psi = StartInfo(ffmpeg, "-hide_banner", "-nostdin", "-v", "error", "-threads", "2", "-i", InputArgument,
            "-an", "-sn", "-dn", "-vf", $"scale={Width}:{Height}", "-f", "rawvideo", "-pix_fmt", "rgba", "-");
        var tail = new StderrTail();
        using var p = Start(psi);
        if (p == null) return -1;
        p.ErrorDataReceived += tail.Add;
        p.BeginErrorReadLine();
        int frames = 0;
        try
        {
            var stdout = p.StandardOutput.BaseStream;
            while (true)
            {
                byte[]? buffer;
                lock (gate)
                {
                    while (freeCount == 0 && !cancelled) Monitor.Wait(gate);
                    if (cancelled) return -1;
                    buffer = free[--freeCount];
                }
                int got = 0;
                while (got < frameBytes)
                {
                    int n = stdout.Read(buffer, got, frameBytes - got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < frameBytes) { Release(buffer); break; }
                if (!Publish(buffer)) return -1;
                frames++;
            }
            p.WaitForExit();
        }
        finally
        {
            // Whatever ended the pass, the process is gone and reaped before the next one starts.
            if (!p.HasExited) { Kill(p); p.WaitForExit(); }
            lock (gate) process = null;
        }
        lock (gate) if (cancelled) return -1;
        if (frames == 0) error = LastLines(tail.Lines()) ?? (p.ExitCode != 0 ? $"ffmpeg stopped with code {p.ExitCode}" : null);
        return frames;
    }

    bool Publish(byte[]? item)
    {
        lock (gate)
        {
            while (count == queue.Length && !cancelled) Monitor.Wait(gate);
            if (cancelled) return false;
            queue[(head + count) % queue.Length] = item;
            count++;
            Monitor.PulseAll(gate);
            return true;
        }
    }

    void Fail(string message)
    {
        lock (gate)
        {
            if (cancelled) return;
            Error = message;
            failed = true;
            Monitor.PulseAll(gate);
        }
    }

    static ProcessStartInfo StartInfo(string exe, params string[] args)
    {
        // Arguments go one by one, never through a shell.
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = false,
            UseShellExecute = false, CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Starts a process and keeps it as the one to kill; null when cancelled meanwhile.</summary>
    Process? Start(ProcessStartInfo psi)
    {
        Process p;
        try { p = Process.Start(psi)!; }
        catch (Win32Exception) { throw new VideoToolMissingException(psi.FileName); }
        lock (gate)
        {
            if (cancelled) { Kill(p); p.WaitForExit(); p.Dispose(); return null; }
            process = p;
        }
        return p;
    }

    (int? code, string output, string error) RunToEnd(string exe, params string[] args)
    {
        try
        {
            using var p = Start(StartInfo(exe, args));
            if (p == null) return (null, "", "");
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            lock (gate) process = null;
            return (p.ExitCode, output, err.Result);
        }
        catch (VideoToolMissingException e) { Fail(e.Message); return (null, "", ""); }
    }

    /// <summary>
    /// ffmpeg's own reason is its last lines of standard error (its banner comes first), without the input's
    /// name or the demuxer's tag in front.
    /// </summary>
    string? LastLines(IEnumerable<string> lines)
    {
        string? before = null, last = null;
        foreach (var raw in lines)
        {
            var l = Clean(raw);
            if (l.Length == 0 || l == last) continue;
            before = last; last = l;
        }
        if (last == null) return null;
        return before == null ? last : before + "; " + last;
    }

    string? LastLine(string text) => LastLines(text.Split('\n'));

    string Clean(string line)
    {
        line = line.Trim();
        if (line.StartsWith('[') && line.IndexOf("] ", StringComparison.Ordinal) is var close and > 0) line = line[(close + 2)..];
        var prefix = InputArgument + ": ";
        return line.StartsWith(prefix, StringComparison.Ordinal) ? line[prefix.Length..] : line;
    }

    /// <summary>The last few lines ffmpeg wrote to standard error.</summary>
    sealed class StderrTail
    {
        readonly Queue<string> lines = new();
        public void Add(object? sender, DataReceivedEventArgs e)
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (lines) { lines.Enqueue(e.Data.Trim()); if (lines.Count > 4) lines.Dequeue(); }
        }
        public string[] Lines() { lock (lines) return lines.ToArray(); }
    }

    sealed class VideoToolMissingException(string tool) : Exception($"{tool} is not installed");
}
