namespace Chuhan.Game.Engines.Builtin;

/// <summary>Conversions between the searcher's moves and coordinate move strings such as "h2e2".</summary>
public static class BuiltinMoveText
{
    /// <summary>Four digits (files from the left, ranks from the top) to a coordinate move; "" when too short.</summary>
    public static string DigitsToMove(string? digits)
    {
        string d = (digits ?? "").Trim();
        if (d.Length <= 3) return "";
        return string.Create(4, d, static (span, s) =>
        {
            span[0] = (char)('a' + (s[0] - '0'));
            span[1] = (char)('0' + 9 - (s[1] - '0'));
            span[2] = (char)('a' + (s[2] - '0'));
            span[3] = (char)('0' + 9 - (s[3] - '0'));
        });
    }

    /// <summary>A coordinate move to the searcher's packed move; 0 when it is not one.</summary>
    public static int MoveToBuiltin(string move)
    {
        if (move is not { Length: 4 }) return 0;
        if (move[0] is < 'a' or > 'i' || move[2] is < 'a' or > 'i') return 0;
        if (move[1] is < '0' or > '9' || move[3] is < '0' or > '9') return 0;
        int src = BuiltinSearch_AI.COORD_XY(move[0] - 'a' + BuiltinSearch_AI.FILE_LEFT, 9 - (move[1] - '0') + BuiltinSearch_AI.RANK_TOP);
        int dst = BuiltinSearch_AI.COORD_XY(move[2] - 'a' + BuiltinSearch_AI.FILE_LEFT, 9 - (move[3] - '0') + BuiltinSearch_AI.RANK_TOP);
        return BuiltinSearch_AI.MOVE(src, dst);
    }

    /// <summary>The searcher's packed move as a coordinate move.</summary>
    public static string BuiltinToMove(int mv) => DigitsToMove(BuiltinSearch_AI._builtin2digits(mv));
}
