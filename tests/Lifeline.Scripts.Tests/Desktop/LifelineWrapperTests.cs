using System.Diagnostics;

namespace Lifeline.Scripts.Tests.Desktop;

/// <summary>
/// scripts/lifeline in a checkout of its own whose "dotnet" is a stand-in that counts builds and writes a tiny exe,
/// so the rules (build when missing or older than a source, once for runs that start together) show in a second.
/// </summary>
public class LifelineWrapperTests
{
    sealed class Checkout
    {
        public readonly string Root = TestFolders.NewDir("checkout");
        public string Exe => Path.Combine(Root, "src/Lifeline.Desktop/bin/Release/net10.0/lifeline");
        public string Source => Path.Combine(Root, "src/Lifeline.Game/Cash.cs");
        public string Builds => Path.Combine(Root, "builds.txt");

        public Checkout(bool buildFails = false)
        {
            Directory.CreateDirectory(Path.Combine(Root, "scripts"));
            Directory.CreateDirectory(Path.Combine(Root, "bin"));
            Directory.CreateDirectory(Path.GetDirectoryName(Source)!);
            Directory.CreateDirectory(Path.Combine(Root, "samples"));
            File.Copy(Path.Combine(ScriptRuns.Folder(), "lifeline"), Path.Combine(Root, "scripts/lifeline"));
            File.WriteAllText(Source, "// a source\n");
            File.WriteAllText(Path.Combine(Root, "Directory.Build.props"), "<Project />\n");
            // dotnet build -c Release PROJECT ...: a slow build, so runs that start together overlap in it.
            File.WriteAllText(Path.Combine(Root, "bin/dotnet"), buildFails
                ? "#!/bin/sh\necho 'error CS0001: broken' \nexit 1\n"
                : $"#!/bin/sh\nsleep 0.5\necho build >> '{Builds}'\nmkdir -p \"$4/bin/Release/net10.0\"\nprintf '#!/bin/sh\\necho \"ran $*\"\\n' > \"$4/bin/Release/net10.0/lifeline\"\nchmod +x \"$4/bin/Release/net10.0/lifeline\"\n");
            // Files written as text carry no execute bit, and without it neither script could be
            // started.
            foreach (var f in new[] { "scripts/lifeline", "bin/dotnet" })
                File.SetUnixFileMode(Path.Combine(Root, f), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        /// <summary>
        /// Each successful build appends one line, so a missing file means none has run.
        /// </summary>
        public int BuildCount => File.Exists(Builds) ? File.ReadAllLines(Builds).Length : 0;

        public Process Start(params string[] args)
        {
            var psi = new ProcessStartInfo(Path.Combine(Root, "scripts/lifeline")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment.Remove("LIFELINE_EXE");
            psi.Environment["PATH"] = Path.Combine(Root, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
            return Process.Start(psi)!;
        }

        public static (int Code, string Out, string Err) Finish(Process p)
        {
            // Read alongside standard output; reading the two in turn could hang once the script
            // filled the pipe not being read.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(30_000), "the wrapper did not finish");
            return (p.ExitCode, output, err.Result);
        }
    }

    [Fact]
    public void Runs_that_start_together_build_once_and_each_runs_the_build_with_its_arguments()
    {
        var c = new Checkout();
        // ToArray starts all three before any is waited for. Left lazy, each run would start and
        // finish in turn and never overlap in the half-second build.
        var runs = Enumerable.Range(0, 3).Select(i => c.Start("--seed", i.ToString())).ToArray();
        var done = runs.Select(Checkout.Finish).ToArray();
        for (int i = 0; i < 3; i++) Assert.Equal((0, $"ran --seed {i}\n"), (done[i].Code, done[i].Out));
        Assert.Equal(1, c.BuildCount);
    }

    [Fact]
    public void A_build_newer_than_every_source_is_run_as_it_is_and_a_newer_source_rebuilds_it()
    {
        var c = new Checkout();
        Checkout.Finish(c.Start("--help"));
        Assert.Equal(1, c.BuildCount);
        var (code, output, _) = Checkout.Finish(c.Start("--headless"));
        Assert.Equal((0, "ran --headless\n"), (code, output));
        Assert.Equal(1, c.BuildCount);

        // Dates the source five seconds past the exe, so the test need not wait for the clock or
        // depend on fine file times.
        File.SetLastWriteTimeUtc(c.Source, File.GetLastWriteTimeUtc(c.Exe).AddSeconds(5));
        Assert.Equal(0, Checkout.Finish(c.Start()).Code);
        Assert.Equal(2, c.BuildCount);
    }

    [Fact]
    public void A_failed_build_says_so_and_runs_nothing()
    {
        var c = new Checkout(buildFails: true);
        var (code, output, errors) = Checkout.Finish(c.Start("--headless"));
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.EndsWith("lifeline: the Release build failed\n", errors);
        Assert.False(File.Exists(c.Exe));
    }
}
