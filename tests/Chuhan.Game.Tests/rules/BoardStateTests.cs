/*
 * Pins down how BoardState keeps its grid of piece ids, its piece list, the side to move, the
 * counters and the last move in step while positions are loaded, played, cloned, taken back and
 * disposed. Row 0 is black's back rank (rank 9) and row 9 is red's (rank 0); columns 0 to 8 are
 * files a to i. Moves are made in three ways: _UpdatePieceMove also advances the counters,
 * _MovePieceWithoutUpdateGui leaves them alone, and _ApplyMove returns a record that _TakeBack
 * uses to restore the position.
 */
using Chuhan.Game.Rules;
using static Chuhan.Game.Tests.Rules.RulesTestBoards;

namespace Chuhan.Game.Tests.Rules;

public class BoardStateTests
{
    [Fact]
    public void StartPosition_FillsGridAndListInFenOrder()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);

        Assert.Equal(32, board.ListPieces.Count);
        // FEN lists rank 9 first and each rank from file a, so the first entry is the black rook
        // on a9.
        Piece first = board.ListPieces[0];
        Assert.Equal((PieceType.ROOK, ChessColor.BLACK, 0, 0), (first.PieceType, first.PieceColor, first.Row, first.Col));
        Assert.IsType<Rook>(first);
        Assert.Equal(ChessColor.WHITE, board.CurrentSide);
        Assert.Equal(1, board.FullmoveNumber);
        Assert.Equal(0, board.HalfmoveCLock);

        // An id is the piece kind plus 8 for black: a red rook is 2, a black one 2 + 8 = 10, and 0
        // is an empty point.
        int[] blackBack = [2 + 8, 3 + 8, 6 + 8, 5 + 8, 1 + 8, 5 + 8, 6 + 8, 3 + 8, 2 + 8];
        int[] redBack = [2, 3, 6, 5, 1, 5, 6, 3, 2];
        for (int c = 0; c < 9; c++)
        {
            Assert.Equal(blackBack[c], board._GetBoardVal(0, c));
            Assert.Equal(redBack[c], board._GetBoardVal(9, c));
            // Pawns stand on the even columns: black ones are 7 + 8 = 15 in row 3, red ones 7 in
            // row 6.
            Assert.Equal(c % 2 == 0 ? 15 : 0, board._GetBoardVal(3, c));
            Assert.Equal(c % 2 == 0 ? 7 : 0, board._GetBoardVal(6, c));
            Assert.Equal(0, board._GetBoardVal(4, c));
        }
        Assert.Equal(12, board._GetBoardVal(2, 1));
        Assert.Equal(4, board._GetBoardVal(7, 7));
        // Grid and list hold the same position twice, so each listed piece must find its own id in
        // its cell.
        foreach (Piece p in board.ListPieces)
            Assert.Equal(PieceUtils.GetPieceId(p.PieceType, p.PieceColor), board._GetBoardVal(p.Row, p.Col));
    }

    [Fact]
    public void RedCapture_ResetsClockKeepsMoveNumberAndRecordsEatenId()
    {
        // The red cannon on b2 jumps the black cannon to take the horse on b9.
        using BoardState board = Load("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 5 7");
        Piece cannon = board._GetPieceAt(7, 1)!;
        Piece horse = board._GetPieceAt(0, 1)!;

        // The captured piece is passed in, or null for a quiet move. The capture takes the clock
        // from 5 to 0, while the move number stays at 7 because it rises only after black's move.
        board._UpdatePieceMove(cannon, horse, 0, 1, true);

        Assert.Equal(0, board.HalfmoveCLock);
        Assert.Equal(7, board.FullmoveNumber);
        Assert.Equal(1, board.MoveCount);
        // eatId keeps the id of the piece taken, here a black horse, 3 + 8 = 11; a quiet move
        // stores -1.
        Assert.Equal(3 + 8, board.PieceLastMove.eatId);
        Assert.Equal("b2b9", board.PieceLastMove.ToString());
        Assert.Equal(31, board.ListPieces.Count);
        Assert.Equal(4, board._GetBoardVal(0, 1));
        Assert.Equal(0, board._GetBoardVal(7, 1));
        Assert.Same(cannon, board._GetPieceAt(0, 1));
        Assert.Equal(ChessColor.BLACK, board.CurrentSide);
    }

    [Fact]
    public void BlackQuietMove_AdvancesBothCounters()
    {
        using BoardState board = Load("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR b - - 3 4");
        board._UpdatePieceMove(board._GetPieceAt(2, 7)!, null, 2, 4, true);
        Assert.Equal(4, board.HalfmoveCLock);
        Assert.Equal(5, board.FullmoveNumber);
        Assert.Equal(-1, board.PieceLastMove.eatId);
        Assert.Equal(ChessColor.WHITE, board.CurrentSide);
    }

    [Theory]
    [InlineData(4, 2, 4, 3, 3)] // sideways after the river: a quiet move
    [InlineData(6, 2, 5, 2, 0)] // forward: resets
    public void PawnMoves_AndTheHalfmoveClock(int fromRow, int fromCol, int toRow, int toCol, int expectedClock)
    {
        using BoardState board = Load("3k5/9/9/9/2P6/9/2P6/9/9/4K4 w - - 2 1");
        // The pawns stand on c5 (4, 2) and c3 (6, 2) and the clock starts at 2, so the sideways
        // step gives 3 and the forward step 0.
        board._UpdatePieceMove(board._GetPieceAt(fromRow, fromCol)!, null, toRow, toCol, true);
        Assert.Equal(expectedClock, board.HalfmoveCLock);
    }

    [Fact]
    public void MoveWithoutGui_SwitchesSideButKeepsCounters()
    {
        using BoardState board = Load("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR b - - 3 4");
        board._MovePieceWithoutUpdateGui(new Move(2, 7, 2, 4));
        Assert.Equal((3, 4, 0), (board.HalfmoveCLock, board.FullmoveNumber, board.MoveCount));
        Assert.Equal(ChessColor.WHITE, board.CurrentSide);
        Assert.Equal("h7e7", board.PieceLastMove.ToString());

        board._MovePieceWithoutUpdateGui(new Move(4, 4, 3, 4)); // empty source: nothing happens
        // The side must not switch here, or a move that never happened would cost a turn.
        Assert.Equal(ChessColor.WHITE, board.CurrentSide);
        Assert.Equal("h7e7", board.PieceLastMove.ToString());
    }

    [Fact]
    public void Clone_IsIndependentAndStartsWithZeroMoveCount()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        // Set to BLACK so that the WHITE found in the copy shows that Clone does not carry this
        // property over.
        board.MyFirstColor = ChessColor.BLACK;
        board._UpdatePieceMove(board._GetPieceAt(7, 7)!, null, 7, 4, true);
        using BoardState copy = board.Clone();

        Assert.Equal(0, copy.MoveCount);
        Assert.Equal(ChessColor.WHITE, copy.MyFirstColor);
        Assert.Equal(board._ToFen(), copy._ToFen());
        Assert.Equal("h2e2", copy.PieceLastMove.ToString());
        Assert.IsType<Cannon>(copy._GetPieceAt(7, 4));
        Assert.NotSame(board._GetPieceAt(7, 4), copy._GetPieceAt(7, 4));

        // Moving the copy's rook from a9 to a8 must touch neither the source's grid, which still
        // reads 10 at (0, 0), nor the source's piece object.
        copy._MovePieceWithoutUpdateGui(new Move(0, 0, 1, 0));
        Assert.Equal(10, board._GetBoardVal(0, 0));
        Assert.Equal(0, board._GetBoardVal(1, 0));
        Assert.Equal(0, board._GetPieceAt(0, 0)!.Row);
    }

    [Fact]
    public void OffBoardLookups_ReturnNoneAndZero()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        // Rows run from 0 to 9 and columns from 0 to 8, so -1, 10 and 9 are the nearest values
        // outside.
        Assert.Null(board._GetPieceAt(-1, 0));
        Assert.Equal(0, board._GetBoardVal(10, 0));
        Assert.Equal(0, board._GetBoardVal(0, 9));
        int before = board.ListPieces.Count;
        // Adding off the board is ignored without an exception, and the list must not grow either.
        board._AddPiece(10, 0, PieceType.ROOK, ChessColor.WHITE);
        Assert.Equal(before, board.ListPieces.Count);
    }

    [Fact]
    public void BuildingAPieceOfNoKind_Raises()
    {
        Assert.ThrowsAny<Exception>(() => new PieceBuilder().Type(PieceType.EMPTY).Build());
        // Kinds are numbered 1 to 7, so 8 is the first value past them.
        Assert.ThrowsAny<Exception>(() => new PieceBuilder().Type((PieceType)8).Build());
        // The class for an elephant is named Bitshop, so that is the type to expect.
        Assert.IsType<Bitshop>(new PieceBuilder().Type(PieceType.ELEPHANT).Color(ChessColor.BLACK).Position(new Position(0, 2)).Build());
    }

    [Fact]
    public void ResetBoard_BlackFirstReplacesTheSideField()
    {
        using BoardState board = new();
        // The start FEN gives white the move; the BLACK argument has to win over it.
        board._ResetBoard(ChessColor.WHITE, ChessColor.BLACK, ChessData.WHITE_BASE_FEN);
        Assert.Equal(ChessColor.BLACK, board.CurrentSide);
        Assert.Equal(-1, board.PieceLastMove.eatId);
        Assert.Equal(string.Empty, board.PieceLastMove.ToString());
    }

    [Theory]
    [InlineData(ChessColor.WHITE, false, false)]
    [InlineData(ChessColor.BLACK, false, true)]
    [InlineData(ChessColor.WHITE, true, true)]
    [InlineData(ChessColor.BLACK, true, false)]
    public void RotationBoard_IsExactlyOneOfBlackStartAndFlip(ChessColor first, bool flip, bool expected)
    {
        using BoardState board = new() { MyFirstColor = first, IsFlipBoard = flip };
        // The two conditions cancel each other: a black start alone turns the board, but a black
        // start with a flip does not.
        Assert.Equal(expected, board.IsRotationBoard);
    }

    [Fact]
    public void FromFen_LastMoveAndCounters()
    {
        using BoardState board = new();
        // The padded text shows that the move is trimmed. The numbers after it are the eaten id
        // and the two capture counts.
        board.FromFen(ChessData.WHITE_BASE_FEN, " h2e2 ", 12, 3, 4, null, null);
        Assert.Equal("h2e2", board.PieceLastMove.ToString());
        Assert.Equal(12, board.PieceLastMove.eatId);
        Assert.Equal((3, 4), (board.CountCaptureYou, board.CountCaptureRival));
        // Loading again with a null move must clear h2e2 from the load before.
        board.FromFen(ChessData.WHITE_BASE_FEN, null, -1);
        Assert.Equal(string.Empty, board.PieceLastMove.ToString());
    }

    [Fact]
    public void LastMoveSetter_CopiesIntoTheBoardsOwnObject()
    {
        using BoardState board = new();
        LastMove own = board.PieceLastMove;
        LastMove given = new(new Move(2, 7, 2, 4), 9);
        board.PieceLastMove = given;
        Assert.Same(own, board.PieceLastMove);
        Assert.Equal(("h7e7", 9), (board.PieceLastMove.ToString(), board.PieceLastMove.eatId));
        // The inner Move has to be copied as well; if only its reference were taken over, this
        // write would turn h7e7 into h7a7.
        given.move.toCol = 0;
        Assert.Equal("h7e7", board.PieceLastMove.ToString());
        // Assigning null is ignored and keeps the stored move.
        board.PieceLastMove = null!;
        Assert.Equal("h7e7", board.PieceLastMove.ToString());
    }

    [Fact]
    public void PiecePosition_IsNeverShared()
    {
        Position p = new(3, 4);
        Piece piece = new PieceBuilder().Type(PieceType.ROOK).Position(p).Build();
        // The builder copies the position in and the getter copies it out, so editing a Position
        // never moves a piece. Setting null leaves it at (3, 4).
        p.Row = 0;
        Assert.Equal(3, piece.Row);
        Position read = piece.Position!;
        read.Col = 8;
        Assert.Equal(4, piece.Col);
        piece.Position = null;
        Assert.Equal((3, 4), (piece.Row, piece.Col));
    }

    [Fact]
    public void FastThink_CountsAttackersEarlyInTheGame()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        Assert.True(board._IsValidFastThink(ChessColor.WHITE));
        // The same pieces at full move 3 instead of 1 already turn the answer to false.
        board.FromFen("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 3");
        Assert.False(board._IsValidFastThink(ChessColor.WHITE));
        // Back at move 1, but without red's pawn on a3, so the missing attacker alone makes it
        // false.
        board.FromFen("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/2P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1");
        Assert.False(board._IsValidFastThink(ChessColor.WHITE));
        Assert.Equal("b0c2", board._GetEngineMove("  b0c2 \n"));
    }

    [Fact]
    public void Selection_FollowsPieceStates()
    {
        using BoardState board = Load(ChessData.WHITE_BASE_FEN);
        Assert.False(board._IsSelectedPiece());
        Piece cannon = board._GetPieceAt(7, 1)!;
        // Only the piece is told; the board's queries have to find the selection through the state
        // of its pieces.
        cannon.SelectPiece();
        Assert.Same(cannon, board._GetCurrentSelectPiece());
        Assert.True(board._CheckIsSelected(new Position(7, 1)));
        Assert.False(board._CheckIsSelected(new Position(7, 7)));
        Assert.True(board._IsValidSelection(cannon));
        Assert.False(board._IsValidSelection(board._GetPieceAt(0, 0)));
        board._UnSelectPieces();
        Assert.False(board._IsSelectedPiece());
    }

    [Fact]
    public void Dispose_EmptiesTheBoardOnce()
    {
        // The counters start at 5 and 7 so that their reset to 0 and 1 is visible.
        BoardState board = Load("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 5 7");
        board.Dispose();
        Assert.True(board.IsDispose);
        Assert.Empty(board.ListPieces);
        Assert.Equal((0, 1), (board.HalfmoveCLock, board.FullmoveNumber));
        // A second call must pass without an exception.
        board.Dispose();
    }

    [Fact]
    public void ApplyAndTakeBack_RestoresTheExactPosition()
    {
        using BoardState board = Load("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 5 7");
        string fen = board._ToFen();
        // A copy of the list, since the board's own list changes with the move. Order counts: the
        // captured horse has to return to its old place, not to the end.
        List<Piece> order = [.. board.ListPieces];
        LastMove last = board.PieceLastMove;

        BoardUndo undo = board._ApplyMove(new Move(7, 1, 0, 1)); // cannon takes the horse
        Assert.True(undo.Applied);
        Assert.Equal(31, board.ListPieces.Count);
        board._TakeBack(undo);

        Assert.Equal(fen, board._ToFen());
        Assert.Equal(order, board.ListPieces);
        // The very same LastMove object must be back, not just an equal one.
        Assert.Same(last, board.PieceLastMove);
        // A move from an empty point reports Applied as false instead of raising.
        Assert.False(board._ApplyMove(new Move(4, 4, 3, 4)).Applied);
    }
}
