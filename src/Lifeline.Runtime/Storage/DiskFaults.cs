namespace Lifeline.Runtime;

/// <summary>
/// The data folder's writes, made to fail on purpose: tests set a fault for a folder and every write under it
/// fails as a full disk, a read-only mount or a folder without write permission would, with the same
/// exception types the system gives. Nothing sets it in a normal run. The faults are the running engine's
/// (a thread without one uses the process's).
/// </summary>
internal static class DiskFaults
{
    public enum Fault { None, Full, ReadOnly, Denied }

    static DiskFaultSet Here => (Engine.Running?.Seams ?? WriteSeams.Process).Faults;

    /// <summary>Writes to <paramref name="path"/>, or under it for a folder, fail with <paramref name="kind"/> until the result is disposed.</summary>
    public static IDisposable Inject(Fault kind, string path) => Here.Inject(kind, path);

    public static void Clear() => Here.Clear();

    /// <summary>Called before a write to <paramref name="path"/>; throws as the system would when a fault is set for it.</summary>
    public static void BeforeWrite(string path) => Here.BeforeWrite(path);
}

/// <summary>One engine's injected disk fault: at most one, for one folder or file.</summary>
internal sealed class DiskFaultSet
{
    volatile DiskFaults.Fault fault;
    volatile string? folder;

    public IDisposable Inject(DiskFaults.Fault kind, string path)
    {
        folder = Path.GetFullPath(path).TrimEnd('/');
        fault = kind;
        return new Lift(this);
    }

    public void Clear() { fault = DiskFaults.Fault.None; folder = null; }

    public void BeforeWrite(string path)
    {
        var f = fault;
        if (f == DiskFaults.Fault.None) return;
        var dir = folder;
        if (dir == null) return;
        var full = Path.GetFullPath(path);
        if (full != dir && !(full.StartsWith(dir, StringComparison.Ordinal) && full.Length > dir.Length && full[dir.Length] == '/')) return;
        throw f switch
        {
            DiskFaults.Fault.Full => new IOException($"No space left on device : '{path}'", NoSpace),
            DiskFaults.Fault.ReadOnly => new IOException($"Read-only file system : '{path}'", ReadOnlyFs),
            _ => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        };
    }

    const int NoSpace = 28, ReadOnlyFs = 30;   // ENOSPC, EROFS

    sealed class Lift(DiskFaultSet set) : IDisposable { public void Dispose() => set.Clear(); }
}

/// <summary>What a failed write tells the player, from the exception the system gave.</summary>
public static class SaveFailure
{
    public const string Full = "the disk is full", ReadOnly = "the data folder is read-only", Denied = "the data folder cannot be written";

    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => Denied,
        IOException io when io.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027)
            || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) => Full,
        IOException io when io.HResult == 30 || io.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) => ReadOnly,
        _ => Denied,
    };
}
