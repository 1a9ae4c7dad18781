/*
 * Compares two ways of finding legal moves and checks: trying a move on the board's own grid and
 * taking it back, and simulating it on a copy through WithCopyPath. AssertSameRules runs both on
 * one board and demands equal answers and an unchanged board. It is fed with positions from random
 * games, which resemble real play, and with random placements, which reach arrangements that play
 * would not. Separate checks cover taking back each generated move and asking about single target
 * points, including some off the board.
 */
using Chuhan.Game.Rules;
using static Chuhan.Game.Tests.Rules.RulesTestBoards;

namespace Chuhan.Game.Tests.Rules;

/// <summary>
/// The grid path (make, test, take back) must give exactly the moves, in exactly the order, that
/// simulating every candidate on a copy of the position gives.
/// </summary>
public class GridPathAgreementTests
{
    /// <summary>
    /// The king is left out because RandomBoard places it separately, at most one a side.
    /// </summary>
    private static readonly PieceType[] Kinds =
        [PieceType.ROOK, PieceType.HORSE, PieceType.CANNON, PieceType.ADVISOR, PieceType.ELEPHANT, PieceType.PAWN];

    private static void AssertSameRules(BoardState board)
    {
        string fen = board._ToFen();
        string[] grid = AllMoves(board);
        string[] copy = WithCopyPath(() => AllMoves(board));
        // SequenceEqual also compares the order, and the message carries the position and both
        // lists so that a failure can be replayed.
        Assert.True(copy.SequenceEqual(grid), $"{fen}\n copy: {string.Join(' ', copy)}\n grid: {string.Join(' ', grid)}");
        Assert.Equal(copy.Length, board.CountCanMove());
        foreach (ChessColor color in new[] { ChessColor.WHITE, ChessColor.BLACK })
            Assert.True(WithCopyPath(() => board._IsCheckMate(color)) == board._IsCheckMate(color), $"{fen} check {color}");
        // The grid path changes the board while it tests, so the position must read the same once
        // all queries are done.
        Assert.Equal(fen, board._ToFen());
    }

    [Fact]
    public void RandomGames_FromTheStart()
    {
        Random random = new(20261223);
        for (int game = 0; game < 12; game++)
        {
            using BoardState board = Load(ChessData.WHITE_BASE_FEN);
            for (int ply = 0; ply < 160; ply++)
            {
                AssertSameRules(board);
                List<Move> moves = board._GenerateAllMoves(board.CurrentSide);
                if (moves.Count == 0) break;
                // This has to run before the chosen move is played, since the moves are legal only
                // in the present position.
                AssertTakeBackRestores(board, moves);
                // Prefer captures now and then so games reach sparse, tactical positions.
                List<Move> captures = moves.Where(m => board._GetBoardVal(m.toRow, m.toCol) != 0).ToList();
                // If there is a capture, one is chosen two times out of three; otherwise the pick
                // is from all moves.
                Move move = captures.Count > 0 && random.Next(3) > 0 ? captures[random.Next(captures.Count)] : moves[random.Next(moves.Count)];
                board._MovePieceWithoutUpdateGui(move);
            }
        }
    }

    private static void AssertTakeBackRestores(BoardState board, List<Move> moves)
    {
        string fen = board._ToFen();
        // Copies the list but keeps the same Piece objects, so a change of order after a take back
        // shows up. Order matters because it decides the order of generated moves.
        Piece[] order = [.. board.ListPieces];
        LastMove last = board.PieceLastMove;
        foreach (Move move in moves)
        {
            BoardUndo undo = board._ApplyMove(move);
            Assert.Equal(move.ToString(), board.PieceLastMove.ToString());
            board._TakeBack(undo);
            Assert.Equal(fen, board._ToFen());
            Assert.Equal(order, board.ListPieces);
            // The very same object must come back, not merely one with equal coordinates.
            Assert.Same(last, board.PieceLastMove);
        }
    }

    [Fact]
    public void RandomPlacements_AnywhereOnTheBoard()
    {
        Random random = new(7);
        for (int i = 0; i < 400; i++)
        {
            using BoardState board = RandomBoard(random);
            AssertSameRules(board);
        }
    }

    [Fact]
    public void AttackQueries_ForEveryPieceAndPoint()
    {
        Random random = new(99);
        for (int i = 0; i < 25; i++)
        {
            using BoardState board = RandomBoard(random);
            // Iterates over a copy of the list, so that a query which touches the board's own list
            // cannot upset the loop.
            foreach (Piece piece in board.ListPieces.ToArray())
            {
                // Rows 0 to 9 and columns 0 to 8 are on the board; the loops go one point beyond
                // each edge, where both paths must also agree.
                for (int r = -1; r <= 10; r++)
                {
                    for (int c = -1; c <= 9; c++)
                    {
                        foreach (bool capture in new[] { true, false })
                        {
                            bool grid = piece.CanMove(board, r, c, capture);
                            bool copy = WithCopyPath(() => piece.CanMove(board, r, c, capture));
                            Assert.True(grid == copy, $"{board._ToFen()} {piece} -> {r},{c} {capture}");
                        }
                    }
                }
            }
        }
    }

    /// <summary>One king a side (anywhere, sometimes missing) and a random handful of other pieces.</summary>
    private static BoardState RandomBoard(Random random)
    {
        BoardState board = new();
        board._ClearBoard();
        bool[] used = new bool[90];
        void Place(PieceType type, ChessColor color)
        {
            int cell;
            // Draws until a free point comes up. This ends quickly, as at most 12 pieces a side,
            // 24 in all, share the 90 points.
            do cell = random.Next(90); while (used[cell]);
            used[cell] = true;
            board._AddPiece(cell / 9, cell % 9, type, color);
        }
        foreach (ChessColor color in new[] { ChessColor.BLACK, ChessColor.WHITE })
        {
            // One time in 20 the side gets no king, so the rules are also compared without one.
            if (random.Next(20) > 0)
            {
                if (random.Next(2) == 0)
                {
                    // Usually in the palace, where kings live.
                    int row = color == ChessColor.BLACK ? random.Next(3) : 7 + random.Next(3);
                    int col = 3 + random.Next(3);
                    // Black is placed first and its pieces may stand in the red palace, so the
                    // point drawn can be taken; the king then goes to any free point.
                    if (!used[row * 9 + col])
                    {
                        used[row * 9 + col] = true;
                        board._AddPiece(row, col, PieceType.KING, color);
                    }
                    else
                    {
                        Place(PieceType.KING, color);
                    }
                }
                else
                {
                    Place(PieceType.KING, color);
                }
            }
            // The upper bound is exclusive: 1 to 11 pieces besides the king.
            int others = random.Next(1, 12);
            for (int k = 0; k < others; k++) Place(Kinds[random.Next(Kinds.Length)], color);
        }
        // Shuffle the list order too: it decides the move order.
        List<Piece> pieces = board.ListPieces;
        // Each piece from the end swaps with one at or before its own place, so no piece is lost
        // or doubled.
        for (int k = pieces.Count - 1; k > 0; k--)
        {
            int j = random.Next(k + 1);
            (pieces[k], pieces[j]) = (pieces[j], pieces[k]);
        }
        board.CurrentSide = random.Next(2) == 0 ? ChessColor.WHITE : ChessColor.BLACK;
        return board;
    }
}
