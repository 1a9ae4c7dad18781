/*
 * Checks the turn cycle between a board and its move sources. On a source's turn the board hands
 * it a TurnRequest, and the source answers through Submit, which accepts only a legal move for a
 * turn that is still current. Scripted and held sources stand in for the players, and taps go
 * through the two-player rig. The last tests run the cycle on a plain preview board and compare
 * slide timing between the two kinds of view.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

/// <summary>Moves that do not come from taps enter the same turn cycle through a move source.</summary>
public class MoveSourceTests
{
    /// <summary>Keeps every turn it is given and answers only when told.</summary>
    private sealed class HeldSource : IMoveSource
    {
        /// <summary>
        /// Requests are kept in the order they arrive, so the last element is the newest turn and
        /// older ones can be used to try a late answer.
        /// </summary>
        public List<TurnRequest> Turns { get; } = [];
        public int Cancels { get; private set; }
        public bool TakesTouch => false;
        public void BeginTurn(TurnRequest turn) => Turns.Add(turn);
        public void CancelTurn() => Cancels++;
    }

    /// <summary>A red move by two taps, waited for until the turn has passed (black's turn is not the taps').</summary>
    private static void TapMove(TwoPlayerRig rig, string text)
    {
        // Rows count down from black's back rank: row is 9 minus the rank, and column is the file
        // letter counted from a. The move h2e2 is thus a tap on (7, 7) and then on (7, 4).
        Move m = ChessBoardUtils.StringToMove(text)!;
        rig.Tap(m.fromRow, m.fromCol);
        rig.Tap(m.toRow, m.toCol);
        rig.Host.Advance(1.2);
        Assert.Equal(text, rig.Position.PieceLastMove.ToString());
    }

    [Fact]
    public void A_scripted_side_answers_each_tap_move_and_its_moves_are_recorded_and_stored_like_taps()
    {
        using var rig = new TwoPlayerRig();
        // The five-second delay is longer than the 1.2 seconds TapMove waits, so black's turn is
        // still open when the tap on its piece is tried.
        var black = new ScriptedMoveSource(rig.Host.Runtime, ["h9g7", "b9c7"], delaySeconds: 5);
        rig.Board.SetMoveSource(ChessColor.BLACK, black);
        TapMove(rig, "h2e2");
        // Black's turn is the script's: the board takes no tap for it.
        Assert.False(rig.Board.IsTouchReadyFlag);
        // This is b9, a black horse that could be selected if black were played by taps.
        rig.Tap(0, 1);
        Assert.Null(rig.Position._GetCurrentSelectPiece());
        rig.Host.Advance(5);
        rig.Settle();
        Assert.Equal("h9g7", rig.Position.PieceLastMove.ToString());
        Assert.True(rig.Board.IsTouchReadyFlag);
        TapMove(rig, "b0c2");
        rig.Host.Advance(5);
        rig.Settle();
        // The record holds the start position and then one entry per move, so four moves give five
        // entries.
        Assert.Equal(["", "h2e2", "h9g7", "b0c2", "b9c7"], rig.Board.Record!.ListStates.Select(g => g.LastMove));
        Assert.Equal(rig.Board.Record.ListStates.Select(g => g.LastMove), rig.Db.Db.GetCurrentTwoPlayerChessGame()!.Select(g => g.LastMove));
        Assert.Empty(black.Refused);
        // The list is used up: black is the player's again.
        Assert.True(black.TakesTouch);
        // Both moves are made by taps here, which works only because the used-up script now lets
        // black be touched.
        rig.Play("a0a1", "a9a8");
    }

    [Fact]
    public void An_illegal_answer_is_refused_and_the_turn_stays_open_for_another()
    {
        using var rig = new TwoPlayerRig();
        var held = new HeldSource();
        rig.Board.SetMoveSource(ChessColor.BLACK, held);
        TapMove(rig, "h2e2");
        TurnRequest turn = Assert.Single(held.Turns);
        Assert.Equal((ChessColor.BLACK, 2), (turn.Side, turn.Ply));
        Assert.Equal(rig.Position._ToFen(), turn.Fen);
        // A source gets the position in two forms: the current FEN, and the base FEN with the
        // moves made since, for sources that need the history.
        Assert.Equal((ChessData.WHITE_BASE_FEN, "h2e2"), (turn.BaseFen, string.Join(",", turn.MovesSince)));
        Assert.False(turn.Submit(MoveIntent.Parse("h9h5", MoveOrigin.COMPUTER)!.Value)); // a horse cannot go there
        Assert.True(turn.IsCurrent);
        Assert.Equal(BoardManagerState.READY_MOVE, rig.Board.State);
        Assert.True(turn.Submit(MoveIntent.Parse("h9g7", MoveOrigin.COMPUTER)!.Value));
        Assert.False(turn.IsCurrent);
        // Accepting the answer closes the turn and starts the slide within Submit itself, before
        // another frame has run.
        Assert.Equal(BoardManagerState.MOVING, rig.Board.State);
        rig.Settle();
        Assert.Equal("h9g7", rig.Position.PieceLastMove.ToString());
    }

    [Fact]
    public void An_answer_that_comes_after_the_turn_ended_is_refused()
    {
        using var rig = new TwoPlayerRig();
        var held = new HeldSource();
        rig.Board.SetMoveSource(ChessColor.BLACK, held);
        TapMove(rig, "h2e2");
        // This request is kept across the undo, which cancels the turn. Submitting through it
        // later must leave the restored start position untouched.
        TurnRequest stale = held.Turns[^1];
        rig.Click("BtnUndo");
        rig.Settle();
        Assert.Equal(1, held.Cancels);
        Assert.False(stale.IsCurrent);
        Assert.False(stale.Submit(MoveIntent.Parse("h9g7", MoveOrigin.COMPUTER)!.Value));
        Assert.Equal(ChessData.WHITE_BASE_FEN, rig.Position._ToFen());

        // The preview closes the open turn, and asks the side to move again when it closes.
        rig.Board.SetMoveSource(ChessColor.WHITE, held);
        // The count is taken after the source is assigned, so a request caused by the assignment
        // itself is not mistaken for the one made when the preview closes.
        int asked = held.Turns.Count;
        rig.Click("BtnPreview");
        rig.Host.Advance(0.6);
        Assert.Null(rig.Board.CurrentTurn);
        rig.Click("BtnPreviewClose");
        rig.Host.Advance(0.8);
        Assert.Equal(asked + 1, held.Turns.Count);
        Assert.Equal(ChessColor.WHITE, held.Turns[^1].Side);
        Assert.True(held.Turns[^1].Submit(MoveIntent.Parse("b2e2", MoveOrigin.COMPUTER)!.Value));
        rig.Host.Advance(1.2);
        Assert.Equal("b2e2", rig.Position.PieceLastMove.ToString());
    }

    [Fact]
    public void The_plain_board_runs_the_same_cycle_without_recording_judging_or_clocks()
    {
        using var store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        using var host = new HeadlessHost();
        BoardScreen screen = BoardScreen.Build(host.Runtime);
        host.Root.AddChild(screen.Root);
        var board = screen.ControllerNode.AddComponent(new BoardPreviewController(host.Runtime, screen, null));
        screen.Start();
        // Both sides scripted.
        var script = new ScriptedMoveSource(host.Runtime, ["h2e2", "h9g7", "b0c2", "b9c7", "a0a1", "a9a8", "i0i1"]);
        // One script serves both colours. Its list is consumed in turn order, so red and black
        // moves must alternate in it.
        board.SetMoveSource(ChessColor.WHITE, script);
        board.SetMoveSource(ChessColor.BLACK, script);
        board._NewGame(null, false);
        // The loop waits for the last slide as well as for the last move to be taken, and the
        // limit of 600 frames keeps a stuck cycle from hanging the test.
        for (int i = 0; i < 600 && (script.Remaining > 0 || !board.IsIdle); i++) host.RunFrame();
        Assert.Empty(script.Refused);
        Assert.Equal("i0i1", board.Board!.PieceLastMove.ToString());
        Assert.Empty(board.Record!.ListStates);
        // One change-of-player message beyond the seven moves is expected, hence the subtraction.
        Assert.Equal(7, host.MessagesWithId(M.MSG_CHANGE_PLAYER).Count - 1);
        Assert.Empty(host.MessagesWithId(M.MSG_END_GAME));
    }

    public static TheoryData<bool, bool> Views => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(Views))]
    public void Both_views_end_a_slide_after_the_same_time(bool realView, bool fast)
    {
        using var rig = new TwoPlayerRig(p => GameData.SetPieceFastMove(fast), realView: realView);
        double seconds = PieceMotion.SlideSeconds(7, 7, 0, 7, fast) + PieceMotion.PAUSE_AFTER_MOVE;
        // The view is looked up before the taps, so the same object can be followed while the
        // board's own position already has the piece on its new point.
        object mover = rig.Board.View.FindPieceView(7, 7)!;
        (int, int) At() => mover is PieceMono p ? (p.PiecePosition._row, p.PiecePosition._col) : (((HeadlessBoardView.Token)mover).Row, ((HeadlessBoardView.Token)mover).Col);
        rig.Tap(7, 7);
        rig.Tap(0, 7);
        // The move is the board's at once; the slide is only its picture.
        Assert.Equal("h2h9", rig.Position.PieceLastMove.ToString());
        // The two checks lie 0.05 seconds before and after the computed end, so a view that
        // finishes too early or too late fails.
        rig.Host.Advance(seconds - 0.05);
        Assert.Equal(BoardManagerState.MOVING, rig.Board.State);
        Assert.Equal((7, 7), At());
        rig.Host.Advance(0.1);
        Assert.Equal((0, 7), At());
    }
}
