namespace Chuhan.Game.Rules;

/// <summary>What <see cref="BoardState._ApplyMove"/> changed, so <see cref="BoardState._TakeBack"/> can restore it.</summary>
public struct BoardUndo
{
    internal bool applied;
    internal Piece? mover;
    internal int fromRow, fromCol, toRow, toCol;
    internal int oldFromCell, oldToCell;
    internal LastMove? oldLastMove;
    internal ChessColor oldSide;
    internal Piece? captured;
    internal int capturedIndex;
    // Only when several list entries stood on the captured point (a board built by hand).
    internal List<(int index, Piece piece)>? moreCaptured;

    /// <summary>False when the move had no piece on its source and changed nothing.</summary>
    public readonly bool Applied => applied;
}
