using System.Runtime.InteropServices;

namespace Lifeline.Desktop;

/// <summary>
/// Presses of the primary button as the X server saw them, on a connection of our own. The window library reads
/// the button's state once a frame, so a click pressed and released between two frames (a touchpad's tap, a fast
/// finger) leaves the button up in both readings and is lost; the server's raw button events still carry it.
/// Without X, or without its input extension, it finds nothing and costs nothing.
/// </summary>
internal sealed unsafe class QuickClicks : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, byte* evt);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    const int GenericEvent = 35, RawButtonPress = 15, AllMasterDevices = 1, PrimaryButton = 1;
    // Offsets in the 64-bit layouts of the event cookie and of a raw event.
    const int CookieExtension = 32, CookieType = 36, CookieData = 48, RawDetail = 56;

    IntPtr display;
    readonly int opcode;

    QuickClicks(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>A listener on the display the window opens on, or null where there is none to be had.</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            // Raw button events for every pointer, on the root window: they reach any client that asks.
            byte* bits = stackalloc byte[4];
            bits[0] = bits[2] = bits[3] = 0;
            bits[1] = 1 << (RawButtonPress - 8);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new QuickClicks(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>How many primary-button presses the server reported since the last call.</summary>
    public int Presses()
    {
        if (display == IntPtr.Zero) return 0;
        int presses = 0;
        byte* evt = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, evt);
            if (*(int*)evt != GenericEvent || *(int*)(evt + CookieExtension) != opcode) continue;
            if (XGetEventData(display, evt) == 0) continue;
            byte* data = *(byte**)(evt + CookieData);
            if (*(int*)(evt + CookieType) == RawButtonPress && data != null && *(int*)(data + RawDetail) == PrimaryButton) presses++;
            XFreeEventData(display, evt);
        }
        return presses;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
