/*
 * Exercises downloads, started by Web.Get or by a script's download line, against an in-process
 * server that can answer normally or with a chosen fault. Limits are set on the booted engine
 * before the first request. A running download shows its result only as frames are stepped, so the
 * tests pump frames until IsDone and then read Error, Text or Bytes. Requests refused up front are
 * done as soon as Get returns. The redirect and file name rules are checked directly, without a
 * server.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Diagnostics;
using Lifeline.Runtime;
using Lifeline.PromoServer;
using Lifeline.Testing;
using RuntimeWeb = Lifeline.Runtime.Web;

namespace Lifeline.Runtime.Tests.Web;

public sealed class WebDownloadTests : IDisposable
{
    readonly PromoHttpServer server = InProcessServer.Start();

    public void Dispose()
    {
        TestEngine.End();
        server.Dispose();
    }

    /// <summary>
    /// Tight limits that let a fault end in about a second. Tests needing others make a changed
    /// copy with "with", so this shared instance stays as it is.
    /// </summary>
    static readonly WebLimits Short = new() { ConnectTimeoutSeconds = 2, TimeoutSeconds = 1, MaxBytes = 1000, MaxInFlight = 4 };

    /// <summary>
    /// Sets the limits after the boot, since they belong to the engine's Downloads, and before the
    /// caller can start a request.
    /// </summary>
    static HeadlessHost Boot(WebLimits? limits = null)
    {
        var host = TestEngine.Boot();
        host.Engine.Downloads.Limits = limits ?? Short;
        TestEngine.LoadScene(_ => new SceneObject("holder"));
        return host;
    }

    /// <summary>
    /// Records how a routine comes back from a download. Result stays null until the routine has
    /// resumed, so the test can wait on it.
    /// </summary>
    sealed class Fetcher : Component
    {
        public string Url = "";
        public WebDownload? Result;
        public int ResumedOnThread;
        public long ResumedInFrame;
        public IEnumerator Fetch()
        {
            var d = RuntimeWeb.Get(Url);
            yield return d;
            Result = d;
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedInFrame = Engine.Current.Clock.FrameCount;
        }
    }

    [Fact]
    public void A_routine_that_yields_a_download_resumes_on_the_main_thread_with_its_text()
    {
        var host = Boot();
        Fetcher f = null!;
        // The callback sets Url on the component before the routine that reads it is started.
        TestEngine.LoadScene(_ => f = new SceneObject("f").AddComponent<Fetcher>(x => x.Url = server.Url("/hello.txt")));
        f.StartRoutine(f.Fetch());
        Assert.True(WebPump.Until(host, () => f.Result != null));
        Assert.Null(f.Result!.Error);
        Assert.Equal(200, f.Result.StatusCode);
        Assert.Equal(Router.Hello, f.Result.Text);
        // The test's own thread steps the frames and so is the engine's main thread; a routine
        // resumed on a network thread would show another id.
        Assert.Equal(Environment.CurrentManagedThreadId, f.ResumedOnThread);
    }

    [Fact]
    public void A_png_downloads_and_decodes_into_a_texture()
    {
        // Raises the limit from 1000 to 65,536 bytes to leave room for the picture.
        var host = Boot(Short with { MaxBytes = 64 * 1024 });
        var d = RuntimeWeb.Get(server.Url("/media/icon-0.png"));
        Assert.True(WebPump.Until(host, () => d.IsDone));
        Assert.Null(d.Error);
        Assert.True(ImageDecoder.TryDecode(d.Bytes, "icon", out var w, out var h, out var rgba, out var error), error);
        var texture = new Texture(w, h, rgba, "icon");
        Assert.Equal((192, 192), (texture.Width, texture.Height));
        Assert.Equal(new byte[] { 250, 246, 232, 255 }, texture.Pixels[..4]);   // the icon's light border
    }

    /// <summary>
    /// Each case names a part of the expected error. The dripping body times out like the stalled
    /// one, so the limit covers the whole transfer and not just a silent gap. Six redirects are one
    /// more than allowed. The oversize cases cover a length above 1000 and no length given, where
    /// only counting the bytes received can find the excess.
    /// </summary>
    [Theory]
    [InlineData("/fault/status/404", "HTTP 404 Not Found")]
    [InlineData("/fault/status/500", "HTTP 500")]
    [InlineData("/fault/stall", "timed out after 1 s")]
    [InlineData("/fault/drip?size=1000&ms=50", "timed out after 1 s")]
    [InlineData("/fault/cut?size=1000&sent=10", "closed")]
    [InlineData("/fault/oversize?size=5000", "over the limit of 1000 bytes")]
    [InlineData("/fault/oversize?length=none", "over the limit of 1000 bytes")]
    [InlineData("/fault/redirect/6", "more than 5 redirects")]
    [InlineData("/fault/ftp", "not an http or https address")]
    public void Each_fault_ends_with_an_error_text_within_its_time_out_and_writes_no_file(string path, string expected)
    {
        var host = Boot();
        var sw = Stopwatch.StartNew();
        var output = WebPump.Script(host, $"download {server.Url(path)} media/file.bin");
        // The one second time-out plus two seconds of slack, so three seconds in all.
        Assert.True(sw.Elapsed.TotalSeconds < Short.TimeoutSeconds + 2, $"took {sw.Elapsed.TotalSeconds:0.0} s");
        // The result is the first line; the script's echo of the command comes after it.
        var line = output.Split('\n')[0];
        Assert.StartsWith("download\terror\t", line);
        Assert.Contains(expected, line);
        var dir = host.Engine.Options.DataDir;
        Assert.False(File.Exists(Path.Combine(dir, "media", "file.bin")));
        // Looks for the name anywhere in a path, so a leftover temporary file counts as well. The
        // folder may not exist, which is as good as empty.
        Assert.Empty(Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => f.Contains("file.bin")) : []);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(6 * 1024 * 1024)]
    public void A_body_shorter_than_its_length_is_an_error(int declared)
    {
        // The limit is raised so that the declared 6 MiB is not refused for its size. The error
        // must come from the connection closing after 10 bytes, and those 10 bytes are not handed
        // out.
        var host = Boot(Short with { MaxBytes = WebLimits.DefaultMaxBytes, TimeoutSeconds = 5 });
        var d = RuntimeWeb.Get(server.Url($"/fault/cut?size={declared}&sent=10"));
        Assert.True(WebPump.Until(host, () => d.IsDone));
        Assert.Contains("closed", d.Error);
        Assert.Empty(d.Bytes);
    }

    [Fact]
    public void Five_redirects_are_followed()
    {
        var host = Boot();
        // Exactly the allowed number; the fault test above covers the sixth.
        var d = RuntimeWeb.Get(server.Url("/fault/redirect/5"));
        Assert.True(WebPump.Until(host, () => d.IsDone));
        Assert.Null(d.Error);
        Assert.Equal("redirects done\n", d.Text);
    }

    [Theory]
    [InlineData("https://a.test/x", "http://a.test/y", false)]
    [InlineData("https://a.test/x", "https://b.test/y", true)]
    [InlineData("http://a.test/x", "https://a.test/y", true)]
    [InlineData("http://a.test/x", "file:///etc/passwd", false)]
    public void Redirects_never_go_from_https_to_http(string from, string to, bool allowed)
    {
        // RedirectProblem gives null for an allowed step and a reason otherwise. Changing host or
        // moving up to https is allowed, while a step down to http or to another scheme is not.
        Assert.Equal(allowed, Downloader.RedirectProblem(new Uri(from), new Uri(to)) == null);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Anything_but_http_and_https_fails_at_once(string url)
    {
        Boot();
        // No frame is stepped after this, so Get itself must return a finished download with its
        // error set.
        var d = RuntimeWeb.Get(url);
        Assert.True(d.IsDone);
        Assert.NotNull(d.Error);
        Assert.Empty(d.Bytes);
    }

    [Fact]
    public void Without_internet_a_download_fails_at_once()
    {
        Boot();
        // The server is up and would answer, so the zero requests below show that the check comes
        // before any connection.
        Device.InternetReachable = false;
        var d = RuntimeWeb.Get(server.Url("/text"));
        Assert.True(d.IsDone);
        Assert.Equal("no internet connection", d.Error);
        Assert.Equal(0, server.Counters.Requests);
    }

    [Fact]
    public void A_refused_connection_is_an_error_text()
    {
        var host = Boot();
        // Read before the server goes away; afterwards the port has no listener and the connection
        // is refused.
        var port = server.Port;
        server.Dispose();
        var d = RuntimeWeb.Get($"http://127.0.0.1:{port}/text");
        Assert.True(WebPump.Until(host, () => d.IsDone, 5));
        Assert.NotNull(d.Error);
    }

    [Fact]
    public void Downloads_beyond_the_cap_wait_for_a_free_slot()
    {
        // The time-out is raised to 10 s so that requests held at the gate do not fail while the
        // test looks at them.
        var host = Boot(Short with { TimeoutSeconds = 10, MaxInFlight = 2 });
        var all = Enumerable.Range(0, 5).Select(_ => RuntimeWeb.Get(server.Url("/fault/gate"))).ToArray();
        Assert.True(WebPump.Until(host, () => server.Faults.HeldAtGate == 2));
        // Gives a third request time to arrive if the cap did not hold; without this, a count of 2
        // could just be an early look.
        host.StepFrames(30);
        Thread.Sleep(100);
        Assert.Equal(2, server.Faults.HeldAtGate);
        Assert.Equal(2, host.Engine.Downloads.InFlight);
        // Five passes cover the two held requests and the three still queued, which start as slots
        // come free. The highest number held at once must still be 2.
        server.Faults.OpenGate(5);
        Assert.True(WebPump.Until(host, () => all.All(d => d.IsDone)));
        Assert.All(all, d => Assert.Equal("through\n", d.Text));
        Assert.Equal(2, server.Faults.MostHeldAtGate);
        Assert.Equal(0, host.Engine.Downloads.InFlight);
    }

    [Theory]
    [InlineData(2 * 1024 * 1024)]
    [InlineData(5 * 1024 * 1024 + 3)]
    public void A_large_body_is_written_whole_to_the_named_file(int size)
    {
        // The sizes are 2,097,152 and 5,242,883 bytes; the odd 3 keeps the second from being a
        // round multiple of a buffer size. The test checks the reported size, every byte written,
        // and that no temporary file is left.
        var host = Boot(Short with { MaxBytes = WebLimits.DefaultMaxBytes, TimeoutSeconds = 10 });
        var output = WebPump.Script(host, $"download {server.Url("/fault/oversize?size=" + size)} VideoCrossPromo_0.mp4");
        Assert.Equal($"download\tok\t{size}\n> download {server.Url("/fault/oversize?size=" + size)} VideoCrossPromo_0.mp4\n", output.Replace("\r", ""));
        var dir = host.Engine.Options.DataDir;
        Assert.Equal(Faults.Pattern(size), File.ReadAllBytes(Path.Combine(dir, "VideoCrossPromo_0.mp4")));
        Assert.Empty(Directory.GetFiles(dir, "*" + DataFiles.TempMarker + "*"));
    }

    [Fact]
    public void A_cancelled_download_ends_with_an_error_at_the_next_frame()
    {
        // The 20 s time-out outlasts the 5 s of pumping, so only the cancel can end the download
        // in time.
        var host = Boot(Short with { TimeoutSeconds = 20 });
        var d = RuntimeWeb.Get(server.Url("/fault/stall"));
        host.StepFrames(3);
        d.Cancel();
        Assert.True(WebPump.Until(host, () => d.IsDone, 5));
        Assert.Contains("cancelled", d.Error);
    }

    [Fact]
    public void Frames_with_downloads_in_flight_allocate_nothing_on_the_main_thread()
    {
        var host = Boot(Short with { TimeoutSeconds = 20 });
        var all = Enumerable.Range(0, 4).Select(_ => RuntimeWeb.Get(server.Url("/fault/stall"))).ToArray();
        // Waits until all four requests have reached the server, so that the cost of starting them
        // falls outside the measurement.
        Assert.True(WebPump.Until(host, () => server.Counters.Requests == 4, 5));
        // Warm-up frames, so that one-time allocations are not counted.
        host.StepFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        // Counts this thread only, so network threads do not disturb it. Under 1024 bytes over 300
        // frames is less than 4 bytes a frame, which even one small object per frame would exceed.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes < 1024, $"{bytes} bytes in 300 frames");
        Assert.DoesNotContain(all, d => d.IsDone);
    }

    [Fact]
    public void Shutting_the_engine_down_hangs_up_its_downloads()
    {
        var host = Boot(Short with { TimeoutSeconds = 20 });
        var d = RuntimeWeb.Get(server.Url("/fault/stall"));
        Assert.True(WebPump.Until(host, () => server.Counters.Requests == 1, 5));
        TestEngine.End();
        // No frames run after the end, so the hang-up is seen from the server's side. The 5 s wait
        // is shorter than the 20 s time-out, so a time-out cannot be mistaken for it.
        var sw = Stopwatch.StartNew();
        while (server.Counters.StallsClosedByClient == 0 && sw.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
        Assert.Equal(1, server.Counters.StallsClosedByClient);
        Assert.False(d.IsDone);   // nothing is published into a stopped run
    }

    [Fact]
    public void A_bad_file_name_for_download_is_refused_when_the_script_is_read()
    {
        // Refused by the parser alone: no engine is booted and nothing is requested.
        var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("download http://127.0.0.1/x ../outside.bin"));
        Assert.Contains("leaves the data folder", e.Message);
        Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("download"));
    }

    /// <summary>
    /// Besides the plain names, the list holds rotated, damaged and temporary variants, so
    /// comparing with a fixed set of exact names would not pass.
    /// </summary>
    [Theory]
    [InlineData("lifeline.lock")]
    [InlineData("prefs.txt")]
    [InlineData("prefs.journal")]
    [InlineData("prefs.txt.tmp")]
    [InlineData("prefs.txt.damaged-20270103")]
    [InlineData("prefs.journal.unopenable-20270103")]
    [InlineData("engine.log")]
    [InlineData("engine.log.1")]
    [InlineData("settings.json")]
    [InlineData("remote-settings.json")]
    [InlineData("remote-cache.json")]
    [InlineData("store-receipts.txt")]
    [InlineData("notifications.json")]
    [InlineData("analytics.jsonl")]
    [InlineData("analytics-sent.txt")]
    [InlineData("Ravelin_0.png.tmp-1a2b")]
    public void A_download_may_not_replace_the_games_own_files(string name)
    {
        Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("download http://127.0.0.1/x " + name));
        Assert.NotNull(DataFiles.OwnFileProblem(name));
    }

    /// <summary>
    /// The near misses mark the edge of the rule: the same name in a subfolder is allowed, and so
    /// is a longer name that merely begins like an own file.
    /// </summary>
    [Theory]
    [InlineData("VideoCrossPromotion.json")]
    [InlineData("Quorral_Ravelin.json")]
    [InlineData("Ravelin_0.png")]
    [InlineData("VideoCrossPromo_0.mp4")]
    [InlineData("check.mp4")]
    [InlineData("sub/prefs.txt")]
    [InlineData("prefs.txtx")]
    public void Promotion_cache_names_and_other_files_stay_writable(string name) => Assert.Null(DataFiles.OwnFileProblem(name));
}

/// <summary>
/// Uses a bare listening socket, because the connect stage only hangs when nothing accepts.
/// </summary>
public sealed class ConnectTimeoutTests
{
    [Fact]
    public async Task A_server_that_never_takes_the_connection_fails_at_the_connect_time_out()
    {
        // A listener that accepts nothing: once its queue is full, the system drops further connection attempts.
        var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // Fills the queue until one attempt stays pending for 200 ms, the sign that further
            // connections will hang as well. Each socket is listed before it connects, so the
            // pending one is disposed too.
            for (int i = 0; i < 8; i++)
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                var connect = s.ConnectAsync(IPAddress.Loopback, port);
                if (await Task.WhenAny(connect, Task.Delay(200)) != connect) break;
                await connect;
            }
            var host = TestEngine.Boot();
            // The two limits lie far apart, so an error naming 0.5 s in under 3 s can only come
            // from the connect limit.
            host.Engine.Downloads.Limits = new WebLimits { ConnectTimeoutSeconds = 0.5, TimeoutSeconds = 10 };
            TestEngine.LoadScene(_ => new SceneObject("holder"));
            var sw = Stopwatch.StartNew();
            var d = RuntimeWeb.Get($"http://127.0.0.1:{port}/x");
            Assert.True(WebPump.Until(host, () => d.IsDone, 5));
            Assert.Contains("within 0.5 s", d.Error);
            Assert.True(sw.Elapsed.TotalSeconds < 3, $"took {sw.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
            listener.Dispose();
            TestEngine.End();
        }
    }
}
