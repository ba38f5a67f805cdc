using System.Diagnostics;

namespace Lifeline.Tools.Tests;

/// <summary>The studio tool as the tests run it: a child process of the built tools/Lifeline.Studio.</summary>
static class StudioProcess
{
    public static string Dll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            DirectoryInfo? root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Lifeline.slnx"))) root = root.Parent;
            return Path.Combine(root!.FullName, "tools", "Lifeline.Studio", "bin", here.Parent!.Name, here.Name, "Lifeline.Studio.dll");
        }
    }

    /// <summary>The game as built beside the tests.</summary>
    public static string Game
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var root = Path.GetDirectoryName(Path.GetDirectoryName(Dll)!)!;   // tools/Lifeline.Studio/bin/<configuration>
            var repo = Path.GetFullPath(Path.Combine(root, "..", "..", "..", ".."));
            return Path.Combine(repo, "src", "Lifeline.Desktop", "bin", here.Parent!.Name, here.Name, "lifeline");
        }
    }

    /// <summary>A collector on a free loopback port into the DuckDB store in <paramref name="store"/>.</summary>
    public static ServerProcess Collector(string store, int groupMs = 100) =>
        ServerProcess.Start(Dll, ["collect", "--port", "0", "--store", store, "--group-ms", groupMs.ToString(), "--exit-with-parent"]);

    /// <summary>A collector into the ClickHouse server at <paramref name="url"/>.</summary>
    public static ServerProcess ClickHouseCollector(Uri url) =>
        ServerProcess.Start(Dll, ["collect", "--port", "0", "--clickhouse", url.ToString(), "--group-ms", "100", "--exit-with-parent"]);

    /// <summary>Runs a studio command to its end: exit code, standard output and standard error.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>SIGKILL: no chance to finish anything.</summary>
    public static void Kill(ServerProcess server)
    {
        using var p = Process.GetProcessById(server.Id);
        p.Kill();
        p.WaitForExit();
    }
}
