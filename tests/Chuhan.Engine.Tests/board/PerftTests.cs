using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using BoardState = Chuhan.Game.Rules.BoardState;
using Move = Chuhan.Engine.Board.Move;
using EnginePosition = Chuhan.Engine.Board.Position;

namespace Chuhan.Engine.Tests.Board;

public class PerftTests
{
    private static EnginePosition Load(string fen)
    {
        var pos = new EnginePosition(EvalParams.CreateDefault());
        Assert.True(pos.TrySetFen(fen), fen);
        return pos;
    }

    [Theory]
    [InlineData(1, 44)]
    [InlineData(2, 1920)]
    [InlineData(3, 79666)]
    [InlineData(4, 3290240)]
    public void Start_position(int depth, long nodes)
    {
        EnginePosition pos = Load(EnginePosition.StartFen);
        ulong key = pos.Key;
        Assert.Equal(nodes, pos.Perft(depth));
        Assert.Equal(key, pos.Key);
        Assert.Equal(EnginePosition.StartFen, pos.ToFen());
    }

    /// <summary>
    /// Walks random games and compares, at every position, the legal moves with those of the rules core
    /// (an independent implementation), and every few plies the perft-2 counts too.
    /// </summary>
    [Fact]
    public void Matches_the_rules_core_on_positions_from_random_games()
    {
        var rnd = new Random(20261223);
        int compared = 0;
        for (int game = 0; game < 12; game++)
        {
            EnginePosition pos = Load(EnginePosition.StartFen);
            for (int ply = 0; ply < 60; ply++)
            {
                List<int> mine = pos.LegalMoves();
                using var board = new BoardState();
                board.FromFen(pos.ToFen());
                List<string> theirs = board._GenerateAllMoves(board.CurrentSide).Select(m => m.ToString()).ToList();
                Assert.Equal(theirs.OrderBy(s => s, StringComparer.Ordinal),
                    mine.Select(Move.ToText).OrderBy(s => s, StringComparer.Ordinal));
                if (ply % 5 == 0) Assert.Equal(Chuhan.Game.Rules.Perft.Count(board, 2), pos.Perft(2));
                compared++;
                if (mine.Count == 0) break;
                // Prefer captures half of the time so the games reach thin endgames too.
                List<int> captures = mine.Where(m => pos.PieceAt(Move.To(m)) != 0).ToList();
                List<int> pool = captures.Count > 0 && rnd.Next(2) == 0 ? captures : mine;
                pos.MakeMove(pool[rnd.Next(pool.Count)]);
            }
        }
        Assert.True(compared >= 300, $"only {compared} positions");
    }

    [Theory]
    [InlineData("3k5/9/9/9/9/9/9/9/9/R3K4 w", 2, "undo restores")]
    [InlineData("r1bakab1r/9/1cn4cn/p1p1p1p1p/9/9/P1P1P1P1P/1CN1C1N2/9/R1BAKAB1R w", 3, "middle game")]
    public void Make_and_undo_restore_hash_and_scores(string fen, int depth, string what)
    {
        EnginePosition pos = Load(fen);
        ulong key = pos.Key;
        int mg = pos.Mg, eg = pos.Eg, phase = pos.Phase;
        pos.Perft(depth);
        Assert.True(key == pos.Key && mg == pos.Mg && eg == pos.Eg && phase == pos.Phase, what);
        foreach (int m in pos.LegalMoves())
        {
            pos.MakeMove(m);
            EnginePosition fresh = Load(pos.ToFen());
            Assert.Equal(fresh.Key, pos.Key);
            Assert.Equal(fresh.Mg, pos.Mg);
            Assert.Equal(fresh.Eg, pos.Eg);
            pos.UndoMove();
        }
    }

    [Theory]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1")]
    [InlineData("3k5/9/9/9/9/9/9/9/9/R3K4 b - - 0 1")]
    public void Fen_round_trip(string fen)
    {
        Assert.Equal(fen, Load(fen).ToFen());
    }

    [Fact]
    public void Setup_letters_read_like_board_letters()
    {
        Assert.Equal(Load("rheakaehr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RHEAKAEHR w").Key,
            Load("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w").Key);
    }

    [Theory]
    [InlineData("3k5/9/9/9/9/9/9/9/9/4K4 w", 2)] // e0d0 would face the king on d9
    [InlineData("4k4/9/9/9/4n4/9/9/9/9/4K4 b", 3)] // the horse is the only screen: it cannot move
    public void Facing_kings_are_never_allowed(string fen, int expected)
    {
        EnginePosition pos = Load(fen);
        foreach (int m in pos.LegalMoves())
        {
            pos.MakeMove(m);
            int rk = pos.KingSquare(0), bk = pos.KingSquare(1);
            bool sameFile = Geometry.ColOf(rk) == Geometry.ColOf(bk);
            bool open = true;
            for (int s = bk + 16; sameFile && s < rk; s += 16) if (pos.PieceAt(s) != 0) open = false;
            Assert.False(sameFile && open, Move.ToText(m));
            pos.UndoMove();
        }
        Assert.Equal(expected, pos.LegalMoves().Count);
    }

    [Fact]
    public void Exchange_evaluation_sees_the_recapture()
    {
        // Red rook takes a pawn defended by a horse: loses the rook for a pawn.
        EnginePosition pos = Load("3k5/9/2n6/4p4/9/9/9/9/4R4/5K3 w");
        int take = Move.Parse("e1e6");
        Assert.True(pos.IsLegal(take));
        Assert.Equal(100 - 900, pos.See(take));
        ulong key = pos.Key;
        pos.See(take);
        Assert.Equal(key, pos.Key);
        Assert.Equal(Geometry.Horse + 8, pos.PieceAt(Geometry.Square(2, 2)));
    }

    [Theory]
    // Rook takes a pawn guarded by a cannon over a screen on the file: loses the rook.
    [InlineData("4k4/9/4c4/9/4p4/4p4/9/9/4R4/3K5 w", "e1e4", 100 - 900)]
    // Rook takes a pawn; the black rook would retake, but the red rook behind the first one retakes too.
    [InlineData("3k5/9/9/9/2r1p1RR1/9/9/9/9/4K4 w", "g5e5", 100)]
    // Rook takes a pawn, the cannon on the same rank recaptures over the pawn's neighbour, the red rook behind comes back.
    [InlineData("4k4/9/9/9/9/1c1Np1R1R/9/9/9/3K5 w", "g4e4", 100 - 900 + 450)]
    public void Exchange_evaluation_follows_the_lines_through_the_target(string fen, string move, int expected)
    {
        EnginePosition pos = Load(fen);
        int m = Move.Parse(move);
        Assert.True(pos.IsLegal(m), move);
        List<int> before = pos.LegalMoves();
        Assert.Equal(expected, pos.See(m));
        // The exchange is played on the board and taken back: every line and attack is as it was.
        Assert.Equal(before, pos.LegalMoves());
        Assert.Equal(fen.Split(' ')[0], pos.ToFen().Split(' ')[0]);
    }
}
