namespace Chuhan.Game.Rules;

/// <summary>A point of the board: row 0 is black's back rank, column 0 red's left file.</summary>
public sealed class Position
{
    internal int _row = -1;
    internal int _col = -1;

    public Position()
    {
    }

    public Position(int row, int col)
    {
        _row = row;
        _col = col;
    }

    public int Row
    {
        get => _row;
        set => _row = value;
    }

    public int Col
    {
        get => _col;
        set => _col = value;
    }

    public void Reset()
    {
        _row = -1;
        _col = -1;
    }

    public Position Clone() => new(_row, _col);

    public override string ToString() => $"({_row}, {_col})";
}
