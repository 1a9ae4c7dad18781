/*
 * Feeds thousands of generated strings to the FEN, setup-grid and move readers, where an exception
 * from a reader fails the test by itself. Texts mixes pure noise, edited valid FENs and arbitrary
 * UTF-16 units; NearMoves and MoveLikeTexts add strings shaped like moves. The FEN test loads a
 * fresh board and parser per text and compares what they write with what they read back. The move
 * test runs its texts against one start-position board. Fixed seeds make a failing text come up
 * again on the next run.
 */
using Chuhan.Game.Rules;
using SetupRules = Chuhan.Game.Rules.Rules;

namespace Chuhan.Game.Tests.Rules;

/// <summary>Random and mutated texts must never make the readers throw, and what they load stays coherent.</summary>
public class MalformedTextTests
{
    /// <summary>
    /// Mostly characters that FEN text uses, so random strings reach deeper into the readers than
    /// plain noise would.
    /// </summary>
    private const string Alphabet = "rnbakcpheRNBAKCPHEQqxX0123456789/ -\t\nwWbB";

    /// <summary>
    /// Starting points for Mutate. The third stops after the side letter, and the last writes
    /// horses and elephants as h and e, so both shorter and differently lettered texts get mutated.
    /// </summary>
    private static readonly string[] Seeds =
    [
        ChessData.WHITE_BASE_FEN,
        "r1bakab1r/9/1cn4c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C1N2/9/RNBAKAB1R b - - 3 2",
        "3k5/9/9/9/9/9/9/9/9/4K4 w",
        "rheakaehr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RHEAKAEHR w - - 0 1",
    ];

    /// <summary>
    /// Lazily yields the texts from one Random, so the same seed and count give the same sequence
    /// on each enumeration.
    /// </summary>
    internal static IEnumerable<string> Texts(int seed, int count)
    {
        Random random = new(seed);
        for (int i = 0; i < count; i++)
        {
            switch (random.Next(3))
            {
                case 0:
                    yield return RandomText(random, random.Next(0, 140));
                    break;
                case 1:
                    yield return Mutate(random, Seeds[random.Next(Seeds.Length)]);
                    break;
                default:
                    // Arbitrary characters, including surrogates, controls and other digits.
                    char[] chars = new char[random.Next(0, 40)];
                    for (int k = 0; k < chars.Length; k++) chars[k] = (char)random.Next(0, 0x10000);
                    yield return new string(chars);
                    break;
            }
        }
    }

    private static string RandomText(Random random, int length)
    {
        char[] chars = new char[length];
        for (int k = 0; k < length; k++) chars[k] = Alphabet[random.Next(Alphabet.Length)];
        return new string(chars);
    }

    /// <summary>
    /// Applies one to five edits (the upper bound of Next is exclusive), each inserting, removing
    /// or replacing one character. A replacement may pick the character already there, so the
    /// result can equal the seed.
    /// </summary>
    private static string Mutate(Random random, string text)
    {
        char[] buffer = [.. text];
        List<char> chars = [.. buffer];
        int edits = random.Next(1, 6);
        for (int e = 0; e < edits; e++)
        {
            // The index is below Count, so an insertion lands before an existing character. On an
            // empty list index 0 suits only Insert, which is why the other two edits check Count
            // first.
            int at = chars.Count == 0 ? 0 : random.Next(chars.Count);
            char ch = random.Next(4) == 0 ? (char)random.Next(0x20, 0x3000) : Alphabet[random.Next(Alphabet.Length)];
            switch (random.Next(3))
            {
                case 0: chars.Insert(at, ch); break;
                case 1: if (chars.Count > 0) chars.RemoveAt(at); break;
                default: if (chars.Count > 0) chars[at] = ch; break;
            }
        }
        return new string([.. chars]);
    }

    /// <summary>
    /// Malformed text has no expected position, so the checks compare the board with itself: piece
    /// list against grid, and written FEN against the FEN written after reloading it.
    /// </summary>
    [Fact]
    public void FenReaders_NeverThrow_AndLoadCoherentBoards()
    {
        int valid = 0;
        foreach (string text in Texts(1, 3000))
        {
            bool accepted = FenUtils.ValidateFull(text);
            if (accepted) valid++;
            _ = FenUtils.GetRawFen(text);
            _ = FenUtils.SubFen(text);
            _ = FenUtils.ConvertToFENCMLO(text);

            using BoardState board = new();
            // The text also stands in for the last move and the stored check credits, so those
            // readers meet malformed input too.
            board.FromFen(text, text, 3, 1, 2, text, text);
            foreach (Piece p in board.ListPieces)
                Assert.Equal(p.PieceId, board._GetBoardVal(p.Row, p.Col));
            string fen = board._ToFen();
            using BoardState again = new();
            again.FromFen(fen);
            Assert.Equal(fen, again._ToFen());
            // What the check lets in loads as written: no rank shifted, no piece dropped.
            if (accepted)
            {
                Assert.True(FenUtils.ValidateFull(fen), fen);
                Assert.Equal(FenCheckTests.Canonical(text), FenUtils.GetRawFen(fen)!.Split(' ')[0]);
            }

            int redKings = board.ListPieces.Count(p => p.PieceType == PieceType.KING && p.PieceColor == ChessColor.WHITE);
            int blackKings = board.ListPieces.Count(p => p.PieceType == PieceType.KING && p.PieceColor == ChessColor.BLACK);
            // Move generation and the mate queries run only on boards with at most two kings a
            // side, including none; other boards still get the load and round-trip checks above.
            if (redKings <= 2 && blackKings <= 2)
            {
                Assert.Equal(board._GenerateAllMoves(board.CurrentSide).Count, board.CountCanMove());
                _ = board._IsCheckMate(ChessColor.WHITE);
                _ = board._IsKingBye();
                _ = board._CheckCanMove(text);
            }

            ChessParser parser = new();
            // A null result means the parser refused the text. What it accepts must write a FEN
            // that parses again and writes the same text.
            if (FenParser.Parser(parser, text, false) != null)
            {
                _ = SetupRules.IsKingBye(parser);
                string setupFen = parser.ToFen();
                ChessParser reread = new();
                Assert.NotNull(FenParser.Parser(reread, setupFen, false));
                Assert.Equal(setupFen, reread.ToFen());
            }
        }
        // Without this the checks on accepted texts could pass by never running.
        Assert.True(valid > 0, "the mutations should keep some texts valid");
    }

    [Fact]
    public void MoveReaders_NeverThrow()
    {
        using BoardState board = new();
        board.FromFen(ChessData.WHITE_BASE_FEN);
        int playableCount = 0;
        string[] legal = board._GenerateAllMoves(ChessColor.WHITE).Select(m => m.ToString()).ToArray();
        // Random noise seldom hits a legal move, so the legal strings from NearMoves are what
        // reliably reach the assertions after the null check below.
        foreach (string text in Texts(2, 3000).Concat(MoveLikeTexts(3, 2000)).Concat(NearMoves(4, legal, 500)))
        {
            Move? move = ChessBoardUtils.StringToMove(text);
            // Only the trimmed length decides whether a move is read: "zzzz" gives a Move, though
            // not one on the board.
            Assert.Equal(text.Trim().Length > 3, move != null);
            Move? swapped = ChessBoardUtils.SwapStringMove(text);
            if (move != null)
                Assert.Equal((move.toRow, move.toCol, move.fromRow, move.fromCol), (swapped!.fromRow, swapped.fromCol, swapped.toRow, swapped.toCol));
            bool onBoard = ChessBoardUtils.IsValidMove(move);
            string engine = ChessBoardUtils.GetMoveEngine(ChessColor.WHITE, text);
            // A text can be read and still give an empty engine string, because a Move with
            // unusable coordinates writes itself as empty.
            Assert.Equal(move?.ToString() ?? string.Empty, engine);
            if (onBoard) Assert.Equal(4, engine.Length);
            Assert.NotEmpty(ChessBoardUtils.SplitLastMove(text));
            Assert.True(ChessBoardUtils._GetValidStringMove(text).Length <= 4);
            bool moveText = StringUtils._IsValidMove(text);
            if (text.Contains("none", StringComparison.Ordinal)) Assert.False(moveText);

            // A playable move must satisfy the looser checks as well. The piece is still on its
            // from point afterwards, so the query must not play the move on the shared board.
            Move? playable = board._CheckCanMove(text);
            if (playable == null) continue;
            playableCount++;
            Assert.True(moveText);
            Assert.True(ChessBoardUtils.IsValidMove(playable));
            Assert.Equal(ChessColor.WHITE, board._GetPieceAt(playable.fromRow, playable.fromCol)!.PieceColor);
            Assert.Contains(playable.ToString(), board._GenerateAllMoves(ChessColor.WHITE).Select(m => m.ToString()));
        }
        Assert.True(playableCount > 0, "some move-like texts should be legal moves");
    }

    /// <summary>Legal move strings, padded with white space or with one character changed.</summary>
    private static IEnumerable<string> NearMoves(int seed, string[] legal, int count)
    {
        Random random = new(seed);
        const string parts = "abcdefghijA0123456789 \t";
        for (int i = 0; i < count; i++)
        {
            char[] chars = legal[random.Next(legal.Length)].ToCharArray();
            // About half the strings stay legal. A space put in the last place shortens the
            // trimmed text to three characters, which reads as no move; j names a column past the
            // board's edge.
            if (random.Next(2) == 0) chars[random.Next(4)] = parts[random.Next(parts.Length)];
            yield return new string(' ', random.Next(3)) + new string(chars) + new string(' ', random.Next(3));
        }
    }

    private static IEnumerable<string> MoveLikeTexts(int seed, int count)
    {
        Random random = new(seed);
        const string parts = "abcdefghijzA0123456789 ";
        for (int i = 0; i < count; i++)
        {
            char[] chars = new char[random.Next(0, 8)];
            for (int k = 0; k < chars.Length; k++) chars[k] = parts[random.Next(parts.Length)];
            yield return new string(chars);
        }
    }
}
