using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Rules.Notation;

/// <summary>Positions reached by seeded random play from the start, for the round-trip tests.</summary>
internal static class NotationTestPositions
{
    /// <summary><paramref name="count"/> FENs, the first ply of every game included, games of at most 160 plies.</summary>
    public static List<string> FromRandomGames(int count, int seed)
    {
        Random random = new(seed);
        List<string> fens = new(count);
        using BoardState board = new();
        while (fens.Count < count)
        {
            board.FromFen(ChessData.WHITE_BASE_FEN);
            for (int ply = 0; ply < 160 && fens.Count < count; ply++)
            {
                List<Move> moves = board._GenerateAllMoves(board.CurrentSide);
                if (moves.Count == 0) break;
                fens.Add(board._ToFen());
                Move move = moves[random.Next(moves.Count)];
                Piece from = board._GetPieceAt(move.fromRow, move.fromCol)!;
                board._UpdatePieceMove(from, board._GetPieceAt(move.toRow, move.toCol), move.toRow, move.toCol, true);
            }
        }
        return fens;
    }
}
