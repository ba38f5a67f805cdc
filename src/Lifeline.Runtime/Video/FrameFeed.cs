namespace Lifeline.Runtime;

internal enum FeedItem { Pending, Frame, End, Failed }

/// <summary>
/// Frames of one clip in order, for the player on the main thread. After <see cref="FeedItem.End"/> the next
/// pass follows when the feed loops, or after <see cref="Restart"/>.
/// </summary>
internal abstract class FrameFeed : IDisposable
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public double FrameRate { get; protected set; } = 30;
    /// <summary>What the file says it holds; -1 when unknown. The end of the stream is what counts.</summary>
    public long ProbedFrames { get; protected set; } = -1;
    public string? Error { get; protected set; }
    volatile bool loop;
    /// <summary>Read when a pass ends: go straight on with the next one.</summary>
    public bool Loop { get => loop; set { loop = value; LoopChanged(); } }
    protected virtual void LoopChanged() { }

    /// <summary>The next item; a frame's pixels stay valid until <see cref="Release"/>.</summary>
    public abstract FeedItem Next(out byte[]? pixels, bool wait);
    public abstract void Release(byte[] pixels);
    public abstract void Restart();
    public abstract void Dispose();
}

/// <summary>Frames drawn in code when asked for; nothing runs between frames.</summary>
internal sealed class GeneratedFeed : FrameFeed
{
    readonly GeneratedVideoClip clip;
    readonly byte[] buffer;
    int index;
    bool waiting;

    public GeneratedFeed(GeneratedVideoClip clip)
    {
        this.clip = clip;
        Width = clip.Width; Height = clip.Height; FrameRate = clip.FrameRate; ProbedFrames = clip.FrameCount;
        buffer = new byte[Width * Height * 4];
        if (clip.FrameCount == 0) Error = "it has no frames";
    }

    /// <summary>
    /// The clip's last closed feed, from its first frame, else a new one: a player that stops and prepares again
    /// at each loop point (the promotion screens) then allocates nothing.
    /// </summary>
    public static GeneratedFeed Open(GeneratedVideoClip clip)
    {
        var f = Interlocked.Exchange(ref clip.SpareFeed, null);
        if (f == null) return new GeneratedFeed(clip);
        f.Restart();
        f.Loop = false;
        return f;
    }

    public override FeedItem Next(out byte[]? pixels, bool wait)
    {
        pixels = null;
        if (Error != null) return FeedItem.Failed;
        if (waiting) return FeedItem.Pending;
        if (index >= clip.FrameCount)
        {
            index = 0;
            waiting = !Loop;
            return FeedItem.End;
        }
        clip.Draw(index++, buffer);
        pixels = buffer;
        return FeedItem.Frame;
    }

    public override void Release(byte[] pixels) { }
    public override void Restart() { index = 0; waiting = false; }
    public override void Dispose() => clip.SpareFeed = this;
}
