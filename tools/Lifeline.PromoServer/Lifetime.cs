using System.Runtime.InteropServices;

namespace Lifeline.PromoServer;

static class Lifetime
{
    [DllImport("libc", EntryPoint = "getppid")]
    static extern int GetParentId();

    /// <summary>Stops the server when standard input reaches its end or, on Linux, when the parent process goes.</summary>
    public static void WatchParent(CancellationTokenSource stop)
    {
        new Thread(() =>
        {
            try
            {
                using Stream input = Console.OpenStandardInput();
                var buffer = new byte[256];
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            stop.Cancel();
        }) { IsBackground = true, Name = "stdin watch" }.Start();

        if (!OperatingSystem.IsLinux()) return;
        int parent = GetParentId();
        new Thread(() =>
        {
            // An orphan is adopted by another process, so a changed parent id means ours has ended.
            while (!stop.IsCancellationRequested && GetParentId() == parent) Thread.Sleep(250);
            stop.Cancel();
        }) { IsBackground = true, Name = "parent watch" }.Start();
    }
}
