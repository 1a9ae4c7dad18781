namespace Chuhan.Game.Rules;

/// <summary>Applies a move to a (usually throw-away) board without touching its counters.</summary>
public static class PieceMove
{
    public static BoardState MovePieceWithoutUpdateGui(BoardState boardState, Move move)
    {
        ArgumentNullException.ThrowIfNull(boardState);
        boardState._MovePieceWithoutUpdateGui(move);
        return boardState;
    }
}
