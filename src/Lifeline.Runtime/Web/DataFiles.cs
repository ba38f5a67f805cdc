namespace Lifeline.Runtime;

/// <summary>
/// Files the game writes into the data folder. A name from outside (a script, a descriptor, a cache key) is
/// checked here so it can never leave the folder, and every write goes through a temporary name, a sync and a
/// rename, so a reader sees the old file or the whole new one and a killed run leaves no half file.
/// </summary>
public static class DataFiles
{
    /// <summary>What a temporary name carries between the file name and its random id.</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>
    /// Why <paramref name="name"/> cannot name a file in the data folder, or null. A name is relative, with
    /// '/' between folders when <paramref name="allowFolders"/> is set, and never has an empty, "." or ".." part.
    /// </summary>
    public static string? Problem(string? name, bool allowFolders = true)
    {
        if (string.IsNullOrEmpty(name)) return "the file name is empty";
        if (name.Length > 255) return "the file name is too long";
        foreach (var ch in name)
            if (char.IsControl(ch) || ch == '\\' || ch == ':') return $"'{Printable(name)}' has a character a file name in the data folder may not have";
        if (name[0] == '/' || Path.IsPathRooted(name)) return $"'{Printable(name)}' is an absolute path; only names inside the data folder are allowed";
        if (!allowFolders && name.Contains('/')) return $"'{name}' is not a plain file name";
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return $"'{name}' leaves the data folder or has an empty part";
            if (part.Contains(TempMarker, StringComparison.Ordinal)) return $"'{name}' looks like a temporary file name";
        }
        return null;
    }

    /// <summary>The files the game keeps its own state in: nothing from outside (a script's download) may write them.</summary>
    static readonly string[] OwnFiles =
    {
        "lifeline.lock", "prefs.txt", "prefs.journal", "engine.log", "settings.json", "remote-settings.json",
        "remote-cache.json", "store-receipts.txt", "notifications.json", "analytics.jsonl", "analytics-sent.txt", "device-id.txt",
    };

    /// <summary>
    /// Why a file from outside may not be written at <paramref name="name"/>, or null: the store's own files, their
    /// temporary, damaged, rotated and set-aside copies, and any temporary name are the game's alone.
    /// </summary>
    public static string? OwnFileProblem(string name)
    {
        if (Problem(name) is { } bad) return bad;
        if (name.Contains(TempMarker, StringComparison.Ordinal)) return $"'{name}' looks like a temporary file name";
        if (name.Contains('/')) return null;
        foreach (var own in OwnFiles)
        {
            if (!name.StartsWith(own, StringComparison.Ordinal)) continue;
            if (name.Length == own.Length || name[own.Length] == '.') return $"'{name}' is one of the game's own files, which a download may not replace";
        }
        return null;
    }

    /// <summary>The full path of <paramref name="name"/> under <paramref name="dataDir"/>; false with an error text when it is refused.</summary>
    public static bool TryPathIn(string dataDir, string? name, out string path, out string? error, bool allowFolders = true)
    {
        path = "";
        error = Problem(name, allowFolders);
        if (error != null) return false;
        var root = Path.GetFullPath(dataDir);
        var full = Path.GetFullPath(Path.Combine(root, name!));
        if (!full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal))
        {
            error = $"'{name}' leaves the data folder";
            return false;
        }
        path = full;
        return true;
    }

    /// <summary>The path of <paramref name="name"/> in the running engine's data folder; throws <see cref="ArgumentException"/> with the error text when refused.</summary>
    public static string PathFor(string name, bool allowFolders = true) =>
        TryPathIn(Engine.Current.Options.DataDir, name, out var path, out var error, allowFolders) ? path : throw new ArgumentException(error);

    /// <summary>Writes <paramref name="bytes"/> whole to <paramref name="name"/> in the running engine's data folder; returns an error text or null.</summary>
    public static string? WriteAtomic(string name, ReadOnlySpan<byte> bytes) => WriteAtomic(Engine.Current.Options.DataDir, name, bytes);

    /// <summary>Temporary name, write, flush to disk, rename over the old file, sync the folder. Returns an error text or null.</summary>
    public static string? WriteAtomic(string dataDir, string name, ReadOnlySpan<byte> bytes) => WriteAtomic(dataDir, name, bytes, out _);

    /// <summary>As <see cref="WriteAtomic(string, string, ReadOnlySpan{byte})"/>, with the file system's exception when the write itself failed.</summary>
    public static string? WriteAtomic(string dataDir, string name, ReadOnlySpan<byte> bytes, out Exception? failure)
    {
        failure = null;
        if (!TryPathIn(dataDir, name, out var path, out var error)) return error;
        var folder = Path.GetDirectoryName(path)!;
        var temp = path + TempMarker + Guid.NewGuid().ToString("N")[..8];
        // A linked folder on the way would take the file outside the data folder.
        if (DataFileGuard.FolderProblem(dataDir, path) is { } through) return $"'{name}' is not written: {through}";
        try
        {
            Directory.CreateDirectory(folder);
            if (Directory.Exists(path) && DataFileGuard.KindOf(path) == EntryKind.Folder) return $"'{name}' is a folder";
            DiskFaults.BeforeWrite(temp);
            // A new name that nothing may stand on; the rename then replaces a link at the name, never its target.
            using (var fs = DataFileGuard.OpenWrite(temp, FileMode.CreateNew))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            DirectorySync.Sync(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            failure = e;
            return $"'{name}' could not be written: {e.Message}";
        }
    }

    /// <summary>Removes temporary files that a killed run left in <paramref name="dataDir"/> and its folders; returns how many.</summary>
    public static int RemoveLeftovers(string dataDir)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(dataDir)) return 0;
            // Linked folders are not entered: their files are not the folder's to delete.
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = true, MaxRecursionDepth = 4,
                AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
            };
            foreach (var f in Directory.EnumerateFiles(dataDir, "*" + TempMarker + "*", options))
            {
                if (!IsOurTemp(Path.GetFileName(f))) continue;
                try { File.Delete(f); removed++; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>
    /// Whether a regular file stands at <paramref name="path"/> in the data folder; a link, FIFO, device or folder there
    /// is set aside (one log line) and counts as no file, so a cache reader never opens one.
    /// </summary>
    public static bool Exists(string? path) => path != null && DataFileGuard.AdmitLogged(path) && DataFileGuard.KindOf(path) == EntryKind.Regular;

    // name + ".tmp-" + eight hex digits, as WriteAtomic makes them.
    static bool IsOurTemp(string file)
    {
        int at = file.LastIndexOf(TempMarker, StringComparison.Ordinal);
        if (at <= 0 || file.Length - at - TempMarker.Length != 8) return false;
        foreach (var ch in file.AsSpan(at + TempMarker.Length)) if (!char.IsAsciiHexDigitLower(ch)) return false;
        return true;
    }

    static string Printable(string s)
    {
        var chars = new char[Math.Min(s.Length, 80)];
        for (int i = 0; i < chars.Length; i++) chars[i] = char.IsControl(s[i]) ? '?' : s[i];
        return new string(chars);
    }
}
