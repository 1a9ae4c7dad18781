using Chuhan.Game.Rules;

namespace Chuhan.Game.Setup;

/// <summary>Why the setup board refuses a position; <see cref="NONE"/> when it is accepted.</summary>
public enum SetupFault
{
    NONE = 0,
    NO_RED_KING,
    NO_BLACK_KING,
    OUTSIDE_ZONE,
    TOO_MANY,
    KINGS_FACING,
    SIDE_NOT_TO_MOVE_IN_CHECK,
}

/// <summary>The first fault of a position, with the cell it was found on ((-1, -1) when none).</summary>
public readonly record struct SetupCheck(SetupFault Fault, int Row = -1, int Col = -1)
{
    public bool IsValid => Fault == SetupFault.NONE;

    /// <summary>The message shown for the fault.</summary>
    public string TextKey => SetupRules.TextKeyOf(Fault);
}

/// <summary>
/// What the setup board may hold and what it lets through to a game. Cells are <see cref="CHESS_PIECE"/> codes
/// (black = type, red = type + 7); rows run 0-9 from black's side.
/// </summary>
public static class SetupRules
{
    public const int MAX_ROW = 10, MAX_COL = 9;

    public const string TEXT_NO_RED_KING = "TEXT_SETUP_NO_RED_KING";
    public const string TEXT_NO_BLACK_KING = "TEXT_SETUP_NO_BLACK_KING";
    public const string TEXT_OUTSIDE_ZONE = "TEXT_SETUP_OUTSIDE_ZONE";
    public const string TEXT_TOO_MANY = "TEXT_SETUP_TOO_MANY";
    public const string TEXT_KINGS_FACING = "TEXT_SETUP_KINGS_FACING";
    public const string TEXT_IN_CHECK = "TEXT_SETUP_IN_CHECK";

    /// <summary>Pieces a side owns of each type (index = <see cref="PieceType"/>).</summary>
    private static readonly int[] Owned = [0, 1, 2, 2, 2, 2, 2, 5];

    public static bool IsBlack(int code) => code is >= 1 and <= 7;

    /// <summary>How many pieces of a code one side owns (0 for codes outside 1-14).</summary>
    public static int OwnedOf(int code) => Owned[(int)Rules.BoardUtils._GetTypeOfChess(code)];

    /// <summary>Whether a piece of <paramref name="code"/> may stand on (row, col).</summary>
    public static bool ZoneAllows(int code, int row, int col)
    {
        ChessColor color = IsBlack(code) ? ChessColor.BLACK : ChessColor.WHITE;
        return Rules.BoardUtils._GetTypeOfChess(code) switch
        {
            PieceType.KING => KingZone(color, row, col),
            PieceType.ADVISOR => AdvisorZone(color, row, col),
            PieceType.ELEPHANT => ElephantZone(color, row, col),
            PieceType.PAWN => PawnZone(color, row, col),
            PieceType.ROOK or PieceType.HORSE or PieceType.CANNON => OnBoard(row, col),
            _ => false,
        };
    }

    public static bool OnBoard(int row, int col) => col is >= 0 and < MAX_COL && row is >= 0 and < MAX_ROW;

    // Red's cells are black's turned over, so each table is written once, from black's side.
    private static int FromBlack(ChessColor color, int row) => color == ChessColor.BLACK ? row : MAX_ROW - 1 - row;

    public static bool KingZone(ChessColor color, int row, int col)
        => OnBoard(row, col) && FromBlack(color, row) <= 2 && col is >= 3 and <= 5;

    public static bool AdvisorZone(ChessColor color, int row, int col)
    {
        int r = FromBlack(color, row);
        return OnBoard(row, col) && ((r is 0 or 2 && col is 3 or 5) || (r == 1 && col == 4));
    }

    public static bool ElephantZone(ChessColor color, int row, int col)
    {
        int r = FromBlack(color, row);
        return OnBoard(row, col) && ((r is 0 or 4 && col is 2 or 6) || (r == 2 && col is 0 or 4 or 8));
    }

    public static bool PawnZone(ChessColor color, int row, int col)
    {
        int r = FromBlack(color, row);
        return OnBoard(row, col) && (r >= 5 || (r is 3 or 4 && col % 2 == 0));
    }

    /// <summary>
    /// What the board may hold: every code on a cell its kind may use and no more of a kind than a side owns.
    /// Kings may be missing or facing (a position is built piece by piece).
    /// </summary>
    public static SetupCheck CheckHoldable(ChessParser grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        Span<int> counts = stackalloc int[15];
        for (int row = 0; row < MAX_ROW; row++)
            for (int col = 0; col < MAX_COL; col++)
            {
                int code = grid._GetBoardVal(row, col);
                if (code == 0) continue;
                if (code is < 1 or > 14 || !ZoneAllows(code, row, col)) return new SetupCheck(SetupFault.OUTSIDE_ZONE, row, col);
                if (++counts[code] > OwnedOf(code)) return new SetupCheck(SetupFault.TOO_MANY, row, col);
            }
        return default;
    }

    /// <summary>
    /// The checks before a position is played or saved, in this order: both kings, what the board may hold,
    /// kings facing, the side not to move standing in check (it could be captured at once).
    /// </summary>
    public static SetupCheck CheckPlayable(ChessParser grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        (int x, int y) red = Chuhan.Game.Rules.Rules.GetPosOfKingRed(grid);
        (int x, int y) black = Chuhan.Game.Rules.Rules.GetPosOfKingBlack(grid);
        if (red.x < 0) return new SetupCheck(SetupFault.NO_RED_KING);
        if (black.x < 0) return new SetupCheck(SetupFault.NO_BLACK_KING);
        SetupCheck holdable = CheckHoldable(grid);
        if (!holdable.IsValid) return holdable;
        if (Chuhan.Game.Rules.Rules.IsKingBye(grid)) return new SetupCheck(SetupFault.KINGS_FACING, red.y, red.x);

        ChessColor waiting = grid.CChessColor == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE;
        using var board = new BoardState();
        board.FromFen(FenUtils.ConvertToFENCMLO(grid.ToFen()));
        if (board._IsCheckMate(waiting))
        {
            (int x, int y) king = waiting == ChessColor.WHITE ? red : black;
            return new SetupCheck(SetupFault.SIDE_NOT_TO_MOVE_IN_CHECK, king.y, king.x);
        }
        return default;
    }

    public static string TextKeyOf(SetupFault fault) => fault switch
    {
        SetupFault.NO_RED_KING => TEXT_NO_RED_KING,
        SetupFault.NO_BLACK_KING => TEXT_NO_BLACK_KING,
        SetupFault.OUTSIDE_ZONE => TEXT_OUTSIDE_ZONE,
        SetupFault.TOO_MANY => TEXT_TOO_MANY,
        SetupFault.KINGS_FACING => TEXT_KINGS_FACING,
        SetupFault.SIDE_NOT_TO_MOVE_IN_CHECK => TEXT_IN_CHECK,
        _ => "",
    };

    /// <summary>
    /// Reads untrusted text (the clipboard, a dropped file) into a fresh grid: the rules core's full FEN check,
    /// then what the setup board may hold. Null, with the message to show, when it is refused.
    /// </summary>
    public static ChessParser? ReadUntrusted(string? text, out string refusal)
    {
        refusal = FenTexts.TEXT_INVALID_FEN;
        if (string.IsNullOrWhiteSpace(text) || text.Length >= FenUtils.MaxFenLen * 4) return null;
        // A byte-order mark left by an editor is no part of the text.
        string fen = string.Join(' ', FenUtils.SubFen(text.Trim().Trim('\uFEFF').Trim()));
        var grid = new ChessParser();
        int space = fen.IndexOf(' ', StringComparison.Ordinal);
        // A rank wider or narrower than the board would shift or drop pieces silently.
        if (space <= 0 || !RanksAreNineWide(fen[..space]) || FenParser.Parser(grid, fen, false) == null) return null;
        // The board's own rules first, so that a refusal names what is wrong with the position.
        SetupCheck holdable = CheckHoldable(grid);
        if (!holdable.IsValid)
        {
            refusal = holdable.TextKey;
            return null;
        }
        if (!FenUtils.ValidateFull(fen)) return null;
        refusal = "";
        return grid;
    }

    private static bool RanksAreNineWide(string board)
    {
        string[] ranks = board.Split('/');
        if (ranks.Length != MAX_ROW) return false;
        foreach (string rank in ranks)
        {
            int width = 0;
            foreach (char ch in rank) width += ch is >= '1' and <= '9' ? ch - '0' : 1;
            if (width != MAX_COL) return false;
        }
        return true;
    }
}

/// <summary>Message keys of FEN text from outside.</summary>
public static class FenTexts
{
    public const string TEXT_INVALID_FEN = "TEXT_INVALID_FEN";
}
