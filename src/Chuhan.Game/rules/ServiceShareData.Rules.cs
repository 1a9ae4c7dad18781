namespace Chuhan.Game;

public static partial class ServiceShareData
{
    /// <summary>Piece slide speed in board cells per second.</summary>
    public const float MOVE_PIECE_SPEED = 11.0f;

    /// <summary>Slide speed with the fast-move setting on.</summary>
    public const float MOVE_PIECE_SPEED_FAST = 15.6f;

    /// <summary>Consecutive checks per checking piece that lose by perpetual check.</summary>
    public const int MAX_CAPTURE_KING = 7;

    /// <summary>Move number that ends the game in a draw.</summary>
    public const int MAX_MOVE_STEP = 300;

    /// <summary>Occurrences of one position that draw by repetition.</summary>
    public const int MAX_LOOP_FEN = 5;

    /// <summary>Default number of recent plies handed to an engine.</summary>
    public const int MAX_PREVIOUS_STATE = 16;

    public const int PER_THINK_INVISIBLE = 90;

    /// <summary>Milliseconds.</summary>
    public const int TIME_DEFAULT_LEVEL_INVISIBLE = 10000;

    /// <summary>Engine history length while perpetual-check bans are active.</summary>
    public const int MAX_INVALID_PREVIOUS_STATE = 8;
}
