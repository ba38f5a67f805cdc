/*
 * Checks where remote settings come from, in two ways. The first test runs the built program twice
 * as a child process against a small loopback HTTP server, and the second starts the game inside
 * the test process and reads Remote directly. Both work in one fresh data folder per test, which
 * holds settings.json with the address to fetch, remote-settings.json with the manual overrides,
 * and the child's script. The folder is made in the constructor and removed in Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Boot;

/// <summary>Remote settings as the built <c>lifeline</c> meets them: fetched at start, cached, overridden by hand.</summary>
public sealed class RemoteStartTests : IDisposable
{
    readonly string dir = GameHost.NewDataDir();

    public RemoteStartTests() => Directory.CreateDirectory(dir);
    public void Dispose() => TestFolders.Remove(dir);

    static string Exe => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "lifeline.exe" : "lifeline");

    (int code, string output) Lifeline(string script)
    {
        // The script file has one fixed name, so each call overwrites the last one; the calls must
        // run one after another, as WaitForExit ensures.
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, script);
        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--data-dir", dir, "--script", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If one were left unread, its pipe could fill
        // and block the child until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("lifeline did not finish: " + output.Result); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>Answers every request on a loopback port with <paramref name="json"/> until disposed.</summary>
    sealed class OneDocumentServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so Url can be read only after the constructor
        /// has called Start.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        public OneDocumentServer(string json)
        {
            listener.Start();
            // The loop has no exit of its own: Stop in Dispose makes the pending accept throw,
            // which ends this unawaited task.
            _ = Task.Run(async () =>
            {
                var body = Encoding.UTF8.GetBytes(json);
                while (true)
                {
                    using var c = await listener.AcceptTcpClientAsync();
                    var s = c.GetStream();
                    var head = new StringBuilder();
                    // The request is read byte by byte up to the blank line that ends its headers,
                    // or until the client closes and ReadAsync returns 0. Its content is ignored.
                    var one = new byte[1];
                    while (!head.ToString().EndsWith("\r\n\r\n") && await s.ReadAsync(one) > 0) head.Append((char)one[0]);
                    // The length counts encoded bytes, not characters, so it also holds for JSON
                    // with non-ASCII text.
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    await s.WriteAsync(body);
                }
            });
        }
        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/remote";
        public void Dispose() => listener.Stop();
    }

    [Fact]
    public void The_start_up_fetch_is_in_effect_in_the_first_scene_and_its_cache_serves_the_next_start()
    {
        string url;
        using (var server = new OneDocumentServer("""{ "AdsAmount": 1, "AdsSequence": "3,3,3,3" }"""))
        {
            url = server.Url;
            // With two dollar signs only the doubled braces are filled in; the single ones stay as
            // JSON.
            File.WriteAllText(Path.Combine(dir, "settings.json"), $$"""{ "remote": { "url": "{{url}}" } }""");
            var first = Lifeline("dump remote\nquit\n");
            Assert.True(first.code == 0, first.output);
            Assert.Contains("remote\tAdsAmount\t1\nremote\tAdsSequence\t3,3,3,3\n", first.output);
        }
        // The server is stopped by now while settings.json still names it, so the second fetch
        // fails. AdsAmount 1 can then only come from the cache, and AdsSequence shows the override
        // 1,1,1,1 winning over the cached 3,3,3,3.
        File.WriteAllText(Path.Combine(dir, "remote-settings.json"), """{ "AdsSequence": "1,1,1,1" }""");
        var second = Lifeline("dump remote\nexpect log \"Remote settings could not be fetched\"\nquit\n");
        Assert.True(second.code == 0, second.output);
        Assert.Contains("remote\tAdsAmount\t1\nremote\tAdsSequence\t1,1,1,1\n", second.output);
    }

    [Fact]
    public void The_override_file_is_what_the_game_reads()
    {
        File.WriteAllText(Path.Combine(dir, "remote-settings.json"), """{ "AdsAmount": 1 }""");
        GameHost.Start(dataDir: dir);
        Assert.Equal(1, Remote.GetInt("AdsAmount", 0));
        // The override file lacks this key and the folder is fresh, so the caller's fallback comes
        // back.
        Assert.Equal("fallback", Remote.GetString("AdsSequence", "fallback"));
        TestEngine.End();
    }
}
