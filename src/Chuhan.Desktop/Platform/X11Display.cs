using System.Runtime.InteropServices;

namespace Chuhan.Desktop.Platform;

/// <summary>Whether the X display named by DISPLAY answers (the window library draws through X11 on Linux).</summary>
internal static class X11Display
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static bool CanOpen()
    {
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
