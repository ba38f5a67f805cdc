/*
 * Downloads from a real promotion server process through the engine, both with Web.Get and with
 * the script's download command. Each test instance starts its own server and disposes it, and
 * boots an engine with tight limits. WebPump steps that engine until a request is done or the
 * script has run. Successful files are checked for size and content, faults for their error text,
 * duration and leftovers.
 */
using System.Diagnostics;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Promotion;

/// <summary>
/// Downloads from the studio's promotion server, as the cross-promotion screens will make them: the sample
/// media arrive whole, and every fault mode ends in an error text within its time-out with no file left behind.
/// </summary>
public sealed class PromoServerDownloadTests : IDisposable
{
    readonly ServerProcess server = ServerProcess.StartPromoServer();

    public void Dispose() => server.Dispose();

    static HeadlessHost Boot()
    {
        var host = TestEngine.Boot(configure: o => o.PersistentPrefs = false);
        // The fault tests rely on these limits: 2 seconds keeps stalled answers short, and 8 MiB
        // (8,388,608 bytes) lies above the sample video but far below the 100,000,000 bytes of the
        // oversize answers.
        host.Engine.Downloads.Limits = new WebLimits { ConnectTimeoutSeconds = 2, TimeoutSeconds = 2, MaxBytes = 8 * 1024 * 1024 };
        return host;
    }

    [Fact]
    public async Task A_text_an_image_and_a_two_megabyte_video_arrive_whole()
    {
        var host = Boot();
        // Whole downloads, not time-outs, are under test here: a busy machine may answer slower than the faults' limit.
        host.Engine.Downloads.Limits = host.Engine.Downloads.Limits with { TimeoutSeconds = 15 };
        var text = Web.Get(server.Url("/hello.txt").ToString());
        var icon = Web.Get(server.Url("/media/icon-0.png").ToString());
        Assert.True(WebPump.Until(host, () => text.IsDone && icon.IsDone, 15));
        Assert.Null(text.Error);
        Assert.False(string.IsNullOrWhiteSpace(text.Text));
        Assert.True(Texture.TryFromBytes(icon.Bytes, "icon", out var texture, out var why), why);
        Assert.Equal((192, 192), (texture!.Width, texture.Height));

        // The command prints a tab-separated line whose third field is the byte count on success;
        // on failure the second field is "error".
        var output = WebPump.Script(host, $"download {server.Url("/media/big.mp4")} VideoCrossPromo_3.mp4\n");
        var line = output.Split('\n').Single(l => l.StartsWith("download\t"));
        var size = long.Parse(line.Split('\t')[2]);
        Assert.InRange(size, 1_500_000, 3_000_000);
        var file = Path.Combine(host.Engine.Options.DataDir, "VideoCrossPromo_3.mp4");
        Assert.Equal(size, new FileInfo(file).Length);
        // A plain HttpClient fetches the same address as a reference, so the stored file is
        // compared byte for byte and not only by length.
        using var direct = new HttpClient();
        Assert.Equal(await direct.GetByteArrayAsync(server.Url("/media/big.mp4")), File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("/fault/status/404", "404")]
    [InlineData("/fault/status/503", "503")]
    [InlineData("/fault/stall?seconds=20", "timed out")]
    [InlineData("/fault/cut?size=100000&sent=1000", "before the body was complete")]
    [InlineData("/fault/drip?size=100000&ms=20", "timed out")]
    [InlineData("/fault/oversize?size=100000000", "over the limit")]
    [InlineData("/fault/oversize?size=100000000&length=none", "over the limit")]
    [InlineData("/fault/redirect/6?to=/hello.txt", "redirects")]
    [InlineData("/fault/hangup", "")]
    public void Every_fault_ends_in_an_error_text_within_its_time_out_and_leaves_no_file(string path, string says)
    {
        var host = Boot();
        var clock = Stopwatch.StartNew();
        var output = WebPump.Script(host, $"download {server.Url(path)} Promo_0.png\n");
        var line = output.Split('\n').Single(l => l.StartsWith("download\t"));
        Assert.StartsWith("download\terror\t", line);
        Assert.Contains(says, line);
        // Allows 2 seconds to connect, 2 for the transfer and 1.5 of slack, 5.5 in all. The clock
        // starts after Boot, so engine start-up is not counted.
        Assert.True(clock.Elapsed.TotalSeconds < 2 + 2 + 1.5, $"took {clock.Elapsed.TotalSeconds:0.0} s: {line}");
        // Matching by prefix also catches a partial file whose name continues after Promo_0.
        var left = Directory.GetFiles(host.Engine.Options.DataDir).Select(Path.GetFileName).Where(n => n!.StartsWith("Promo_0", StringComparison.Ordinal));
        Assert.Empty(left);
    }

    [Fact]
    public void A_broken_descriptor_downloads_as_text_that_does_not_parse()
    {
        var host = Boot();
        // Broken JSON is not a transfer error: the download ends with Error null, and only parsing
        // its text fails.
        var d = Web.Get(server.Url("/fault/badjson").ToString());
        Assert.True(WebPump.Until(host, () => d.IsDone, 15));
        Assert.Null(d.Error);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => { using var _ = System.Text.Json.JsonDocument.Parse(d.Text); });
    }
}
