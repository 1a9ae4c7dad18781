/*
 * Starts a private Xvfb server, injects mouse clicks into it through XTest on one connection and
 * checks what X11RawButtons counts on a second one. The reader is opened before the first click is
 * sent, so the clicks happen while it is connected. The remaining test covers a display that
 * cannot be opened.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Chuhan.Desktop.Platform;

namespace Chuhan.Desktop.Tests;

/// <summary>
/// The X server's own button events, read on a virtual display of the test's own: a press and release sent back to
/// back (as a touchpad tap or a fast click arrives) are both counted.
/// </summary>
public sealed class X11RawButtonsTests
{
    /// <summary>
    /// Native libraries are bound at the first call, so the skip checks can run on systems that
    /// lack them.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    /// <summary>
    /// The delay is a C unsigned long, 64 bits wide on 64-bit Linux, hence ulong.
    /// </summary>
    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    private static string? Find(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    [SkippableFact]
    public void A_press_and_release_sent_back_to_back_are_both_counted()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64, "X11 on 64-bit Linux only");
        string? xvfb = Find("Xvfb");
        Skip.If(xvfb is null, "no Xvfb");
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display number itself and writes it to its
        // standard output.
        foreach (string a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "320x240x24" }) psi.ArgumentList.Add(a);
        using Process server = Process.Start(psi)!;
        try
        {
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // ReadLine blocks until the server has reported its number, so no sleep is needed; "5"
            // becomes ":5".
            string display = ":" + server.StandardOutput.ReadLine();
            using X11RawButtons? raw = X11RawButtons.TryOpen(display);
            Assert.NotNull(raw);
            IntPtr sender = XOpenDisplay(display);
            Assert.NotEqual(IntPtr.Zero, sender);
            try
            {
                for (int i = 0; i < 3; i++)
                {
                    XTestFakeButtonEvent(sender, 1, 1, 0);
                    XTestFakeButtonEvent(sender, 1, 0, 0);
                }
                // Four clicks are sent but three are expected: the button 3 click must stay out of
                // the count.
                XTestFakeButtonEvent(sender, 3, 1, 0);
                XTestFakeButtonEvent(sender, 3, 0, 0);
                // Xlib buffers requests; XSync sends them and waits until the server has handled
                // them.
                XSync(sender, 0);
                int presses = 0, releases = 0;
                // The events travel through the server to our connection: read until they are in (bounded).
                for (int tries = 0; tries < 200 && (presses < 3 || releases < 3); tries++)
                {
                    (int p, int r) = raw!.Drain();
                    presses += p;
                    releases += r;
                    if (presses < 3 || releases < 3) Thread.Sleep(5);
                }
                Assert.Equal((3, 3), (presses, releases));
            }
            finally
            {
                XCloseDisplay(sender);
            }
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    [Fact]
    public void Without_a_display_there_is_nothing_to_read()
        => Assert.Null(X11RawButtons.TryOpen(":65000"));
}
