/*
 * Pins down what SetupRules accepts on a setup board. ZoneAllows is checked cell by cell,
 * CheckPlayable against FENs that each show one outcome, and the fault texts against the English
 * table. A seeded random sweep then builds boards with RandomHoldable, passes the playable ones to
 * FenUtils and BoardState, and sends their FEN through ReadBack to prove the round trip.
 */
using Chuhan.Game.Rules;
using Chuhan.Game.Setup;
using Chuhan.Game.Tests.Play;

namespace Chuhan.Game.Tests.Setup;

/// <summary>Where each kind may stand, and the checks a position passes before it is played or saved.</summary>
public sealed class SetupRulesTests
{
    /// <summary>
    /// Rows count from 0 at Black's back rank to 9 at Red's, and columns from 0 to 8. Pawns depend
    /// on the river: a black pawn on row 3 may stand at column 2 but not at column 1, yet on row 6,
    /// across the river, column 1 is allowed. Rows behind the starting row are refused, and so are
    /// cells off the board, such as row 10 or column 9.
    /// </summary>
    public static TheoryData<CHESS_PIECE, int, int, bool> Zones => new()
    {
        { CHESS_PIECE.B_PAWN_P, 3, 1, false },
        { CHESS_PIECE.B_PAWN_P, 3, 2, true },
        { CHESS_PIECE.B_PAWN_P, 6, 1, true },
        { CHESS_PIECE.B_PAWN_P, 2, 0, false },
        { CHESS_PIECE.R_PAWN_P, 6, 1, false },
        { CHESS_PIECE.R_PAWN_P, 6, 0, true },
        { CHESS_PIECE.R_PAWN_P, 4, 1, true },
        { CHESS_PIECE.R_PAWN_P, 7, 0, false },
        { CHESS_PIECE.B_KING_K, 2, 5, true },
        { CHESS_PIECE.B_KING_K, 3, 4, false },
        { CHESS_PIECE.B_KING_K, 0, 2, false },
        { CHESS_PIECE.R_KING_K, 7, 3, true },
        { CHESS_PIECE.R_KING_K, 6, 4, false },
        { CHESS_PIECE.R_ADVISOR_A, 8, 4, true },
        { CHESS_PIECE.R_ADVISOR_A, 8, 3, false },
        { CHESS_PIECE.B_ADVISOR_A, 8, 4, false },
        { CHESS_PIECE.B_ADVISOR_A, 1, 4, true },
        { CHESS_PIECE.R_ELEPHANT_E, 5, 2, true },
        { CHESS_PIECE.R_ELEPHANT_E, 4, 2, false },
        { CHESS_PIECE.R_ELEPHANT_E, 7, 8, true },
        { CHESS_PIECE.R_ELEPHANT_E, 8, 8, false },
        { CHESS_PIECE.B_ELEPHANT_E, 4, 6, true },
        { CHESS_PIECE.B_ELEPHANT_E, 5, 6, false },
        { CHESS_PIECE.R_ROOK_R, 0, 0, true },
        { CHESS_PIECE.B_HORSE_H, 9, 8, true },
        { CHESS_PIECE.R_CANNON_C, 4, 4, true },
        { CHESS_PIECE.R_ROOK_R, 10, 0, false },
        { CHESS_PIECE.B_CANNON_C, 0, 9, false },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void Each_kind_stands_only_in_its_zone(CHESS_PIECE code, int row, int col, bool allowed)
        => Assert.Equal(allowed, SetupRules.ZoneAllows((int)code, row, col));

    [Fact]
    public void Red_elephants_and_advisors_have_exactly_their_seven_and_five_cells()
    {
        var elephant = new List<(int, int)>();
        var advisor = new List<(int, int)>();
        // The scan runs row by row, and the list comparison is ordered, so the expected cells
        // below must stay sorted by row and then column.
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 9; c++)
            {
                if (SetupRules.ZoneAllows((int)CHESS_PIECE.R_ELEPHANT_E, r, c)) elephant.Add((r, c));
                if (SetupRules.ZoneAllows((int)CHESS_PIECE.R_ADVISOR_A, r, c)) advisor.Add((r, c));
            }
        Assert.Equal([(5, 2), (5, 6), (7, 0), (7, 4), (7, 8), (9, 2), (9, 6)], elephant);
        Assert.Equal([(7, 3), (7, 5), (8, 4), (9, 3), (9, 5)], advisor);
    }

    /// <summary>
    /// Each row shows which fault wins. Six red pawns on row 4 are across the river, so their zone
    /// passes and the count is what fails. In the rook rows the rook on column 3 attacks the king
    /// at row 0: that is fine with Black to move, and a fault with Red to move. In the last row the
    /// pawn at row 2 is the screen between the cannon at row 4 and the king at row 0.
    /// </summary>
    public static TheoryData<string, SetupFault> Positions => new()
    {
        { "3k5/9/9/9/9/9/9/9/9/4K4 w", SetupFault.NONE },
        { "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b", SetupFault.NONE },
        { ChessData.WHITE_BASE_FEN, SetupFault.NONE },
        { "3k5/9/9/9/9/9/9/9/9/9 w", SetupFault.NO_RED_KING },
        { "9/9/9/9/9/9/9/9/9/4K4 w", SetupFault.NO_BLACK_KING },
        // A king outside its palace counts as missing.
        { "9/9/9/3k5/9/9/9/9/9/4K4 w", SetupFault.NO_BLACK_KING },
        { "3k5/9/9/9/9/9/9/9/4a4/4K4 w", SetupFault.OUTSIDE_ZONE },
        { "3k5/9/9/1p7/9/9/9/9/9/4K4 w", SetupFault.OUTSIDE_ZONE },
        { "3k5/9/9/9/9/9/9/9/9/RRR1K4 w", SetupFault.TOO_MANY },
        { "3k5/9/9/9/PPPPPP3/9/9/9/9/4K4 w", SetupFault.TOO_MANY },
        { "4k4/9/9/9/9/9/9/9/9/4K4 w", SetupFault.KINGS_FACING },
        { "3k5/9/9/9/9/9/9/3R5/4A4/4K4 w", SetupFault.SIDE_NOT_TO_MOVE_IN_CHECK },
        { "3k5/9/9/9/9/9/9/9/3r5/4K4 b", SetupFault.NONE },
        { "3k5/9/9/9/9/9/9/9/4r4/4K4 b", SetupFault.SIDE_NOT_TO_MOVE_IN_CHECK },
        // Horse and cannon checks count as well.
        { "3k5/9/9/9/9/9/9/5n3/9/4K4 b", SetupFault.SIDE_NOT_TO_MOVE_IN_CHECK },
        { "4k4/9/4P4/9/4C4/9/9/9/9/3K5 w", SetupFault.SIDE_NOT_TO_MOVE_IN_CHECK },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_position_passes_or_names_its_first_fault(string fen, SetupFault expected)
    {
        var grid = new ChessParser();
        FenParser.Parser(grid, fen, false);
        SetupCheck check = SetupRules.CheckPlayable(grid);
        Assert.Equal(expected, check.Fault);
        // A valid position carries an empty text key, while a fault carries the key that TextKeyOf
        // gives for it, so callers can show the key directly.
        Assert.Equal(expected == SetupFault.NONE ? "" : SetupRules.TextKeyOf(expected), check.TextKey);
        if (check.IsValid) Assert.True(FenUtils.ValidateFull(grid.ToFen()));
    }

    [Fact]
    public void Every_refusal_has_its_own_translated_message()
    {
        var texts = Texts.Load("en");
        var keys = Enum.GetValues<SetupFault>().Where(f => f != SetupFault.NONE).Select(SetupRules.TextKeyOf).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // A key that comes back from the English table unchanged counts as untranslated, so a new
        // SetupFault value needs both its own key and its own text.
        Assert.All(keys, k => Assert.NotEqual(k, texts.Get(k)));
    }

    /// <summary>
    /// Random boards within the setup rules (zones, counts), random side: whatever the play checks let through is a
    /// FEN the rules core accepts, loads into a board state with both kings, and leaves the side not to move safe.
    /// </summary>
    [Fact]
    public void Whatever_the_checks_let_through_the_rules_core_accepts()
    {
        // The fixed seed keeps the run repeatable, so a failing FEN turns up again on the next
        // run.
        var random = new Random(20261224);
        int accepted = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            ChessParser grid = RandomHoldable(random);
            SetupCheck check = SetupRules.CheckPlayable(grid);
            // Holding is the weaker rule: each generated board must pass it, including those that
            // CheckPlayable refuses for a missing king, facing kings or a check.
            Assert.True(SetupRules.CheckHoldable(grid).IsValid);
            if (!check.IsValid) continue;
            accepted++;
            string fen = grid.ToFen();
            Assert.True(FenUtils.ValidateFull(fen), fen);
            using var board = new BoardState();
            board.FromFen(FenUtils.ConvertToFENCMLO(fen));
            Assert.NotNull(board._GetKingByColor(ChessColor.WHITE));
            Assert.NotNull(board._GetKingByColor(ChessColor.BLACK));
            Assert.False(board._IsKingBye(), fen);
            // The side passed in is the one that is not to move, the opposite of CurrentSide.
            Assert.False(board._IsCheckMate(board.CurrentSide == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE), fen);
            Assert.Equal(fen, ReadBack(fen));
        }
        // Without a lower bound the sweep could pass while skipping nearly all of its 3000 boards.
        Assert.InRange(accepted, 300, 3000);
    }

    /// <summary>
    /// Reads the FEN as outside text and writes it out again, so the caller can compare both
    /// strings. The refusal text becomes the assertion message when no grid comes back.
    /// </summary>
    private static string ReadBack(string fen)
    {
        ChessParser? grid = SetupRules.ReadUntrusted(fen, out string refusal);
        Assert.True(grid != null, refusal);
        return grid!.ToFen();
    }

    /// <summary>A board the setup board could hold: a random subset of each side's pieces, each on a random cell of its zone.</summary>
    internal static ChessParser RandomHoldable(Random random)
    {
        var grid = new ChessParser { CChessColor = random.Next(2) == 0 ? ChessColor.WHITE : ChessColor.BLACK };
        // One entry per piece of a full set, 16 for each side: 1 to 7 for Red and 8 to 14 for
        // Black, with 1 and 8 the kings. Drawing from this list keeps the piece counts within
        // their limits.
        int[] codes = [1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 7, 7, 7, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13, 14, 14, 14, 14, 14];
        foreach (int code in codes)
        {
            bool isKing = code is 1 or 8;
            if (!isKing && random.NextDouble() < 0.55) continue;
            // Kings are left out rarely, so most boards stay candidates for play while the
            // missing-king case still occurs.
            if (isKing && random.NextDouble() < 0.03) continue;
            // Tries are limited, and a piece that finds no free cell in its zone is dropped. A red
            // advisor has 5 of the 90 cells, so on an empty board it misses all 40 tries about one
            // time in ten.
            for (int attempt = 0; attempt < 40; attempt++)
            {
                int r = random.Next(10), c = random.Next(9);
                if (grid._GetBoardVal(r, c) != 0 || !SetupRules.ZoneAllows(code, r, c)) continue;
                grid._Add(r, c, code);
                break;
            }
        }
        return grid;
    }
}
