using Chuhan.Game.Rules;

namespace Chuhan.Game.Play;

/// <summary>How a proposed move was made; a drag lands without the slide.</summary>
public enum MoveOrigin
{
    TAP = 0,
    DRAG = 1,
    COMPUTER = 2,
    HINT = 3,
    SCRIPT = 4,
}

/// <summary>A move proposed to the board controller: from one point to another, and how it was made.</summary>
public readonly record struct MoveIntent(int FromRow, int FromCol, int ToRow, int ToCol, MoveOrigin Origin)
{
    /// <summary>A drag: the piece is already where it goes, so it jumps there instead of sliding.</summary>
    public bool IsTouchAndMove => Origin == MoveOrigin.DRAG;

    /// <summary>A move string ("h2e2"); none when it is not a move on the board.</summary>
    public static MoveIntent? Parse(string? text, MoveOrigin origin)
    {
        Move? m = ChessBoardUtils.StringToMove(text);
        return ChessBoardUtils.IsValidMove(m) ? new MoveIntent(m!.fromRow, m.fromCol, m.toRow, m.toCol, origin) : null;
    }

    public override string ToString() => new Move(FromRow, FromCol, ToRow, ToCol).ToString();
}

/// <summary>
/// One side's turn, as the board controller hands it to that side's move source. It carries a copy of
/// the position (a FEN, safe to give to a background job) and stays current until the turn ends: a move
/// submitted after a new game, an undo, a preview or the end of the game is refused.
/// </summary>
public sealed class TurnRequest
{
    private readonly BoardManager board;

    internal TurnRequest(BoardManager board, ChessColor side, string fen, int ply, string baseFen, IReadOnlyList<string> movesSince)
    {
        this.board = board;
        Side = side;
        Fen = fen;
        Ply = ply;
        BaseFen = baseFen;
        MovesSince = movesSince;
    }

    /// <summary>The side to move.</summary>
    public ChessColor Side { get; }

    /// <summary>The position to move in.</summary>
    public string Fen { get; }

    /// <summary>Entries of the record before this turn's move (0 before any).</summary>
    public int Ply { get; }

    /// <summary>The game's first position (the record's first entry; <see cref="Fen"/> without a record).</summary>
    public string BaseFen { get; }

    /// <summary>The moves played since <see cref="BaseFen"/>, as move strings (what an engine is given with it).</summary>
    public IReadOnlyList<string> MovesSince { get; }

    /// <summary>The controller still waits for this turn's move.</summary>
    public bool IsCurrent => ReferenceEquals(board.CurrentTurn, this);

    /// <summary>Plays <paramref name="move"/> through the turn cycle; false when the turn is over or the move is refused.</summary>
    public bool Submit(MoveIntent move) => IsCurrent && board.SubmitMove(move);
}

/// <summary>
/// Where one side's moves come from: a person's taps and drags (<see cref="BoardInput"/>), and in the
/// modes still to come the computer's answer, a hint, a puzzle's stored reply, a replay record or an
/// analysis line. At every hand-over the controller calls <see cref="BeginTurn"/> on the source of the
/// side to move; the source answers, then or later, with <see cref="TurnRequest.Submit"/>, and that move
/// runs the same cycle as every other: legality, the slide, the board and the record, judging, the next
/// hand-over. A new mode is a new source plus a screen.
/// </summary>
public interface IMoveSource
{
    /// <summary>The player taps and drags on the board; the board's input is open while this side moves.</summary>
    bool TakesTouch { get; }

    /// <summary>The turn has passed to <see cref="TurnRequest.Side"/>, which this source plays.</summary>
    void BeginTurn(TurnRequest turn);

    /// <summary>The turn ended without this source's move (new game, undo, preview, game over): drop any pending answer.</summary>
    void CancelTurn();
}
