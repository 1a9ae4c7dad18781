namespace Chuhan.Game.Rules;

/// <summary>Whether the user has a piece picked.</summary>
public enum PieceState
{
    SELECTED = 0,
    UN_SELECT = 1,
}
