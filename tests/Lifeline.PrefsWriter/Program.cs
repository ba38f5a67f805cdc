using Lifeline.Runtime;

// Usage: Lifeline.PrefsWriter <store path without extension> [journal limit in bytes] [claim]
// Sets "k{i}" = i (and every few rounds a text and a float) for i = 0, 1, 2, ... and prints
// "ack {i}" once those writes have returned; one "frame" ends every 50 rounds. With "claim" it first
// claims the store's folder as the game does, and says "claimed" (or exits 2 with the reason).
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Lifeline.PrefsWriter PATH [JOURNAL_LIMIT]");
    return 2;
}
EngineLog.ToConsole = false;
int limit = args.Length > 1 ? int.Parse(args[1]) : PreferenceStore.DefaultJournalLimit;
DataFolderLock? claim = null;
if (args.Length > 2 && args[2] == "claim")
{
    try { claim = DataFolderLock.Claim(Path.GetDirectoryName(Path.GetFullPath(args[0]))!); }
    catch (StartupException e) { Console.Error.WriteLine(e.Message); return 2; }
    Console.WriteLine("claimed");
}
using var store = PreferenceStore.Open(args[0], limit);
var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
try
{
    for (int i = 0; i < 10_000_000; i++)
    {
        store.SetInt(PrefsWriterData.IntKey(i), i);
        if (i % PrefsWriterData.TextEvery == 0) store.SetString(PrefsWriterData.TextKey(i), PrefsWriterData.Text(i));
        if (i % PrefsWriterData.FloatEvery == 0) store.SetFloat(PrefsWriterData.FloatKey(i), PrefsWriterData.Float(i));
        store.SetInt("last", i);
        if (i % 50 == 49) store.EndOfFrame();
        stdout.Write("ack ");
        stdout.WriteLine(i);
        stdout.Flush();
    }
}
catch (IOException)
{
    // The reader went away.
}
GC.KeepAlive(claim);   // the claim must outlive the writes
return 0;

/// <summary>What round i writes; the kill test in Storage/PreferenceKillTests.cs expects the same.</summary>
public static class PrefsWriterData
{
    public const int TextEvery = 7, FloatEvery = 11;
    public static string IntKey(int i) => "k" + i;
    public static string TextKey(int i) => "s\t" + i;
    public static string Text(int i) => $"round {i}\tline\nback\\slash \u00fc\u6c34\U0001F691";
    public static string FloatKey(int i) => "f" + i;
    public static float Float(int i) => i / 3f;
}
