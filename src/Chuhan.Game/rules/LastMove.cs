namespace Chuhan.Game.Rules;

/// <summary>The move that produced a position and the id of the piece it captured (-1: none).</summary>
public sealed class LastMove
{
    public int eatId = -1;
    public Move move = new();

    public LastMove()
    {
    }

    public LastMove(Move move, int eatId)
    {
        this.move = move;
        this.eatId = eatId;
    }

    public LastMove Clone() => new(move.Clone(), eatId);

    /// <summary>Copies another last move into this one, keeping this object's own Move.</summary>
    public void CopyFrom(LastMove? other)
    {
        if (other == null) return;
        move ??= new Move();
        move.fromRow = other.move.fromRow;
        move.fromCol = other.move.fromCol;
        move.toRow = other.move.toRow;
        move.toCol = other.move.toCol;
        eatId = other.eatId;
    }

    public override string ToString() => move.ToString();
}
