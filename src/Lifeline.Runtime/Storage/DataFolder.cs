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

    DataFolderLock(FileStream stream) => this.stream = stream;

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
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new StartupException($"data folder '{dir}' is in use by another lifeline process; run one process per data folder (or give another with --data-dir)", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"data folder '{dir}' cannot be written ({e.Message})", e);
        }
    }

    // EWOULDBLOCK from flock on Unix, a sharing violation on Windows.
    static bool IsHeldElsewhere(IOException e) =>
        e is not FileNotFoundException and not DirectoryNotFoundException && (e.HResult == 11 || e.HResult == unchecked((int)0x80070020));

    public void Dispose()
    {
        try { stream?.Dispose(); } catch (IOException) { }
        stream = null;
    }
}
