namespace Chuhan.Game.Rules.Notation;

/// <summary>Move texts of single positions and of whole move sequences.</summary>
public static class MoveNotation
{
    /// <summary>The text of a legal move of the side to move (see <see cref="PositionNotation.Write"/>).</summary>
    public static string Write(BoardState board, Move move, NotationStyle style) => new PositionNotation(board).Write(move, style);

    /// <summary>The legal move a text names, or why none (never throws for any text).</summary>
    public static NotationResult Read(BoardState board, string? text, NotationStyle style) => new PositionNotation(board).Read(text, style);

    /// <summary>Texts of the moves played one after another from <paramref name="startFen"/>; stops at the first move
    /// that is not legal (so the result may be shorter than the moves).</summary>
    public static List<string> WriteMoves(string startFen, IEnumerable<Move> moves, NotationStyle style)
    {
        ArgumentNullException.ThrowIfNull(moves);
        using BoardState board = new();
        board.FromFen(startFen);
        List<string> texts = [];
        foreach (Move move in moves)
        {
            PositionNotation position = new(board);
            if (!position.IsLegal(move)) break;
            texts.Add(position.Write(move, style));
            Play(board, move);
        }
        return texts;
    }

    /// <summary>
    /// Reads move texts played one after another from <paramref name="startFen"/>, each in <paramref name="style"/>
    /// or in coordinates (null style: whichever of coordinates, WXF and Chinese each is). On success
    /// <paramref name="board"/> holds the final position.
    /// </summary>
    public static MoveSequenceResult ReadMoves(string startFen, IEnumerable<string> texts, NotationStyle? style, BoardState board)
    {
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(board);
        board.FromFen(startFen);
        List<Move> moves = [];
        foreach (string text in texts)
        {
            PositionNotation position = new(board);
            NotationResult r = style is NotationStyle s ? position.Read(text, s) : position.ReadAny(text);
            if (!r.IsOk) return new MoveSequenceResult(moves, $"move {moves.Count + 1}: {r.Message}");
            moves.Add(r.Move!);
            Play(board, r.Move!);
        }
        return new MoveSequenceResult(moves, null);
    }

    /// <summary>Plays a legal move as a game does, the move counters included.</summary>
    internal static void Play(BoardState board, Move move)
    {
        Piece from = board._GetPieceAt(move.fromRow, move.fromCol)!;
        board._UpdatePieceMove(from, board._GetPieceAt(move.toRow, move.toCol), move.toRow, move.toCol, true);
    }
}

/// <summary>The moves read, and the first failure (none when every text was read).</summary>
public sealed record MoveSequenceResult(List<Move> Moves, string? Error)
{
    public bool IsOk => Error == null;
}
