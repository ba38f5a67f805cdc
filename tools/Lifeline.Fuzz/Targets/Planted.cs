using System.Runtime.InteropServices;
using Lifeline.Runtime;

namespace Lifeline.Fuzz.Targets;

/// <summary>
/// A run whose data folder holds a link (to an outside file or to /dev/zero), a FIFO or a folder in place of one of
/// its files, or whose lock file is deleted while it runs. The input picks the file, the kind and the lock's fate.
/// Each case must end with the outside file as it was, the planted entry set aside, no hang and clear log lines.
/// </summary>
public sealed class PlantedFileTarget : FolderTarget
{
    public override string Name => "planted-files";

    static readonly string[] Files =
    {
        "lifeline.lock", "prefs.txt", "prefs.journal", "prefs.txt.tmp", "engine.log", "settings.json", "remote-settings.json",
        "remote-cache.json", "store-receipts.txt", "notifications.json", "analytics.jsonl", "analytics-sent.txt",
    };
    static readonly string[] Kinds = { "link", "zero", "fifo", "folder" };
    const string Precious = "outside the data folder\n";

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    // A few seeds: the mutations walk the rest of the files and kinds (each case boots an engine, so seeds are dear).
    public override IEnumerable<byte[]> Seeds() => [[2, 0, 0], [1, 1, 1], [9, 2, 0], [5, 3, 1]];

    public override string? Check(byte[] input)
    {
        if (!OperatingSystem.IsLinux() || input.Length < 2) return null;
        var file = Files[input[0] % Files.Length];
        var kind = Kinds[input[1] % Kinds.Length];
        bool dropLock = input.Length > 2 && (input[2] & 1) != 0;
        var dir = Folder;
        var outside = Path.Combine(Path.GetTempPath(), "lifeline-fuzz-outside-" + Environment.ProcessId);
        File.WriteAllText(outside, Precious);
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"analytics\": {\"collectorUrl\": \"http://127.0.0.1:9/\"}}");
            var path = Path.Combine(dir, file);
            if (File.Exists(path)) File.Delete(path);
            switch (kind)
            {
                case "link": File.CreateSymbolicLink(path, outside); break;
                case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "fifo": if (MkFifo(path, 0b110_110_110) != 0) return null; break;
                default: Directory.CreateDirectory(path); break;
            }
            // The run goes on a thread of its own, so a hang is a finding, not a stuck fuzzer.
            string? fault = null;
            var run = new Thread(() => fault = RunOnce(dir, dropLock)) { IsBackground = true };
            run.Start();
            if (!run.Join(TimeSpan.FromSeconds(20))) return $"{file} as {kind}: the run hangs";
            if (fault != null) return $"{file} as {kind}: {fault}";
            if (File.ReadAllText(outside) != Precious) return $"{file} as {kind}: the file outside the folder was written";
            if (kind != "folder" || file != "prefs.txt.tmp")
                if (!Directory.EnumerateFileSystemEntries(dir, file + ".refused-*").Any()) return $"{file} as {kind}: not set aside";
            return null;
        }
        finally { File.Delete(outside); }
    }

    static string? RunOnce(string dir, bool dropLock)
    {
        try
        {
            var engine = Engine.Boot(new EngineOptions { DataDir = dir, PersistentPrefs = true, LogToFile = true });
            try
            {
                _ = engine.Store.Receipts.All;
                engine.Analytics.CustomEvent("planted");
                _ = engine.Notifications.All;
                engine.Prefs.SetInt("Level", 3);
                engine.Frame(HeadlessHost.FrameTime);
                if (dropLock)
                {
                    File.Delete(Path.Combine(dir, DataFolderLock.FileName));
                    try { DataFolderLock.Claim(dir).Dispose(); return "a second claim got the folder after its lock file was deleted"; }
                    catch (StartupException) { }
                }
                engine.Prefs.SetInt("Coins", 250);
                engine.Frame(HeadlessHost.FrameTime);
            }
            finally { engine.Shutdown(); }
            using var again = PreferenceStore.Open(Path.Combine(dir, "prefs"));
            return again.GetInt("Coins") == 250 ? null : "a value written in the run was lost";
        }
        catch (StartupException) { return null; }   // one clear line at start is a documented end
        catch (Exception e) { return $"{e.GetType().Name}: {Short(e.Message)}"; }
    }
}
