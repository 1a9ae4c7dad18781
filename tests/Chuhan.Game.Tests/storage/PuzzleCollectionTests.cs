/*
 * Replays and cross-checks the puzzle collection that ships with the game. The text is parsed once
 * and shared by the tests, which only read it. One test plays every solution on a real board,
 * others compare the category table with the parsed rows and with a database built from the same
 * text, and the rest check mate lengths, mirrored duplicates and the parser's refusals.
 */
using System.Globalization;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

/// <summary>The shipped puzzles are real: every solution move is legal, the line ends in mate, and the categories agree.</summary>
public class PuzzleCollectionTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; an instance field
    /// would parse the text again every time.
    /// </summary>
    private static readonly Lazy<List<EndGame>> collection = new(() => EndGameCollection.Parse(Assets.CollectionText));

    private static List<EndGame> All => collection.Value;

    private static BoardState Board(EndGame puzzle)
    {
        var board = new BoardState();
        // A puzzle's Fen holds only the placement and the side to move, so the four remaining FEN
        // fields are added here.
        board.FromFen(string.Format(CultureInfo.InvariantCulture, "{0} - - 0 1", puzzle.Fen));
        return board;
    }

    [Fact]
    public void Every_solution_is_legal_never_repeats_and_ends_with_black_unable_to_move()
    {
        Assert.All(All, puzzle =>
        {
            using BoardState board = Board(puzzle);
            Assert.Equal(ChessColor.WHITE, board.CurrentSide);
            Assert.False(board._IsKingBye());
            Assert.False(board._IsCheckMate(ChessColor.BLACK));
            string[] moves = puzzle.Solution!.Split(' ');
            // Red moves first, so lines of 1, 3 or 5 moves end with red and an even count would
            // end with black.
            Assert.True(moves.Length % 2 == 1, $"puzzle {puzzle.ID}: the line must end with red's move");
            // The starting position goes in first, so a line that returns to it fails as well.
            var seen = new HashSet<string> { FenUtils.GetRawFen(board._ToFen())! };
            foreach (string move in moves)
            {
                // Legality is asked before the move is applied, for the side whose turn it is at
                // that point.
                Assert.Contains(move, board._GenerateAllMoves(board.CurrentSide).Select(m => m.ToString()));
                board._ApplyMove(ChessBoardUtils.StringToMove(move)!);
                Assert.True(seen.Add(FenUtils.GetRawFen(board._ToFen())!), $"puzzle {puzzle.ID}: {move} repeats a position");
            }
            Assert.Equal(ChessColor.BLACK, board.CurrentSide);
            // No legal move loses in xiangqi whether or not the king is in check, so this covers
            // both endings.
            Assert.Equal(0, board.CountCanMove());
        });
    }

    [Fact]
    public void The_category_table_matches_the_collection_and_the_prepared_file()
    {
        EndGameSetting setting = EndGameSetting.Shipped();
        Assert.Equal([END_GAME_LEVEL.EASY, END_GAME_LEVEL.MEDIUM, END_GAME_LEVEL.HARD, END_GAME_LEVEL.EXPERT, END_GAME_LEVEL.FUNNY],
            setting.listLevel.Select(s => s.level));
        Assert.Equal(EndGameSetting.SHIPPED_PUZZLES, All.Count);
        Assert.True(All.Count >= 600);
        // Every row lies in exactly one category's range.
        Assert.All(All, e => Assert.Single(setting.listLevel, s => e.CatId >= s.cats[0] && e.CatId <= s.cats[1]));

        using var f = new DbFixture(Assets.Shipped);
        foreach (EndGameSetting.Setting s in setting.listLevel)
        {
            List<EndGame> rows = [.. All.Where(e => e.CatId >= s.cats[0] && e.CatId <= s.cats[1])];
            Assert.True(s.count >= 60, $"{s.level} holds {s.count}");
            // An inclusive range of 0 to 29, for example, must show 30 distinct category ids among
            // its rows.
            Assert.Equal(rows.Count, s.count);
            // Spread over the whole range, not heaped on one id.
            Assert.Equal(s.cats[1] - s.cats[0] + 1, rows.Select(e => e.CatId).Distinct().Count());
            // Together these two lines demand 1 <= free[0] <= free[1] <= count.
            Assert.InRange(s.free[0], 1, s.free[1]);
            Assert.InRange(s.free[1], s.free[0], s.count);
            // Indexes start at 0, so count - 1 is the last puzzle and count itself finds nothing.
            Assert.NotNull(f.Db.GetEndGameByIndex(s.cats[0], s.cats[1], s.count - 1));
            Assert.Null(f.Db.GetEndGameByIndex(s.cats[0], s.cats[1], s.count));
            Assert.Equal(rows[0].Fen, f.Db.GetEndGameByIndex(s.cats[0], s.cats[1], 0)!.FenDecode);
        }
    }

    [Fact]
    public void Mate_lengths_fit_their_categories()
    {
        EndGameSetting setting = EndGameSetting.Shipped();
        int[] Lengths(END_GAME_LEVEL level)
        {
            EndGameSetting.Setting s = setting.Find(level)!;
            return [.. All.Where(e => e.CatId >= s.cats[0] && e.CatId <= s.cats[1]).Select(MateLength)];
        }
        Assert.All(Lengths(END_GAME_LEVEL.EASY), n => Assert.InRange(n, 1, 2));
        Assert.All(Lengths(END_GAME_LEVEL.MEDIUM), n => Assert.Equal(3, n));
        Assert.All(Lengths(END_GAME_LEVEL.HARD), n => Assert.InRange(n, 4, 5));
        Assert.All(Lengths(END_GAME_LEVEL.EXPERT), n => Assert.True(n >= 6));
        Assert.All(Lengths(END_GAME_LEVEL.FUNNY), n => Assert.True(n >= 2));
    }

    [Fact]
    public void No_two_puzzles_share_a_position_up_to_a_mirror()
    {
        static string Mirror(string fen)
        {
            // Reverses each rank and keeps the side: "3k5" becomes "5k3". Reversing by character
            // works because a rank of nine files never needs a two-digit number.
            string[] parts = fen.Split(' ');
            return string.Join('/', parts[0].Split('/').Select(r => new string([.. r.Reverse()]))) + " " + parts[1];
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Assert.All(All, e =>
        {
            string mirror = Mirror(e.Fen);
            // The ordinally smaller of the pair is the key, so a puzzle and its mirror collide:
            // "3k5..." and "5k3..." are both stored as "3k5...".
            Assert.True(seen.Add(string.CompareOrdinal(e.Fen, mirror) <= 0 ? e.Fen : mirror), $"puzzle {e.ID} repeats another");
        });
    }

    /// <summary>
    /// Each row has one fault: two ranks, a move cut short, category 30, the letter X, a missing
    /// king, id 1 after id 2, and no side to move.
    /// </summary>
    [Theory]
    [InlineData("1 | 0 | 0 | 4k4/9 w | a0a1", "10 ranks")]
    [InlineData("1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 w | a0a", "move strings")]
    [InlineData("1 | 30 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 w | a0a1", "category")]
    [InlineData("1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3X5 w | a0a1", "unknown piece")]
    [InlineData("1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/9 w | a0a1", "one king")]
    [InlineData("2 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 w | a0a1\n1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 w | a0a1", "increase")]
    [InlineData("1 | 0 | 0 | 4k4/9/9/9/9/9/9/9/9/3K5 | a0a1", "side")]
    public void Malformed_collection_lines_are_refused_with_their_fault(string text, string fault)
    {
        FormatException e = Assert.Throws<FormatException>(() => EndGameCollection.Parse(text));
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Counts red's moves in a line that red both starts and ends: 1 move gives 1, 3 give 2, 5 give
    /// 3.
    /// </summary>
    private static int MateLength(EndGame e) => (e.Solution!.Split(' ').Length + 1) / 2;
}
