using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Game.Tests.Rules.Notation;

/// <summary>Positions and games from seeded random play, for the round-trip tests.</summary>
internal static class NotationTestPositions
{
    /// <summary><paramref name="count"/> FENs from games of at most 160 plies from <paramref name="fen"/>.</summary>
    public static List<string> FromRandomGames(int count, int seed, string fen = ChessData.WHITE_BASE_FEN)
    {
        Random random = new(seed);
        List<string> fens = new(count);
        while (fens.Count < count)
            RandomGame(fen, random, Math.Min(160, count - fens.Count), fens);
        return fens;
    }

    /// <summary>Up to <paramref name="plies"/> random legal moves from <paramref name="fen"/>, and the final FEN.</summary>
    public static (List<Move> moves, string finalFen) RandomGame(string fen, int seed, int plies)
        => RandomGame(fen, new Random(seed), plies, null);

    private static (List<Move> moves, string finalFen) RandomGame(string fen, Random random, int plies, List<string>? positions)
    {
        using BoardState board = new();
        board.FromFen(fen);
        List<Move> moves = [];
        for (int i = 0; i < plies; i++)
        {
            List<Move> legal = board._GenerateAllMoves(board.CurrentSide);
            if (legal.Count == 0) break;
            positions?.Add(board._ToFen());
            Move move = legal[random.Next(legal.Count)];
            moves.Add(move);
            MoveNotation.Play(board, move);
        }
        return (moves, board._ToFen());
    }
}
