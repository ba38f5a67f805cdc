using System.Diagnostics;
using System.Text;

namespace Lifeline.Testing;

/// <summary>
/// A server run as a child process for a test: started, its first line read as the base address, and on
/// dispose asked to stop (standard input closed), then killed if it lingers, and always reaped.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder stderr = new();

    ServerProcess(Process process) => this.process = process;

    public Uri BaseAddress { get; private set; } = null!;

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>What the server has written to standard error so far.</summary>
    public string StandardError
    {
        get { lock (stderr) return stderr.ToString(); }
    }

    /// <summary>An absolute address on the server: <c>Url("/promo/video.json")</c>.</summary>
    public Uri Url(string pathAndQuery) => new(BaseAddress, pathAndQuery.TrimStart('/'));

    /// <summary>
    /// Starts the promotion server (tools/Lifeline.PromoServer, built beside the calling test project; reference it
    /// with <c>ReferenceOutputAssembly="false"</c>). It stops with this process; its media are generated once per test
    /// process under <see cref="TestFolders.Root"/> unless <c>--media</c> is given.
    /// </summary>
    public static ServerProcess StartPromoServer(params string[] args)
    {
        var all = new List<string>(args);
        if (!all.Contains("--exit-with-parent")) all.Add("--exit-with-parent");
        if (!all.Contains("--media")) all.AddRange(["--media", Path.Combine(TestFolders.Root, "promo-media")]);
        var server = Start(PromoServerDll, all);
        server.WarmUp();
        return server;
    }

    /// <summary>
    /// One text and one picture fetched before the tests ask: a fresh server's first answers wait on its start-up
    /// work, which on a machine busy with tests side by side can outlast the short time-outs the tests set.
    /// </summary>
    void WarmUp()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        foreach (var path in new[] { "/hello.txt", "/media/icon-0.png" })
        {
            try { http.GetByteArrayAsync(Url(path)).Wait(); }
            catch (AggregateException) { }   // a server started to fail shows it in its own test
        }
    }

    /// <summary>The built server's dll, for tests that start it themselves (e.g. to see it fail).</summary>
    public static string PromoServerDll
    {
        get
        {
            // <repo>/tests/<project>/bin/<configuration>/<framework>/ -> <repo>/tools/Lifeline.PromoServer/bin/<configuration>/<framework>/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            DirectoryInfo? root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Lifeline.slnx"))) root = root.Parent;
            if (root == null) throw new InvalidOperationException($"no Lifeline.slnx above {here.FullName}");
            string dll = Path.Combine(root.FullName, "tools", "Lifeline.PromoServer", "bin", here.Parent!.Name, here.Name, "Lifeline.PromoServer.dll");
            if (!File.Exists(dll))
                throw new InvalidOperationException($"{dll} is not built: reference tools/Lifeline.PromoServer from the test project");
            return dll;
        }
    }

    /// <summary>
    /// Runs <c>dotnet DLL ARGS</c> (with <paramref name="environment"/> changes; a null value removes a variable) and
    /// waits for its first line of standard output, which must be an absolute URL.
    /// </summary>
    public static ServerProcess Start(string dll, IEnumerable<string> args, TimeSpan? firstLineTimeout = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");

        var server = new ServerProcess(process);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (server.stderr) server.stderr.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();

        Task<string?> first = process.StandardOutput.ReadLineAsync();
        bool arrived = first.Wait(firstLineTimeout ?? TimeSpan.FromSeconds(60));
        string? line = arrived ? first.Result : null;
        if (line == null || !Uri.TryCreate(line.Trim(), UriKind.Absolute, out Uri? baseAddress))
        {
            Reap(process);
            string err = server.StandardError.Trim();
            throw new InvalidOperationException(
                $"{Path.GetFileName(dll)} gave no address ({(arrived ? $"first line \"{line}\"" : "time-out")}); stderr: {err}");
        }
        // Keep draining standard output so a chatty server never blocks on a full pipe.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        server.BaseAddress = baseAddress;
        return server;
    }

    /// <summary>Closes the server's standard input and waits for it to end by itself; false if it had not ended in time.</summary>
    public bool Stop(TimeSpan? wait = null)
    {
        try { process.StandardInput.Close(); }
        catch (IOException) { }
        return process.WaitForExit(wait ?? TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        if (!process.HasExited) Stop(TimeSpan.FromSeconds(3));
        Reap(process);
    }

    static void Reap(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
