/*
 * Runs the two-player and replay screens under a headless shell and checks their move list: texts,
 * highlighted cell, preview clicks, scrolling, and the switch between tall and wide layouts. Each
 * test builds its own ShellRig and then steps frames and clock by hand, so results are read after
 * RunFrame or Advance has let the screen catch up. OpenTwoPlayer comes before Play, because Play
 * taps the board of the screen it returns. LongGame feeds the replay test a repeatable list of
 * legal moves.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.App;

/// <summary>The two-player screen's move list and its wide layout, on the real screen under the shell.</summary>
public class BoardScreenMoveListTests
{
    [Fact]
    public void The_move_list_follows_play_in_the_chosen_notation_and_a_click_previews_that_position()
    {
        using var rig = new ShellRig(p => GameData.SetMoveNotation(NotationStyle.ZH_HANS));
        TwoPlayerScreen game = OpenTwoPlayer(rig);
        MoveListView list = game.MoveList;
        Play(rig, game, "h2e2", "h9g7", "h0g2");
        Assert.Equal(["炮二平五", "马８进７", "马二进三"], list.Texts);
        Assert.Equal(NotationStyle.ZH_HANS, list.Style);
        Assert.NotNull(HighlightedCell(list));

        // A click on black's first move opens the preview on the position after it.
        rig.Host.Click(CellCentre(list, 2));
        rig.Host.RunFrame();
        Assert.True(game.Panel.IsPreviewOpen);
        // The record holds the start position at index 0, so index 2 is the position after the
        // second half-move, h9g7.
        Assert.Equal(2, game.Board.Record!._GetCurrentIndex());
        Assert.Equal("h9g7", game.Board.Board!.PieceLastMove.ToString());

        // Closing the preview brings the live position back; an undo takes the last move off the list.
        game.Panel._ClosePreview();
        rig.Host.Advance(0.8);
        Assert.Equal("h0g2", game.Board.Board!.PieceLastMove.ToString());
        game.Panel._Undo();
        rig.Host.Advance(1.5);
        rig.Host.RunFrame();
        Assert.Equal(["炮二平五", "马８进７"], list.Texts);

        // Another notation chosen in the settings rewrites the list.
        rig.Shell.Services.Settings.MoveNotationChoice = NotationStyle.WXF;
        // Setting the choice does not touch the list directly; the texts are compared after a
        // frame has run. The same two moves remain, now written in the other style.
        rig.Host.RunFrame();
        Assert.Equal(["C2.5", "H8+7"], list.Texts);
    }

    [Fact]
    public void A_wide_window_puts_the_board_left_and_a_side_panel_right_and_switching_back_keeps_the_game()
    {
        using var rig = new ShellRig();
        TwoPlayerScreen game = OpenTwoPlayer(rig);
        Play(rig, game, "h2e2", "h9g7");
        var screen = (HeadlessScreen)rig.Host.Services.Screen;

        screen.SetSize(1600, 900);
        rig.Host.RunFrame();
        rig.Host.RunFrame();
        Assert.True(game.Layout.IsWide);
        Assert.Equal(BoardSideLayout.WIDE, game.Screen.Size);
        RectF board = game.BoardScreen.BoardContent.WorldBounds;
        RectF list = game.MoveList.Node!.WorldBounds;
        RectF you = game.You.Node!.WorldBounds;
        Assert.True(board.X + board.Width <= list.X, $"board {board} list {list}");
        // Y grows downwards: the list starts below the top of the rival's icon and above the
        // player's own panel.
        Assert.True(list.Y > game.Rival.Gui._Player_Icon!.WorldBounds.Y && list.Y < you.Y);
        Assert.InRange(board.Height, 850, 900);
        Assert.False(game.MoveList.OneLine);

        // The game goes on in the wide layout: taps land on the moved board.
        Play(rig, game, "h0g2");
        // Two moves came from before the resize and one after it, so a count of 3 shows that the
        // list was carried over.
        Assert.Equal(3, game.MoveList.Texts.Count);

        screen.SetSize(540, 960);
        rig.Host.RunFrame();
        rig.Host.RunFrame();
        Assert.False(game.Layout.IsWide);
        Assert.Equal(BoardSideLayout.TALL, game.Screen.Size);
        Assert.True(game.MoveList.OneLine);
        Play(rig, game, "i9h9");
        // The record counts the start position too, so four moves make five entries.
        Assert.Equal(4, game.Board.Record!._Count() - 1);
        Assert.Equal(180f, game.Rival.Node!.Rotation);
    }

    [Fact]
    public void The_move_list_of_a_long_game_keeps_only_the_cells_in_view()
    {
        using var rig = new ShellRig();
        rig.StartToHome();
        List<ChessGame> entries = GameFiles.EntriesOf(ChessData.WHITE_BASE_FEN, LongGame(300));
        rig.Shell.Context.Replay.ChooseImported(new ReplayGame { Entries = entries });
        rig.Scenes._NextScene(ServiceShareData.SceneType.REVIEW_PLAYER);
        rig.WaitFor("REVIEW_PLAYER");
        ReviewScreen replay = rig.Scenes.Current!.PartsAs<ReviewScreen>()!;
        replay.Board.GoToPly(entries.Count - 1);
        rig.Host.RunFrame();
        // The entries include the start position, which has no move text, hence one text fewer
        // than entries. The same offset makes Count - 1 the last ply to go to.
        Assert.Equal(entries.Count - 1, replay.MoveList.Texts.Count);
        // Hundreds of texts may share at most 12 cell nodes, so cells must be built for the
        // visible stretch instead of for the whole game.
        Assert.InRange(replay.MoveList.CellNodes, 1, 12);
        Assert.NotNull(HighlightedCell(replay.MoveList));

        // The wheel scrolls the list back from the followed end; the next step follows the game again.
        float followed = replay.MoveList.Scroll;
        // A negative amount moves towards the start of the game, which lowers Scroll.
        replay.MoveList.OnScroll(-600);
        Assert.True(replay.MoveList.Scroll < followed);
        replay.Board.GoToPly(entries.Count - 2);
        rig.Host.RunFrame();
        // The step lands one ply before the end, so the offset may differ from the followed one by
        // less than two cell widths.
        Assert.True(replay.MoveList.Scroll > followed - MoveListView.LINE_CELL_WIDTH * 2);
    }

    /// <summary>A seeded random game of legal moves (shorter when one side has none).</summary>
    internal static List<Move> LongGame(int plies, int seed = 7)
    {
        // A fixed seed makes the same choices on every run, so a failure can be repeated.
        var random = new Random(seed);
        using var board = new BoardState();
        board.FromFen(ChessData.WHITE_BASE_FEN);
        List<Move> moves = [];
        for (int i = 0; i < plies; i++)
        {
            // The notation is rebuilt for every ply because the legal moves depend on the board
            // that the previous pass changed.
            IReadOnlyList<Move> legal = new PositionNotation(board).LegalMoves;
            if (legal.Count == 0) break;
            Move m = legal[random.Next(legal.Count)];
            moves.Add(m);
            // The origin square must hold a piece, as the move is legal; the target lookup may
            // give null, which means nothing is captured.
            board._UpdatePieceMove(board._GetPieceAt(m.fromRow, m.fromCol)!, board._GetPieceAt(m.toRow, m.toCol), m.toRow, m.toCol, true);
        }
        return moves;
    }

    private static TwoPlayerScreen OpenTwoPlayer(ShellRig rig)
    {
        rig.StartToHome();
        rig.ClickNode("BtnHome0");
        rig.Animate();
        rig.ClickNode("BtnStart");
        rig.WaitFor("TWO_PLAYER");
        return rig.Scenes.Current!.PartsAs<TwoPlayerScreen>()!;
    }

    /// <summary>
    /// Plays the moves in order, so they must be legal and alternate sides from the current
    /// position. The frame between the two taps lets the selection register before the target is
    /// tapped, and the check after each move makes a refused tap fail here, not in a later
    /// assertion.
    /// </summary>
    private static void Play(ShellRig rig, TwoPlayerScreen game, params string[] moves)
    {
        foreach (string move in moves)
        {
            Move m = ChessBoardUtils.StringToMove(move)!;
            rig.Host.Click(game.Board.BoardPointToScreen(m.fromRow, m.fromCol));
            rig.Host.RunFrame();
            rig.Host.Click(game.Board.BoardPointToScreen(m.toRow, m.toCol));
            rig.Host.Advance(1.5);
            Assert.Equal(move, game.Board.Board!.PieceLastMove.ToString());
        }
        rig.Host.RunFrame();
    }

    /// <summary>
    /// Gives null both when the marker node is missing and when it is hidden, so a non-null result
    /// means a visible highlight.
    /// </summary>
    private static Node? HighlightedCell(MoveListView list)
    {
        Node? marker = list.Node!.Find("MoveListMarker");
        return marker is { Visible: true } ? marker : null;
    }

    /// <summary>The screen point of a ply's cell in the one-line list (ply 1 is the first cell).</summary>
    private static Vector2 CellCentre(MoveListView list, int ply)
    {
        // Node names count from 0, so ply 2 is MoveCell1.
        Node? cell = list.Node!.Find("MoveCell" + (ply - 1));
        Assert.NotNull(cell);
        // Local coordinates start at the pivot, so the centre is the size times (0.5 - pivot): a
        // 100 by 40 cell with pivot (0, 0) gives (50, 20), and a centred pivot gives (0, 0).
        return cell!.LocalToScreen(cell.Size * (new Vector2(0.5f) - cell.Pivot));
    }
}
