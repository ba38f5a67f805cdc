namespace Lifeline.Runtime;

/// <summary>
/// The run's video players: steps them once a frame and ends their decoders when the run ends, so no
/// decoder process outlives the engine.
/// </summary>
public sealed class VideoSystem : IDisposable
{
    public static VideoSystem Current => Engine.Current.Video;

    readonly Engine engine;
    readonly List<VideoPlayer?> players = new();
    readonly List<FrameFeed> feeds = new();
    int holes;

    /// <summary>The decoder and the prober; hosts or tests may point them elsewhere.</summary>
    public string FfmpegPath { get; set; } = "ffmpeg";
    public string FfprobePath { get; set; } = "ffprobe";
    /// <summary>Wider videos are scaled down to this width as they are decoded.</summary>
    public int MaxWidth { get; set; } = 1280;
    /// <summary>Decoded frames held ahead of the one showing, per player.</summary>
    public int BufferedFrames { get; set; } = 3;
    /// <summary>
    /// For hosts that run faster than real time (headless): a due frame is waited for instead of skipped,
    /// so decoding keeps up with the clock and runs repeat exactly.
    /// </summary>
    public bool WaitForFrames { get; set; }

    internal VideoSystem(Engine engine)
    {
        this.engine = engine;
        // Frame systems do not run while a full-screen system item suspends the game, so videos pause with it.
        engine.AfterFrameSteps += Step;
    }

    /// <summary>Decoders open (players preparing, prepared or playing), enabled or not.</summary>
    public int OpenDecoders => feeds.Count;

    internal void Track(FrameFeed f) => feeds.Add(f);
    internal void Untrack(FrameFeed f) => feeds.Remove(f);

    internal void Add(VideoPlayer p)
    {
        if (p.SystemSlot >= 0) return;
        p.SystemSlot = players.Count;
        players.Add(p);
    }

    internal void Remove(VideoPlayer p)
    {
        if (p.SystemSlot < 0) return;
        players[p.SystemSlot] = null;
        p.SystemSlot = -1;
        holes++;
    }

    void Step()
    {
        // Video runs on the phone's real time: a slowed game clock does not slow it.
        double dt = engine.Clock.UnscaledFrameTime;
        int n = players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p == null) continue;
            try { p.Advance(dt); }
            catch (Exception e) { p.FailFromStep(e); }
        }
        if (holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < players.Count; r++)
        {
            var p = players[r];
            if (p == null) continue;
            p.SystemSlot = w;
            players[w++] = p;
        }
        players.RemoveRange(w, players.Count - w);
        holes = 0;
    }

    /// <summary>Ends every decoder (the run is over).</summary>
    public void Dispose()
    {
        foreach (var f in feeds.ToArray())
        {
            try { f.Dispose(); } catch (Exception e) { EngineLog.Exception("closing a video decoder", e); }
        }
        feeds.Clear();
    }
}
