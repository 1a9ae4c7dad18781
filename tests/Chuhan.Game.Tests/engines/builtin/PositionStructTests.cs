/*
 * Checks the searcher's board: piece values, hash keys, move generation, move tests, check
 * detection, mirroring and repetition. Most tests take Exclusive(), put a FEN into the shared
 * position pos with Load, then call pos directly. GenerateMoves fills a caller's array and returns
 * the count, so only the first n entries are valid. GenerateMoves and LegalMove look at how pieces
 * move, while MakeMove also refuses a move that exposes the own king.
 */
using Chuhan.Game.Engines.Builtin;
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;
using static Chuhan.Game.Tests.Engines.Builtin.SearcherFixture;

namespace Chuhan.Game.Tests.Engines.Builtin;

public class PositionStructTests
{
    [Fact]
    public void Start_position_values_moves_and_evaluation()
    {
        using var searcher = Exclusive();
        Load(START_FEN);
        Assert.Equal(888, pos.vlWhite);
        Assert.Equal(888, pos.vlBlack);
        // Material is equal, so the 3 goes to the side to move. The test with black to move
        // expects the same 3.
        Assert.Equal(3, pos.Evaluate());
        // With false the generator gives all moves, with true only captures.
        Assert.Equal(44, pos.GenerateMoves(new int[MAX_GEN_MOVES], false));
        Assert.Equal(2, pos.GenerateMoves(new int[MAX_GEN_MOVES], true)); // cannons over the cannons onto the horses

        var p = new PositionStruct();
        p.Startup(null);
        Assert.Equal(pos.zobr.dwLock1, p.zobr.dwLock1);
        Assert.Equal(888, p.vlWhite);
    }

    [Fact]
    public void Keys_are_the_same_in_every_run()
    {
        using var searcher = Exclusive();
        // The book file is keyed by these words: they must never change.
        var p = new PositionStruct();
        p.Startup(null);
        Assert.Equal(0x418918DEu, m_zobrist.Player.dwKey);
        Assert.Equal(0x671E068Au, m_zobrist.Player.dwLock1);
        Assert.Equal(0xE6DB463Eu, p.zobr.dwKey);
        Assert.Equal(0x8F899C24u, p.zobr.dwLock0);
        Assert.Equal(0x052656D5u, p.zobr.dwLock1);

        // Building the keys a second time must give the same words, so the setup may not depend on
        // what the first run left behind.
        InitZobrist();
        var q = new PositionStruct();
        q.Startup(null);
        Assert.Equal(p.zobr, q.zobr);
    }

    [Fact]
    public void Keys_and_values_are_restored_by_undo()
    {
        using var searcher = Exclusive();
        Load(START_FEN);
        ZobristStruct before = pos.zobr;
        var rnd = new Random(5);
        var made = 0;
        for (int ply = 0; ply < 40; ply++)
        {
            List<int> legal = LegalMoves();
            // Stops before an empty list is indexed. The counter made then holds the number of
            // moves to undo, which may be below 40.
            if (legal.Count == 0) break;
            Assert.True(pos.MakeMove(legal[rnd.Next(legal.Count)]));
            made++;
        }
        for (int i = 0; i < made; i++) pos.UndoMakeMove();
        Assert.Equal(before, pos.zobr);
        Assert.Equal(888, pos.vlWhite);
        Assert.Equal(888, pos.vlBlack);
        Assert.Equal(0, pos.sdPlayer);
    }

    [Fact]
    public void Black_to_move_has_the_side_key_xored_in()
    {
        using var searcher = Exclusive();
        Load(START_FEN);
        ZobristStruct red = pos.zobr;
        // START_FEN ends with its side letter, so dropping the last character and adding b changes
        // only the side to move.
        Load(START_FEN[..^1] + "b");
        Assert.Equal(1, pos.sdPlayer);
        Assert.Equal(red.dwKey ^ m_zobrist.Player.dwKey, pos.zobr.dwKey);
        Assert.Equal(red.dwLock1 ^ m_zobrist.Player.dwLock1, pos.zobr.dwLock1);
        Assert.Equal(3, pos.Evaluate());
    }

    /// <summary>
    /// Rank 5 is the first one across the river for red: a pawn on e4 may only go forward, one on
    /// e5 also sideways.
    /// </summary>
    [Theory]
    [InlineData("4k4/9/9/9/4P4/9/9/9/9/3K5 w", "e5", new[] { "e5e6", "e5d5", "e5f5" })] // just across
    [InlineData("4k4/9/9/9/9/4P4/9/9/9/3K5 w", "e4", new[] { "e4e5" })]
    [InlineData("4k4/9/9/4P4/9/9/9/9/9/3K5 w", "e6", new[] { "e6e7", "e6d6", "e6f6" })] // across the river
    [InlineData("P3k4/9/9/9/9/9/9/9/9/3K5 w", "a9", new[] { "a9b9" })] // last rank: sideways only
    [InlineData("4k4/9/9/9/9/9/9/9/P8/3K5 w", "a1", new[] { "a1a2" })]
    [InlineData("3k5/4P4/9/9/9/9/9/9/9/4K4 w", "e8", new[] { "e8e9", "e8d8", "e8f8" })]
    public void Pawn_moves(string fen, string from, string[] expected)
    {
        using var searcher = Exclusive();
        Load(fen);
        AssertPieceMoves(from, expected);
    }

    /// <summary>
    /// The own king's safety plays no part here. In the first case c4a2 leaves the kings facing on
    /// the open e-file, yet it is expected from the generator and from LegalMove.
    /// </summary>
    [Theory]
    [InlineData("4k4/9/9/9/9/2B6/9/9/9/4K4 w", "c4", new[] { "c4a2", "c4e2" })] // cannot cross the river
    [InlineData("4k4/9/9/9/9/9/9/9/3P5/2B1K4 w", "c0", new[] { "c0a2" })] // eye blocked
    [InlineData("4k4/9/9/9/9/9/9/9/9/1N2K4 w", "b0", new[] { "b0a2", "b0c2", "b0d1" })]
    [InlineData("4k4/9/9/9/9/9/9/9/1P7/1N2K4 w", "b0", new[] { "b0d1" })] // leg blocked upwards
    [InlineData("4k4/9/9/9/9/9/9/9/9/2BAK4 w", "d0", new[] { "d0e1" })]
    public void Elephant_horse_and_advisor_moves(string fen, string from, string[] expected)
    {
        using var searcher = Exclusive();
        Load(fen);
        AssertPieceMoves(from, expected);
    }

    [Fact]
    public void Cannon_captures_over_exactly_one_screen()
    {
        using var searcher = Exclusive();
        Load("4k4/9/9/9/p8/9/P8/9/9/C3K4 w");
        int[] mvs = new int[MAX_GEN_MOVES];
        int n = pos.GenerateMoves(mvs, true);
        // The pawn on a3 is the one screen before a5. The kings face each other on the e-file, but
        // that is not generated as a capture.
        Assert.Equal(new[] { Mv("a0a5") }, mvs.Take(n).ToArray());
        Assert.True(pos.LegalMove(Mv("a0a5")));
        Assert.False(pos.LegalMove(Mv("a0a3")));

        // Without the screen the cannon cannot take on a5, yet it still slides to the empty a4.
        Load("4k4/9/9/9/p8/9/9/9/9/C3K4 w");
        n = pos.GenerateMoves(mvs, true);
        Assert.Equal(0, n);
        Assert.False(pos.LegalMove(Mv("a0a5")));
        Assert.True(pos.LegalMove(Mv("a0a4")));

        Load("4k4/9/9/p8/P8/9/P8/9/9/C3K4 w");
        Assert.False(pos.LegalMove(Mv("a0a6"))); // two screens
    }

    [Fact]
    public void Facing_kings_count_as_check()
    {
        using var searcher = Exclusive();
        Load("4k4/9/9/9/9/9/9/9/9/4K4 w");
        Assert.True(pos.Checked());
        Load("4k4/9/9/9/9/4R4/9/9/9/4K4 w");
        Assert.False(pos.Checked());
        // A refused move must leave the position as it was, because the next line plays from the
        // same square.
        Assert.False(pos.MakeMove(Mv("e4d4"))); // would open the file
        Assert.True(pos.MakeMove(Mv("e4e5")));
    }

    [Fact]
    public void Missing_king_is_never_in_check()
    {
        using var searcher = Exclusive();
        // Black is to move and has no king, so there is no square to test for check.
        Load("9/9/9/9/9/9/9/9/9/R3K4 b");
        Assert.False(pos.Checked());
    }

    [Theory]
    [InlineData("4k4/9/9/9/9/9/9/9/9/R3K4 w", "a0a9")] // the rook runs the open a-file
    [InlineData("4k4/9/9/9/4P4/9/9/9/9/R3K4 w", "e5e6")]
    public void Legal_move_agrees_with_the_generator(string fen, string move)
    {
        using var searcher = Exclusive();
        Load(fen);
        int mv = Mv(move);
        int[] mvs = new int[MAX_GEN_MOVES];
        int n = pos.GenerateMoves(mvs, false);
        Assert.Contains(mv, mvs.Take(n));
        // Each generated move must pass LegalMove. The test of all square pairs below also covers
        // the other direction.
        for (int i = 0; i < n; i++) Assert.True(pos.LegalMove(mvs[i]));
    }

    /// <summary>
    /// LegalMove must accept exactly the generated moves. Each position tries the 90 * 89 = 8010
    /// ordered pairs of different board squares, and random legal moves lead on to new positions.
    /// </summary>
    [Fact]
    public void Legal_move_matches_the_generator_for_every_pair_of_squares()
    {
        using var searcher = Exclusive();
        var rnd = new Random(11);
        int[] mvs = new int[MAX_GEN_MOVES];
        for (int game = 0; game < 20; game++)
        {
            Load(START_FEN);
            for (int ply = 0; ply < 60; ply++)
            {
                int n = pos.GenerateMoves(mvs, false);
                var generated = new HashSet<int>(mvs.Take(n));
                for (int src = 0; src < 256; src++)
                {
                    // The 256 squares include a border around the 90 playable ones, which is
                    // skipped.
                    if (!IN_BOARD(src)) continue;
                    for (int dst = 0; dst < 256; dst++)
                    {
                        if (!IN_BOARD(dst) || src == dst) continue;
                        int mv = MOVE(src, dst);
                        Assert.Equal(generated.Contains(mv), pos.LegalMove(mv));
                    }
                }
                List<int> legal = LegalMoves();
                if (legal.Count == 0) break;
                // The move comes from LegalMoves rather than from generated, which may hold moves
                // that expose the own king.
                pos.MakeMove(legal[rnd.Next(legal.Count)]);
            }
        }
    }

    [Fact]
    public void Square_and_move_helpers()
    {
        using var searcher = Exclusive();
        // In rows of 16, 51 is row 3, column 3 and 203 is row 12, column 11: nine ranks and eight
        // files apart, the opposite corner.
        Assert.Equal(203, SQUARE_FLIP(51));
        int mv = Mv("b0c2");
        Assert.Equal(Mv("h0g2"), MIRROR_MOVE(mv));
        Assert.Equal(mv, MIRROR_MOVE(MIRROR_MOVE(mv)));
        // Each square is a file digit from a = 0 and a row digit counted down from rank 9. So h2
        // is 77, e2 is 47, a9 is 00 and a0 is 09.
        Assert.Equal("7747", _builtin2digits(Mv("h2e2")));
        Assert.Equal(Mv("h2e2"), _digits2builtin("7747"));
        Assert.Equal("h2e2", BuiltinMoveText.DigitsToMove("7747"));
        Assert.Equal("a9a0", BuiltinMoveText.DigitsToMove("0009"));
        Assert.Equal("a9a0", BuiltinMoveText.DigitsToMove(" 0009 "));
        Assert.Equal("", BuiltinMoveText.DigitsToMove(""));
        // Text that is not four digits long gives an empty move. In the other direction an unknown
        // file such as z gives 0, which stands for no move.
        Assert.Equal("", BuiltinMoveText.DigitsToMove("123"));
        Assert.Equal(Mv("h2e2"), BuiltinMoveText.MoveToBuiltin("h2e2"));
        Assert.Equal(0, BuiltinMoveText.MoveToBuiltin("z2e2"));
    }

    [Fact]
    public void Mirror_maps_pieces_side_and_keys()
    {
        using var searcher = Exclusive();
        Load("3k5/9/9/9/9/9/9/9/9/R3K4 b");
        var m = new PositionStruct();
        pos.Mirror(m);
        Assert.Equal(1, m.sdPlayer);
        Assert.Equal(pos.ucpcSquares[Sq("a0")], m.ucpcSquares[Sq("i0")]);
        Assert.Equal(pos.ucpcSquares[Sq("d9")], m.ucpcSquares[Sq("f9")]);
        var back = new PositionStruct();
        m.Mirror(back);
        // Mirroring twice must bring back all key words. The position is lopsided, so a single
        // mirroring has to change the lock word used by the book.
        Assert.Equal(pos.zobr, back.zobr);
        Assert.NotEqual(pos.zobr.dwLock1, m.zobr.dwLock1);
    }

    [Fact]
    public void Perpetual_check_loses_for_the_checker()
    {
        using var searcher = Exclusive();
        // Red rook checks from the side, black king steps back and forth.
        Load("4k4/9/9/9/9/9/9/9/9/R2K5 w");
        // The position after the fourth move, rook on a8 and king on e9, returns after the eighth.
        string[] line = ["a0a9", "e9e8", "a9a8", "e8e9", "a8a9", "e9e8", "a9a8", "e8e9"];
        foreach (string m in line) Assert.True(pos.MakeMove(Mv(m)), m);
        // Red to move again, having checked with every move.
        int status = pos.RepStatus(1);
        // Bit 1 marks the repetition and bit 2 that the side to move gave check throughout. Bit 4,
        // the same for the opponent, must stay clear because black never checks.
        Assert.Equal(1 | 2, status & 3);
        // The value is seen from the side to move, so a negative one is a loss for red, the
        // checker.
        Assert.Equal(pos.nDistance - BAN_VALUE, pos.RepValue(status));
        Assert.Equal(0, status & 4);
    }

    [Fact]
    public void Plain_repetition_scores_the_draw_value()
    {
        using var searcher = Exclusive();
        Load("4k4/9/9/9/9/9/9/9/9/R2K5 w");
        // Four quiet moves bring the start position back once. That satisfies RepStatus(1), while
        // RepStatus(2) asks for a second return and gives 0.
        string[] cycle = ["a0a1", "e9e8", "a1a0", "e8e9"];
        foreach (string m in cycle) Assert.True(pos.MakeMove(Mv(m)), m);
        int status = pos.RepStatus(1);
        Assert.Equal(1, status);
        Assert.Equal(-DRAW_VALUE, pos.RepValue(status)); // four plies: even distance
        Assert.Equal(0, pos.RepStatus(2));
    }

    /// <summary>
    /// Expects the position to be loaded already. It keeps the generated moves that start on the
    /// given square and compares them as sorted text, so the generator's order does not matter.
    /// LegalMove must then accept each expected move too.
    /// </summary>
    private static void AssertPieceMoves(string from, string[] expected)
    {
        int[] mvs = new int[MAX_GEN_MOVES];
        int n = pos.GenerateMoves(mvs, false);
        int src = Sq(from);
        var actual = mvs.Take(n).Where(m => SRC(m) == src).Select(m => ToCoordMove(m)).OrderBy(s => s).ToArray();
        Assert.Equal(expected.OrderBy(s => s).ToArray(), actual);
        foreach (string m in expected) Assert.True(pos.LegalMove(Mv(m)), m);
    }

    private static string ToCoordMove(int mv) => ToCoord(_builtin2digits(mv));
}
