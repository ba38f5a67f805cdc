namespace Lifeline.Runtime;

public enum VideoSource { Clip, Url }

/// <summary>
/// Plays a video clip or a file into <see cref="TargetTexture"/>, which a raw image or a screen texture shows.
/// Preparing opens the decoder and shows the first frame; playing runs on real time (the host's unscaled frame
/// time), and stands still while the game is suspended by a full-screen system item, as a phone's player does.
/// Failures (a missing, empty, cut or non-video file, no ffmpeg) go to the log and <see cref="ErrorReceived"/>;
/// the player then shows nothing new and the game goes on.
/// </summary>
public sealed class VideoPlayer : Component
{
    VideoClip? clip;
    string url = "";
    bool looping;
    FrameFeed? feed;
    bool playRequested, atEnd;
    double time;
    long shown = -1;
    long frameCount = -1;

    internal int SystemSlot = -1;

    public VideoSource Source { get; set; } = VideoSource.Clip;
    /// <summary>Setting a clip makes it the source; a different one stops what plays.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set { if (Source != VideoSource.Clip || clip != value) Stop(); clip = value; Source = VideoSource.Clip; }
    }
    /// <summary>A file: a path relative to the data folder, an absolute path or a file:// address. Setting it makes it the source; a different one stops what plays.</summary>
    public string Url
    {
        get => url;
        set { value ??= ""; if (Source != VideoSource.Url || url != value) Stop(); url = value; Source = VideoSource.Url; }
    }
    public bool IsLooping
    {
        get => looping;
        set { looping = value; if (feed != null) feed.Loop = value; }
    }
    /// <summary>Starts playing by itself once prepared.</summary>
    public bool PlayWhenPrepared { get; set; }
    Texture? target;
    /// <summary>
    /// Where frames land: a given texture, or one the player makes (clear, 1 × 1, until the first frame), so an
    /// image can show it before the video is prepared. It takes the video's size and stays the same object.
    /// </summary>
    public Texture TargetTexture { get => target ??= new Texture(1, 1, "video"); set => target = value; }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the video.</summary>
    public double Time => time;
    /// <summary>
    /// Index of the frame showing; -1 before the first. Once a video that does not loop has ended it reads one
    /// past the frame count (the last frame stays on screen), so "frame above the count" tells the end.
    /// </summary>
    public long Frame => atEnd ? FrameCount + 1 : shown;
    /// <summary>Frames in the video: what the file claims until the end of its stream has been seen, then what it held.</summary>
    public long FrameCount => Math.Max(0, frameCount);
    public double FrameRate { get; private set; }
    /// <summary>Seconds the video lasts, by <see cref="FrameCount"/>.</summary>
    public double Length => FrameRate > 0 ? FrameCount / FrameRate : 0;
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Times the end was reached since the last prepare.</summary>
    public int LoopCount { get; private set; }
    public string? LastError { get; private set; }
    /// <summary>Frames on which the due video frame was not decoded yet (the picture held a frame longer).</summary>
    public int StallFrames { get; private set; }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    internal bool HasFeed => feed != null;
    internal FrameFeed? Feed => feed;

    string SourceName => Source == VideoSource.Url ? Path.GetFileName(url) : clip?.Name ?? "";

    /// <summary>Opens the decoder; <see cref="PrepareCompleted"/> follows on a later frame when the first frame is in.</summary>
    public void Prepare()
    {
        if (feed != null) return;
        LastError = null;
        VideoClip? source = Source == VideoSource.Url
            ? string.IsNullOrWhiteSpace(url) ? null : VideoClip.FromFile(Resolve(url))
            : clip;
        if (source == null) { pendingError = "no clip or file is set"; return; }
        feed = source.Open(VideoSystem.Current);
        feed.Loop = looping;
        VideoSystem.Current.Track(feed);
        LoopCount = 0;
        frameCount = feed.ProbedFrames;
    }

    string? pendingError;

    /// <summary>Plays from where it stands, preparing first when needed.</summary>
    public void Play()
    {
        if (feed == null) Prepare();
        if (feed == null) return;
        playRequested = true;
        if (!IsPrepared) return;
        if (atEnd)
        {
            atEnd = false;
            time = 0;
            shown = -1;
            feed.Restart();
        }
        IsPlaying = true;
    }

    public void Pause()
    {
        playRequested = false;
        IsPlaying = false;
    }

    /// <summary>Stops and closes the decoder; the next play prepares again from the start.</summary>
    public void Stop()
    {
        CloseFeed();
        pendingError = null;
        IsPrepared = false;
        IsPlaying = false;
        playRequested = false;
        atEnd = false;
        time = 0;
        shown = -1;
    }

    internal void CloseFeed()
    {
        var f = feed;
        if (f == null) return;
        feed = null;
        if (Engine.IsRunning) VideoSystem.Current.Untrack(f);
        f.Dispose();
    }

    static string Resolve(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) url = url[7..];
        return Path.IsPathRooted(url) ? url : Path.Combine(Engine.Current.Options.DataDir, url);
    }

    protected internal override void OnEnabled() => VideoSystem.Current.Add(this);

    protected internal override void OnDisabled()
    {
        Stop();
        VideoSystem.Current.Remove(this);
    }

    protected internal override void OnDestroyed()
    {
        Stop();
        VideoSystem.Current.Remove(this);
    }

    /// <summary>One frame of the video system: takes the frames now due, shows the newest, raises the events.</summary>
    internal void Advance(double dt)
    {
        if (pendingError != null) { var e = pendingError; pendingError = null; Fail(e); return; }
        var f = feed;
        if (f == null) return;
        bool wait = VideoSystem.Current.WaitForFrames;
        if (!IsPrepared)
        {
            var first = f.Next(out var px, wait);
            if (first == FeedItem.Pending) return;
            if (first != FeedItem.Frame) { Fail(f.Error ?? "it has no frames"); return; }
            Width = f.Width; Height = f.Height; FrameRate = f.FrameRate;
            frameCount = f.ProbedFrames;
            EnsureTexture();
            Show(px!);
            f.Release(px!);
            shown = 0; time = 0; atEnd = false;
            IsPrepared = true;
            Raise(PrepareCompleted, "PrepareCompleted");
            if (feed != f) return;
            if (playRequested || PlayWhenPrepared) IsPlaying = true;
            return;   // the first frame shows at time 0; time runs from the next frame
        }
        if (!IsPlaying) return;
        time += dt;
        double fps = f.FrameRate;
        byte[]? latest = null;
        while (shown < (long)Math.Floor(time * fps + 1e-6))
        {
            var item = f.Next(out var px, wait);
            if (item == FeedItem.Frame) { if (latest != null) f.Release(latest); latest = px; shown++; continue; }
            if (item == FeedItem.Pending) { StallFrames++; break; }   // the decoder is behind: show what there is
            if (item == FeedItem.Failed) { if (latest != null) f.Release(latest); Fail(f.Error ?? "decoding stopped"); return; }
            // The end of the stream is the end of the video, whatever the file claimed.
            frameCount = shown + 1;
            LoopCount++;
            if (latest != null) { Show(latest); f.Release(latest); latest = null; }
            if (!looping)
            {
                IsPlaying = false;
                playRequested = false;
                atEnd = true;
                time = shown / fps;
                Raise(LoopPointReached, "LoopPointReached");
                return;
            }
            time = Math.Max(0, time - (shown + 1) / fps);
            shown = -1;
            Raise(LoopPointReached, "LoopPointReached");
            if (feed != f || !IsPlaying) return;
        }
        if (latest != null) { Show(latest); f.Release(latest); }
    }

    /// <summary>A handler's fault is logged as its own; the video goes on.</summary>
    void Raise(Action<VideoPlayer>? handlers, string name)
    {
        try { handlers?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception($"VideoPlayer.{name} on '{Owner?.Name}'", e); }
    }

    void EnsureTexture()
    {
        var t = TargetTexture;
        if (t.Width != Width || t.Height != Height) t.Replace(Width, Height, new byte[Width * Height * 4]);
    }

    void Show(byte[] pixels)
    {
        var t = TargetTexture;
        if (t.Width != Width || t.Height != Height) EnsureTexture();
        Buffer.BlockCopy(pixels, 0, t.Pixels, 0, Math.Min(pixels.Length, t.Pixels.Length));
        t.MarkChanged();
    }

    void Fail(string reason)
    {
        CloseFeed();
        IsPrepared = false;
        IsPlaying = false;
        playRequested = false;
        LastError = reason;
        target?.Fill(Color.Clear);   // nothing shows, not a stale picture
        EngineLog.Error($"Video '{SourceName}' can't be played: {reason}.");
        try { ErrorReceived?.Invoke(this, reason); }
        catch (Exception e) { EngineLog.Exception($"VideoPlayer.ErrorReceived on '{Owner?.Name}'", e); }
    }

    internal void FailFromStep(Exception e) => Fail(e.Message);
}
