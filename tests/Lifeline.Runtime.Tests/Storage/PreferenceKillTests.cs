using System.Diagnostics;
using System.Globalization;

namespace Lifeline.Runtime.Tests.Storage;

/// <summary>
/// A writer process killed (SIGKILL on Linux) in the middle of a burst of writes loses nothing it acknowledged.
/// Reads the engine log of the reopened store, hence the serial collection.
/// </summary>
public sealed class PreferenceKillTests : IDisposable
{
    readonly StoreFolder folder = new();
    public void Dispose() => folder.Dispose();

    // Mirrors PrefsWriterData in tests/Lifeline.PrefsWriter/Program.cs.
    const int TextEvery = 7, FloatEvery = 11;
    static string IntKey(int i) => "k" + i;
    static string TextKey(int i) => "s\t" + i;
    static string Text(int i) => $"round {i}\tline\nback\\slash \u00fc\u6c34\U0001F691";
    static string FloatKey(int i) => "f" + i;
    static float Float(int i) => i / 3f;

    [Theory]
    [InlineData(1200)]
    [InlineData(2700)]
    [InlineData(4100)]
    public void Every_acknowledged_write_survives_a_kill(int killAfterAcks)
    {
        // Each round reuses the store of the round before it, so a killed compaction is reopened too.
        int last = -1;
        for (int round = 0; round < 2; round++)
        {
            var acks = RunAndKill(killAfterAcks + round * 350);
            Assert.True(acks.Count >= killAfterAcks, $"only {acks.Count} acks");
            EngineLog.ToConsole = false;
            using var capture = EngineLog.StartCapture();
            using (var s = folder.Open())
            {
                foreach (var i in acks)
                {
                    Assert.Equal(i, s.GetInt(IntKey(i), -1));
                    if (i % TextEvery == 0) Assert.Equal(Text(i), s.GetString(TextKey(i)));
                    if (i % FloatEvery == 0) Assert.Equal(Float(i), s.GetFloat(FloatKey(i)));
                }
                last = acks[^1];
                Assert.True(s.GetInt("last") >= last, $"last is {s.GetInt("last")}, acknowledged {last}");
            }
            Assert.DoesNotContain(capture.Lines, l => l.StartsWith("Error:"));
        }
        Assert.True(last > 0);
    }

    /// <summary>Starts the writer on the store, reads acks until <paramref name="target"/>, kills it; returns every ack it printed.</summary>
    List<int> RunAndKill(int target)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(WriterDll());
        psi.ArgumentList.Add(folder.Path);
        psi.ArgumentList.Add("4096");   // small journal bound: the kill may land inside a compaction
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var acks = new List<int>();
        var reader = Task.Run(() =>
        {
            string? line;
            while (acks.Count < target && (line = p.StandardOutput.ReadLine()) != null) Collect(line, acks);
        });
        bool inTime = reader.Wait(TimeSpan.FromSeconds(20));
        p.Kill();
        p.WaitForExit();
        Assert.True(inTime, $"the writer gave {acks.Count} acks in 20 s");
        Assert.True(acks.Count >= target, $"the writer ended after {acks.Count} acks: {stderr.Result}");
        // Lines it printed before it died are acknowledged as well; a line without its line feed is not.
        var rest = p.StandardOutput.ReadToEnd();
        int cut = rest.LastIndexOf('\n');
        foreach (var line in rest[..(cut + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)) Collect(line, acks);
        for (int i = 0; i < acks.Count; i++) Assert.Equal(i, acks[i]);
        return acks;
    }

    static void Collect(string line, List<int> acks)
    {
        if (line.StartsWith("ack ", StringComparison.Ordinal)) acks.Add(int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture));
    }

    static string WriterDll()
    {
        const string name = "Lifeline.PrefsWriter";
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var beside = Path.Combine(here.FullName, name + ".dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here.FullName, name + ".runtimeconfig.json"))) return beside;
        // tests/Lifeline.Runtime.Tests/bin/<configuration>/<framework>/ -> tests/Lifeline.PrefsWriter/bin/<configuration>/<framework>/
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(tests, name, "bin", configuration, framework, name + ".dll");
        Assert.True(File.Exists(dll), $"the writer is not built at {dll}");
        return dll;
    }
}
