namespace Chuhan.Game.Rules;

/// <summary>Side of a piece. Red is stored as WHITE (upper case in FEN) and moves first.</summary>
public enum ChessColor
{
    WHITE = 0,
    BLACK = 1,
}
