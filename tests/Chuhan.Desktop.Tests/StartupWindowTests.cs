/*
 * Runs the built app as a separate process and judges it by exit code, output and the files it
 * leaves. RunApp starts it through dotnet, under xvfb-run when a virtual display is wanted, with
 * changes to the inherited environment. One test takes the display away and expects a one-line
 * failure; the other takes a picture and expects the default data folder to stay absent.
 */
using System.Diagnostics;

namespace Chuhan.Desktop.Tests;

/// <summary>How the app starts where it cannot show a window, and what a picture run leaves behind.</summary>
public sealed class StartupWindowTests
{
    /// <summary>
    /// Returns the exit code with standard output followed by standard error, or -1 and "timed
    /// out". A null value in env removes that variable from the child's environment.
    /// </summary>
    private static (int Code, string Output) RunApp(bool virtualDisplay, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Chuhan.Desktop.dll");
        var psi = new ProcessStartInfo(virtualDisplay ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (virtualDisplay)
        {
            // With -a, xvfb-run picks a free server number, so parallel runs don't collide.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(app);
        foreach (string a in args) psi.ArgumentList.Add(a);
        foreach ((string key, string? value) in env)
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        using Process p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; otherwise a
        // full pipe could block the child and this call with it.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            // Kills the whole process tree, since under xvfb-run the app is a child of the started
            // process.
            p.Kill(true);
            return (-1, "timed out");
        }
        return (p.ExitCode, output + err.Result);
    }

    [SkippableFact]
    public void Without_a_display_it_says_so_in_one_line_and_fails()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is the X11 one");
        // Covers both an unset DISPLAY and one naming a server that must not be running;
        // WAYLAND_DISPLAY is removed so that it offers no other way.
        foreach (string? display in new[] { null, ":97" })
        {
            (int code, string output) = RunApp(false, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
                "--scene", "HOME", "--data-dir", Path.Combine(Path.GetTempPath(), "chuhan-nodisplay-" + Guid.NewGuid().ToString("N")));
            Assert.NotEqual(0, code);
            string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, output);
            // A timeout would also pass the exit code and line count checks, but not this one.
            Assert.Contains("needs a display", lines[0]);
            Assert.Contains("xvfb-run -a", lines[0]);
        }
    }

    [SkippableFact]
    public void A_picture_run_leaves_the_stored_games_alone_and_says_where_the_picture_went()
    {
        Skip.If(DisplayLauncher.Find() is null, "no display: neither DISPLAY nor xvfb-run is available");
        string home = Path.Combine(Path.GetTempPath(), "chuhan-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(home);
            // The app gets a virtual display only when DISPLAY is unset or empty.
            bool xvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            (int code, string output) = RunApp(xvfb, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home },
                "--screenshot", Path.Combine(home, "shot.png"), "--scene", "TWO_PLAYER", "--moves", "h2e2 h9g7", "--size", "540x960");
            Assert.True(code == 0, output);
            Assert.Contains("screenshot: " + Path.Combine(home, "shot.png"), output);
            // The default data folder was never made: no database, no settings, no saved game.
            Assert.False(Directory.Exists(Path.Combine(home, "chuhan")), output);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
}
