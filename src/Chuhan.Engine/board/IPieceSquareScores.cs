namespace Chuhan.Engine.Board;

/// <summary>
/// Material plus placement per (piece, point), red's point of view (black entries negative), for the
/// incremental sums the position keeps while moves are made and taken back.
/// </summary>
public interface IPieceSquareScores
{
    /// <summary>Middle-game values, index piece * 256 + point.</summary>
    int[] Mg { get; }

    /// <summary>End-game values, index piece * 256 + point.</summary>
    int[] Eg { get; }

    /// <summary>Game-phase weight of each piece code.</summary>
    int[] PhaseWeight { get; }
}
