namespace Chuhan.Game.Rules;

/// <summary>A move from one point to another; -1 coordinates mean "unset".</summary>
public sealed class Move
{
    public int fromRow = -1;
    public int fromCol = -1;
    public int toRow = -1;
    public int toCol = -1;

    public Move()
    {
    }

    public Move(int fromRow, int fromCol, int toRow, int toCol)
    {
        this.fromRow = fromRow;
        this.fromCol = fromCol;
        this.toRow = toRow;
        this.toCol = toCol;
    }

    public Move Clone() => new(fromRow, fromCol, toRow, toCol);

    /// <summary>Four-character move string (file letter, rank digit, twice); empty when unset.</summary>
    public override string ToString()
    {
        if (fromCol < 0 || fromRow < 0) return string.Empty;
        return string.Create(4, this, static (span, m) =>
        {
            span[0] = (char)('a' + m.fromCol);
            span[1] = (char)('9' - m.fromRow);
            span[2] = (char)('a' + m.toCol);
            span[3] = (char)('9' - m.toRow);
        });
    }
}
