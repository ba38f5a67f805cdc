namespace Lifeline.Runtime;

/// <summary>
/// A video a player can show: a file decoded by the host's ffmpeg, or frames drawn in code.
/// </summary>
public abstract class VideoClip
{
    public string Name { get; }

    protected VideoClip(string name) { Name = name; }

    /// <summary>A clip that plays a video file (an MP4 in the data folder, usually).</summary>
    public static VideoClip FromFile(string path) => new FileVideoClip(path);

    /// <summary>
    /// A clip whose frames are drawn by <paramref name="draw"/> (frame index, RGBA pixels top row first) on the
    /// main thread when each frame is due.
    /// </summary>
    public static VideoClip FromFunction(string name, int width, int height, double frameRate, int frameCount, Action<int, byte[]> draw) =>
        new GeneratedVideoClip(name, width, height, frameRate, frameCount, draw);

    internal abstract FrameFeed Open(VideoSystem system);
}

/// <summary>A clip that wraps a video file.</summary>
public sealed class FileVideoClip : VideoClip
{
    public string Path { get; }
    public FileVideoClip(string path) : base(System.IO.Path.GetFileName(path)) { Path = path; }
    internal override FrameFeed Open(VideoSystem system) => new FfmpegFeed(Path, system);
}

/// <summary>A clip drawn in code, frame by frame.</summary>
public sealed class GeneratedVideoClip : VideoClip
{
    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public int FrameCount { get; }
    internal readonly Action<int, byte[]> Draw;
    internal GeneratedFeed? SpareFeed;

    public GeneratedVideoClip(string name, int width, int height, double frameRate, int frameCount, Action<int, byte[]> draw) : base(name)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Width = Math.Max(1, width); Height = Math.Max(1, height);
        FrameRate = double.IsFinite(frameRate) && frameRate > 0 ? frameRate : 30;
        FrameCount = Math.Max(0, frameCount);
        Draw = draw;
    }

    internal override FrameFeed Open(VideoSystem system) => GeneratedFeed.Open(this);
}
