using System.Text;

namespace Chuhan.Game.Rules.Notation;

/// <summary>
/// The letter styles: piece, file (or front/rear mark), direction sign, number. WXF writes "C2.5", English
/// books "C2=5", Vietnamese "P2-5" (its "." is forward, "/" backward and "-" sideways).
/// </summary>
internal sealed class LatinNotation
{
    public static readonly LatinNotation Wxf = new(
        ["", "K", "R", "H", "C", "A", "E", "P"], '+', '-', '.', "+-", "");

    public static readonly LatinNotation English = new(
        ["", "K", "R", "H", "C", "A", "E", "P"], '+', '-', '=', "+-", "");

    public static readonly LatinNotation Vietnamese = new(
        ["", "Tg", "X", "M", "P", "S", "T", "B"], '.', '/', '-', "ts", "g");

    private readonly string[] letters;
    private readonly char forward, backward, sideways;
    private readonly string frontRear, middle;
    private readonly bool isVietnamese;

    private LatinNotation(string[] letters, char forward, char backward, char sideways, string frontRear, string middle)
    {
        this.letters = letters;
        this.forward = forward;
        this.backward = backward;
        this.sideways = sideways;
        this.frontRear = frontRear;
        this.middle = middle;
        isVietnamese = forward == '.';
    }

    public string Format(in MoveQuery q)
    {
        StringBuilder sb = new(6);
        sb.Append(letters[(int)q.Type]);
        if (q.Mark != StackMark.NONE) sb.Append(MarkChar(q));
        if (q.File != 0) sb.Append((char)('0' + q.File));
        sb.Append(q.Dir > 0 ? forward : q.Dir < 0 ? backward : sideways);
        sb.Append((char)('0' + q.Number));
        return sb.ToString();
    }

    /// <summary>Two on a file: front and rear signs; three: the style's front, middle and rear where it has a
    /// middle sign; more: letters a, b, c ... from the front.</summary>
    private char MarkChar(in MoveQuery q)
    {
        int index = q.StackIndex;
        if (q.StackCount == 2) return frontRear[index == 0 ? 0 : 1];
        if (q.StackCount == 3 && middle.Length > 0)
            return index == 0 ? frontRear[0] : index == 2 ? frontRear[1] : middle[0];
        return (char)('a' + index);
    }

    /// <summary>Reads a cleaned text (plain ASCII, no spaces).</summary>
    public bool TryParse(string t, out MoveQuery q)
    {
        q = default;
        if (t.Length < 3) return false;
        q.Number = MoveText.DigitValue(t[^1]);
        if (q.Number == 0 || !TryDirection(t[^2], out q.Dir)) return false;
        ReadOnlySpan<char> head = t.AsSpan(0, t.Length - 2);

        int used = PieceAt(head, out q.Type);
        if (used > 0) return TryFileAndMark(head[used..], ref q);

        // Mark before the letter ("+R.4") or, for pawns, the file in the letter's place ("7+.6").
        if (head.Length == 2 && MarkOf(head[0], out q.Mark, out q.Ordinal) && PieceAt(head[1..], out q.Type) == 1) return true;
        if (head.Length == 2 && MoveText.DigitValue(head[0]) > 0 && MarkOf(head[1], out q.Mark, out q.Ordinal))
        {
            q.Type = PieceType.PAWN;
            q.File = MoveText.DigitValue(head[0]);
            return true;
        }
        return false;
    }

    private bool TryFileAndMark(ReadOnlySpan<char> rest, ref MoveQuery q)
    {
        if (rest.Length == 1)
        {
            q.File = MoveText.DigitValue(rest[0]);
            return q.File > 0 || MarkOf(rest[0], out q.Mark, out q.Ordinal);
        }
        if (rest.Length != 2) return false;
        if (MarkOf(rest[0], out q.Mark, out q.Ordinal))
        {
            q.File = MoveText.DigitValue(rest[1]);
            return q.File > 0;
        }
        q.File = MoveText.DigitValue(rest[0]);
        return q.File > 0 && MarkOf(rest[1], out q.Mark, out q.Ordinal);
    }

    private bool TryDirection(char c, out int dir)
    {
        dir = 0;
        if (c == forward) dir = 1;
        else if (c == backward) dir = -1;
        else if (c == sideways || (!isVietnamese && c is '.' or '=')) dir = 0;
        else return false;
        return true;
    }

    private bool MarkOf(char c, out StackMark mark, out int ordinal)
    {
        ordinal = 0;
        mark = StackMark.NONE;
        char lower = char.ToLowerInvariant(c);
        if (lower == frontRear[0]) mark = StackMark.FRONT;
        else if (lower == frontRear[1]) mark = StackMark.REAR;
        else if (middle.Length > 0 && lower == middle[0]) mark = StackMark.MIDDLE;
        else if (lower is >= 'a' and <= 'i')
        {
            mark = StackMark.ORDINAL;
            ordinal = lower - 'a' + 1;
        }
        return mark != StackMark.NONE;
    }

    /// <summary>Length of the piece letters at the start of <paramref name="s"/> (0 when none).</summary>
    private int PieceAt(ReadOnlySpan<char> s, out PieceType type)
    {
        type = PieceType.EMPTY;
        if (s.Length == 0) return 0;
        if (isVietnamese)
        {
            if (s.Length >= 2 && char.ToUpperInvariant(s[0]) == 'T' && char.ToLowerInvariant(s[1]) == 'g')
            {
                type = PieceType.KING;
                return 2;
            }
            type = char.ToUpperInvariant(s[0]) switch
            {
                'X' => PieceType.ROOK,
                'M' => PieceType.HORSE,
                'P' => PieceType.CANNON,
                'S' => PieceType.ADVISOR,
                'T' => PieceType.ELEPHANT,
                'B' => PieceType.PAWN,
                _ => PieceType.EMPTY,
            };
            return type == PieceType.EMPTY ? 0 : 1;
        }
        // English and WXF letters, and the FEN letters N and B some writers use; G for general.
        type = char.ToUpperInvariant(s[0]) == 'G' ? PieceType.KING : FenUtils.PieceCharToType(s[0]);
        return type == PieceType.EMPTY ? 0 : 1;
    }
}
