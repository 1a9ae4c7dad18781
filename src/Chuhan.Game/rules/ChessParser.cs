namespace Chuhan.Game.Rules;

/// <summary>The position-setup grid: <see cref="CHESS_PIECE"/> codes, the side to move and the last selection.</summary>
public sealed class ChessParser
{
    private readonly int[,] board = new int[ChessBoardUtils.ROW_NUMBER, ChessBoardUtils.COL_NUMBER];
    private readonly ChessColor myColor;
    private ChessColor cChessColor = ChessColor.WHITE;

    /// <summary>Last selected point as (x = column, y = row); (-1, -1) after a reset.</summary>
    public (int x, int y) lastSelectPos = (-1, -1);

    public ChessParser(ChessColor myColor = ChessColor.WHITE)
    {
        this.myColor = myColor;
        Reset();
    }

    public ChessColor CChessColor
    {
        get => cChessColor;
        set => cChessColor = value;
    }

    public ChessColor MyColor => myColor;

    public void Reset()
    {
        Array.Clear(board);
        lastSelectPos = (-1, -1);
    }

    public void _Add(int row, int col, int val)
    {
        if (!ChessBoardUtils.IsValidBoard(row, col)) return;
        board[row, col] = val;
    }

    public int _GetBoardVal(int row, int col) => ChessBoardUtils.IsValidBoard(row, col) ? board[row, col] : -1;

    /// <summary>The grid itself, as [row, col].</summary>
    public int[,] _GetBoard() => board;

    /// <summary>The grid as a full FEN with the grid's side to move.</summary>
    public string ToFen()
        => FenParser.ToFen(this) + (cChessColor == ChessColor.BLACK ? " b - - 0 1" : " w - - 0 1");
}
