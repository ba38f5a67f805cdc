/*
 * Drives VideoPlayer on a headless engine and checks what it reports, shows and releases. xUnit
 * builds the class anew for each test case, so each case boots its own host and shuts it down in
 * Dispose. A test makes a player on a fresh scene object, calls Prepare or Play, then steps the
 * host until opening has finished and on through a set stretch of time. Results are read from the
 * player's time, frame, counts and events, from hashes of its target texture, and from the
 * engine's count of open decoders.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Lifeline.Runtime.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    readonly HeadlessHost host = TestEngine.Boot();
    Engine engine => host.Engine;

    /// <summary>
    /// The "shutdown" case has already shut the engine down itself when this runs, so
    /// TestEngine.Shutdown has to cope with a second call.
    /// </summary>
    public void Dispose() => TestEngine.Shutdown(engine);

    static VideoPlayer MakePlayer(string url, bool loop = false)
    {
        var obj = new SceneObject("Video");
        return obj.AddComponent<VideoPlayer>(p => { p.Url = url; p.IsLooping = loop; });
    }

    /// <summary>
    /// A short fingerprint of the pixels, so two moments of a video can be compared without keeping
    /// a copy of the first.
    /// </summary>
    static string Hash(Texture t) => Convert.ToHexString(SHA1.HashData(t.Pixels));

    static bool Alive(int pid)
    {
        // GetProcessById throws ArgumentException when no running process has the id, which here
        // means dead. HasExited covers a process that has ended but can still be looked up.
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    [Fact]
    public void Prepare_reads_the_size_rate_and_first_frame_then_play_runs_at_the_files_frame_rate()
    {
        var p = MakePlayer(VideoFiles.OneSecond);
        int prepared = 0;
        p.PrepareCompleted += _ => prepared++;
        p.Prepare();
        // Opening a file takes an unknown number of frames, so the test steps until it is ready,
        // with 5 as the limit, instead of counting frames.
        Assert.True(host.RunUntil(() => p.IsPrepared, 5));
        Assert.Equal(1, prepared);
        Assert.Equal((320, 180), (p.Width, p.Height));
        Assert.Equal(30, p.FrameRate, 3);
        Assert.Equal(30, p.FrameCount);
        Assert.Equal(0, p.Frame);
        Assert.False(p.IsPlaying);
        var first = Hash(p.TargetTexture!);
        // One nonzero byte is enough, alpha included: it tells a filled texture from an empty one.
        Assert.Contains(p.TargetTexture!.Pixels, b => b != 0);

        p.Play();
        host.StepSeconds(0.5);
        // Half a second at 30 frames a second is frame 15, with one frame of leeway on each side.
        Assert.InRange(p.Frame, 14, 16);
        Assert.Equal(0.5, p.Time, 2);
        Assert.NotEqual(first, Hash(p.TargetTexture!));
    }

    [Fact]
    public void A_looping_video_raises_the_loop_point_at_each_end_and_keeps_showing_new_frames()
    {
        var p = MakePlayer(VideoFiles.OneSecond, loop: true);
        var loops = new List<double>();
        // Loop times are taken from the unscaled clock, the one video runs on.
        p.LoopPointReached += v => loops.Add(engine.Clock.UnscaledTime);
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        var start = engine.Clock.UnscaledTime;
        // 3.2 seconds of a one-second file pass its end near 1, 2 and 3 seconds and stop about 0.2
        // into the fourth round, which is why Time must lie between 0.1 and 0.3 below.
        host.StepSeconds(3.2);
        Assert.Equal(3, loops.Count);
        Assert.Equal(3, p.LoopCount);
        Assert.Equal(1.0, loops[1] - loops[0], 1);
        Assert.Equal(1.0, loops[0] - start, 1);
        Assert.True(p.IsPlaying);
        Assert.InRange(p.Time, 0.1, 0.3);
        var a = Hash(p.TargetTexture!);
        host.StepSeconds(0.3);
        Assert.NotEqual(a, Hash(p.TargetTexture!));
    }

    [Fact]
    public void A_video_that_does_not_loop_stops_on_its_last_frame_and_play_starts_it_again()
    {
        var p = MakePlayer(VideoFiles.OneSecond);
        int ends = 0;
        p.LoopPointReached += _ => ends++;
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        // Half a second beyond the end, so a second end event or an unwanted restart would show.
        host.StepSeconds(1.5);
        Assert.Equal(1, ends);
        Assert.False(p.IsPlaying);
        // The last frame stays on screen, and the frame read-out passes the count so a watcher sees the end.
        Assert.Equal(30, p.FrameCount);
        // After the end Frame reads FrameCount + 1, here 31, a value that no frame of the file
        // has.
        Assert.True(p.Frame > p.FrameCount, $"frame {p.Frame} of {p.FrameCount}");
        Assert.Equal(31, p.Frame);
        p.Play();
        host.StepSeconds(0.3);
        Assert.True(p.IsPlaying);
        // 0.3 seconds at 30 frames a second is frame 9, so the second Play began at the start and
        // did not go on from the end.
        Assert.InRange(p.Frame, 8, 10);
    }

    [Fact]
    public void Stopping_and_preparing_again_in_the_loop_point_handler_plays_again_from_the_start()
    {
        // How the promotion screens repeat their videos.
        var p = MakePlayer(VideoFiles.OneSecond);
        p.PlayWhenPrepared = true;
        int ends = 0, prepares = 0;
        p.PrepareCompleted += _ => prepares++;
        // Stop and Prepare run inside the player's own event, so the player must bear being reset
        // while it is still raising it. PlayWhenPrepared then starts the next round without a call
        // to Play.
        p.LoopPointReached += v => { ends++; v.Stop(); v.Prepare(); };
        p.Prepare();
        // In 2.6 seconds the video ends twice, and each end prepares again: with the first call
        // that makes three prepares.
        host.StepSeconds(2.6);
        Assert.Equal(2, ends);
        Assert.Equal(3, prepares);
        Assert.True(p.IsPlaying);
        // Three rounds were opened, so a count of one shows that each Stop let go of its decoder.
        Assert.Equal(1, engine.Video.OpenDecoders);
    }

    [Fact]
    public void Pause_holds_time_and_frame_and_play_goes_on_from_there()
    {
        var p = MakePlayer(VideoFiles.OneSecond);
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        host.StepSeconds(0.3);
        p.Pause();
        var (time, frame) = (p.Time, p.Frame);
        host.StepSeconds(0.5);
        Assert.Equal((time, frame), (p.Time, p.Frame));
        p.Play();
        host.StepSeconds(0.2);
        // The time goes on from the held value, about 0.3 + 0.2 = 0.5. Had the half second of
        // pause counted, it would be near 1.0.
        Assert.Equal(time + 0.2, p.Time, 2);
    }

    [Fact]
    public void Video_runs_on_real_time_under_a_crawling_clock_and_stands_still_under_a_full_screen_item()
    {
        var p = MakePlayer(VideoFiles.OneSecond, loop: true);
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        // On the scaled clock 0.4 seconds would move the video by just 0.0004, so reaching 0.4
        // proves that it ignores the scale.
        engine.Clock.Scale = 0.001;
        host.StepSeconds(0.4);
        Assert.Equal(0.4, p.Time, 2);
        engine.Clock.Scale = 1;
        // A full-screen item suspends the engine, and that does stop the video, unlike a slow
        // clock.
        engine.SystemLayer.ShowFullScreen("TestAd", "Test ad", "", 0);
        Assert.True(engine.IsSuspended);
        var frame = p.Frame;
        host.StepSeconds(0.5);
        Assert.Equal(frame, p.Frame);
        Assert.Equal(0.4, p.Time, 2);
    }

    /// <summary>
    /// Each row names a way to spoil the file and a piece of the text that the error must contain.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "the file is missing" },
        { "empty", "the file is empty" },
        { "text", "Invalid data found when processing input" },
        { "cut", "moov atom not found" },
        { "no-ffmpeg", "is not installed" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_play_is_reported_once_through_the_error_event_and_the_log_and_shows_nothing(string kind, string reason)
    {
        var dir = TestFolders.NewDir("bad");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "promo.mp4");
        // "missing" has no case here: nothing is written, so the path leads nowhere.
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "text": File.WriteAllText(path, "this is a note, not a video\n"); break;
            // This file has its index at the end, so the first half of its bytes lacks it and
            // cannot be opened.
            case "cut": VideoFiles.Cut(VideoFiles.OneSecond, 0.5, path); break;
            case "no-ffmpeg":
                File.Copy(VideoFiles.OneSecond, path);
                // The file itself is good in this case. Both tool paths point at a name in the new
                // folder that was never created.
                engine.Video.FfmpegPath = engine.Video.FfprobePath = Path.Combine(dir, "no-such-ffmpeg");
                break;
        }
        var p = MakePlayer(path);
        var errors = new List<string>();
        p.ErrorReceived += (_, e) => errors.Add(e);
        bool prepared = false;
        p.PrepareCompleted += _ => prepared = true;
        p.Play();
        Assert.True(host.RunUntil(() => errors.Count > 0, 5));
        // Steps on after the first error so that a second report would arrive and fail
        // Assert.Single.
        host.StepSeconds(0.2);
        Assert.Contains(reason, Assert.Single(errors));
        Assert.False(prepared || p.IsPrepared || p.IsPlaying);
        Assert.All(p.TargetTexture.Pixels, b => Assert.Equal(0, b));
        Assert.Equal(0, engine.Video.OpenDecoders);
        var lines = EngineLog.Lines.Where(l => l.Contains("Video 'promo.mp4' can't be played")).ToArray();
        Assert.Contains(reason, Assert.Single(lines));
        // The log must carry a plain reason, without exception text or ffmpeg's own banner.
        Assert.DoesNotContain(EngineLog.Lines, l => l.Contains("Exception") || l.Contains("ffmpeg version"));
    }

    [Fact]
    public void A_cut_file_with_its_index_in_front_plays_what_it_holds_and_the_end_of_the_stream_sets_the_frame_count()
    {
        // The source runs two seconds at 30 frames a second. Its index comes first and survives
        // the cut, so the copy still promises 60 frames though about half the data is gone.
        var path = VideoFiles.Cut(VideoFiles.FrontIndexed, 0.5, TestFolders.NewFile("front-cut.mp4"));
        var p = MakePlayer(path, loop: true);
        int loops = 0;
        p.LoopPointReached += _ => loops++;
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        Assert.Equal(60, p.FrameCount);
        Assert.True(host.RunUntil(() => loops == 1, 3));
        // Once the stream has run dry, the count drops from the promised 60 to what was really
        // there. The range is wide because half the bytes need not hold half the frames.
        Assert.InRange(p.FrameCount, 5, 50);
        Assert.True(p.IsPlaying);
        Assert.Null(p.LastError);
    }

    /// <summary>
    /// Names that could be misread on the way to the decoder: one with a space, one that looks like
    /// a command-line option and one that looks like a web address.
    /// </summary>
    [Theory]
    [InlineData("with space.mp4")]
    [InlineData("-i.mp4")]
    [InlineData("http:x.mp4")]
    public void Any_file_name_in_the_data_folder_is_just_a_file(string name)
    {
        // The player gets the bare name, so it has to look it up in the data folder.
        File.Copy(VideoFiles.OneSecond, Path.Combine(engine.Options.DataDir, name));
        var p = MakePlayer(name);
        p.Prepare();
        // LastError is the assert's message, so a failed open says why.
        Assert.True(host.RunUntil(() => p.IsPrepared, 5), p.LastError);
    }

    [Fact]
    public void A_file_address_or_an_absolute_path_plays_the_file_itself()
    {
        foreach (var url in new[] { "file://" + VideoFiles.OneSecond, VideoFiles.OneSecond })
        {
            var p = MakePlayer(url);
            p.Prepare();
            Assert.True(host.RunUntil(() => p.IsPrepared, 5), p.LastError);
            Assert.Equal(30, p.FrameCount);
        }
    }

    [Fact]
    public void A_wide_video_is_scaled_down_to_the_width_cap_as_it_decodes()
    {
        var p = MakePlayer(VideoFiles.Wide);
        p.Prepare();
        Assert.True(host.RunUntil(() => p.IsPrepared, 5), p.LastError);
        // 1920 × 1080 shrinks by two thirds to 1280 × 720, which keeps its shape.
        Assert.Equal((1280, 720), (p.Width, p.Height));
        // Four bytes for each pixel of the scaled size, not of the size in the file.
        Assert.Equal(1280 * 720 * 4, p.TargetTexture!.Pixels.Length);
    }

    [Fact]
    public void A_given_target_texture_takes_the_videos_size_and_stays_the_same_object()
    {
        // The size is wrong on purpose: the player must resize this object in place, as others may
        // hold a reference to it.
        var target = new Texture(8, 8, "screen");
        var p = MakePlayer(VideoFiles.OneSecond);
        p.TargetTexture = target;
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        Assert.Same(target, p.TargetTexture);
        Assert.Equal((320, 180), (target.Width, target.Height));
        var v = target.Version;
        host.StepSeconds(0.2);
        // Version must rise as new frames are written, while the object stays the same.
        Assert.True(target.Version > v);
    }

    public static TheoryData<string> Endings => new() { "stop", "destroy", "disable", "shutdown" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void No_decoder_process_outlives_its_player(string how)
    {
        var p = MakePlayer(VideoFiles.OneSecond, loop: true);
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        host.StepSeconds(0.2);
        // The id is taken while the video plays, so the check after the ending does not depend on
        // what became of the feed.
        int pid = ((FfmpegFeed)p.Feed!).ProcessId;
        Assert.True(pid > 0 && Alive(pid));
        switch (how)
        {
            case "stop": p.Stop(); break;
            // Destroy is given one frame to take effect. The other endings must have killed the
            // process by the time they return.
            case "destroy": SceneObject.Destroy(p.Owner); host.StepFrame(); break;
            case "disable": p.Enabled = false; break;
            default: engine.Shutdown(); break;
        }
        Assert.False(Alive(pid));
        // After "shutdown" no engine is running, so there is no count to read.
        if (Engine.IsRunning) Assert.Equal(0, engine.Video.OpenDecoders);
    }

    [Fact]
    public void A_drawn_clip_that_prepares_again_at_each_loop_point_allocates_nothing_once_running()
    {
        // As the promotion screens play their videos: stop and prepare again at the end, play when prepared.
        int drawn = 0;
        // Six frames at 30 a second make a round of 0.2 seconds, so the two measured seconds hold
        // about ten rounds and up to 60 drawn frames.
        var clip = new GeneratedVideoClip("pulse", 16, 16, 30, 6, (i, px) => { drawn++; px[0] = (byte)i; });
        var p = new SceneObject("Video").AddComponent<VideoPlayer>(v => v.Clip = clip);
        p.LoopPointReached += v => { v.Stop(); v.Prepare(); };
        p.PrepareCompleted += v => v.Play();
        p.Prepare();
        // A second of warm-up takes the one-time allocations of the first rounds out of the
        // measurement.
        host.StepSeconds(1.0);
        // Holds the number of frames drawn so far, not of loops.
        int loopsBefore = drawn;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepSeconds(2.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(drawn - loopsBefore >= 50, $"{drawn - loopsBefore} frames drawn in 2 s");   // it really went round
        // Drawn clips count here too, so one is the clip now playing and the stopped rounds have
        // been released.
        Assert.Equal(1, engine.Video.OpenDecoders);
    }

    [Fact]
    public void Playing_a_file_allocates_nothing_on_the_main_thread_frame_after_frame()
    {
        var p = MakePlayer(VideoFiles.OneSecond, loop: true);
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        // Stops half-way through the file, so that the first loop point falls inside the measured
        // frames.
        host.StepSeconds(0.5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) host.StepFrame();
        // Read before any assert runs, because an assert may allocate on this thread. Work on
        // other threads is not in this figure.
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.Equal(1, p.LoopCount);   // the loop point, restart included
    }

    [Fact]
    public void A_new_source_replaces_the_one_playing_at_the_next_prepare()
    {
        var p = MakePlayer(VideoFiles.OneSecond);
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        p.Clip = VideoClip.FromFunction("still", 2, 2, 10, 10, (_, px) => Array.Fill(px, (byte)200));
        // Setting the new source is enough to drop the old one: its decoder is closed before
        // Prepare is called.
        Assert.False(p.IsPrepared);
        Assert.Equal(0, engine.Video.OpenDecoders);
        p.Prepare();
        // A drawn clip has no process to wait for, so a single frame is enough to prepare it.
        host.StepFrame();
        Assert.True(p.IsPrepared);
        Assert.Equal((2, 2), (p.Width, p.Height));
        Assert.Equal(200, p.TargetTexture!.Pixels[0]);
    }

    [Fact]
    public void A_broken_file_after_a_good_one_leaves_an_image_showing_the_player_empty()
    {
        var p = MakePlayer(VideoFiles.OneSecond);
        // The image takes the texture before anything has played, so it shows the video only if
        // the player keeps using that same object.
        var image = new SceneObject("Picture").AddComponent<UiRawImage>(r => r.Texture = p.TargetTexture);
        p.Play();
        Assert.True(host.RunUntil(() => p.IsPlaying, 5));
        Assert.Contains(image.Texture!.Pixels, b => b != 0);
        var bad = TestFolders.NewFile("note.mp4");
        File.WriteAllText(bad, "not a video");
        p.Url = bad;
        p.Play();
        Assert.True(host.RunUntil(() => p.LastError != null, 5));
        Assert.Same(p.TargetTexture, image.Texture);
        // The good video's last picture must be wiped from the shared texture, or the image would
        // go on showing it.
        Assert.All(image.Texture!.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_video_plays_on()
    {
        var p = MakePlayer(VideoFiles.OneSecond, loop: true);
        p.PrepareCompleted += _ => throw new InvalidOperationException("handler bug");
        p.LoopPointReached += _ => throw new InvalidOperationException("handler bug");
        p.Play();
        // 1.3 seconds cover one prepare and one loop point, so the log must hold two lines, one
        // for each throwing handler.
        host.StepSeconds(1.3);
        Assert.True(p.IsPlaying);
        Assert.Equal(1, p.LoopCount);
        // A handler's failure is not the video's failure, so it must not appear as a playback
        // error.
        Assert.Null(p.LastError);
        Assert.Equal(2, EngineLog.Lines.Count(l => l.Contains("handler bug")));
    }

    [Fact]
    public void A_clip_drawn_in_code_plays_and_loops_without_any_decoder()
    {
        // Frame i is filled with i × 40, giving 0, 40, 80, 120 and 160, so one byte tells which
        // frame is on screen.
        var clip = VideoClip.FromFunction("bars", 4, 2, 10, 5, (i, px) => Array.Fill(px, (byte)(i * 40)));
        var p = new SceneObject("Generated").AddComponent<VideoPlayer>(v => { v.Clip = clip; v.IsLooping = true; });
        engine.Video.FfmpegPath = engine.Video.FfprobePath = "/nonexistent";
        int loops = 0;
        p.LoopPointReached += _ => loops++;
        p.Play();
        host.StepFrame();
        Assert.True(p.IsPrepared);
        Assert.Equal(0, p.TargetTexture!.Pixels[0]);
        // At 10 frames a second 0.35 seconds is frame 3, whose bytes are 3 × 40 = 120.
        host.StepSeconds(0.35);
        Assert.Equal(3, p.Frame);
        Assert.Equal(120, p.TargetTexture.Pixels[0]);
        // About 0.85 seconds in all: past the first end at 0.5, short of the second at 1.0.
        host.StepSeconds(0.5);
        Assert.Equal(1, loops);
        Assert.Equal(5, p.FrameCount);
        Assert.True(p.Frame <= p.FrameCount, "a looping video never reads past its count");
    }

    [Fact]
    public void A_clip_that_does_not_loop_reads_past_its_count_only_once_it_has_ended()
    {
        var clip = VideoClip.FromFunction("short", 4, 2, 10, 5, (i, px) => Array.Fill(px, (byte)(i * 40)));
        var p = new SceneObject("Generated").AddComponent<VideoPlayer>(v => { v.Clip = clip; v.PlayWhenPrepared = true; });
        p.Prepare();
        var seen = new List<long>();
        for (int i = 0; i < 50; i++) { host.StepFrame(); seen.Add(p.Frame); }
        // TakeWhile lets a 5 through and the range then refuses it, so the read-out must jump from
        // 4 straight to 6 without showing the bare count.
        Assert.All(seen.TakeWhile(f => f <= 5), f => Assert.InRange(f, 0, 4));
        Assert.Equal(6, seen[^1]);
        // The last frame drawn, 4 × 40 = 160, stays on screen after the end. Stop then sets Frame
        // to -1, for no frame.
        Assert.Equal(160, p.TargetTexture.Pixels[0]);
        p.Stop();
        Assert.Equal(-1, p.Frame);
    }

    /// <summary>
    /// 1280 × 720 allows 921,600 pixels. A square of 1280 has 1,638,400, so both sides shrink by
    /// 0.75 to 960, which meets the budget exactly. The tall strip shrinks by 1280 / 30000, and its
    /// width of 54.6 becomes 54.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 640, 360)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 30000, 54, 1280)]     // a tall strip: its height is capped too, not just its width
    [InlineData(30000, 1280, 1280, 54)]
    [InlineData(1280, 1280, 960, 960)]      // within both sides, over the pixel budget
    [InlineData(3, 5, 3, 5)]
    public void A_video_decodes_within_both_sides_and_the_pixel_budget(int w, int h, int fitW, int fitH)
    {
        var (fw, fh) = FfmpegFeed.Fit(w, h, 1280, 1280L * 720);
        Assert.Equal((fitW, fitH), (fw, fh));
        // The result may exceed neither the budget nor the source's own pixel count, so small
        // videos are not enlarged. The 4 leaves room for a smallest size.
        Assert.True((long)fw * fh <= Math.Max((long)w * h > 1280L * 720 ? 1280L * 720 : (long)w * h, 4));
    }
}
