/*
 * Checks that moves can be written in six notation styles and read back to the same move.
 * PositionNotation serves one position and handles many moves, while MoveNotation reads a single
 * text against a board or handles a whole sequence from a start FEN. Random positions test the
 * round trip in bulk, and hand-made positions fix the exact text where several like pieces share a
 * file. The remaining tables list the spellings a reader must accept and the error it must give
 * when a text names no single legal move. Moves are compared by their coordinate strings.
 */
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Game.Tests.Rules.Notation;

public class MoveNotationTests
{
    /// <summary>
    /// Taken from the enum, so a style added there joins the round-trip test by itself.
    /// </summary>
    private static readonly NotationStyle[] AllStyles = Enum.GetValues<NotationStyle>();

    private const string Start = ChessData.WHITE_BASE_FEN;
    /// <summary>
    /// The start position after h2e2 with Black to move, used for Black's file numbers and digits.
    /// </summary>
    private const string AfterCentralCannon = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/4C2C1/9/RNBAKABNR b - - 1 1";
    /// <summary>
    /// Rooks on h6 and h3 share a file, so the file number alone cannot tell them apart.
    /// </summary>
    private const string TwoRedRooks = "3k5/9/9/7R1/9/9/7R1/9/9/4K4 w - - 0 1";
    private const string TwoBlackHorses = "4k4/9/2n6/9/2n6/9/9/9/9/3K5 b - - 0 1";
    private const string ThreeRedPawns = "5k3/9/4P4/4P4/4P4/9/9/9/9/3K5 w - - 0 1";
    /// <summary>
    /// Pawns on c6, c5, g6 and g5: two files each hold a pair, so front or rear is not enough and
    /// the text must name the file too.
    /// </summary>
    private const string RedPawnsOnTwoFiles = "4k4/9/9/2P3P2/2P3P2/9/9/9/9/3K5 w - - 0 1";
    private const string BlackPawnsOnTwoFiles = "4k4/9/9/9/9/2p3p2/2p3p2/9/9/3K5 b - - 0 1";
    private const string ThreeBlackPawns = "3k5/9/9/9/9/4p4/4p4/4p4/9/5K3 b - - 0 1";
    private const string FourRedPawns = "3k5/P8/P8/P8/P8/9/9/9/9/4K4 w - - 0 1";
    /// <summary>
    /// Two advisors on one file need no front or rear mark: the one on f0 can only advance and the
    /// one on f2 only retreat, so the direction settles it. The elephants on g0 and g4 below work
    /// the same way.
    /// </summary>
    private const string RedAdvisorsOnAFile = "3k5/9/9/9/9/9/9/5A3/9/4KA3 w - - 0 1";
    private const string RedElephantsOnAFile = "3k5/9/9/9/9/6B2/9/9/9/4K1B2 w - - 0 1";
    private const string LoneRedRook = "3k5/9/9/9/8R/9/9/9/9/4K4 w - - 0 1";
    private const string KingsRed = "3k5/9/9/9/9/9/9/9/9/4K4 w - - 0 1";
    private const string KingsBlack = "3k5/9/9/9/9/9/9/9/9/4K4 b - - 0 1";

    private static BoardState Load(string fen)
    {
        BoardState board = new();
        board.FromFen(fen);
        return board;
    }

    /// <summary>
    /// StringToMove returns null for fewer than four characters, so pass only complete literals.
    /// </summary>
    private static Move M(string iccs) => ChessBoardUtils.StringToMove(iccs)!;

    /// <summary>Pawns bunched across the river on both sides: random play stacks them three high and on two files.</summary>
    private const string CrossedPawns = "3k5/9/9/3PP4/2P1PP3/3pp1p2/4pp3/9/9/4K4 w - - 0 1";

    /// <summary>
    /// Writes and rereads the legal moves of 1000 positions from ordinary random games and 300 from
    /// a crowded pawn position, in all styles.
    /// </summary>
    [Fact]
    public void Every_legal_move_of_1300_random_positions_round_trips_in_every_style()
    {
        // Failures are gathered instead of asserted at once, so one run shows up to twenty of
        // them.
        List<string> failures = [];
        // Records which shapes of simplified Chinese text occurred: "前车平五" adds "前", and "前七平六"
        // adds "前#" because a file number follows.
        HashSet<string> formsSeen = [];
        IEnumerable<string> positions = NotationTestPositions.FromRandomGames(1000, seed: 20261224)
            .Concat(NotationTestPositions.FromRandomGames(300, seed: 7, CrossedPawns));
        foreach (string fen in positions)
        {
            using BoardState board = Load(fen);
            PositionNotation position = new(board);
            // A position without moves would pass the loops below untested.
            Assert.NotEmpty(position.LegalMoves);
            foreach (Move move in position.LegalMoves)
            {
                foreach (NotationStyle style in AllStyles)
                {
                    string text = position.Write(move, style);
                    // A move given in coordinates in another style means the writer found no proper form.
                    if (style != NotationStyle.ICCS && position.Read(text, NotationStyle.ICCS).IsOk)
                        failures.Add($"{fen} {move} {style}: fell back to \"{text}\"");
                    NotationResult read = position.Read(text, style);
                    // Text that reads as another legal move is as much a failure as text that
                    // cannot be read, since it means the written form was ambiguous.
                    if (!read.IsOk || read.Move!.ToString() != move.ToString())
                        failures.Add($"{fen} {move} {style}: \"{text}\" read as {read.Move?.ToString() ?? read.Message}");
                    // The form: the first character, and whether a file number follows it.
                    if (style == NotationStyle.ZH_HANS) formsSeen.Add(text[0] + (text[1] is >= '１' and <= '９' || "一二三四五六七八九".Contains(text[1]) ? "#" : ""));
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures.Take(20)));
        // Random play stacks like pieces on a file, so the front/middle/rear forms and the pawn forms naming the
        // file were exercised too.
        Assert.Contains("前", formsSeen);
        Assert.Contains("后", formsSeen);
        Assert.Contains("中", formsSeen);
        Assert.Contains("前#", formsSeen);
    }

    /// <summary>
    /// Files count from the mover's right, so h is 2 for Red and 8 for Black. Horses, advisors and
    /// elephants end with the file they reach (h0g2 is H2+3); the others end with a file when
    /// moving sideways and a number of steps otherwise (i9i7 is R9+2). Front means nearer the
    /// enemy, so Black's horse on c5 is in front of the one on c7. In Chinese, Red's numbers are
    /// numerals and Black's are full-width digits.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> TrickyCases => new()
    {
        // fen, move, WXF, simplified, traditional, English, Vietnamese
        { Start, "h2e2", "C2.5", "炮二平五", "炮二平五", "C2=5", "P2-5" },
        { Start, "h0g2", "H2+3", "马二进三", "傌二進三", "H2+3", "M2.3" },
        { AfterCentralCannon, "h9g7", "H8+7", "马８进７", "馬８進７", "H8+7", "M8.7" },
        { AfterCentralCannon, "h7e7", "C8.5", "炮８平５", "砲８平５", "C8=5", "P8-5" },
        { AfterCentralCannon, "i9i7", "R9+2", "车９进２", "車９進２", "R9+2", "X9.2" },
        { LoneRedRook, "i5i3", "R1-2", "车一退二", "俥一退二", "R1-2", "X1/2" },
        { TwoRedRooks, "h6e6", "R+.5", "前车平五", "前俥平五", "R+=5", "Xt-5" },
        { TwoRedRooks, "h3h4", "R-+1", "后车进一", "後俥進一", "R-+1", "Xs.1" },
        { TwoBlackHorses, "c5d3", "H++4", "前马进４", "前馬進４", "H++4", "Mt.4" },
        { TwoBlackHorses, "c7b9", "H--2", "后马退２", "後馬退２", "H--2", "Ms/2" },
        { ThreeRedPawns, "e7e8", "Pa+1", "前兵进一", "前兵進一", "Pa+1", "Bt.1" },
        { ThreeRedPawns, "e6d6", "Pb.6", "中兵平六", "中兵平六", "Pb=6", "Bg-6" },
        { ThreeRedPawns, "e5f5", "Pc.4", "后兵平四", "後兵平四", "Pc=4", "Bs-4" },
        { ThreeBlackPawns, "e3d3", "Pb.4", "中卒平４", "中卒平４", "Pb=4", "Bg-4" },
        { ThreeBlackPawns, "e2e1", "Pa+1", "前卒进１", "前卒進１", "Pa+1", "Bt.1" },
        { RedPawnsOnTwoFiles, "c6d6", "P+7.6", "前七平六", "前七平六", "P+7=6", "Bt7-6" },
        { RedPawnsOnTwoFiles, "g5h5", "P-3.2", "后三平二", "後三平二", "P-3=2", "Bs3-2" },
        { BlackPawnsOnTwoFiles, "c3c2", "P+3+1", "前３进１", "前３進１", "P+3+1", "Bt3.1" },
        { BlackPawnsOnTwoFiles, "g4f4", "P-7.6", "后７平６", "後７平６", "P-7=6", "Bs7-6" },
        { FourRedPawns, "a7b7", "Pb.8", "二兵平八", "二兵平八", "Pb=8", "Bb-8" },
        { FourRedPawns, "a5b5", "Pd.8", "四兵平八", "四兵平八", "Pd=8", "Bd-8" },
        { RedAdvisorsOnAFile, "f0e1", "A4+5", "仕四进五", "仕四進五", "A4+5", "S4.5" },
        { RedAdvisorsOnAFile, "f2e1", "A4-5", "仕四退五", "仕四退五", "A4-5", "S4/5" },
        { RedElephantsOnAFile, "g0e2", "E3+5", "相三进五", "相三進五", "E3+5", "T3.5" },
        { RedElephantsOnAFile, "g4e2", "E3-5", "相三退五", "相三退五", "E3-5", "T3/5" },
        { KingsRed, "e0f0", "K5.4", "帅五平四", "帥五平四", "K5=4", "Tg5-4" },
        { KingsBlack, "d9d8", "K4+1", "将４进１", "將４進１", "K4+1", "Tg4.1" },
    };

    /// <summary>
    /// The signs differ by style: sideways is "." in WXF, "=" in English and "-" in Vietnamese,
    /// which uses "." for forward and "/" for back. A text must therefore be read in the style it
    /// was written in.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrickyCases))]
    public void Tricky_cases_are_written_in_the_customary_form_and_read_back(
        string fen, string iccs, string wxf, string hans, string hant, string en, string vi)
    {
        using BoardState board = Load(fen);
        PositionNotation position = new(board);
        Move move = M(iccs);
        // Checks the test case itself, so a mistyped move is not mistaken for a notation error.
        Assert.True(position.IsLegal(move), $"{iccs} must be legal in {fen}");
        (NotationStyle style, string text)[] expected =
        [
            (NotationStyle.ICCS, iccs), (NotationStyle.WXF, wxf), (NotationStyle.ZH_HANS, hans),
            (NotationStyle.ZH_HANT, hant), (NotationStyle.EN, en), (NotationStyle.VI, vi),
        ];
        foreach ((NotationStyle style, string text) in expected)
        {
            Assert.Equal(text, position.Write(move, style));
            NotationResult read = position.Read(text, style);
            Assert.True(read.IsOk, read.Message);
            Assert.Equal(iccs, read.Move!.ToString());
        }
    }

    /// <summary>
    /// Spellings that are read but not written: full-width or half-width characters, either Chinese
    /// script in either Chinese style, inner spaces, trailing "!?" and coordinates in any style.
    /// The kind of digit does not choose the side: "将五进一" is still Black's move because Black is to
    /// move.
    /// </summary>
    public static TheoryData<string, NotationStyle, string, string> Variants => new()
    {
        { Start, NotationStyle.ZH_HANS, "炮2平5", "h2e2" },
        { Start, NotationStyle.ZH_HANS, "砲二平五", "h2e2" },
        { Start, NotationStyle.ZH_HANT, "包二平五", "h2e2" },
        { Start, NotationStyle.ZH_HANS, "炮 二 平 五", "h2e2" },
        { Start, NotationStyle.ZH_HANS, "炮二平五!?", "h2e2" },
        { Start, NotationStyle.WXF, "Ｃ２．５", "h2e2" },
        { Start, NotationStyle.WXF, "c2.5", "h2e2" },
        { Start, NotationStyle.WXF, "C2=5", "h2e2" },
        { Start, NotationStyle.EN, "C2.5", "h2e2" },
        { Start, NotationStyle.ZH_HANS, "H2-E2", "h2e2" },
        { Start, NotationStyle.VI, "ｈ２ｅ２", "h2e2" },
        { Start, NotationStyle.ZH_HANT, "馬2進3", "h0g2" },
        { Start, NotationStyle.ZH_HANS, "傌二进三", "h0g2" },
        { Start, NotationStyle.WXF, "N2+3", "h0g2" },
        { AfterCentralCannon, NotationStyle.ZH_HANS, "马8进7", "h9g7" },
        { AfterCentralCannon, NotationStyle.ZH_HANT, "馬８進７", "h9g7" },
        { AfterCentralCannon, NotationStyle.ZH_HANS, "車９進１", "i9i8" },
        { AfterCentralCannon, NotationStyle.ZH_HANS, "將5進1", "e9e8" },
        { AfterCentralCannon, NotationStyle.ZH_HANS, "将五进一", "e9e8" },
        { AfterCentralCannon, NotationStyle.WXF, "h8+7", "h9g7" },
        { TwoRedRooks, NotationStyle.ZH_HANS, "前車平五", "h6e6" },
        { TwoRedRooks, NotationStyle.ZH_HANS, "後车进一", "h3h4" },
        { TwoRedRooks, NotationStyle.ZH_HANS, "车前平五", "h6e6" },
        { TwoRedRooks, NotationStyle.WXF, "+R.5", "h6e6" },
        { TwoRedRooks, NotationStyle.WXF, "R+=5", "h6e6" },
        { RedPawnsOnTwoFiles, NotationStyle.WXF, "7+.6", "c6d6" },
        { RedPawnsOnTwoFiles, NotationStyle.ZH_HANS, "前兵七平六", "c6d6" },
        { ThreeRedPawns, NotationStyle.ZH_HANT, "前兵進一", "e7e8" },
        { ThreeRedPawns, NotationStyle.ZH_HANS, "中兵平6", "e6d6" },
        { ThreeRedPawns, NotationStyle.ZH_HANS, "3兵平四", "e5f5" },
        { ThreeRedPawns, NotationStyle.WXF, "P+.6", "e7d7" },
        { ThreeRedPawns, NotationStyle.VI, "bg-6", "e6d6" },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Variant_characters_digits_and_forms_are_read(string fen, NotationStyle style, string text, string iccs)
    {
        using BoardState board = Load(fen);
        NotationResult read = MoveNotation.Read(board, text, style);
        Assert.True(read.IsOk, read.Message);
        Assert.Equal(iccs, read.Move!.ToString());
    }

    /// <summary>
    /// UNREADABLE means the text does not fit the style's shape, as with file 0 or a missing last
    /// character. NO_MATCH means it is well formed but no legal move fits: "炮二进八" would run from
    /// rank 2 to rank 10, off the board, and "马二进四" is blocked by the elephant on g0. AMBIGUOUS
    /// means several legal moves fit. The very long text must be refused like other unreadable
    /// input.
    /// </summary>
    public static TheoryData<string, NotationStyle, string, NotationError> Failures => new()
    {
        { Start, NotationStyle.ZH_HANS, "", NotationError.EMPTY },
        { Start, NotationStyle.WXF, "   ", NotationError.EMPTY },
        { Start, NotationStyle.WXF, "xyz", NotationError.UNREADABLE },
        { Start, NotationStyle.ZH_HANS, "炮二平", NotationError.UNREADABLE },
        { Start, NotationStyle.ZH_HANS, "炮十平五", NotationError.UNREADABLE },
        { Start, NotationStyle.WXF, "C2.0", NotationError.UNREADABLE },
        { Start, NotationStyle.ICCS, "C2.5", NotationError.UNREADABLE },
        { Start, NotationStyle.WXF, "炮二平五", NotationError.UNREADABLE },
        { Start, NotationStyle.ZH_HANS, new string('炮', 100_000), NotationError.UNREADABLE },
        { Start, NotationStyle.ZH_HANS, "炮二进八", NotationError.NO_MATCH },
        { Start, NotationStyle.ZH_HANS, "马二进四", NotationError.NO_MATCH },
        { Start, NotationStyle.ICCS, "a0a9", NotationError.NO_MATCH },
        { AfterCentralCannon, NotationStyle.ICCS, "h2e2", NotationError.NO_MATCH },
        // The same letters mean different moves: Vietnamese "." is forward, WXF "-" backward.
        { Start, NotationStyle.VI, "P2.5", NotationError.NO_MATCH },
        { Start, NotationStyle.WXF, "P2-5", NotationError.NO_MATCH },
        { TwoRedRooks, NotationStyle.WXF, "R2+1", NotationError.AMBIGUOUS },
        { TwoRedRooks, NotationStyle.ZH_HANS, "车二进一", NotationError.AMBIGUOUS },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Texts_that_name_no_single_legal_move_fail_with_a_reason(string fen, NotationStyle style, string text, NotationError error)
    {
        using BoardState board = Load(fen);
        NotationResult read = MoveNotation.Read(board, text, style);
        Assert.False(read.IsOk);
        Assert.Null(read.Move);
        Assert.Equal(error, read.Error);
        Assert.NotEmpty(read.Message);
    }

    /// <summary>
    /// R2+1 fits both rooks on the h file, and the message must name both moves so the caller can
    /// choose.
    /// </summary>
    [Fact]
    public void An_ambiguous_text_lists_the_moves_it_fits()
    {
        using BoardState board = Load(TwoRedRooks);
        NotationResult read = MoveNotation.Read(board, "R2+1", NotationStyle.WXF);
        Assert.Contains("h6h7", read.Message);
        Assert.Contains("h3h4", read.Message);
    }

    [Fact]
    public void A_sequence_is_written_up_to_its_first_illegal_move_and_read_back_to_the_same_position()
    {
        Move[] moves = [M("h2e2"), M("h9g7"), M("h0g2"), M("i9h9"), M("e2e6")];
        // The sixth move, a0a9, is Red's although Black is to move, so writing stops and five
        // texts are returned without an exception.
        List<string> texts = MoveNotation.WriteMoves(Start, [.. moves, M("a0a9")], NotationStyle.ZH_HANS);
        Assert.Equal(["炮二平五", "马８进７", "马二进三", "车９平８", "炮五进四"], texts);

        using BoardState board = new();
        // ReadMoves sets up the start FEN on the board passed in and leaves it at the final
        // position. The last move takes the pawn on e6, hence the 0 in the expected FEN, and two
        // black moves have raised the move number to 3.
        MoveSequenceResult read = MoveNotation.ReadMoves(Start, texts, NotationStyle.ZH_HANS, board);
        Assert.True(read.IsOk, read.Error);
        Assert.Equal(moves.Select(m => m.ToString()), read.Moves.Select(m => m.ToString()));
        Assert.Equal("rnbakabr1/9/1c4nc1/p1p1C1p1p/9/9/P1P1P1P1P/1C4N2/9/RNBAKAB1R b - - 0 3", board._ToFen());
    }

    [Fact]
    public void A_sequence_with_a_bad_move_names_it()
    {
        using BoardState board = new();
        MoveSequenceResult read = MoveNotation.ReadMoves(Start, ["C2.5", "H8+7", "C5+9"], NotationStyle.WXF, board);
        Assert.False(read.IsOk);
        Assert.Equal(2, read.Moves.Count);
        // The error counts moves from 1, so the third text is "move 3", and the two moves before
        // it stay in the result.
        Assert.StartsWith("move 3:", read.Error);
    }

    [Theory]
    [InlineData("iccs", NotationStyle.ICCS)]
    [InlineData("WXF", NotationStyle.WXF)]
    [InlineData("zh-hans", NotationStyle.ZH_HANS)]
    [InlineData("zh-Hant", NotationStyle.ZH_HANT)]
    [InlineData("en", NotationStyle.EN)]
    [InlineData(" vi ", NotationStyle.VI)]
    public void Style_names_are_read_ignoring_case(string name, NotationStyle style)
    {
        Assert.True(NotationStyles.TryParse(name, out NotationStyle read));
        Assert.Equal(style, read);
        // The name that Name gives for a style must itself be accepted by TryParse.
        Assert.True(NotationStyles.TryParse(NotationStyles.Name(style), out read));
        Assert.Equal(style, read);
    }

    /// <summary>
    /// Null is refused with false, like an unknown name, and does not throw.
    /// </summary>
    [Fact]
    public void Unknown_style_names_are_refused()
    {
        Assert.False(NotationStyles.TryParse("fr", out _));
        Assert.False(NotationStyles.TryParse(null, out _));
    }
}
