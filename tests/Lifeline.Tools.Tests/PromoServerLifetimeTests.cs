/*
 * Starts the promo server as a child process and checks what it prints, where it listens and what
 * makes it end. Runs that should end by themselves go through Run, which hands back the exit
 * status and both output streams; servers that must stay up come from ServerProcess, whose
 * BaseAddress and Url tell the client where to connect. Two tests build their own Process instead,
 * one to put a shell between test and server, one to go through the launcher script. Waits for the
 * server to end have a time bound, so one that hangs fails its test.
 */
using System.Diagnostics;
using System.Net;

namespace Lifeline.Tools.Tests;

public sealed class PromoServerLifetimeTests
{
    /// <summary>
    /// Status 2 means the command line itself was rejected: an unknown option, a port out of range,
    /// an option without its value, a time limit that is zero or no number, or an empty folder
    /// name. Standard output must stay empty because callers read the server's address from it.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--port")]
    [InlineData("--time-limit", "0")]
    [InlineData("--time-limit", "soon")]
    [InlineData("--media", "")]
    public void Bad_option_is_one_line_and_status_2(params string[] args)
    {
        var (status, stdout, stderr) = Run(args);
        Assert.Equal(2, status);
        Assert.Equal("", stdout);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("promo-server: ", line);
    }

    [Fact]
    public void Help_lists_every_path()
    {
        var (status, stdout, _) = Run(["--help"]);
        Assert.Equal(0, status);
        // Only the presence of these names is checked, so the help text may be reordered or
        // reworded around them.
        foreach (string path in new[] { "--port", "--media", "--exit-with-parent", "/promo/video.json", "/promo/moreapps.json", "/remote/settings.json",
                     "/fault/status/", "/fault/stall", "/fault/cut", "/fault/drip", "/fault/oversize", "/fault/badjson", "/fault/redirect/", "/fault/hangup" })
            Assert.Contains(path, stdout);
    }

    [Fact]
    public void Port_in_use_is_one_line_and_status_1()
    {
        // This server holds its port until the method returns, so the second one is certain to
        // collide with it. The options are valid and the start fails later, hence status 1 and not
        // 2.
        using var first = ServerProcess.StartPromoServer();
        var (status, stdout, stderr) = Run(["--port", first.BaseAddress.Port.ToString(), "--media", Path.Combine(TestFolders.Root, "promo-media")]);
        Assert.Equal(1, status);
        Assert.Equal("", stdout);
        Assert.StartsWith("promo-server: cannot listen on 127.0.0.1:", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Media_folder_that_is_a_file_is_one_line_and_status_1()
    {
        string file = TestFolders.NewFile("not-a-folder");
        File.WriteAllText(file, "x");
        var (status, stdout, stderr) = Run(["--media", file]);
        Assert.Equal(1, status);
        Assert.Equal("", stdout);
        Assert.StartsWith("promo-server: cannot use media folder ", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Given_port_is_used_on_loopback()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe has to be disposed before the server
        // starts, or the server would find the port taken by the test itself.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var server = ServerProcess.StartPromoServer("--port", port.ToString());
        Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), server.BaseAddress);
    }

    [Fact]
    public async Task Server_cannot_be_reached_on_other_addresses_of_this_machine()
    {
        using var server = ServerProcess.StartPromoServer();
        // Collects this machine's IPv4 addresses other than loopback. With none, the loop below
        // has nothing to try and the test passes.
        var others = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .Where(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            .ToList();
        foreach (IPAddress address in others)
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            // ThrowsAny takes either outcome as unreachable: a refused connection, or the
            // two-second cancellation when packets are dropped without an answer.
            await Assert.ThrowsAnyAsync<Exception>(async () => await tcp.ConnectAsync(address, server.BaseAddress.Port, cts.Token));
        }
    }

    [Fact]
    public async Task Closing_standard_input_stops_the_server()
    {
        using var server = ServerProcess.StartPromoServer();
        using var client = PromoServerFixture.Client(2);
        // A successful request first shows that the server was up, so the exit that follows can be
        // put down to the stop.
        Assert.StartsWith("Hello", await client.GetStringAsync(server.Url("/hello.txt")));
        Assert.True(server.Stop(TimeSpan.FromSeconds(5)), "still running after standard input closed");
    }

    [Fact]
    public void Time_limit_stops_the_server_even_with_a_stalled_client()
    {
        using var server = ServerProcess.StartPromoServer("--time-limit", "1.5");
        using var client = PromoServerFixture.Client(30);
        // The request is deliberately not awaited; it only has to keep a connection busy. Both the
        // 60-second stall and the client's 30-second timeout outlast the 8-second wait below, so
        // neither can be what ends the server in time.
        _ = client.GetAsync(server.Url("/fault/stall?seconds=60"), HttpCompletionOption.ResponseHeadersRead);
        var clock = Stopwatch.StartNew();
        while (!server.HasExited && clock.Elapsed < TimeSpan.FromSeconds(8)) Thread.Sleep(50);
        Assert.True(server.HasExited, "still running past its time limit");
    }

    [Fact]
    public void Server_ends_when_its_parent_is_killed()
    {
        // A shell between us and the server: killing the shell orphans the server, whose standard input stays open.
        string media = Path.Combine(TestFolders.Root, "promo-media");
        var start = new ProcessStartInfo("bash") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // Bash takes the first argument after the script as $0 and the next as $1, here the DLL
        // and the media folder, which avoids quoting paths inside the script. A background job
        // would otherwise get /dev/null as its input; 0<&0 keeps the pipe that the test holds
        // open. The echo of $! gives the server's process id.
        start.ArgumentList.Add("dotnet \"$0\" --exit-with-parent --media \"$1\" 0<&0 & echo $!; wait");
        start.ArgumentList.Add(ServerProcess.PromoServerDll);
        start.ArgumentList.Add(media);
        using var shell = Process.Start(start)!;
        int serverPid = int.Parse(shell.StandardOutput.ReadLine()!);
        try
        {
            // Waiting for the address line makes sure the server is fully started before its
            // parent is killed.
            Assert.StartsWith("http://127.0.0.1:", shell.StandardOutput.ReadLine());
            Assert.True(IsRunning(serverPid));
            shell.Kill();
            shell.WaitForExit();
            var clock = Stopwatch.StartNew();
            while (IsRunning(serverPid) && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(50);
            Assert.False(IsRunning(serverPid), "the orphaned server is still running");
        }
        finally
        {
            // Cleans up when an assertion failed and the orphan lives on. The process may end
            // between the check and the lookup, and GetProcessById then throws ArgumentException,
            // which is harmless here.
            if (IsRunning(serverPid))
                try { Process.GetProcessById(serverPid).Kill(); } catch (ArgumentException) { }
        }
    }

    [Fact]
    public async Task A_restart_reuses_the_generated_media()
    {
        string media = TestFolders.NewDir("media");
        byte[] first;
        using (var server = ServerProcess.StartPromoServer("--media", media))
        using (var client = PromoServerFixture.Client(10))
            first = await client.GetByteArrayAsync(server.Url("/media/video-0.mp4"));
        var made = Directory.GetFiles(media).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.Equal(12, made.Count); // four apps: an icon, a promotion image and a video each
        using (var server = ServerProcess.StartPromoServer("--media", media))
        using (var client = PromoServerFixture.Client(10))
            Assert.Equal(first, await client.GetByteArrayAsync(server.Url("/media/video-0.mp4")));
        // Comparing paths together with write times shows that the second start neither added,
        // removed nor rewrote a file; equal bytes alone would also fit a rewrite with the same
        // content.
        Assert.Equal(made, Directory.GetFiles(media).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    [Fact]
    public async Task Without_ffmpeg_the_videos_are_left_out_with_one_line_and_the_rest_works()
    {
        // PATH points to an empty folder, so ffmpeg cannot be found there, and the media folder is
        // new, so no video from an earlier run can be served in its place.
        using var server = ServerProcess.Start(ServerProcess.PromoServerDll,
            ["--exit-with-parent", "--media", TestFolders.NewDir("media")],
            environment: new Dictionary<string, string?> { ["PATH"] = TestFolders.NewDir("empty-path") });
        using var client = PromoServerFixture.Client(5);
        using (var video = await client.GetAsync(server.Url("/media/video-0.mp4")))
            Assert.Equal(HttpStatusCode.NotFound, video.StatusCode);
        using (var big = await client.GetAsync(server.Url("/media/big.mp4")))
            Assert.Equal(HttpStatusCode.NotFound, big.StatusCode);
        PromoContentTests.AssertPng(await client.GetByteArrayAsync(server.Url("/media/icon-0.png")), out _, out _);
        Assert.Contains("AppsList-Android", await client.GetStringAsync(server.Url("/promo/video.json")));
        string line = Assert.Single(server.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("ffmpeg", line);
    }

    [Fact]
    public async Task Shell_script_passes_its_arguments_through_and_prints_the_address_first()
    {
        // tools/Lifeline.PromoServer/bin/<configuration>/<framework>/ -> tools/promo-server
        string script = Path.Combine(Path.GetDirectoryName(ServerProcess.PromoServerDll)!, "..", "..", "..", "..", "promo-server");
        var start = new ProcessStartInfo(Path.GetFullPath(script)) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (string a in new[] { "--time-limit", "1", "--media", Path.Combine(TestFolders.Root, "promo-media") }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background so that a full pipe cannot block the script
        // while the test reads standard output.
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        string? first = process.StandardOutput.ReadLine();
        Assert.True(process.WaitForExit(60_000), "still running past its time limit");
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", first);
        // Reaching the time limit counts as a normal end, so the status is 0.
        Assert.Equal(0, process.ExitCode);
        await stderr;
    }

    /// <summary>
    /// Reads the state letter from Linux's /proc. In "812 (dotnet) S 1" the last closing bracket is
    /// at index 11, and two further on, at 13, stands S. The last bracket is searched for because a
    /// process name may itself contain brackets or spaces. A process that is gone has no such file,
    /// which raises an IOException and gives false.
    /// </summary>
    static bool IsRunning(int pid)
    {
        // A zombie has ended; nobody may be there to reap it.
        string stat = $"/proc/{pid}/stat";
        try
        {
            string text = File.ReadAllText(stat);
            return text[(text.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Runs the server to its end and fails the test after 20 seconds. Both streams are read from
    /// the start, since a child that fills an unread pipe would block and never exit.
    /// </summary>
    static (int Status, string Stdout, string Stderr) Run(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerProcess.PromoServerDll);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(20_000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("did not exit");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
