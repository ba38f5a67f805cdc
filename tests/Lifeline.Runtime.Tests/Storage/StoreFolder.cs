namespace Lifeline.Runtime.Tests.Storage;

/// <summary>A fresh folder for one store on disk, removed afterwards.</summary>
public sealed class StoreFolder : IDisposable
{
    public string Dir { get; } = TestFolders.NewDir("prefs");
    public string Path => System.IO.Path.Combine(Dir, "prefs");
    public string Snapshot => Path + ".txt";
    public string Journal => Path + ".journal";

    public StoreFolder() => Directory.CreateDirectory(Dir);

    public PreferenceStore Open(int journalLimit = PreferenceStore.DefaultJournalLimit) => PreferenceStore.Open(Path, journalLimit);

    public long JournalLength => File.Exists(Journal) ? new FileInfo(Journal).Length : 0;

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Writes and reads a value given as a kind word and its invariant text, so tables can hold any type.</summary>
public static class TypedValue
{
    public static void Write(PreferenceStore s, string key, string kind, string value)
    {
        switch (kind)
        {
            case "int": s.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "float": s.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: s.SetString(key, value); break;
        }
    }

    /// <summary>The value as "kind:text", read with sentinel fallbacks so a type mismatch shows.</summary>
    public static string Read(PreferenceStore s, string key)
    {
        var parts = new List<string>();
        int i = s.GetInt(key, 12345);
        if (i != 12345 || s.GetInt(key, 54321) != 54321) parts.Add("int:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        float f = s.GetFloat(key, -7.5f);
        if (BitConverter.SingleToInt32Bits(f) != BitConverter.SingleToInt32Bits(-7.5f) || s.GetFloat(key, 8.5f) != 8.5f)
            parts.Add("float:" + f.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        var t = s.GetString(key, "\0none");
        if (t != "\0none") parts.Add("string:" + t);
        return parts.Count == 0 ? "missing" : string.Join("|", parts);
    }
}
