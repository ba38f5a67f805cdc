using System.Runtime.InteropServices;
using System.Text;

namespace Lifeline.Runtime;

/// <summary>
/// The text of a script given on the command line. A regular file or a pipe (<c>--script &lt;(...)</c>) is read to
/// its end; a FIFO that nobody writes to is given up after <see cref="WriterWait"/> instead of holding the start
/// for ever, and a folder, device or socket is refused. Links are followed: the path is the user's own choice.
/// </summary>
public static class ScriptFile
{
    /// <summary>How long a pipe may stay silent before the script is given up.</summary>
    public static TimeSpan WriterWait { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>A script larger than this is no script (a pipe from <c>yes</c>, say).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Null with the whole text, or why the path gives no script ("is a folder, not a script file").</summary>
    public static string? Read(string path, out string text)
    {
        text = "";
        var kind = Posix.Available ? Posix.Kind(Posix.AtCwd, path, 0) : null;
        if (kind == null) kind = Directory.Exists(path) ? EntryKind.Folder : File.Exists(path) ? EntryKind.Regular : EntryKind.Missing;
        switch (kind)
        {
            case EntryKind.Missing: return "does not exist";
            case EntryKind.Folder: return "is a folder, not a script file";
            case EntryKind.Device or EntryKind.Socket: return "is a device, not a script file";
            case EntryKind.Fifo when Posix.Available: return ReadPipe(path, out text);
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxBytes) return $"is larger than {MaxBytes / (1024 * 1024)} MB";
            using var reader = new StreamReader(fs, Encoding.UTF8);
            text = reader.ReadToEnd();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot be read: " + e.Message; }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd { public int Fd; public short Events; public short Revents; }
    [DllImport("libc", EntryPoint = "poll", SetLastError = true)] static extern int Poll(ref PollFd fds, nuint count, int timeout);
    [DllImport("libc", EntryPoint = "read", SetLastError = true)] static extern nint ReadFd(Microsoft.Win32.SafeHandles.SafeFileHandle fd, byte[] buffer, nuint count);

    const short PollIn = 1;
    const int Again = 11, Interrupted = 4;

    // Opened without blocking, so a FIFO with no writer does not hold the open; poll then waits a bounded time.
    static string? ReadPipe(string path, out string text)
    {
        text = "";
        using var fd = Posix.OpenFollowing(path, Posix.ReadOnly | Posix.NonBlock, out int errno);
        if (fd == null) return "cannot be read: " + Marshal.GetPInvokeErrorMessage(errno);
        var all = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int wait = (int)Math.Max(1, WriterWait.TotalMilliseconds);
        while (true)
        {
            var p = new PollFd { Fd = (int)fd.DangerousGetHandle(), Events = PollIn };
            int ready = Poll(ref p, 1, wait);
            if (ready < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
            if (ready == 0)
                return all.Length == 0
                    ? $"is a FIFO that nobody writes to (waited {WriterWait.TotalSeconds:0} s)"
                    : $"is a pipe that stopped sending before its end (waited {WriterWait.TotalSeconds:0} s)";
            nint n = ReadFd(fd, chunk, (nuint)chunk.Length);
            if (n == 0) break;
            if (n < 0)
            {
                int e = Marshal.GetLastPInvokeError();
                if (e is Again or Interrupted) continue;
                return "cannot be read: " + Marshal.GetPInvokeErrorMessage(e);
            }
            all.Write(chunk, 0, (int)n);
            if (all.Length > MaxBytes) return $"is larger than {MaxBytes / (1024 * 1024)} MB";
        }
        text = new UTF8Encoding(false).GetString(all.GetBuffer(), 0, (int)all.Length).TrimStart('\uFEFF');
        return null;
    }
}
