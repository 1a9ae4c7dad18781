/*
 * Plays seeded random games on two boards at once, the searcher's pos and the rules' BoardState,
 * and requires the same legal moves at each step. Both boards get the same move, so a difference
 * shows up at the first position where the two disagree.
 */
using Chuhan.Game.Engines.Builtin;
using Chuhan.Game.Rules;
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;
using static Chuhan.Game.Tests.Engines.Builtin.SearcherFixture;

namespace Chuhan.Game.Tests.Engines.Builtin;

public class RulesCrossCheckTests
{
    [Theory]
    [InlineData(START_FEN + " - - 0 1", 1)]
    [InlineData("r1bakab1r/9/1cn3nc1/p1p1p1p1p/9/2P6/P3P1P1P/1CN3NC1/9/R1BAKAB1R b - - 0 1", 2)]
    [InlineData("3ak4/4a4/4b4/9/2p6/6P2/9/4B4/4A4/3AK1R2 w - - 0 1", 3)]
    public void Generator_agrees_with_the_rules_over_random_games(string fen, int seed)
    {
        using var searcher = Exclusive();
        var rnd = new Random(seed);
        int positions = 0;
        for (int game = 0; game < 30; game++)
        {
            // The searcher is given only the piece placement and the side to move. The rules board
            // reads the whole FEN.
            Load(fen.Split(' ')[0] + " " + fen.Split(' ')[1]);
            using var board = new BoardState();
            board.FromFen(fen);
            for (int ply = 0; ply < 150; ply++)
            {
                // Both lists are turned into coordinate text and sorted, because the two
                // generators may list moves in different orders.
                var rules = board._GenerateAllMoves(board.CurrentSide).Select(m => m.ToString()).OrderBy(s => s).ToList();
                var ours = LegalMoves().Select(m => ToCoord(_builtin2digits(m))).OrderBy(s => s).ToList();
                Assert.True(rules.SequenceEqual(ours),
                    $"game {game} ply {ply} {board._ToFen()}: rules [{string.Join(' ', rules)}] ours [{string.Join(' ', ours)}]");
                positions++;
                if (rules.Count == 0) break;
                string move = rules[rnd.Next(rules.Count)];
                board._ApplyMove(ChessBoardUtils.StringToMove(move)!);
                Assert.True(pos.MakeMove(Mv(move)));
                // Keep the history short: the game may run past the history's length.
                pos.SetIrrev();
                pos.nDistance = 0;
            }
        }
        // Games may end early, so this makes sure that enough positions were compared. The most
        // possible is 30 * 150 = 4500.
        Assert.True(positions > 1000, $"{positions} positions");
    }
}
