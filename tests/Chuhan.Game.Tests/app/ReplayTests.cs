/*
 * Follows finished games from storage to the replay screen. ReplayTests plays a game by taps,
 * finds it in the list on home, opens its preview and replays it, and also feeds the replay from
 * the clipboard. ReviewListTests writes records straight into the database and checks trimming,
 * deletion, board orientation and the back key. Both go through ReplayTests.ClickHome, OpenedList
 * and ClickIn, which need the app on home with StartToHome done. Time moves only as the host is
 * advanced, so dialogs get a short advance, and scene changes a WaitFor, before anything is read.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Setup;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.App;

/// <summary>A finished two-player game, from the list on home to its replay at each speed, on the real screens.</summary>
public class ReplayTests
{
    /// <summary>
    /// Five plies, red first, so black is to move at the end. In b7b0 the black cannon jumps the
    /// red cannon on b2 and takes the horse on b0, which leaves 31 of the 32 pieces.
    /// </summary>
    private static readonly string[] Moves = ["h2e2", "b7b0", "h0g2", "h9g7", "i0h0"];

    [Fact]
    public void A_finished_two_player_game_is_listed_previewed_and_replayed_to_its_end_at_each_speed()
    {
        using var rig = new ShellRig();
        rig.StartToHome();
        string finalFen = PlayAndResign(rig);

        // Home: the list of finished games shows it, newest first.
        ClickHome(rig, "TEXT_REVIEW");
        rig.Host.Advance(0.6);
        ListReview list = OpenedList(rig);
        Assert.Equal(1, list.List.Count);
        ReviewItemModel item = list.ModelOfSlot(0)!;
        Assert.Equal((int)GameType.TWO_PLAYER, item.Type);
        MyItemViewsHolder row = list.ViewsOfSlot(0);
        Assert.Equal("TEXT_TWO_PLAYER", row.category.TextKey);
        Assert.Equal("Red won", Text(rig, row.result));
        Assert.Equal(31, row.board.PieceCount);
        Assert.False(rig.Host.Find<Node>(DialogListReview.NAME + "Empty").ActiveInHierarchy);

        // Its preview: the result, both sides and the final position on the small board.
        ClickIn(rig, DialogListReview.NAME, "RowBg0");
        rig.Host.Advance(0.6);
        DialogReview preview = rig.Host.Find<Node>(DialogReview.NAME).GetComponent<DialogReview>()!;
        Assert.Equal(item.ID, preview.Shown!.ID);
        Assert.Equal(finalFen, preview.Shown.LastFen);
        Assert.Equal("Red won", Text(rig, preview.Node!.Find("Title")!));
        Assert.Equal("Red", Text(rig, preview.Node!.Find("YouName")!));
        Assert.Equal(31, preview.board!.PieceCount);

        ClickIn(rig, DialogReview.NAME, "BtnWatch");
        rig.WaitFor("REVIEW_PLAYER");
        ReviewScreen replay = rig.Scenes.Current!.PartsAs<ReviewScreen>()!;
        BoardReviewManager board = replay.Board;
        Assert.Equal(Moves.Length, board.PlyCount);
        Assert.Equal(0, board.ShownPly);
        Assert.Equal($"0/{Moves.Length}", Text(rig, replay.Progress));
        // Only the first FEN field, the placement of the pieces, is compared; side to move and
        // counters are left out.
        Assert.Equal(ChessData.WHITE_BASE_FEN.Split(' ')[0], board.Board!._ToFen().Split(' ')[0]);
        Assert.Contains("Red won", Text(rig, rig.Host.Find<Node>("InfoText")));

        // Each speed replays to the final position, faster by its factor; the result shows at the end.
        var frames = new List<int>();
        foreach (REVIEW_SPEED speed in new[] { REVIEW_SPEED.NORMAL, REVIEW_SPEED.FAST, REVIEW_SPEED.FASTEST })
        {
            while (board.CurrentSpeed != speed) rig.ClickNode("BtnSpeed");
            Assert.Equal(BoardReviewManager.SPEED_SCALES[(int)speed], rig.Host.Runtime.Clock.TimeScale);
            // From the second pass on the board already stands at the last ply, so pressing play
            // has to start the replay over; otherwise the frame counts below would not compare.
            rig.ClickNode("BtnPlay");
            Assert.True(board.IsAutoPlay);
            Assert.Equal("TEXT_PAUSE", replay.Panel.textPlay!.TextKey);
            int n = 0;
            // The cap of 3000 frames keeps a replay that never finishes from hanging the test; the
            // checks after the loop then report it.
            while (board.IsAutoPlay && n < 3000)
            {
                rig.Host.RunFrame();
                n++;
            }
            frames.Add(n);
            Assert.Equal(Moves.Length, board.ShownPly);
            Assert.Equal(finalFen.Split(' ')[0], board.Board!._ToFen().Split(' ')[0]);
            Assert.Equal($"{Moves.Length}/{Moves.Length}", Text(rig, replay.Progress));
            Assert.Contains("Red won", Text(rig, rig.Host.Find<Node>("InfoText")));
            Assert.Equal("TEXT_AUTO_PLAY", replay.Panel.textPlay!.TextKey);
            Assert.Equal(Moves.Length, replay.MoveList.Texts.Count);
        }
        // Frames are counted at a fixed script, so fewer frames mean a faster replay. NORMAL
        // should need about one and a half times as many as FASTEST: 300 against 200 gives 1.5,
        // inside the range.
        Assert.True(frames[0] > frames[1] && frames[1] > frames[2], string.Join(",", frames));
        Assert.InRange(frames[0] / (double)frames[2], 1.35, 1.65);

        // The arrow keys step the replay itself: its bars stay where they are.
        Node bottom = replay.Screen.Find("MenuBottom")!;
        System.Numerics.Vector2 barAt = bottom.Position;
        // One step back from the end goes from ply 5 to ply 4. The shortcut answers true when the
        // panel takes it, while Undo is declined because a replay has nothing to take back.
        Assert.True(replay.Panel.OnShortcut(ShortcutCommand.PreviewLeft));
        rig.Host.Advance(1.0);
        Assert.Equal(Moves.Length - 1, board.ShownPly);
        Assert.Equal(barAt, bottom.Position);
        Assert.True(bottom.ActiveInHierarchy);
        Assert.False(replay.Panel.OnShortcut(ShortcutCommand.Undo));

        // A click on a move shows that position; leaving puts the time scale back.
        board.GoToPly(2);
        // A ply counts the moves already made, so ply 2 shows the position after the second move,
        // Moves[1].
        Assert.Equal(2, board.ShownPly);
        Assert.Equal("b7b0", board.Board!.PieceLastMove.ToString());
        ((HeadlessBackKey)rig.Host.Services.BackKey).Press();
        rig.Animate();
        // The back key only asks; the scene changes once the question is confirmed.
        ClickIn(rig, "DialogConfirm", "BtnOK");
        rig.WaitFor("HOME");
        // The replay speed is set on the clock of the whole runtime, so a scale left behind would
        // speed up home as well.
        Assert.Equal(1.0, rig.Host.Runtime.Clock.TimeScale);

        // Opening the list again forgets the game chosen for the replay.
        Assert.Equal(item.ID, rig.Shell.Context.Replay.currentReviewId);
        ClickHome(rig, "TEXT_REVIEW");
        rig.Host.Advance(0.6);
        Assert.Equal(-1, rig.Shell.Context.Replay.currentReviewId);
        Assert.Equal(1, OpenedList(rig).List.Count);
    }

    [Fact]
    public void A_pasted_game_file_opens_in_the_replay_and_a_hostile_one_changes_nothing()
    {
        using var rig = new ShellRig();
        rig.StartToHome();
        var clipboard = rig.Host.Services.Clipboard;
        ClickHome(rig, "TEXT_REVIEW");
        rig.Host.Advance(0.6);
        Assert.Equal(0, OpenedList(rig).List.Count);
        Assert.True(rig.Host.Find<Node>(DialogListReview.NAME + "Empty").ActiveInHierarchy);

        // The Event tag is never closed and the last move is cut short, so the reader has to
        // reject the text as a whole: the scene stays and no imported game is left behind.
        clipboard.SetText("[Game \"Chinese Chess\"]\n[Event \"test\n1. C2.5 H8+7 2. R1");
        rig.ClickNode("BtnPasteGame");
        rig.Animate();
        Assert.Equal("HOME", rig.Scenes.CurrentName);
        DialogMessage message = rig.Scene<HomeScene>().dialogMessage!;
        Assert.True(message.IsOpen);
        Assert.Contains("cannot be read", Text(rig, message.textMessage!));
        Assert.Null(rig.Shell.Context.Replay.imported);
        // The message is closed first, so that the next paste starts from a plain home screen.
        message._DialogOkClick();
        rig.Animate();

        clipboard.SetText("[Game \"Chinese Chess\"]\n[Red \"Li\"]\n[Black \"Wang\"]\n[Result \"1-0\"]\n[Format \"WXF\"]\n\n1. C2.5 H8+7 2. H2+3 {a comment} R9.8 1-0\n");
        rig.ClickNode("BtnPasteGame");
        rig.WaitFor("REVIEW_PLAYER");
        ReviewScreen replay = rig.Scenes.Current!.PartsAs<ReviewScreen>()!;
        // Two numbered moves make four plies; the comment in braces and the closing result are not
        // counted.
        Assert.Equal(4, replay.Board.PlyCount);
        Assert.Equal("Li", Text(rig, replay.You.Gui._Player_Name!));
        Assert.Equal("Wang", Text(rig, replay.Rival.Gui._Player_Name!));
        Assert.Equal("Red wins", Text(rig, rig.Host.Find<Node>("InfoText")));
        replay.Board._GoPreviewLast();
        rig.Host.Advance(0.2);
        // In this notation each side numbers the files from its own right, so black's file 9 is i
        // and file 8 is h: R9.8 is i9h9. The horse left h9 with H8+7, which makes room for the
        // rook.
        Assert.Equal("i9h9", replay.Board.Board!.PieceLastMove.ToString());

        // On the replay, Ctrl+V takes the next game file from the clipboard.
        clipboard.SetText("1. h2e2 h9g7");
        Assert.True(replay.Panel.OnShortcut(ShortcutCommand.PasteFen));
        rig.WaitFor("REVIEW_PLAYER");
        ReviewScreen next = rig.Scenes.Current!.PartsAs<ReviewScreen>()!;
        // The scene name is the same before and after, so only a different screen object proves
        // that the replay was loaded anew.
        Assert.NotSame(replay, next);
        Assert.Equal(2, next.Board.PlyCount);
        // The scene to return to is still HOME, not the replay that was replaced.
        Assert.Equal(ServiceShareData.SceneType.HOME, rig.Scenes.preSceneType);
    }

    /// <summary>Plays <see cref="Moves"/> by taps on the two-player screen, then red resigns; answers the final FEN.</summary>
    private static string PlayAndResign(ShellRig rig)
    {
        rig.ClickNode("BtnHome0");
        rig.Animate();
        rig.ClickNode("BtnStart");
        rig.WaitFor("TWO_PLAYER");
        TwoPlayerScreen game = rig.Scenes.Current!.PartsAs<TwoPlayerScreen>()!;
        foreach (string move in Moves)
        {
            // The parsed move supplies board rows and columns, which the board turns into screen
            // points for the two taps.
            Move m = ChessBoardUtils.StringToMove(move)!;
            rig.Host.Click(game.Board.BoardPointToScreen(m.fromRow, m.fromCol));
            rig.Host.RunFrame();
            rig.Host.Click(game.Board.BoardPointToScreen(m.toRow, m.toCol));
            // The move gets time to finish and is checked before the next one, since an early tap
            // could be lost and shift the rest of the line.
            rig.Host.Advance(2.0);
            Assert.Equal(move, game.Board.Board!.PieceLastMove.ToString());
        }
        // Read before the resignation, which ends the game without moving a piece, so this is the
        // position the saved record must show.
        string fen = game.Board.Board!._ToFen();
        // Black is to move and resigns: red wins.
        rig.ClickNode("BtnResign");
        rig.Animate();
        ClickIn(rig, "DialogConfirm", "BtnOK");
        // The win dialog appears only after a delay, and it must be closed before the back key can
        // ask about leaving.
        rig.Host.Advance(2.5);
        Assert.True(game.Board._IsEndGame());
        ClickIn(rig, "DialogWin", "BtnClose");
        rig.Animate();
        ((HeadlessBackKey)rig.Host.Services.BackKey).Press();
        rig.Animate();
        ClickIn(rig, "DialogConfirm", "BtnOK");
        rig.WaitFor("HOME");
        return fen;
    }

    /// <summary>Clicks the home button with that caption (the buttons' order follows the registrations).</summary>
    internal static void ClickHome(ShellRig rig, string caption)
    {
        // Buttons are numbered from 0 without gaps; the first missing number ends the search, and
        // the test fails if no caption matched.
        for (int i = 0; rig.Host.Root.Find("BtnHome" + i) is { } b; i++)
        {
            // Compares the text key and not the displayed words, so the language does not matter.
            if (((TextNode)b.Find("BtnHome" + i + "Text")!).TextKey != caption) continue;
            rig.ClickNode("BtnHome" + i);
            return;
        }
        Assert.Fail("no home button " + caption);
    }

    /// <summary>The list of finished games on home, once opened.</summary>
    internal static ListReview OpenedList(ShellRig rig)
    {
        DialogListReview dialog = rig.Host.Find<Node>(DialogListReview.NAME).GetComponent<DialogListReview>()!;
        Assert.True(dialog.IsOpen);
        return dialog.List;
    }

    internal static void ClickIn(ShellRig rig, string parent, string name)
    {
        Node node = rig.Host.Find<Node>(parent).Find(name)!;
        // A hidden node can still be found by name, so visibility is checked before the click;
        // otherwise the click would land on whatever is there.
        Assert.True(node.ActiveInHierarchy, name + " is not shown");
        // The click goes to the middle of the node, whatever its pivot.
        rig.Host.Click(node.LocalToScreen(node.Size * (new System.Numerics.Vector2(0.5f) - node.Pivot)));
        rig.Host.RunFrame();
    }

    /// <summary>
    /// Answers the text as displayed in the current language; a node that is not a TextNode makes
    /// the cast throw.
    /// </summary>
    private static string Text(ShellRig rig, Node node) => ((TextNode)node).GetText(rig.Host.Runtime.Localization);
}

public class ReviewListTests
{
    [Fact]
    public void Opening_the_list_keeps_the_newest_200_games_and_ticked_rows_are_deleted_with_their_record()
    {
        using var rig = new ShellRig();
        rig.StartToHome();
        ChessDB db = rig.Shell.Services.ChessDB;
        List<int> ids = [];
        // The results run through -1, 0 and 1, and each record is one tick later than the one
        // before, so ids[^1] is the newest.
        for (int i = 0; i < 203; i++)
            ids.Add(db.InsertReview(i % 3 - 1, 0, ChessColor.WHITE, ChessData.WHITE_BASE_FEN, 1, 0, 0, 0, 0, 638_000_000_000_000_000L + i));
        // Gives the newest record stored positions, so that its deletion can be seen to take them
        // along.
        db.InsertChessList(GameFiles.EntriesOf(ChessData.WHITE_BASE_FEN, [ChessBoardUtils.StringToMove("h2e2")!]), ids[^1]);

        ReplayTests.ClickHome(rig, "TEXT_REVIEW");
        rig.Host.Advance(0.6);
        ListReview list = ReplayTests.OpenedList(rig);
        Assert.Equal(200, list.List.Count);
        Assert.Equal(ids[^1], list.ModelOfSlot(0)!.ID);
        // The excess is removed from the database, not just hidden: of 203 records the three
        // oldest, ids[0] to ids[2], go, and ids[3] is the oldest one kept.
        Assert.Equal(200, db.GetTotalRecordReview());
        Assert.Null(db.GetReviewById(ids[2]));
        Assert.NotNull(db.GetReviewById(ids[3]));
        // Rows are bound for the visible slots and not for the 200 games; up to two bindings per
        // slot are allowed while opening.
        Assert.True(list.List.RowsBound <= 2 * list.List.SlotCount, $"{list.List.RowsBound} rows read on opening");
        Assert.False(list.btnDelete!.InputEnabled);
        Assert.False(list.btnCancel!.InputEnabled);

        // A long press starts remove mode and opens nothing; two rows ticked, delete: exactly those go, with the
        // stored positions of the newest.
        System.Numerics.Vector2 first = rig.Host.Find<Node>("RowBg0").WorldPosition;
        // Cleared before the press, so the check further down sees only row clicks sent from here
        // on.
        rig.Host.ClearMessages();
        rig.Host.Press(first);
        // Held a tenth of a second beyond the threshold, so that it counts as a long press and not
        // as a click.
        rig.Host.Advance(RemovableList<ReviewItemModel, MyItemViewsHolder>.LONG_PRESS_SECONDS + 0.1);
        rig.Host.Release(first);
        rig.Host.RunFrame();
        Assert.True(list.isRemoveMode);
        Assert.True(list.btnCancel.InputEnabled);
        // The long press ticks no row, and with nothing ticked there is nothing to delete.
        Assert.False(list.btnDelete.InputEnabled);
        // In remove mode a click ticks the row instead of opening its preview.
        ReplayTests.ClickIn(rig, DialogListReview.NAME, "RowBg0");
        ReplayTests.ClickIn(rig, DialogListReview.NAME, "RowBg1");
        Assert.Equal([ids[^1], ids[^2]], list._SelectedModels.Select(m => m.ID));
        Assert.True(list.btnDelete.InputEnabled);
        Assert.Empty(rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_ITEM_REVIEW_CLICK));
        Assert.Null(rig.Host.Root.Find(DialogReview.NAME));

        ReplayTests.ClickIn(rig, DialogListReview.NAME, "BtnSavedDelete");
        rig.Host.RunFrame();
        Assert.False(list.isRemoveMode);
        Assert.False(list.btnDelete.InputEnabled);
        Assert.Equal(198, list.List.Count);
        // The third newest moves up to the first slot once the two above it are gone.
        Assert.Equal(ids[^3], list.ModelOfSlot(0)!.ID);
        Assert.Equal(198, db.GetTotalRecordReview());
        Assert.Null(db.GetReviewById(ids[^1]));
        Assert.Null(db.GetReviewById(ids[^2]));
        Assert.Empty(db.GetReviewChessGame(ids[^1]));
        Assert.NotNull(db.GetReviewById(ids[^3]));
    }

    /// <summary>(type, near colour, how far-side icons turn from upright on screen).</summary>
    public static TheoryData<GameType, ChessColor, float> Orientations => new()
    {
        { GameType.TWO_PLAYER, ChessColor.BLACK, 180f },
        { GameType.TWO_PLAYER, ChessColor.WHITE, 180f },
        { GameType.SINGLE_PLAYER, ChessColor.BLACK, 0f },
        { GameType.SINGLE_PLAYER, ChessColor.WHITE, 0f },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_preview_turns_the_board_for_black_and_the_far_side_away_in_a_two_player_game(GameType type, ChessColor near, float farTurn)
    {
        using var rig = new ShellRig();
        rig.StartToHome();
        ChessDB db = rig.Shell.Services.ChessDB;
        int id = db.InsertReview(1, (int)type, near, ChessData.WHITE_BASE_FEN, 1, 0, 0, 0, 0, 638_000_000_000_000_000L);

        ReplayTests.ClickHome(rig, "TEXT_REVIEW");
        rig.Host.Advance(0.6);
        ReplayTests.ClickIn(rig, DialogListReview.NAME, "RowBg0");
        rig.Host.Advance(0.6);
        DialogReview preview = rig.Host.Find<Node>(DialogReview.NAME).GetComponent<DialogReview>()!;
        Assert.Equal(id, preview.Shown!.ID);
        MiniBoard board = preview.board!;
        Assert.Equal(32, board.PieceCount);
        // The whole board is turned by half when black is near, which puts black's side at the
        // bottom.
        Assert.Equal(near == ChessColor.BLACK ? 180f : 0f, board.Root.Rotation);

        // Red's discs stand on the bottom half of an unturned board; the near side's discs read upright.
        string redDisc = ArtworkKeys.PieceBackground((BoardBGPiece)GameData.GetBGPiece(), true);
        // Inactive children are skipped, so only discs that stand for a piece on the board are
        // counted.
        var discs = board.Area.Children.Where(d => d.Active).Cast<ImageNode>().ToList();
        Assert.Equal(32, discs.Count);
        foreach (ImageNode disc in discs)
        {
            bool red = disc.ArtworkKey == redDisc;
            // The comparison is true for the near side's discs. With black near, a black disc
            // gives false == false and is expected at 0; a red one gives true == false and is
            // expected at farTurn, 180 for two players and 0 for one.
            float expected = red == (near == ChessColor.WHITE) ? 0f : farTurn;
            // Brings the angle into 0 to 360 first, so that -180 and 180 compare as equal.
            Assert.Equal(expected, ((disc.WorldRotation % 360f) + 360f) % 360f, 0.01f);
            // The near side is drawn at the bottom of the screen.
            Assert.Equal(red == (near == ChessColor.WHITE), disc.WorldPosition.Y > board.Root.WorldPosition.Y);
        }

        // Closing puts the pieces away.
        ReplayTests.ClickIn(rig, DialogReview.NAME, "BtnClose");
        rig.Animate();
        Assert.Equal(0, board.PieceCount);
    }

    [Fact]
    public void The_back_key_closes_the_preview_before_the_list_under_it()
    {
        using var rig = new ShellRig();
        rig.StartToHome();
        rig.Shell.Services.ChessDB.InsertReview(1, 0, ChessColor.WHITE, ChessData.WHITE_BASE_FEN, 1, 0, 0, 0, 0, 638_000_000_000_000_000L);
        ReplayTests.ClickHome(rig, "TEXT_REVIEW");
        rig.Host.Advance(0.6);
        ReplayTests.ClickIn(rig, DialogListReview.NAME, "RowBg0");
        rig.Host.Advance(0.6);
        DialogManager list = rig.Host.Find<Node>(DialogListReview.NAME).GetComponent<DialogListReview>()!;
        DialogManager preview = rig.Host.Find<Node>(DialogReview.NAME).GetComponent<DialogManager>()!;
        Assert.True(preview.IsOpen && list.IsOpen);

        var back = (HeadlessBackKey)rig.Host.Services.BackKey;
        // Each press is taken by the topmost open dialog alone: the first closes the preview, the
        // second the list.
        back.Press();
        rig.Animate();
        Assert.False(preview.IsOpen);
        Assert.True(list.IsOpen);
        back.Press();
        rig.Animate();
        Assert.False(list.IsOpen);
        Assert.Equal("HOME", rig.Scenes.CurrentName);
        // The second press was used up by the list, so home must not also ask about leaving.
        Assert.False(rig.Scene<HomeScene>().dialogConfirm!.IsOpen);
    }
}
