namespace Lifeline.Runtime;

/// <summary>
/// A failure at start that ends the run before the game begins: the host prints the message as one line and
/// exits with status 2. The message names what is wrong (a folder, a file) and is meant for the user.
/// </summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// One process per data folder. Two processes on one folder would each compact the store with only their own
/// keys and lose each other's writes, so the first claims the folder by holding <see cref="FileName"/> open with
/// an exclusive lock (an advisory <c>flock</c> on Linux). The system drops the lock when the holder dies, so a
/// killed run never blocks the next one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lifeline.lock";

    FileStream? stream;
    int folderFd = -1;
    string folder = "";

    DataFolderLock(FileStream stream) => this.stream = stream;

    // Folders this process let go of, and when: a child process another thread starts holds copies of this
    // process's descriptors until it runs its program, so such a folder's lock may stay held a moment.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> letGo = new(StringComparer.Ordinal);
    const int HeldRetries = 10, HeldRetryMs = 30, LetGoWindowMs = 2000;

    // Folders a live claim of this process holds: refused at once, with no wait.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> heldHere = new(StringComparer.Ordinal);

    static bool JustLetGo(string dir) =>
        !heldHere.ContainsKey(dir) && letGo.TryGetValue(dir, out long at) && Environment.TickCount64 - at < LetGoWindowMs;

    /// <summary>The line that says what stood in place of the lock file and was set aside, or null; logged by the engine once its log is open.</summary>
    public string? Refused { get; private init; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "flock", SetLastError = true)] static extern int Flock(int fd, int operation);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);

    // O_RDONLY | O_DIRECTORY | O_CLOEXEC: O_DIRECTORY differs between the architectures' headers.
    static readonly int ReadOnlyDirectory =
        (System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture is System.Runtime.InteropServices.Architecture.Arm64 or System.Runtime.InteropServices.Architecture.Arm ? 0x4000 : 0x10000) | 0x80000;
    const int LockExclusiveNow = 2 | 4;                // LOCK_EX | LOCK_NB
    const int WouldBlock = 11;

    /// <summary>
    /// Locks the open folder itself as well: a lock on the lock file's name is lost when someone deletes or
    /// replaces the file, and a second run could then claim the folder beside this one.
    /// </summary>
    bool LockFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            int fd = Open(dir, ReadOnlyDirectory);
            if (fd < 0) return true;   // a folder that cannot be opened read-only is still locked by its file
            if (Flock(fd, LockExclusiveNow) == 0) { folderFd = fd; return true; }
            int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            Close(fd);
            return error != WouldBlock;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    /// <summary>The folder, made when missing, and claimed; a <see cref="StartupException"/> says why it cannot be.</summary>
    public static DataFolderLock Claim(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) throw new StartupException("no data folder given");
        if (File.Exists(dir)) throw new StartupException($"data folder '{dir}' is a file, not a folder");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"data folder '{dir}' cannot be made ({e.Message})", e);
        }
        var path = Path.Combine(dir, FileName);
        // A link in its place would make the lock file outside the folder: it is set aside, and told once the log is open.
        if (!DataFileGuard.Admit(path, out var refused))
            throw new StartupException($"data folder '{dir}' cannot be claimed: {refused}");
        var full = Path.GetFullPath(dir);
        // A folder this process has just let go of (a run ended, the next begins) is waited for a moment; one held
        // by a live run is refused at once.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var claim = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1)) { Refused = refused, folder = full };
                if (claim.LockFolder(dir))
                {
                    heldHere[full] = 1;
                    return claim;
                }
                claim.folder = "";
                claim.Dispose();
                if (attempt < HeldRetries && JustLetGo(full)) { Thread.Sleep(HeldRetryMs); continue; }
                throw new StartupException($"data folder '{dir}' is in use by another lifeline process; run one process per data folder (or give another with --data-dir)");
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (attempt < HeldRetries && JustLetGo(full)) { Thread.Sleep(HeldRetryMs); continue; }
                throw new StartupException($"data folder '{dir}' is in use by another lifeline process; run one process per data folder (or give another with --data-dir)", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"data folder '{dir}' cannot be written ({e.Message})", e);
            }
        }
    }

    // EWOULDBLOCK from flock on Unix, a sharing violation on Windows.
    static bool IsHeldElsewhere(IOException e) =>
        e is not FileNotFoundException and not DirectoryNotFoundException && (e.HResult == 11 || e.HResult == unchecked((int)0x80070020));

    public void Dispose()
    {
        bool held = stream != null;
        try { stream?.Dispose(); } catch (IOException) { }
        stream = null;
        if (folderFd >= 0) { Close(folderFd); folderFd = -1; }
        if (held && folder.Length > 0)
        {
            heldHere.TryRemove(folder, out _);
            letGo[folder] = Environment.TickCount64;
        }
    }
}
