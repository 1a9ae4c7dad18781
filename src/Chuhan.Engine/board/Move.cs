namespace Chuhan.Engine.Board;

/// <summary>A move packed in an int: source point in bits 0-7, target point in bits 8-15; 0 is no move.</summary>
public static class Move
{
    public const int None = 0;

    public static int Make(int from, int to) => from | (to << 8);
    public static int From(int move) => move & 255;
    public static int To(int move) => (move >> 8) & 255;

    /// <summary>Four-character text: file a-i, rank 0-9 counted from red's back rank.</summary>
    public static string ToText(int move)
    {
        if (move == None) return "(none)";
        int from = From(move), to = To(move);
        return string.Create(4, (from, to), static (span, m) =>
        {
            span[0] = (char)('a' + Geometry.ColOf(m.from));
            span[1] = (char)('0' + 9 - Geometry.RowOf(m.from));
            span[2] = (char)('a' + Geometry.ColOf(m.to));
            span[3] = (char)('0' + 9 - Geometry.RowOf(m.to));
        });
    }

    /// <summary>Parses a four-character move text; None when it does not name two board points.</summary>
    public static int Parse(ReadOnlySpan<char> text)
    {
        if (text.Length != 4) return None;
        int fc = char.ToLowerInvariant(text[0]) - 'a', fr = 9 - (text[1] - '0');
        int tc = char.ToLowerInvariant(text[2]) - 'a', tr = 9 - (text[3] - '0');
        if ((uint)fc > 8 || (uint)tc > 8 || (uint)fr > 9 || (uint)tr > 9) return None;
        int from = Geometry.Square(fr, fc), to = Geometry.Square(tr, tc);
        return from == to ? None : Make(from, to);
    }
}
