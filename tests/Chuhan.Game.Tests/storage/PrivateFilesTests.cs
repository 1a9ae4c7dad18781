/*
 * Tests how the storage code keeps the data folder closed to other users and how it limits the
 * damaged copies it sets aside. The mode tests build a folder inside a fresh temporary root, open
 * a store or take the lock on it, then read the Unix modes back. Whether a folder gets closed
 * depends on what it already holds: one foreign file leaves its mode alone. The pruning tests
 * damage a file more times than the limit allows, then check how many copies stay and that the
 * newest is among them.
 */
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

/// <summary>The data folder is the player's alone, and damaged files set aside do not pile up.</summary>
public sealed class PrivateFilesTests : IDisposable
{
    /// <summary>
    /// Mode 0700: the owner may list, enter and change the folder, and group and others get
    /// nothing.
    /// </summary>
    private const UnixFileMode FolderOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// Mode 0600: no execute bit, since these are plain files.
    /// </summary>
    private const UnixFileMode FileOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    /// <summary>
    /// Sorted, because Directory.GetFiles promises no order and one test compares the names in
    /// sequence.
    /// </summary>
    private static string[] Names(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_new_data_folder_and_everything_in_it_are_the_players_alone()
    {
        // Unix file modes do not exist on Windows, where File.GetUnixFileMode throws, so the test
        // passes there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string data = Path.Combine(root.Path, "home", "chuhan");
        // The database is closed before the preferences are written, so the modes checked below
        // are those left on disk after both stores have done their work in the same folder.
        using (var db = new ChessDB(data, null, new FakeHost(), () => Assets.PreparedWith(Assets.CollectionText)))
        {
            db.Start();
            Assert.True(db.InsertMyPuzzle("mine", "3k5/9/9/9/9/9/9/9/9/4K4 w", 1));
        }
        var prefs = new FilePreferenceStore(data);
        prefs.SetInt("k", 1);
        prefs.Save();

        Assert.Equal(FolderOnly, File.GetUnixFileMode(data));
        // Without this the loop below would pass on an empty folder.
        Assert.NotEmpty(Directory.GetFiles(data));
        foreach (string file in Directory.GetFiles(data))
            Assert.True(File.GetUnixFileMode(file) == FileOnly, $"{Path.GetFileName(file)}: {File.GetUnixFileMode(file)}");
    }

    [Fact]
    public void An_existing_game_folder_left_open_by_an_earlier_version_is_closed()
    {
        if (OperatingSystem.IsWindows()) return;
        string data = Path.Combine(root.Path, "old");
        Directory.CreateDirectory(data);
        // Together 0755, so that group and others can list and enter the folder.
        File.SetUnixFileMode(data, FolderOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead
                                   | UnixFileMode.OtherExecute);
        File.WriteAllText(Path.Combine(data, FilePreferenceStore.FILE_NAME), "{\"version\":1,\"values\":{}}");
        File.SetUnixFileMode(Path.Combine(data, FilePreferenceStore.FILE_NAME), FileOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Nothing is saved or read afterwards, so constructing the store must by itself tighten
        // both the folder and the file already in it.
        _ = new FilePreferenceStore(data);

        Assert.Equal(FolderOnly, File.GetUnixFileMode(data));
        Assert.Equal(FileOnly, File.GetUnixFileMode(Path.Combine(data, FilePreferenceStore.FILE_NAME)));
    }

    [Fact]
    public void A_shared_folder_named_as_the_data_folder_keeps_its_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        string shared = Path.Combine(root.Path, "shared");
        Directory.CreateDirectory(shared);
        const UnixFileMode open = FolderOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute;
        File.SetUnixFileMode(shared, open);
        // The foreign file is what sets this case apart from the one above: the folder is no
        // longer purely the game's, and closing it could lock out others who use it.
        File.WriteAllText(Path.Combine(shared, "someone-elses.txt"), "x");

        _ = new FilePreferenceStore(shared);

        Assert.Equal(open, File.GetUnixFileMode(shared));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_the_lock_closes_a_folder_that_holds_only_the_games_files(bool foreign)
    {
        if (OperatingSystem.IsWindows()) return;
        string data = Path.Combine(root.Path, "data");
        Directory.CreateDirectory(data);
        const UnixFileMode openFolder = FolderOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead
                                        | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(data, openFolder);
        string id = Path.Combine(data, "device-id");
        File.WriteAllText(id, "abc");
        File.SetUnixFileMode(id, FileOnly | UnixFileMode.OtherRead);
        // With notes.txt present the folder counts as shared, so both it and the device-id file
        // must keep their open modes.
        if (foreign) File.WriteAllText(Path.Combine(data, "notes.txt"), "mine");

        using DataFolderLock? held = DataFolderLock.TryAcquire(data, out _);

        Assert.NotNull(held);
        Assert.Equal(foreign ? openFolder : FolderOnly, File.GetUnixFileMode(data));
        Assert.Equal(foreign ? FileOnly | UnixFileMode.OtherRead : FileOnly, File.GetUnixFileMode(id));
        // The lock file is new and the game's own, so it is private in both cases, even inside a
        // folder left open.
        Assert.Equal(FileOnly, File.GetUnixFileMode(Path.Combine(data, DataFolderLock.FILE_NAME)));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_is_not_reported_as_open_elsewhere()
    {
        // A plain file where the folder should be: the lock cannot be made, and nobody holds it.
        string notAFolder = root.File("data");
        File.WriteAllText(notAFolder, "x");

        // Failure comes back as null plus a reason, not as an exception. The reason must say the
        // folder is unusable, not that another holder has it.
        Assert.Null(DataFolderLock.TryAcquire(notAFolder, out string refusal));

        Assert.StartsWith($"The data folder {notAFolder} cannot be used", refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_databases_set_aside_are_pruned_to_the_last_few()
    {
        using var f = new DbFixture();
        f.Db.Dispose();
        byte[] last = [];
        string newest = "";
        // Four rounds beyond the limit, so pruning has to happen repeatedly and not just once.
        for (int i = 0; i < PrivateFiles.KEEP_SET_ASIDE + 4; i++)
        {
            last = System.Text.Encoding.ASCII.GetBytes($"damage number {i}, not a database at all");
            File.WriteAllBytes(f.DbPath, last);
            // Reopening over the damaged file must set it aside and start a new database, which
            // WasDatabaseReset and SetAsidePath report.
            f.Reopen();
            Assert.True(f.Db.WasDatabaseReset);
            newest = f.Db.DataService!.SetAsidePath!;
            f.Db.Dispose();
        }

        string[] aside = Names(f.Folder).Where(n => n.Contains(PrivateFiles.SET_ASIDE_MARK, StringComparison.Ordinal)).ToArray();
        Assert.Equal(PrivateFiles.KEEP_SET_ASIDE, aside.Length);
        // The contents are compared as well as the count, which would still be right if pruning
        // dropped the newest copy and kept an older one.
        Assert.Equal(last, File.ReadAllBytes(newest));
        Assert.Contains(Path.GetFileName(newest), aside);
    }

    [Fact]
    public void Damaged_preference_files_set_aside_are_pruned_to_the_last_few()
    {
        string data = root.Path;
        string file = Path.Combine(data, FilePreferenceStore.FILE_NAME);
        string? newest = null;
        for (int i = 0; i < PrivateFiles.KEEP_SET_ASIDE + 4; i++)
        {
            File.WriteAllText(file, "{ broken " + i);
            newest = new FilePreferenceStore(data).SetAsidePath;
        }

        string[] aside = Names(data).Where(n => n.Contains(PrivateFiles.SET_ASIDE_MARK, StringComparison.Ordinal)).ToArray();
        Assert.Equal(PrivateFiles.KEEP_SET_ASIDE, aside.Length);
        // The loop ends at i = KEEP_SET_ASIDE + 3, so that number marks the last damaged text.
        Assert.Equal("{ broken " + (PrivateFiles.KEEP_SET_ASIDE + 3), File.ReadAllText(newest!));
    }

    [Fact]
    public void Copies_set_aside_within_one_clock_tick_keep_the_newest_after_pruning()
    {
        string file = root.File("preferences.json");
        // One fixed time for all copies, so their names differ only in the final number and the
        // clock cannot tell old from new.
        var tick = new DateTime(2027, 1, 5, 5, 35, 40, 651);
        string newest = "";
        for (int i = 0; i < PrivateFiles.KEEP_SET_ASIDE + 4; i++)
        {
            File.WriteAllText(file, "copy " + i);
            newest = PrivateFiles.SetAsideName(file, tick);
            File.Move(file, newest);
            PrivateFiles.PruneSetAside(file);
            // Checked in each round, since pruning runs straight after the move and must not take
            // the copy just made.
            Assert.Equal("copy " + i, File.ReadAllText(newest));
        }

        string[] aside = Names(root.Path).Where(n => n.Contains(PrivateFiles.SET_ASIDE_MARK, StringComparison.Ordinal)).ToArray();
        // With a limit of three the loop makes seven copies, numbered 1 to 7, and the last three
        // stay. Numbering goes on past pruned copies: a freed 1 used again would make the newest
        // copy look like the oldest.
        Assert.Equal(new[] { "5", "6", "7" }.Select(n => "preferences.json.unreadable-20270105-053540-651." + n), aside);
    }
}
