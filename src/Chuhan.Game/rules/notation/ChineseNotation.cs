/*
 * Turns a MoveQuery into Chinese move text and back, without looking at the board. Format picks a
 * character table by side and script, then writes the head (piece and file, or stack mark)
 * followed by direction and number. TryParse goes the other way: Classify tags each character with
 * a Kind and a value, and the order of kinds decides which fields are filled. Both directions
 * share the numeral table, and a parsed query still has to be matched against the legal moves by
 * its caller.
 */
using System.Text;

namespace Chuhan.Game.Rules.Notation;

/// <summary>
/// Chinese notation: piece, file, 进/退/平, number ("炮二平五", "马８进７"). Red's numbers are Chinese
/// numerals, black's full-width digits. Like pieces on one file are 前/后 (前/中/后 for three, 一二三... for
/// more, counted from the front); pawns stacked on two files put the file in the piece's place ("前七平六").
/// </summary>
internal static class ChineseNotation
{
    /// <summary>
    /// Position plus one is the value, for writing and for reading: 三 sits at index 2 and means 3.
    /// </summary>
    private const string RedNumerals = "一二三四五六七八九";
    private const string BlackDigits = "１２３４５６７８９";

    // Index by PieceType.
    private static readonly string[] redSimplified = ["", "帅", "车", "马", "炮", "仕", "相", "兵"];
    private static readonly string[] blackSimplified = ["", "将", "车", "马", "炮", "士", "象", "卒"];
    private static readonly string[] redTraditional = ["", "帥", "俥", "傌", "炮", "仕", "相", "兵"];
    private static readonly string[] blackTraditional = ["", "將", "車", "馬", "砲", "士", "象", "卒"];

    /// <summary>
    /// File (when no mark is set) and Number must be 1-9, and a marked query needs its StackCount,
    /// because MarkText chooses the character by stack size.
    /// </summary>
    public static string Format(in MoveQuery q, ChessColor side, bool traditional)
    {
        bool red = side == ChessColor.WHITE;
        string[] pieces = red ? (traditional ? redTraditional : redSimplified) : (traditional ? blackTraditional : blackSimplified);
        StringBuilder sb = new(5);
        if (q.Mark != StackMark.NONE)
        {
            sb.Append(MarkText(q, red, traditional));
            // The file alone names a pawn; any other piece keeps its character.
            if (q.Type != PieceType.PAWN || q.File == 0) sb.Append(pieces[(int)q.Type]);
            if (q.File != 0) sb.Append(Number(q.File, red));
        }
        else
        {
            sb.Append(pieces[(int)q.Type]).Append(Number(q.File, red));
        }
        sb.Append(q.Dir > 0 ? (traditional ? '進' : '进') : q.Dir < 0 ? '退' : '平');
        sb.Append(Number(q.Number, red));
        return sb.ToString();
    }

    private static char MarkText(in MoveQuery q, bool red, bool traditional)
    {
        int index = q.StackIndex;
        // With four or more in the stack the place is a numeral in the side's own digits: index 1
        // gives 二 for red and ２ for black.
        if (q.StackCount > 3) return Number(index + 1, red);
        if (index == 0) return '前';
        // Index 1 is the rear of a stack of two but the middle of a stack of three.
        if (index == q.StackCount - 1) return traditional ? '後' : '后';
        return '中';
    }

    private static char Number(int n, bool red) => red ? RedNumerals[n - 1] : BlackDigits[n - 1];

    /// <summary>
    /// Tells how to read the int paired with it: a PieceType, a digit 1-9, a StackMark or a
    /// direction sign.
    /// </summary>
    private enum Kind
    {
        PIECE,
        NUMBER,
        MARK,
        DIRECTION,
    }

    /// <summary>Reads a cleaned text: simplified, traditional and variant characters, any digits.</summary>
    public static bool TryParse(string t, out MoveQuery q)
    {
        q = default;
        Span<(Kind kind, int value)> parts = stackalloc (Kind, int)[5];
        // The length check comes first so that the loop cannot index past the five slots.
        if (t.Length < 4 || t.Length > parts.Length) return false;
        for (int i = 0; i < t.Length; i++)
            if (!Classify(t[i], out parts[i])) return false;
        int n = t.Length;
        // The last two characters have a fixed role, so only the head varies: "炮二平五" gives Dir 0,
        // Number 5 and the head 炮二.
        if (parts[n - 2].kind != Kind.DIRECTION || parts[n - 1].kind != Kind.NUMBER) return false;
        q.Dir = parts[n - 2].value;
        q.Number = parts[n - 1].value;
        ReadOnlySpan<(Kind kind, int value)> head = parts[..(n - 2)];
        switch (head.Length)
        {
            case 2 when head[0].kind == Kind.PIECE && head[1].kind == Kind.NUMBER:
                q.Type = (PieceType)head[0].value;
                q.File = head[1].value;
                return true;
            case 2 when head[0].kind == Kind.PIECE && head[1].kind == Kind.MARK:
                q.Type = (PieceType)head[0].value;
                return Mark(head[1], ref q);
            // A leading number is an ordinal here, so 二兵 is the second pawn from the front; two
            // pieces in a row fail in Mark.
            case 2 when head[1].kind == Kind.PIECE:
                q.Type = (PieceType)head[1].value;
                return Mark(head[0], ref q);
            // No piece character means a pawn: 前七 is the front pawn on file 7, and 一七 the first
            // one there.
            case 2 when head[1].kind == Kind.NUMBER:
                q.Type = PieceType.PAWN;
                q.File = head[1].value;
                return Mark(head[0], ref q);
            case 3 when head[1].kind == Kind.PIECE && head[2].kind == Kind.NUMBER:
                q.Type = (PieceType)head[1].value;
                q.File = head[2].value;
                return Mark(head[0], ref q);
            default:
                return false;
        }
    }

    /// <summary>前/中/后 or an ordinal number.</summary>
    private static bool Mark((Kind kind, int value) part, ref MoveQuery q)
    {
        if (part.kind == Kind.NUMBER)
        {
            q.Mark = StackMark.ORDINAL;
            q.Ordinal = part.value;
            return true;
        }
        if (part.kind != Kind.MARK) return false;
        q.Mark = (StackMark)part.value;
        return true;
    }

    private static bool Classify(char c, out (Kind, int) part)
    {
        int digit = MoveText.DigitValue(c);
        if (digit == 0)
        {
            int numeral = RedNumerals.IndexOf(c, StringComparison.Ordinal);
            if (numeral >= 0) digit = numeral + 1;
        }
        if (digit > 0)
        {
            part = (Kind.NUMBER, digit);
            return true;
        }
        part = c switch
        {
            '进' or '進' => (Kind.DIRECTION, 1),
            '退' => (Kind.DIRECTION, -1),
            '平' => (Kind.DIRECTION, 0),
            '前' => (Kind.MARK, (int)StackMark.FRONT),
            '中' => (Kind.MARK, (int)StackMark.MIDDLE),
            '后' or '後' => (Kind.MARK, (int)StackMark.REAR),
            _ => (Kind.PIECE, (int)PieceOf(c)),
        };
        // Zero is a valid value for 平, so only a PIECE with value 0, meaning an unknown character,
        // is rejected.
        return part.Item2 != 0 || part.Item1 != Kind.PIECE;
    }

    private static PieceType PieceOf(char c) => c switch
    {
        '帅' or '帥' or '将' or '將' or '王' => PieceType.KING,
        '仕' or '士' => PieceType.ADVISOR,
        '相' or '象' => PieceType.ELEPHANT,
        '马' or '馬' or '傌' or '㐷' => PieceType.HORSE,
        '车' or '車' or '俥' or '伡' => PieceType.ROOK,
        '炮' or '砲' or '包' or '炰' => PieceType.CANNON,
        '兵' or '卒' => PieceType.PAWN,
        _ => PieceType.EMPTY,
    };
}
