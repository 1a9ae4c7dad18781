/*
 * Pins down how FenCheck.FirstFault judges FEN text, either for a setup board or for play. A
 * theory feeds it hand-written boards with the exact wording expected for each fault, and two
 * property tests run it over positions from random games and over malformed texts. The engine's
 * Position supplies the played positions, which are then damaged in known ways or sent through
 * BoardState and back. Canonical brings a text to the board's own spelling so that the two can be
 * compared. Fixed seeds make the random choices repeatable.
 */
using System.Text;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Game.Rules;
using EnginePosition = Chuhan.Engine.Board.Position;

namespace Chuhan.Game.Tests.Rules;

/// <summary>The check every FEN from outside passes: its faults by name, and properties over played and fuzzed texts.</summary>
public class FenCheckTests
{
    private const string Start = ChessData.WHITE_BASE_FEN;

    /// <summary>
    /// Each row is a text, the scope it is judged in and the fault expected, with null for none.
    /// Ranks count from the top and files run a to i from the left, so "1p7" as the fourth rank
    /// puts the pawn on rank 4, file b. The text with 100 blanks splits into six good fields, but
    /// its 25 + 100 + 7 = 132 characters exceed the limit: length is judged on the raw text, not on
    /// the fields.
    /// </summary>
    public static TheoryData<string, FenScope, string?> Cases() => new()
    {
        { Start, FenScope.Play, null },
        { ChessData.RAW_FEN + " b", FenScope.Play, null },
        { "rheakaehr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RHEAKAEHR w - - 0 1", FenScope.Play, null },
        { "3k5/9/9/9/9/9/9/9/9/4K4 w - - 0 1", FenScope.Play, null },
        { "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/RNBAKABNR w", FenScope.Setup, "9 ranks, not 10" },
        { "rnbakabn/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", FenScope.Setup, "rank 1 has 8 points, not 9" },
        { "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/91/RNBAKABNR w", FenScope.Setup, "rank 9 has 10 points, not 9" },
        { "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNRR w", FenScope.Setup, "rank 10 has more than 9 points" },
        { "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKQBNR w", FenScope.Setup, "rank 10: 'Q' is not a piece" },
        { ChessData.RAW_FEN + " r - - 0 1", FenScope.Setup, "side to move \"r\" is not w or b" },
        { ChessData.RAW_FEN + " w - - 0", FenScope.Setup, "5 fields, not 2 or 6" },
        { ChessData.RAW_FEN + " w - - 0 99999999999", FenScope.Setup, "move number \"99999999999\" is not a number" },
        { ChessData.RAW_FEN, FenScope.Setup, "1 fields, not 2 or 6" },
        { "", FenScope.Setup, "empty text" },
        { "3k5/9/9/9/9/9/9/9/9/4K4 w" + new string(' ', 100) + "- - 0 1", FenScope.Setup, "longer than 127 characters" },
        // Counts: 90 rooks, a third rook, a sixth pawn, a second king.
        { string.Join('/', Enumerable.Repeat("RRRRRRRRR", 10)) + " w", FenScope.Setup, "red has more than 2 rooks" },
        { "3k5/9/9/9/9/9/9/9/R3R3R/4K4 w", FenScope.Setup, "red has more than 2 rooks" },
        { "3k5/9/9/9/9/pppppp3/9/9/9/4K4 w", FenScope.Setup, "black has more than 5 pawns" },
        { "3kk4/9/9/9/9/9/9/9/9/4K4 w", FenScope.Setup, "black has more than 1 king" },
        // Zones: a king out of its palace, an advisor and an elephant off their points, pawns behind their lines.
        { "3k5/9/9/9/9/9/9/9/9/K8 w", FenScope.Setup, "red king on rank 10, file a cannot stand there" },
        { "3k5/9/9/9/9/9/9/9/3A5/4K4 w", FenScope.Setup, "red advisor on rank 9, file d cannot stand there" },
        { "3k5/9/9/9/4b4/9/9/9/9/4K4 w", FenScope.Setup, "black elephant on rank 5, file e cannot stand there" },
        { "3k5/9/9/9/9/9/9/9/P8/4K4 w", FenScope.Setup, "red pawn on rank 9, file a cannot stand there" },
        { "3k5/9/9/1p7/9/9/9/9/9/4K4 w", FenScope.Setup, "black pawn on rank 4, file b cannot stand there" },
        { "3k5/9/9/p8/9/9/9/9/9/4K4 w", FenScope.Setup, null },
        // Kings: the setup board may lack one or hold them facing; a game may not.
        { "9/9/9/9/9/9/9/9/9/4K4 w", FenScope.Setup, null },
        { "9/9/9/9/9/9/9/9/9/4K4 w", FenScope.Play, "black has no king" },
        { "4k4/9/9/9/9/9/9/9/9/9 w", FenScope.Play, "red has no king" },
        { "4k4/9/9/9/9/9/9/9/9/4K4 w", FenScope.Setup, null },
        { "4k4/9/9/9/9/9/9/9/9/4K4 w", FenScope.Play, "the kings face each other on an open file" },
        { "4k4/9/9/9/4P4/9/9/9/9/4K4 w", FenScope.Play, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Faults_are_named(string fen, FenScope scope, string? fault)
    {
        Assert.Equal(fault, FenCheck.FirstFault(fen, scope));
        // Validate must agree with FirstFault: true exactly when there is no fault, with the same
        // wording in its out text, which is empty rather than null on success.
        Assert.Equal(fault == null, FenUtils.Validate(fen, scope, out string named));
        Assert.Equal(fault ?? "", named);
    }

    /// <summary>The board field as the board writes it back: N and B for horse and elephant, runs of empties merged.</summary>
    internal static string Canonical(string fen)
    {
        // A null separator splits at any white space, so tabs and repeated blanks do no harm.
        // Field 0 exists only if the text is not blank, which holds because the caller passes only
        // texts the check accepted.
        string board = fen.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[0];
        var sb = new StringBuilder();
        foreach (string rank in board.Split('/'))
        {
            if (sb.Length > 0) sb.Append('/');
            int empty = 0;
            foreach (char ch in rank)
            {
                if (char.IsAsciiDigit(ch))
                {
                    // Adjacent digits add up: "414" is 4 + 1 + 4 points and comes out as "9".
                    empty += ch - '0';
                    continue;
                }
                if (empty > 0) sb.Append(empty);
                empty = 0;
                sb.Append(FenUtils.ConvertToFENCMLO(ch.ToString()));
            }
            // Empties at the end of a rank have no piece after them to trigger the write above.
            if (empty > 0) sb.Append(empty);
        }
        return sb.ToString();
    }

    /// <summary>Positions of random games from the start: every one arises in play.</summary>
    private static IEnumerable<string> PlayedPositions(int seed, int games)
    {
        var random = new Random(seed);
        var position = new EnginePosition(EvalParams.CreateDefault());
        for (int g = 0; g < games; g++)
        {
            position.SetStart();
            // A game gives at most 120 texts, fewer if the side to move runs out of legal moves.
            // The start position is not among them, since the text is taken after the move.
            for (int ply = 0; ply < 120; ply++)
            {
                List<int> moves = position.LegalMoves();
                if (moves.Count == 0) break;
                position.MakeMove(moves[random.Next(moves.Count)]);
                // ToRawFen gives only board and side; the four fields added here make up the six
                // the check accepts.
                yield return position.ToRawFen() + " - - 0 1";
            }
        }
    }

    [Fact]
    public void Every_position_of_play_passes_and_named_damage_to_it_is_caught()
    {
        var random = new Random(5);
        int damaged = 0;
        foreach (string fen in PlayedPositions(11, 40))
        {
            Assert.Null(FenCheck.FirstFault(fen, FenScope.Play));
            string[] fields = fen.Split(' ');
            string[] ranks = fields[0].Split('/');
            int r = random.Next(10);
            // Side and counters stay as they were, so only the board can be at fault.
            string rest = " " + string.Join(' ', fields[1..]);

            // A rank one point wider or narrower is named by its number.
            string wide = Replace(ranks, r, ranks[r] + "1");
            Assert.Equal($"rank {r + 1} has 10 points, not 9", FenCheck.FirstFault(wide + rest, FenScope.Setup));
            string narrow = Replace(ranks, r, Narrow(ranks[r]));
            Assert.StartsWith($"rank {r + 1} has 8 points", FenCheck.FirstFault(narrow + rest, FenScope.Setup));

            // Without its king a side cannot play, though the setup board may hold it.
            int kingRank = Array.FindIndex(ranks, x => x.Contains('K'));
            // The king becomes one empty point, so the rank keeps its nine: "4K4" turns into
            // "414", which must still count as 9 for the Setup check below to pass.
            string kingless = Replace(ranks, kingRank, ranks[kingRank].Replace("K", "1"));
            Assert.Equal("red has no king", FenCheck.FirstFault(kingless + rest, FenScope.Play));
            Assert.Null(FenCheck.FirstFault(kingless + rest, FenScope.Setup));
            damaged++;
        }
        // 40 games of up to 120 plies give at most 4800 positions; this floor keeps the test from
        // passing on a handful or none.
        Assert.True(damaged > 1000);
    }

    private static string Replace(string[] ranks, int i, string rank)
    {
        // The caller damages the same ranks several times, and each damage must start from the
        // intact board, so the array is cloned.
        string[] copy = (string[])ranks.Clone();
        copy[i] = rank;
        return string.Join('/', copy);
    }

    /// <summary>One point fewer: a digit lowered, a lone "1" or a piece removed.</summary>
    private static string Narrow(string rank)
    {
        for (int i = 0; i < rank.Length; i++)
        {
            // A lowered digit must stay at least 1, so a "1" is passed over: "1c5c1" becomes
            // "1c4c1".
            if (rank[i] is >= '2' and <= '9') return rank[..i] + (char)(rank[i] - 1) + rank[(i + 1)..];
        }
        // With no digit above 1, the first character is worth one point whether it is a piece or a
        // "1": "rnbakabnr" becomes "nbakabnr".
        return rank[1..];
    }

    [Fact]
    public void Fuzzed_texts_never_throw_and_what_passes_loads_as_written()
    {
        var engine = new EnginePosition(EvalParams.CreateDefault());
        int played = 0;
        // Played positions are added so that accepted texts turn up whatever share of the
        // malformed ones gets through.
        foreach (string text in MalformedTextTests.Texts(21, 20_000).Concat(PlayedPositions(3, 5)))
        {
            string? setup = FenCheck.FirstFault(text, FenScope.Setup);
            string? play = FenCheck.FirstFault(text, FenScope.Play);
            // Play is the stricter scope: what it accepts, Setup must accept too.
            if (play == null) Assert.Null(setup);
            if (setup != null) Assert.False(string.IsNullOrWhiteSpace(setup));
            if (setup != null) continue;

            using BoardState board = new();
            board.FromFen(text);
            // Equal boards show that loading neither dropped nor moved a piece.
            Assert.Equal(Canonical(text), FenUtils.GetRawFen(board._ToFen())!.Split(' ')[0]);
            foreach (ChessColor side in new[] { ChessColor.WHITE, ChessColor.BLACK })
            {
                var mine = board.ListPieces.Where(p => p.PieceColor == side).ToList();
                // One king, two each of five other kinds and five pawns make 16.
                Assert.InRange(mine.Count, 0, 16);
                // A game needs exactly one king a side; a setup board may lack it.
                Assert.InRange(mine.Count(p => p.PieceType == PieceType.KING), play == null ? 1 : 0, 1);
                Assert.InRange(mine.Count(p => p.PieceType == PieceType.PAWN), 0, 5);
            }
            if (play != null) continue;
            // The engine takes every position a game may start from, unless the side to move could take a king.
            played++;
            string[] f = text.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // If the engine refuses the text, the same board with the other side to move must load
            // and leave that side in check, which proves that the refusal was about a king open to
            // capture.
            string other = f[0] + (f[1] == "w" ? " b" : " w");
            Assert.True(engine.TrySetFen(text) || (engine.TrySetFen(other) && engine.InCheck(engine.SideToMove)), text);
        }
        Assert.True(played > 100);
    }
}
