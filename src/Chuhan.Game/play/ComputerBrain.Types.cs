using Chuhan.Game.Rules;

namespace Chuhan.Game.Play;

/// <summary>Whether an answer of one purpose is outstanding.</summary>
public enum AIState
{
    NONE = 0,
    THINK_AI = 1,
}

/// <summary>Where the move about to be played came from.</summary>
public enum BestMoveType
{
    NONE = 0,
    BOOK_OFFLINE = 1,
    BOOK_ONLINE = 2,
    NO_CHANGE = 3,
    NO_CHANGE_PRE_THINK = 4,
    NO_CHANGE_USE_NNUE = 5,
}

/// <summary>Which answer must still be accepted after a stop.</summary>
public enum STOP_THINK_TYPE
{
    PRE_THINK = 0,
    COM_THINK = 1,
    ALL = 2,
}

/// <summary>What the computer's turn asks of the board it plays on; all calls on the main thread.</summary>
public interface IComputerTurnHost
{
    /// <summary>The board waits for a move (no move, preview or undo running).</summary>
    bool IsReadyMove { get; }

    /// <summary>The game has not ended.</summary>
    bool IsGameRunning { get; }

    /// <summary>How far the computer's think ring has filled, in milliseconds.</summary>
    float ComputerRingMilliseconds { get; }

    /// <summary>Selects the piece on the move's from-square as the computer; false when it cannot.</summary>
    bool SelectComputerPiece(Move move);

    /// <summary>Plays the selected piece to the move's target through the board's one move cycle.</summary>
    bool MoveComputerPiece(Move move);

    /// <summary>Shows a hint: the piece selected and an arrow, nothing played.</summary>
    void ShowHint(Move move);

    /// <summary>No hint could be found.</summary>
    void ShowHintError();

    /// <summary>The computer cannot move: the problem dialog.</summary>
    void ShowProblemError();
}
