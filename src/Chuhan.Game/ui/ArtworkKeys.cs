namespace Chuhan.Game.UI;

/// <summary>
/// Names of the artwork the back end draws. They read like resource paths so that every image of the
/// game has one stable name; the desktop back end paints each of them from its name.
/// </summary>
public static class ArtworkKeys
{
    public const string PIECES_FOLDER = "PIECES/{0}";
    public const string BOARD_FOLDER = "BG/BOARD/{0}";
    public const string PIECE_BG_FORMAT = "BG/PIECES/{0}/bg_piece_{1}";

    public const string HINT_STEP_MOVE_WHITE = "HINT/step_move_white";
    public const string HINT_STEP_MOVE_BLACK = "HINT/step_move_black";
    public const string HINT_CAPTURE_WHITE = "HINT/capture_white";
    public const string HINT_CAPTURE_BLACK = "HINT/capture_black";
    public const string HINT_LAST_MOVE_FROM_WHITE = "HINT/last_from_white";
    public const string HINT_LAST_MOVE_FROM_BLACK = "HINT/last_from_black";
    public const string HINT_LAST_MOVE_TO_WHITE = "HINT/last_to_white";
    public const string HINT_LAST_MOVE_TO_BLACK = "HINT/last_to_black";
    public const string HINT_SELECT_PIECE = "HINT/select";

    /// <summary>The king in check: a look of its own, shared with no other marker.</summary>
    public const string HINT_CHECK = "HINT/check";
    public const string HINT_ARROW = "HINT/arrow";

    // The puzzle grid: a star per puzzle (not solved yet, solved) and the mark of a puzzle not open yet.
    public const string STAR_EMPTY = "UI/star_empty";
    public const string STAR_FULL = "UI/star_full";
    public const string LOCK = "UI/lock";

    /// <summary>Kind words for `PieceType` 1-7, as the icon names use them.</summary>
    private static readonly string[] KindWords = { "", "king", "rook", "knight", "cannon", "advisor", "bitshop", "pawn" };

    public static string PieceSetName(BoardPieceType set) => set == BoardPieceType.PIECE_2 ? "PIECE_2" : "PIECE_1";

    public static string KindWord(int pieceType) => pieceType is >= 1 and <= 7 ? KindWords[pieceType] : "";

    public static string ColorWord(bool isRed) => isRed ? "red" : "black";

    /// <summary>Icon name inside its set's folder: "ic_{kind}" for the symbol set, "ic_{colour}_{kind}" for the characters.</summary>
    public static string IconName(BoardPieceType set, int pieceType, bool isRed)
    {
        string kind = KindWord(pieceType);
        if (kind.Length == 0) return "";
        return set == BoardPieceType.PIECE_2 ? "ic_" + kind : "ic_" + ColorWord(isRed) + "_" + kind;
    }

    /// <summary>Full key of an icon, or "" for a kind outside 1-7.</summary>
    public static string Icon(BoardPieceType set, int pieceType, bool isRed)
    {
        string name = IconName(set, pieceType, isRed);
        return name.Length == 0 ? "" : string.Format(PIECES_FOLDER, PieceSetName(set)) + "/" + name;
    }

    /// <summary>Every icon name of a set (the images of its folder).</summary>
    public static IEnumerable<string> IconNames(BoardPieceType set)
    {
        for (int t = 1; t <= 7; t++)
        {
            if (set == BoardPieceType.PIECE_2)
            {
                yield return IconName(set, t, true);
            }
            else
            {
                yield return IconName(set, t, true);
                yield return IconName(set, t, false);
            }
        }
    }

    public static string Board(BoardBGType bg) => string.Format(BOARD_FOLDER, bg == BoardBGType.BG_2 ? "bg_board_02" : "bg_board_01");

    public static string PieceBackground(BoardBGPiece bg, bool isRed)
        => string.Format(PIECE_BG_FORMAT, bg == BoardBGPiece.BG_2 ? "02" : "01", ColorWord(isRed));
}
