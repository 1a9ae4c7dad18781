using System.Diagnostics;
using Chuhan.Desktop.Platform;

namespace Chuhan.Desktop.Tests;

/// <summary>
/// A data folder that cannot be made: the program names it and why, and ends with its own exit code, before any
/// window opens (so these run without a display).
/// </summary>
public sealed class DataFolderStartTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "chuhan-start-" + Guid.NewGuid().ToString("N"));

    public DataFolderStartTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Ways the folder given with --data-dir is spoiled.</summary>
    public static TheoryData<string> GivenFolders()
    {
        var cases = new TheoryData<string> { "a file in its place", "a file in place of its parent" };
        // Root writes through any mode, so the permission case only means something for other users.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root") cases.Add("a read-only parent");
        return cases;
    }

    /// <summary>Those, and the default folder under a home that is a file (set in the child's environment).</summary>
    public static TheoryData<string> Cases()
    {
        TheoryData<string> cases = GivenFolders();
        cases.Add("home is a file");
        return cases;
    }

    private (string Folder, string? DataDir, string? Home) Spoil(string name)
    {
        string blocker = Path.Combine(dir, "blocker");
        switch (name)
        {
            case "a file in its place":
                File.WriteAllText(blocker, "not a folder");
                return (blocker, blocker, null);
            case "a file in place of its parent":
                File.WriteAllText(blocker, "not a folder");
                return (Path.Combine(blocker, "chuhan"), Path.Combine(blocker, "chuhan"), null);
            case "home is a file":
                File.WriteAllText(blocker, "not a folder");
                return (Path.Combine(blocker, ".local", "share", "chuhan"), null, blocker);
            default:
                string parent = Path.Combine(dir, "locked");
                Directory.CreateDirectory(parent);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(parent, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return (Path.Combine(parent, "chuhan"), Path.Combine(parent, "chuhan"), null);
        }
    }

    [Theory]
    [MemberData(nameof(GivenFolders))]
    public void The_start_up_names_the_folder_and_why(string name)
    {
        (string folder, string? dataDir, _) = Spoil(name);
        using DataFolderStart.Opened? opened = DataFolderStart.Open(dataDir, out string refusal, out int code);
        Assert.Null(opened);
        Assert.Equal(DataFolderStart.EXIT_FOLDER_UNUSABLE, code);
        Assert.Contains(folder, refusal, StringComparison.Ordinal);
        Assert.Contains("--data-dir", refusal, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_program_exits_cleanly_saying_which_folder_and_why(string name)
    {
        (string folder, string? dataDir, string? home) = Spoil(name);
        string app = Path.Combine(AppContext.BaseDirectory, "Chuhan.Desktop.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(app);
        if (dataDir != null)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }
        if (home != null)
        {
            psi.Environment["HOME"] = home;
            psi.Environment.Remove("XDG_DATA_HOME");
        }
        // No display: a start that got as far as the window would fail differently.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string error = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        Assert.DoesNotContain("Unhandled exception", error + await output, StringComparison.Ordinal);
        Assert.Equal(DataFolderStart.EXIT_FOLDER_UNUSABLE, p.ExitCode);
        Assert.Contains(folder, error, StringComparison.Ordinal);
    }
}
