namespace Chuhan.Game.Rules.Notation;

/// <summary>
/// Writes and reads moves of one position. It keeps the position's legal moves, so a text is only ever
/// resolved among them; build one per position and ask it as often as needed.
/// </summary>
public sealed class PositionNotation
{
    private readonly MoveFacts[] facts;
    private readonly ChessColor side;
    private readonly Move[] legal;

    public PositionNotation(BoardState board)
    {
        ArgumentNullException.ThrowIfNull(board);
        side = board.CurrentSide;
        legal = [.. board._GenerateAllMoves(side)];
        facts = new MoveFacts[legal.Length];
        for (int i = 0; i < legal.Length; i++) facts[i] = Describe(board, side, legal[i]);
        TandemPawnFiles = CountTandemPawnFiles(board, side);
    }

    /// <summary>The side to move, whose moves these are.</summary>
    public ChessColor Side => side;

    public IReadOnlyList<Move> LegalMoves => legal;

    public bool IsLegal(Move move) => move != null && IndexOf(move) >= 0;

    /// <summary>Files holding two or more pawns of the side to move (two such files change how pawns are named).</summary>
    internal int TandemPawnFiles { get; }

    /// <summary>
    /// The text of <paramref name="move"/> in <paramref name="style"/>. A move that is not legal here is given
    /// in coordinates (empty when off the board): the list still shows what was played.
    /// </summary>
    public string Write(Move move, NotationStyle style)
    {
        ArgumentNullException.ThrowIfNull(move);
        int index = IndexOf(move);
        if (index < 0) return ChessBoardUtils.IsValidMove(move) ? move.ToString() : string.Empty;
        if (style == NotationStyle.ICCS) return legal[index].ToString();
        foreach (MoveQuery query in Candidates(facts[index]))
        {
            string text = MoveText.Format(query, side, style);
            if (ResolvesTo(text, style, index)) return text;
        }
        // Only a position with more like pieces than a game can have gets here.
        return legal[index].ToString();
    }

    /// <summary>The legal move a text names, in <paramref name="style"/> or in coordinates.</summary>
    public NotationResult Read(string? text, NotationStyle style)
    {
        string shown = text?.Trim() ?? string.Empty;
        if (shown.Length == 0) return NotationResult.Fail(NotationError.EMPTY, "no move text");
        if (MoveText.TryParseCoordinates(shown, out Move? coordinates))
            return Pick(shown, m => SameMove(m.Move, coordinates!));
        if (style == NotationStyle.ICCS || !MoveText.TryParse(shown, style, out MoveQuery query))
            return NotationResult.Fail(NotationError.UNREADABLE, $"\"{shown}\" is not a move in {NotationStyles.Name(style)} notation");
        return Pick(shown, m => query.Fits(m));
    }

    /// <summary>Reads a text in whichever of coordinates, WXF or Chinese it is written (game files mix no styles,
    /// but say little about theirs).</summary>
    public NotationResult ReadAny(string? text)
    {
        string t = text ?? string.Empty;
        NotationStyle style = MoveText.HasChinese(t) ? NotationStyle.ZH_HANS : NotationStyle.WXF;
        return Read(t, style);
    }

    private NotationResult Pick(string shown, Func<MoveFacts, bool> fits)
    {
        int found = -1, count = 0;
        List<string>? names = null;
        for (int i = 0; i < facts.Length; i++)
        {
            if (!fits(facts[i])) continue;
            count++;
            if (found < 0) found = i;
            else (names ??= [legal[found].ToString()]).Add(legal[i].ToString());
        }
        if (count == 1) return NotationResult.Ok(legal[found]);
        if (count == 0)
            return NotationResult.Fail(NotationError.NO_MATCH, $"\"{shown}\" fits no legal move of {ColorName(side)}");
        return NotationResult.Fail(NotationError.AMBIGUOUS,
            $"\"{shown}\" fits {count} legal moves of {ColorName(side)} ({string.Join(", ", names!)})");
    }

    private bool ResolvesTo(string text, NotationStyle style, int index)
    {
        if (!MoveText.TryParse(text, style, out MoveQuery query)) return false;
        int found = -1;
        for (int i = 0; i < facts.Length; i++)
        {
            if (!query.Fits(facts[i])) continue;
            if (found >= 0) return false;
            found = i;
        }
        return found == index;
    }

    /// <summary>The forms to try, the customary one first, then more and more explicit ones.</summary>
    private IEnumerable<MoveQuery> Candidates(MoveFacts f)
    {
        MoveQuery plain = new() { Type = f.Type, Dir = f.Dir, Number = f.Number, StackCount = f.StackCount, File = f.File };
        bool stacked = f.StackCount >= 2;
        // Advisors and elephants on one file never need front and rear: the direction tells them apart.
        if (!stacked || f.Type is PieceType.ADVISOR or PieceType.ELEPHANT) yield return plain;
        if (!stacked) yield break;

        MoveQuery marked = plain;
        marked.File = 0;
        marked.Mark = MarkFor(f.StackIndex, f.StackCount);
        marked.Ordinal = f.StackIndex + 1;
        // Pawns stacked on two files: the file replaces the piece.
        if (f.Type == PieceType.PAWN && TandemPawnFiles >= 2) marked.File = f.File;
        yield return marked;
        if (marked.File == 0)
        {
            marked.File = f.File;
            yield return marked;
        }
    }

    private static StackMark MarkFor(int index, int count)
    {
        if (count > 3) return StackMark.ORDINAL;
        if (index == 0) return StackMark.FRONT;
        return index == count - 1 ? StackMark.REAR : StackMark.MIDDLE;
    }

    private int IndexOf(Move move)
    {
        for (int i = 0; i < legal.Length; i++)
            if (SameMove(legal[i], move)) return i;
        return -1;
    }

    private static bool SameMove(Move a, Move b)
        => a.fromRow == b.fromRow && a.fromCol == b.fromCol && a.toRow == b.toRow && a.toCol == b.toCol;

    internal static string ColorName(ChessColor color) => color == ChessColor.WHITE ? "red" : "black";

    /// <summary>The mover's own file: red counts from column 8, black from column 0 (each from its right).</summary>
    internal static int FileOf(ChessColor side, int col) => side == ChessColor.WHITE ? 9 - col : col + 1;

    private static MoveFacts Describe(BoardState board, ChessColor side, Move m)
    {
        int id = board._GetBoardVal(m.fromRow, m.fromCol);
        PieceType type = PieceUtils.GetPieceTypeByPieceId(id);
        int dr = m.toRow - m.fromRow;
        int dir = Math.Sign(side == ChessColor.WHITE ? -dr : dr);
        bool straight = type is PieceType.KING or PieceType.ROOK or PieceType.CANNON or PieceType.PAWN;
        int number = straight && dir != 0 ? Math.Abs(dr) : FileOf(side, m.toCol);
        int count = 0, ahead = 0;
        for (int r = 0; r < ChessBoardUtils.ROW_NUMBER; r++)
        {
            if (board._GetBoardVal(r, m.fromCol) != id) continue;
            count++;
            if (side == ChessColor.WHITE ? r < m.fromRow : r > m.fromRow) ahead++;
        }
        return new MoveFacts(m, type, side, FileOf(side, m.fromCol), ahead, count, dir, number);
    }

    private static int CountTandemPawnFiles(BoardState board, ChessColor side)
    {
        int pawn = PieceUtils.GetPieceId(PieceType.PAWN, side), files = 0;
        for (int c = 0; c < ChessBoardUtils.COL_NUMBER; c++)
        {
            int n = 0;
            for (int r = 0; r < ChessBoardUtils.ROW_NUMBER; r++)
                if (board._GetBoardVal(r, c) == pawn) n++;
            if (n >= 2) files++;
        }
        return files;
    }
}
