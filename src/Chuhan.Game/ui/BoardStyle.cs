namespace Chuhan.Game.UI;

/// <summary>Piece set: traditional characters or one symbol per kind.</summary>
public enum BoardPieceType
{
    PIECE_1 = 0,
    PIECE_2 = 1,
}

/// <summary>Look of the piece discs.</summary>
public enum BoardBGPiece
{
    BG_1 = 0,
    BG_2 = 1,
}

/// <summary>Look of the board.</summary>
public enum BoardBGType
{
    BG_1 = 0,
    BG_2 = 1,
}

public enum HintType
{
    HINT_CAPTURE = 0,
    STEP_MOVE = 1,
    LASTMOVE_FROM = 2,
    LASTMOVE_TO = 3,
    WARRING_CHECKING = 4,
    SELECT_PIECE = 5,

    /// <summary>The arrow of a suggested move (drawn with its dots).</summary>
    HINT_ARROW = 6,
}
