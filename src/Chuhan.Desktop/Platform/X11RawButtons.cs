using System.Runtime.InteropServices;

namespace Chuhan.Desktop.Platform;

/// <summary>
/// Counts presses and releases of the primary button as the X server sends them (XInput 2 raw events on the
/// root window, over a connection of our own). The window library keeps only the button's state per event
/// poll, so a press and release that land in one poll leave no trace there; these counts let the pointer input
/// find such clicks. Not available (null from <see cref="TryOpen"/>) without X11 or the XInput library.
/// </summary>
public sealed class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XEventSize = 192;
    private const int PrimaryButton = 1;

    // Offsets on 64-bit Linux: XGenericEventCookie's extension, evtype and data; XIRawEvent's detail.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(XEventSize);

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Listens on <paramref name="displayName"/> (null: $DISPLAY); null when that cannot be done here.</summary>
    public static X11RawButtons? TryOpen(string? displayName = null)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        try
        {
            IntPtr d = XOpenDisplay(displayName);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            // Raw events reach a client during the implicit grab of a press only from XInput 2.1 on.
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0
                || major * 10 + minor < 21 || !Select(d))
            {
                XCloseDisplay(d);
                return null;
            }
            return new X11RawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool Select(IntPtr d)
    {
        IntPtr bits = Marshal.AllocHGlobal(4);
        IntPtr mask = Marshal.AllocHGlobal(16);
        try
        {
            Marshal.WriteInt32(bits, 0);
            Marshal.WriteByte(bits, XI_RawButtonPress >> 3, (byte)(1 << (XI_RawButtonPress & 7)));
            Marshal.WriteByte(bits, XI_RawButtonRelease >> 3,
                (byte)(Marshal.ReadByte(bits, XI_RawButtonRelease >> 3) | (1 << (XI_RawButtonRelease & 7))));
            // XIEventMask: device id, mask length, mask bits.
            Marshal.WriteInt32(mask, 0, XIAllMasterDevices);
            Marshal.WriteInt32(mask, 4, 4);
            Marshal.WriteIntPtr(mask, 8, bits);
            bool ok = XISelectEvents(d, XDefaultRootWindow(d), mask, 1) == 0;
            XFlush(d);
            return ok;
        }
        finally
        {
            Marshal.FreeHGlobal(mask);
            Marshal.FreeHGlobal(bits);
        }
    }

    /// <summary>Presses and releases of the primary button since the last call.</summary>
    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            int type = Marshal.ReadInt32(eventBuffer, CookieEvType);
            IntPtr data = Marshal.ReadIntPtr(eventBuffer, CookieData);
            if (data != IntPtr.Zero && Marshal.ReadInt32(data, RawDetail) == PrimaryButton)
            {
                if (type == XI_RawButtonPress) presses++;
                else if (type == XI_RawButtonRelease) releases++;
            }
            XFreeEventData(display, eventBuffer);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, IntPtr evt);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, IntPtr masks, int count);
}
