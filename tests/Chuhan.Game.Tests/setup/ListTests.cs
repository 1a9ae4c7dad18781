/*
 * Drives the saved-positions list and the review list through the real setup screen. Each test
 * fills the database first, opens a dialog, moves the pointer and the host's clock, and then
 * compares rows, bus messages and stored records. The lists recycle a small set of slots, so a
 * node such as RowName0 belongs to slot 0 and not to row 0. Once a list has scrolled, a test has
 * to look up the slot through IndexOfSlot before it touches a row.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Setup;
using Chuhan.Game.Storage;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Setup;

/// <summary>The lists of stored things: read row by row as they come into view, and deleted with the database.</summary>
public sealed class ListTests
{
    private const string Fen = "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1";

    /// <summary>
    /// Names run P0 to P(n-1), one minute apart, so the highest number is the newest and an
    /// unscrolled list shows P(n-1-i) in row i. Even numbers hold Fen and odd ones the start
    /// position, which lets a test tell from the loaded board which kind of row was tapped.
    /// </summary>
    private static void Fill(ChessDB db, int n)
    {
        long t0 = new DateTime(2026, 1, 1).Ticks;
        for (int i = 0; i < n; i++) Assert.True(db.InsertMyPuzzle("P" + i, i % 2 == 0 ? Fen : ChessData.WHITE_BASE_FEN, t0 + i * TimeSpan.TicksPerMinute));
    }

    private static DialogListSavedPuzzles OpenList(SetupRig rig)
    {
        rig.Shell.ClickNode("BtnSaved");
        rig.Host.Advance(1);
        DialogListSavedPuzzles dialog = rig.Controller.dialogListSavedPuzzles!;
        Assert.True(dialog.IsOpen);
        return dialog;
    }

    [Fact]
    public void A_thousand_saved_positions_are_read_only_as_they_come_into_view_newest_first()
    {
        using var rig = new SetupRig();
        Fill(rig.Shell.Shell.Services.ChessDB, 1000);
        RecyclingList list = OpenList(rig).List.List;
        Assert.Equal(1000, list.Count);
        // The limit depends on the slots and not on the 1000 rows: on average a slot may be bound
        // twice while the dialog opens.
        Assert.True(list.RowsBound <= 2 * list.SlotCount, $"{list.RowsBound} rows read on opening");
        Assert.Equal("P999", rig.Host.Find<TextNode>("RowName0").GetText(null));
        Assert.Equal("1", rig.Host.Find<TextNode>("RowNumber0").GetText(null));

        // Scrolled to the end by the wheel: each row is read once on the way, and the last row is the oldest.
        int before = list.RowsBound;
        while (list.Scroll < list.MaxScroll)
        {
            // Half a row per step, with a frame after each, brings every row into view in turn; a
            // longer jump could pass over rows and break the lower bound below.
            list.OnScroll(ListMyPuzzle.ROW_HEIGHT / 2f);
            rig.Host.RunFrame();
        }
        // Rows already bound on opening need no second read. With 12 slots, for example, between
        // 988 and 1000 reads are accepted.
        Assert.InRange(list.RowsBound - before, 1000 - list.SlotCount, 1000);
        int last = Enumerable.Range(0, list.SlotCount).Single(s => list.IndexOfSlot(s) == 999);
        Assert.Equal("P0", rig.Host.Find<TextNode>("RowName" + last).GetText(null));
        Assert.Equal("1000", rig.Host.Find<TextNode>("RowNumber" + last).GetText(null));
    }

    [Fact]
    public void A_drag_scrolls_the_list_and_a_tap_loads_the_row_onto_the_board()
    {
        using var rig = new SetupRig();
        Fill(rig.Shell.Shell.Services.ChessDB, 30);
        RecyclingList list = OpenList(rig).List.List;
        Node row = list.ViewOfSlot(2);
        Vector2 at = row.WorldPosition;
        rig.Host.Drag(at, at - new Vector2(0, 300), 6);
        rig.Host.RunFrame();
        Assert.True(list.Scroll > 100, $"scrolled {list.Scroll}");

        // The drag has moved rows to other slots, so the slot now holding row 3 is looked up;
        // First throws if no slot holds it.
        int slot = Enumerable.Range(0, list.SlotCount).First(s => list.IndexOfSlot(s) == 3);
        rig.Host.ClearMessages();
        rig.Tap(rig.Host.Find<Node>("RowBg" + slot).WorldPosition);
        // Row 3 is the fourth newest: P26, which holds the position with red's rook.
        Assert.Equal(Fen, rig.Host.MessagesWithId(MSG.MSG_ITEM_MY_PUZZLE_CLICK).Single().data);
        rig.Host.Advance(1);
        Assert.False(rig.Controller.dialogListSavedPuzzles!.IsOpen);
        Assert.Equal(Fen, rig.Controller.CurrentFen);
    }

    [Fact]
    public void Three_ticked_rows_are_deleted_from_list_and_database_and_delete_is_disabled_again()
    {
        using var rig = new SetupRig();
        ChessDB db = rig.Shell.Shell.Services.ChessDB;
        Fill(db, 10);
        ListMyPuzzle list = OpenList(rig).List;
        Assert.False(list.btnDelete!.InputEnabled);
        Assert.False(list.btnCancel!.InputEnabled);

        // A long press starts remove mode without loading anything.
        Vector2 first = rig.Host.Find<Node>("RowBg0").WorldPosition;
        rig.Host.Press(first);
        rig.Host.Advance(RemovableList<MyPuzzleItemModel, MyItemMyPuzzleViewsHolder>.LONG_PRESS_SECONDS + 0.1);
        rig.Host.ClearMessages();
        // Messages were cleared while the button was still down, so the check below covers the
        // release, which must not count as a tap on the row.
        rig.Host.Release(first);
        rig.Host.RunFrame();
        Assert.True(list.isRemoveMode);
        Assert.Empty(rig.Host.MessagesWithId(MSG.MSG_ITEM_MY_PUZZLE_CLICK));
        Assert.True(list.btnCancel.InputEnabled);
        // The long press does not tick the row under it. Delete stays disabled, and the tap on
        // slot 0 below ticks that row instead of unticking it.
        Assert.False(list.btnDelete.InputEnabled);

        int[] picked = [0, 2, 3];
        foreach (int s in picked) rig.Tap(rig.Host.Find<Node>("RowBg" + s).WorldPosition);
        Assert.Empty(rig.Host.MessagesWithId(MSG.MSG_ITEM_MY_PUZZLE_CLICK));
        Assert.True(list.btnDelete.InputEnabled);
        // Read before deleting, because the slots are bound to other rows afterwards. Nothing has
        // scrolled, so slot s shows P(9-s): 0, 2 and 3 give P9, P7 and P6.
        var names = picked.Select(s => list.ModelOfSlot(s)!.Name).ToList();
        Assert.Equal(["P9", "P7", "P6"], names);

        rig.ClickIn("DialogListSavedPuzzles", "BtnSavedDelete");
        Assert.Equal(7, db.GetTotalMyPuzzle());
        var left = Enumerable.Range(0, 7).Select(i => db.GetMyPuzzleByIndex(i)!.Name).ToList();
        Assert.Equal(["P8", "P5", "P4", "P3", "P2", "P1", "P0"], left);
        Assert.Equal(7, list.List.Count);
        Assert.False(list.isRemoveMode);
        Assert.False(list.btnDelete.InputEnabled);
        Assert.Equal("P8", rig.Host.Find<TextNode>("RowName0").GetText(null));
        Assert.False(rig.Host.Find<Node>("RowToggle0").Active);
    }

    [Fact]
    public void Opening_the_review_list_keeps_the_newest_two_hundred_games()
    {
        using var rig = new SetupRig();
        ChessDB db = rig.Shell.Shell.Services.ChessDB;
        // Games played from the setup board are not kept: these count as played from home.
        GameData.preSceneType = -1;
        for (int i = 0; i < 250; i++)
            Assert.True(db.InsertReview(1, i % 2, ChessColor.WHITE, Fen, 111, 0, 0, 0, 0, 1000L + i) > 0);
        // All 250 games are stored before the dialog is built, and the count is read only after it
        // has been shown: opening the list is what trims the database itself to 200. Stamps run
        // from 1000 to 1249, so the newest row carries 1249.
        DialogListReview dialog = DialogListReview.Build(rig.Host.Runtime, rig.Controller.Screen, null, db);
        dialog._ShowList();
        rig.Host.Advance(1);
        ListReview list = dialog.List;
        Assert.Equal(200, db.GetTotalRecordReview());
        Assert.Equal(200, list.List.Count);
        ReviewItemModel newest = list.ModelOfSlot(0)!;
        Assert.Equal(1249L, newest.DateCreate);
        Assert.Equal("TEXT_SINGLE_PLAYER", list.ViewsOfSlot(0).category.TextKey);
        rig.Host.ClearMessages();
        rig.ClickIn("DialogListReview", "RowBg0");
        // A review row sends its record ID, where a saved position sends its FEN.
        Assert.Equal(newest.ID, rig.Host.MessagesWithId(MSG.MSG_ITEM_REVIEW_CLICK).Single().data);
        Assert.Equal(4, list.ViewsOfSlot(0).board.PieceCount);
    }
}
