/*
 * Exercises saving when the disk refuses writes, from the fault names up to what the player sees.
 * FolderBlock supplies ways to make a folder refuse and to undo it; the tests block the folder,
 * play or save, unblock, and then let a retry run. Throughout, the game in memory is compared with
 * the rows or values actually on disk. The expected pattern is that nothing is lost in memory, the
 * failure is told once per spell, and a later retry writes everything that was held back.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Play;
using Chuhan.Game.UI;
using Microsoft.Data.Sqlite;

namespace Chuhan.Game.Tests.Storage;

/// <summary>
/// Ways a real data folder stops taking writes. The journal SQLite makes beside the database is blocked by a
/// folder of its name (a refusal the system makes even to root); a folder without write permission is the
/// same refusal for an ordinary user.
/// </summary>
public sealed class FolderBlock(string name, string told, Action<string> block, Action<string> unblock)
{
    /// <summary>
    /// Theory rows carry this string, and Named turns it back into the block, so names must be
    /// unique.
    /// </summary>
    public string Name { get; } = name;

    /// <summary>What the player is told (SQLite reports a blocked journal as an I/O error, not as a read-only folder).</summary>
    public string Told { get; } = told;

    public void Block(string folder) => block(folder);

    public void Unblock(string folder) => unblock(folder);

    public override string ToString() => Name;

    /// <summary>
    /// SQLite names its rollback journal after the database file with "-journal" added; a folder at
    /// that path keeps the journal from being created.
    /// </summary>
    private static string Journal(string folder) => Path.Combine(folder, ChessDB.DATABASE_NAME + "-journal");

    public static IEnumerable<FolderBlock> All()
    {
        yield return new FolderBlock("journal blocked", StorageFaults.TEXT_SAVE_FAILED, f => Directory.CreateDirectory(Journal(f)), f => Directory.Delete(Journal(f)));
        // Root writes through any mode, so the permission case only means something for other users.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") yield break;
        // Read and execute without write: existing files can still be opened, but no new entry,
        // such as the journal, can be made in the folder.
        yield return new FolderBlock("folder read-only", StorageFaults.TEXT_SAVE_FAILED_READ_ONLY, f => SetMode(f, UnixFileMode.UserRead | UnixFileMode.UserExecute),
            f => SetMode(f, PrivateFiles.FOLDER_MODE));
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (FolderBlock b in All()) data.Add(b.Name);
        return data;
    }

    /// <summary>
    /// Throws when the name is not offered on this system, such as "folder read-only" on Windows or
    /// as root.
    /// </summary>
    public static FolderBlock Named(string name) => All().Single(b => b.Name == name);
}

public class SaveFailureTests
{
    /// <summary>
    /// Twenty-one moves, red first, so a full record has 22 entries counting the starting position,
    /// and black is next to move.
    /// </summary>
    private static readonly string[] Opening =
    [
        "h2e2", "h9g7", "h0g2", "i9h9", "i0h0", "b9c7", "b0c2", "a9b9", "a0b0", "g6g5", "c3c4",
        "c6c5", "g3g4", "e6e5", "a3a4", "i6i5", "i3i4", "a6a5", "e3e4", "b7b3", "b2b1",
    ];

    /// <summary>
    /// Stored and Held reduce the database's answer and the record in memory to the same pairs of
    /// index and last move, so they compare directly.
    /// </summary>
    private static List<(int, string?)> Stored(ChessDB db) => db.GetCurrentTwoPlayerChessGame()!.Select(g => (g.Index, (string?)g.LastMove)).ToList();

    private static List<(int, string?)> Held(ChessStateList record) => record.ListStates.Select(g => (g.Index, (string?)g.LastMove)).ToList();

    /// <summary>A second connection on the file, as the next start of the game would read it.</summary>
    private static List<(int, string?)> OnDisk(DbFixture f)
    {
        // Read-only mode keeps the check from creating or changing the file, and without pooling
        // the connection lets go of the file when disposed.
        using var c = new SqliteConnection("Data Source=" + f.DbPath + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT \"Index\", LastMove FROM ChessGame WHERE ChessListID = @id ORDER BY \"Index\"";
        cmd.Parameters.AddWithValue("@id", ChessDB.C_TWO_PLAYER_GAME_CHESS_LIST_ID);
        using SqliteDataReader r = cmd.ExecuteReader();
        var rows = new List<(int, string?)>();
        while (r.Read()) rows.Add((r.GetInt32(0), r.IsDBNull(1) ? null : r.GetString(1)));
        return rows;
    }

    [Theory]
    [MemberData(nameof(FolderBlock.Names), MemberType = typeof(FolderBlock))]
    public void Moves_the_folder_refuses_are_kept_told_once_and_all_written_when_it_takes_writes_again(string blockName)
    {
        FolderBlock block = FolderBlock.Named(blockName);
        using var f = new DbFixture();
        using var rig = new TwoPlayerRig(db: f);
        rig.Play(Opening[..5]);
        // The count before the block is the baseline; it must stand still while moves are not
        // stored and rise once they are.
        int storedMessages = rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_ADD_STEP_MOVE_FINISH).Count;

        block.Block(f.Folder);
        try
        {
            // The sixth move is the first to meet the block.
            rig.Play(Opening[5]);
            // The player reads why and plays on.
            var dialog = (DialogMessage)rig.Screen.Parts.dialogMessage!;
            Assert.True(dialog.IsOpen);
            Assert.Equal(block.Told, dialog.Message);
            // Closed here so that the later check for a closed dialog proves that no second one
            // was opened.
            rig.CloseMessage();
            rig.Play(Opening[6..]);
            // Three retry intervals pass with the block in place, so failed retries must stay
            // silent too.
            rig.Host.Advance(3 * BoardManager.SAVE_RETRY_SECONDS);

            // Play went on in memory, and nothing said the later moves were stored.
            Assert.Equal(22, rig.Board.Record!._Count());
            Assert.True(rig.Board.Record._IsBehind());
            Assert.Equal(storedMessages, rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_ADD_STEP_MOVE_FINISH).Count);
            // Told once, and why.
            MessageBase told = Assert.Single(rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_SAVE_FAILED));
            Assert.Equal(block.Told, told.data);
            Assert.False(((DialogMessage)rig.Screen.Parts.dialogMessage!).IsOpen);
        }
        finally
        {
            // Runs even when an assertion fails; a folder left read-only could not be emptied when
            // the fixture cleans up.
            block.Unblock(f.Folder);
        }

        // Six rows are the starting position and the five moves played before the block.
        Assert.Equal(Held(rig.Board.Record!)[..6], OnDisk(f));
        // Without another move or closing the screen, the next try writes the whole record.
        rig.Host.Advance(BoardManager.SAVE_RETRY_SECONDS + 0.1);
        rig.Settle();
        Assert.False(rig.Board.Record!._IsBehind());
        Assert.Equal(Held(rig.Board.Record), OnDisk(f));
        // Skips the row of the starting position, which no move led to.
        Assert.Equal(Opening, OnDisk(f).Skip(1).Select(r => r.Item2));
        // The header follows again, and later moves go row by row.
        Assert.True(rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_ADD_STEP_MOVE_FINISH).Count > storedMessages);
        rig.Play("b9b5");
        Assert.Equal(Held(rig.Board.Record), OnDisk(f));
        Assert.Single(rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_SAVE_FAILED));
    }

    [Fact]
    public void A_refusal_after_saving_worked_again_is_told_again()
    {
        FolderBlock block = FolderBlock.Named("journal blocked");
        using var f = new DbFixture();
        using var rig = new TwoPlayerRig(db: f);
        for (int spell = 1; spell <= 2; spell++)
        {
            block.Block(f.Folder);
            // Spell 1 plays moves 0 and 1 of the opening, spell 2 plays moves 2 and 3.
            rig.Play(Opening[spell * 2 - 2]);
            rig.CloseMessage();
            rig.Play(Opening[spell * 2 - 1]);
            block.Unblock(f.Folder);
            // The successful retry is what ends the spell; without it the next refusal would
            // belong to the same spell and not be told.
            rig.Host.Advance(BoardManager.SAVE_RETRY_SECONDS + 0.1);
            rig.Settle();
            Assert.Equal(spell, rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_SAVE_FAILED).Count);
            Assert.Equal(Held(rig.Board.Record!), Stored(f.Db));
        }
    }

    [Fact]
    public void A_full_disk_is_named_and_the_rewrite_goes_in_once_there_is_room()
    {
        using var f = new DbFixture();
        // 400 rows with 200 padding characters each come to over 80,000 characters, far more than
        // the spare room in the existing pages.
        var entries = Enumerable.Range(0, 400).Select(i => new ChessGame { Fen = ChessData.WHITE_BASE_FEN + new string('x', 200), Index = i }).ToList();
        // Capping the file at its present page count makes SQLite report a full disk without
        // filling a real one.
        f.Db.DataService!.CapPages(f.Scalar("PRAGMA page_count"));
        Assert.False(f.Db.InsertTwoPlayerChessGame(entries));
        Assert.Equal(StorageFault.DISK_FULL, f.Db.LastFault);
        // The failed insert leaves no partial game behind: either all 400 rows are there or none.
        Assert.Equal(0, f.Scalar("SELECT count(*) FROM ChessGame WHERE ChessListID = -88888"));

        f.Db.DataService.CapPages(null);
        // No rows are passed again; the database writes the copy it kept when the insert was
        // refused.
        Assert.True(f.Db.RetryUnsaved());
        Assert.Equal(400, f.Scalar("SELECT count(*) FROM ChessGame WHERE ChessListID = -88888"));
    }

    /// <summary>
    /// SQLite result codes: 13 is full, 8 read-only, 14 cannot open, 10 an I/O error. An extended
    /// code keeps the primary one in its low byte: 8 | (4 &lt;&lt; 8) is 1032, and 1032 &amp; 255
    /// is 8.
    /// </summary>
    [Theory]
    [InlineData(13, StorageFault.DISK_FULL)]
    [InlineData(8, StorageFault.READ_ONLY)]
    [InlineData(8 | (4 << 8), StorageFault.READ_ONLY)]
    [InlineData(14, StorageFault.READ_ONLY)]
    [InlineData(10, StorageFault.OTHER)]
    public void Sqlite_errors_are_named_for_the_player(int code, StorageFault fault)
        => Assert.Equal(fault, StorageFaults.Of(new SqliteException("x", code)));

    /// <summary>
    /// Linux error numbers, passed as the exception's HResult: 28 is no space left, 122 quota
    /// exceeded, 30 a read-only file system, 5 an I/O error.
    /// </summary>
    [Theory]
    [InlineData(28, StorageFault.DISK_FULL)]
    [InlineData(122, StorageFault.DISK_FULL)]
    [InlineData(30, StorageFault.READ_ONLY)]
    [InlineData(5, StorageFault.OTHER)]
    public void File_errors_are_named_for_the_player(int errno, StorageFault fault)
        => Assert.Equal(fault, StorageFaults.Of(new IOException("x", errno)));

    [Fact]
    public void Settings_the_disk_refuses_read_back_report_false_and_are_written_by_the_retry()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        var answers = new List<(bool, StorageFault)>();
        store.SaveAnswered += (ok, fault) => answers.Add((ok, fault));
        // The temporary file every save writes first cannot be made.
        string blocker = store.FilePath + ".tmp";
        using (EncryptedPlayerPrefs.UseStore(store))
        {
            Assert.True(EncryptedPlayerPrefs.SetInt("key_a", 1));
            // Blocked only after the first save, so the file on disk holds 1 while memory moves on
            // to 2.
            Directory.CreateDirectory(blocker);
            Assert.False(EncryptedPlayerPrefs.SetInt("key_a", 2));
            Assert.False(EncryptedPlayerPrefs.SetBool("key_b", true));
            // A refused save returns false but keeps the new value in memory.
            Assert.Equal(2, EncryptedPlayerPrefs.GetInt("key_a", -1));
            Assert.True(store.SavePending);
            Assert.False(store.RetrySave());
            Assert.Equal((false, StorageFault.READ_ONLY), answers[^1]);
        }
        // A save that fails at the temporary file leaves the earlier preference file as it was.
        Assert.Equal(1, ReadBack(dir.Path, "key_a"));

        Directory.Delete(blocker);
        // Writes the pending values without another Set call.
        Assert.True(store.RetrySave());
        Assert.False(store.SavePending);
        Assert.Equal((true, StorageFault.NONE), answers[^1]);
        Assert.Equal(2, ReadBack(dir.Path, "key_a"));
    }

    /// <summary>
    /// Loads a new store from the folder, so the answer comes from disk and not from the first
    /// store's memory; -1 means the key is missing.
    /// </summary>
    private static int ReadBack(string folder, string key)
    {
        using (EncryptedPlayerPrefs.UseStore(new FilePreferenceStore(folder)))
            return EncryptedPlayerPrefs.GetInt(key, -1);
    }

    [Fact]
    public void The_notice_speaks_once_per_spell_of_failures()
    {
        var bus = new MessageBus();
        var said = new List<object?>();
        bus.Subscribe(ServiceShareData.MessagesID.MSG_SAVE_FAILED, m => said.Add(m.data));
        var notice = new SaveNotice(bus);
        // The first failure speaks and the second is silent, so the read-only text never appears.
        // A success ends the spell, a second success changes nothing, and the last failure speaks
        // again.
        notice.Report(false, StorageFault.DISK_FULL);
        notice.Report(false, StorageFault.READ_ONLY);
        notice.Report(true, StorageFault.NONE);
        notice.Report(true, StorageFault.NONE);
        notice.Report(false, StorageFault.OTHER);
        Assert.Equal([StorageFaults.TEXT_SAVE_FAILED_FULL, StorageFaults.TEXT_SAVE_FAILED], said);
    }
}

/// <summary>
/// Covers a refused game that outlives its screen: the database object holds the copy until a retry
/// or a later write settles it.
/// </summary>
public class UnsavedGameTests
{
    private static readonly string[] Moves = ["h2e2", "h9g7", "h0g2", "i9h9", "i0h0", "b9c7"];

    [Fact]
    public void A_game_refused_when_its_screen_closes_is_resumed_from_memory_and_written_when_the_disk_takes_it()
    {
        FolderBlock block = FolderBlock.Named("journal blocked");
        using var f = new DbFixture();
        using (var rig = new TwoPlayerRig(db: f))
        {
            rig.Play(Moves[..2]);
            // Two moves are on disk by now; the third is the first to be refused, and the screen
            // closes with four unsaved.
            block.Block(f.Folder);
            rig.Play(Moves[2]);
            rig.CloseMessage();
            rig.Play(Moves[3..]);
            rig.Close();
        }
        Assert.True(f.Db.HasUnsaved);
        // The block still stands, so the retry fails and the copy must remain for the next screen.
        Assert.False(f.Db.RetryUnsaved());

        // A new screen on the same game resumes every move, though the disk holds only the first two.
        using (var again = new TwoPlayerRig(db: f))
        {
            Assert.Equal(Moves, again.Board.Record!.ListStates.Skip(1).Select(g => g.LastMove));
            again.Close();
        }
        block.Unblock(f.Folder);
        Assert.True(f.Db.RetryUnsaved());
        Assert.False(f.Db.HasUnsaved);
        // Seven rows: the starting position and six moves.
        Assert.Equal(7, f.Scalar("SELECT count(*) FROM ChessGame WHERE ChessListID = -88888"));
        Assert.Equal(Moves, f.Db.GetCurrentTwoPlayerChessGame()!.Skip(1).Select(g => g.LastMove));
    }

    [Fact]
    public void A_later_write_of_the_game_supersedes_the_refused_copy()
    {
        using var f = new DbFixture();
        FolderBlock block = FolderBlock.Named("journal blocked");
        block.Block(f.Folder);
        Assert.False(f.Db.InsertTwoPlayerChessGame([new ChessGame { Fen = ChessData.WHITE_BASE_FEN, Index = 0 }]));
        block.Unblock(f.Folder);
        // Clearing is a newer write of the same game, so the refused copy has to go; if it stayed,
        // a later retry would bring the cleared game back.
        Assert.True(f.Db.ClearLastChessGameTwoPlayer());
        Assert.False(f.Db.HasUnsaved);
        Assert.Empty(f.Db.GetCurrentTwoPlayerChessGame()!);
    }
}
