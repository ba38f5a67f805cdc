/*
 * Starts a private clickhouse-server process for a test and tears it down again. TryStart copies
 * the installed config into a fresh folder, points its paths and ports there, launches the binary
 * and polls over HTTP until the server answers. The instance it returns owns both the process and
 * the folder, so the caller must dispose it. Null means the package is absent and the test should
 * pass by, whereas a server that is present but does not come up is an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Lifeline.Tools.Tests;

/// <summary>
/// A ClickHouse server of the test's own: Debian's clickhouse-server started as a plain process from a copy of its
/// config in a temporary folder, on free ports, and killed with the test. Without the package the tests that need
/// it say so in one line and pass by, unless LIFELINE_REQUIRE_CLICKHOUSE is set (CI installs it and sets it).
/// </summary>
sealed class ClickHouseServer : IDisposable
{
    const string Binary = "/usr/sbin/clickhouse-server";
    readonly Process process;
    readonly string dir;

    public Uri Url { get; }

    ClickHouseServer(Process process, string dir, Uri url) { this.process = process; this.dir = dir; Url = url; }

    public static ClickHouseServer? TryStart(Action<string> say)
    {
        if (!File.Exists(Binary) || !File.Exists("/etc/clickhouse-server/config.xml"))
        {
            if (Environment.GetEnvironmentVariable("LIFELINE_REQUIRE_CLICKHOUSE") is { Length: > 0 })
                throw new InvalidOperationException("clickhouse-server is required here (LIFELINE_REQUIRE_CLICKHOUSE) but not installed");
            say("ClickHouse test skipped: clickhouse-server is not installed (apt-get install clickhouse-server)");
            return null;
        }
        var dir = TestFolders.NewDir("clickhouse");
        Directory.CreateDirectory(dir);
        File.Copy("/etc/clickhouse-server/users.xml", Path.Combine(dir, "users.xml"));
        var config = File.ReadAllText("/etc/clickhouse-server/config.xml");
        // Rewrites the first element with exactly this tag and plain text content, so "path"
        // leaves tmp_path alone. A tag that is absent leaves the text unchanged.
        string Set(string text, string tag, string value) =>
            new Regex($"<{tag}>[^<]*</{tag}>").Replace(text, $"<{tag}>{value}</{tag}>", 1);
        int http = FreePort(), tcp = FreePort(), inter = FreePort();
        config = Set(config, "path", dir + "/data/");
        config = Set(config, "tmp_path", dir + "/tmp/");
        config = Set(config, "user_files_path", dir + "/user_files/");
        config = Set(config, "format_schema_path", dir + "/format_schemas/");
        config = Set(config, "log", dir + "/server.log");
        config = Set(config, "errorlog", dir + "/server.err.log");
        config = Set(config, "http_port", http.ToString());
        config = Set(config, "tcp_port", tcp.ToString());
        config = Set(config, "interserver_http_port", inter.ToString());
        // Drops the IPv6 loopback listener; the Url handed to tests uses 127.0.0.1.
        config = config.Replace("<listen_host>::1</listen_host>", "");
        File.WriteAllText(Path.Combine(dir, "config.xml"), config);

        var psi = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        psi.ArgumentList.Add("--config-file=" + Path.Combine(dir, "config.xml"));
        var p = Process.Start(psi)!;
        // Both redirected pipes are drained, because a full pipe would block the server on its
        // next write.
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        var url = new Uri($"http://127.0.0.1:{http}/");
        // Built before the server has answered, so that the failure path below can clean up
        // through Dispose.
        var server = new ClickHouseServer(p, dir, url);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            // A refused connection or a 2 s timeout just means not ready yet, so both are
            // swallowed and the poll repeats after 200 ms. The loop also ends early if the process
            // exits.
            try { if (client.GetStringAsync(url).GetAwaiter().GetResult().StartsWith("Ok", StringComparison.Ordinal)) return server; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            Thread.Sleep(200);
        }
        // Read before Dispose, which removes the folder holding this log.
        var log = File.Exists(Path.Combine(dir, "server.err.log")) ? File.ReadAllText(Path.Combine(dir, "server.err.log")) : "";
        server.Dispose();
        throw new InvalidOperationException("clickhouse-server did not answer within 60 s: " + log[..Math.Min(400, log.Length)]);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a port; the number is read while the listener is
    /// open, then released for the server to bind.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Waits for the exit before the folder is removed, so the server is no longer writing into
        // it.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); process.WaitForExit(); }
        catch (InvalidOperationException) { }
        process.Dispose();
        TestFolders.Remove(dir);
    }
}
