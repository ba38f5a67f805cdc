using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lifeline.Runtime;

/// <summary>What sits at a path, seen without following a link.</summary>
public enum EntryKind { Missing, Regular, Link, Folder, Fifo, Device, Socket, Unknown }

/// <summary>
/// The data folder's entries as the game may use them: regular files only. A link, FIFO, device, socket or folder
/// where a data file belongs is never opened, read or written through: it is renamed aside as
/// <c>NAME.refused-STAMP</c> with one log line, and the game goes on as if the file were missing. Files are opened
/// without following a link and without blocking on a FIFO, and what is read is bounded by what the file's kind needs.
/// The data folder's own path may hold links; only entries inside it are judged.
/// </summary>
public static class DataFileGuard
{
    /// <summary>The most read of a settings, remote, notification, receipt or send-position file.</summary>
    public const int MaxSmallFile = 4 * 1024 * 1024;

    /// <summary>What sits at <paramref name="path"/>, without following a link.</summary>
    public static EntryKind KindOf(string path)
    {
        if (Posix.Available)
        {
            var k = Posix.Kind(Posix.AtCwd, path, Posix.NoFollow);
            if (k != null) return k.Value;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return EntryKind.Link;
            if (Directory.Exists(path)) return EntryKind.Folder;
            return info.Exists ? EntryKind.Regular : EntryKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return EntryKind.Unknown; }
    }

    public static string Describe(EntryKind k) => k switch
    {
        EntryKind.Link => "a link",
        EntryKind.Folder => "a folder",
        EntryKind.Fifo => "a FIFO",
        EntryKind.Device => "a device",
        EntryKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// True when <paramref name="path"/> is free or holds a regular file, so the caller may open it. Anything else is
    /// renamed aside (one log line that names it) and true comes back when the name is free again; false when even
    /// that failed, and the caller must leave the path alone.
    /// The line to log comes back in <paramref name="note"/> (null when nothing was refused), for the log's own file,
    /// which is judged before the log can take a line.
    /// </summary>
    public static bool Admit(string path, out string? note)
    {
        note = null;
        var kind = KindOf(path);
        if (kind is EntryKind.Missing or EntryKind.Regular) return true;
        var name = Path.GetFileName(path);
        var aside = AsideName(path, "refused");
        try
        {
            if (kind == EntryKind.Folder) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            note = $"Data folder: {name} is {Describe(kind)}, not a regular file; it is not used, and setting it aside failed ({e.Message}).";
            return false;
        }
        note = $"Data folder: {name} is {Describe(kind)}, not a regular file; it is not opened and is kept as {Path.GetFileName(aside)}.";
        return true;
    }

    /// <summary><see cref="Admit"/>, and its line logged at once: the form every reader but the log's own uses.</summary>
    public static bool AdmitLogged(string path)
    {
        bool ok = Admit(path, out var note);
        if (note != null) EngineLog.Warning(note);
        return ok;
    }

    /// <summary>A free name beside <paramref name="path"/>: <c>path.WHY-STAMP</c>, with -2, -3 … when taken.</summary>
    public static string AsideName(string path, string why)
    {
        var stem = $"{path}.{why}-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var candidate = stem;
        for (int i = 2; KindOf(candidate) != EntryKind.Missing; i++) candidate = $"{stem}-{i}";
        return candidate;
    }

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> of the regular file at <paramref name="path"/>, after admitting it.
    /// Null bytes with no error: there is no file. An error text names what went wrong (too large, unreadable).
    /// </summary>
    public static byte[]? ReadSmall(string path, int maxBytes, out string? error) => ReadSmall(path, maxBytes, out error, out _);

    /// <summary>As <see cref="ReadSmall(string, int, out string?)"/>, telling a regular file that is merely too large from one that cannot be read.</summary>
    public static byte[]? ReadSmall(string path, int maxBytes, out string? error, out bool tooLarge)
    {
        error = null;
        tooLarge = false;
        if (!AdmitLogged(path)) { error = "it is not a regular file"; return null; }
        FileStream? fs;
        try { fs = OpenRead(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
        if (fs == null) return null;
        using (fs)
        {
            try
            {
                // The length is only a hint (a file may grow while read): one byte past the bound says it is too large.
                var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(0, fs.Length) + 1)];
                int got = 0;
                while (true)
                {
                    if (got == buffer.Length)
                    {
                        if (buffer.Length > maxBytes) break;
                        Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                    }
                    int n = fs.Read(buffer, got, buffer.Length - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got > maxBytes) { error = $"it is larger than {SizeText(maxBytes)}"; tooLarge = true; return null; }
                Array.Resize(ref buffer, got);
                return buffer;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
        }
    }

    static string SizeText(int bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";

    /// <summary>
    /// Opens a regular file for reading without following a link and without waiting on a FIFO; null when nothing
    /// is there. Throws <see cref="IOException"/> for anything that is not a regular file.
    /// </summary>
    public static FileStream? OpenRead(string path, FileShare share = FileShare.ReadWrite)
    {
        if (!Posix.Available)
        {
            var k = KindOf(path);
            if (k == EntryKind.Missing) return null;
            if (k != EntryKind.Regular) throw new IOException($"'{Path.GetFileName(path)}' is {Describe(k)}, not a regular file");
            try { return new FileStream(path, FileMode.Open, FileAccess.Read, share); }
            catch (FileNotFoundException) { return null; }
        }
        var handle = Posix.Open(path, Posix.ReadOnly | Posix.NonBlock, 0, out int errno);
        if (handle == null) return errno == Posix.NoEntry ? null : throw Posix.Error(path, errno);
        return Wrap(handle, path, FileAccess.Read);
    }

    /// <summary>
    /// Opens (or creates, by <paramref name="mode"/>) a regular file for writing without following a link. Throws
    /// <see cref="IOException"/> for a link, FIFO, device or folder at the path.
    /// </summary>
    public static FileStream OpenWrite(string path, FileMode mode, FileAccess access = FileAccess.Write, int bufferSize = 4096)
    {
        if (!Posix.Available)
        {
            var k = KindOf(path);
            if (k is not (EntryKind.Missing or EntryKind.Regular)) throw new IOException($"'{Path.GetFileName(path)}' is {Describe(k)}, not a regular file");
            return new FileStream(path, mode, access, FileShare.Read, bufferSize);
        }
        int flags = (access == FileAccess.Write ? Posix.WriteOnly : Posix.ReadWrite) | Posix.NonBlock;
        flags |= mode switch
        {
            FileMode.CreateNew => Posix.Create | Posix.Exclusive,
            FileMode.Create => Posix.Create | Posix.Truncate,
            FileMode.OpenOrCreate or FileMode.Append => Posix.Create,
            FileMode.Truncate => Posix.Truncate,
            _ => 0,
        };
        var handle = Posix.Open(path, flags, 0b110_110_110 /* 0666 less the umask, as .NET makes files */, out int errno) ?? throw Posix.Error(path, errno);
        var fs = Wrap(handle, path, access, bufferSize);
        if (mode == FileMode.Append) fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    static FileStream Wrap(SafeFileHandle handle, string path, FileAccess access, int bufferSize = 4096)
    {
        var kind = Posix.Kind(handle);
        if (kind != EntryKind.Regular)
        {
            handle.Dispose();
            throw new IOException($"'{Path.GetFileName(path)}' is {Describe(kind ?? EntryKind.Unknown)}, not a regular file");
        }
        // Regular files never block: the flag only kept a FIFO from holding the open.
        Posix.ClearNonBlock(handle);
        return new FileStream(handle, access, bufferSize);
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be written under <paramref name="dataDir"/> without leaving it: a folder on
    /// the way that is a link (or not a folder). Null when every folder between them is a real one or is missing.
    /// </summary>
    public static string? FolderProblem(string dataDir, string path)
    {
        var root = Path.GetFullPath(dataDir).TrimEnd('/');
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(root + "/", StringComparison.Ordinal)) return "it is outside the data folder";
        var rest = full[(root.Length + 1)..];
        int at = 0;
        while (true)
        {
            int slash = rest.IndexOf('/', at);
            if (slash < 0) return null;
            var folder = root + "/" + rest[..slash];
            var kind = KindOf(folder);
            if (kind == EntryKind.Missing) return null;
            if (kind != EntryKind.Folder) return $"'{rest[..slash]}' is {Describe(kind)}, which the game does not write through";
            at = slash + 1;
        }
    }

    /// <summary>Copies a regular file to a fresh name beside it (never over an entry already there); the copy's name, or null with the error.</summary>
    public static string? CopyAside(string path, string why, out string? error)
    {
        error = null;
        var aside = AsideName(path, why);
        try
        {
            using var from = OpenRead(path) ?? throw new FileNotFoundException("the file is gone", path);
            using var to = OpenWrite(aside, FileMode.CreateNew);
            from.CopyTo(to);
            to.Flush(flushToDisk: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            try { if (KindOf(aside) == EntryKind.Regular) File.Delete(aside); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }
}

/// <summary>The few system calls .NET does not offer: open without following links, and file kinds by lstat/fstat.</summary>
internal static class Posix
{
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int OpenRaw([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatX(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatXFd(SafeFileHandle dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    static extern int Fcntl(SafeFileHandle fd, int cmd, int arg);

    static readonly bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

    public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    public const int AtCwd = -100;
    public const int NoFollow = 0x100;        // AT_SYMLINK_NOFOLLOW
    const int EmptyPath = 0x1000;             // AT_EMPTY_PATH
    public const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2, Create = 0x40, Exclusive = 0x80, Truncate = 0x200, NonBlock = 0x800;
    const int CloseOnExec = 0x80000;
    static int NoFollowOpen => arm ? 0x8000 : 0x20000;
    public const int NoEntry = 2;             // ENOENT
    const int Loop = 40;                      // ELOOP: the last part is a link
    const uint TypeMask = 1;                  // STATX_TYPE
    const int ModeOffset = 28;                // stx_mode, the same on every architecture
    const int GetFlags = 3, SetFlags = 4;

    static bool Probe()
    {
        try { StatX(AtCwd, "/", 0, TypeMask, new byte[256]); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static EntryKind? Kind(int dirfd, string path, int flags)
    {
        var buf = new byte[256];
        if (StatX(dirfd, path, flags, TypeMask, buf) != 0)
            return Marshal.GetLastPInvokeError() is NoEntry or 20 /* ENOTDIR */ ? EntryKind.Missing : null;
        return FromMode(BitConverter.ToUInt16(buf, ModeOffset));
    }

    public static EntryKind? Kind(SafeFileHandle fd)
    {
        var buf = new byte[256];
        if (StatXFd(fd, "", EmptyPath, TypeMask, buf) != 0) return null;
        return FromMode(BitConverter.ToUInt16(buf, ModeOffset));
    }

    static EntryKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.Regular,
        0xA000 => EntryKind.Link,
        0x4000 => EntryKind.Folder,
        0x1000 => EntryKind.Fifo,
        0x2000 or 0x6000 => EntryKind.Device,
        0xC000 => EntryKind.Socket,
        _ => EntryKind.Unknown,
    };

    public static SafeFileHandle? Open(string path, int flags, int mode, out int errno)
    {
        int fd = OpenRaw(path, flags | NoFollowOpen | CloseOnExec, mode);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>As <see cref="Open"/>, following a link (for paths the user gives, not the data folder's).</summary>
    public static SafeFileHandle? OpenFollowing(string path, int flags, out int errno)
    {
        int fd = OpenRaw(path, flags | CloseOnExec, 0);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    public static void ClearNonBlock(SafeFileHandle fd)
    {
        int f = Fcntl(fd, GetFlags, 0);
        if (f >= 0) Fcntl(fd, SetFlags, f & ~NonBlock);
    }

    /// <summary>The exception .NET itself would give for <paramref name="errno"/>, so callers' catch and wording stay as they are.</summary>
    public static Exception Error(string path, int errno) => errno switch
    {
        Loop => new IOException($"'{Path.GetFileName(path)}' is a link, which the game does not follow", errno),
        13 or 1 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        21 => new IOException($"'{Path.GetFileName(path)}' is a folder, not a file", errno),
        28 => new IOException($"No space left on device : '{path}'", errno),
        30 => new IOException($"Read-only file system : '{path}'", errno),
        _ => new IOException($"'{Path.GetFileName(path)}' could not be opened ({Marshal.GetPInvokeErrorMessage(errno)})", errno),
    };
}
