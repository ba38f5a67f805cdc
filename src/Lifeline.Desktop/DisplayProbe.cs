using System.Runtime.InteropServices;

namespace Lifeline.Desktop;

/// <summary>
/// Whether an X display answers before the window library tries it: given a display that does not, the
/// library crashes the process instead of failing.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")] static extern int XCloseDisplay(IntPtr display);

    static IntPtr held;

    /// <summary>
    /// Null when the window can be tried, else why not (for the user's one line). The probe's connection stays
    /// open until <see cref="Release"/>: an X server resets when its last client leaves, and a window opened
    /// during that reset crashes.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display to open the window on" : null;
        try
        {
            if (held != IntPtr.Zero) return null;
            held = XOpenDisplay(IntPtr.Zero);
            return held == IntPtr.Zero ? $"the display '{x}' does not answer" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;   // no X library here: let the window library decide
        }
    }

    /// <summary>Closes the probe's connection once the window holds its own.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }
}
