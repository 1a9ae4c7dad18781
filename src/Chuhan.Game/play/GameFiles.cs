using System.Globalization;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

/// <summary>A game as a replay shows it: the record's entries (first the start), its result and its player names.</summary>
public sealed class ReplayGame
{
    public required IReadOnlyList<ChessGame> Entries { get; init; }

    /// <summary>"1-0", "0-1", "1/2-1/2" or "*".</summary>
    public string Result { get; init; } = PgnGame.RESULT_UNKNOWN;

    public string Red { get; init; } = "";
    public string Black { get; init; } = "";

    /// <summary>The game file's own event name, when it came from one.</summary>
    public string Event { get; init; } = "";

    public int Plies => Math.Max(0, Entries.Count - 1);

    public string StartFen => Entries.Count > 0 ? Entries[0].Fen : ChessData.WHITE_BASE_FEN;

    public string LastFen => Entries.Count > 0 ? Entries[^1].Fen : ChessData.WHITE_BASE_FEN;
}

/// <summary>
/// Game files in and out of the app: a record's entries to a PGN text and back. Reading goes through the
/// notation module's reader (every move checked against the rules, hostile text refused with a message).
/// </summary>
public static class GameFiles
{
    public const string EXPORT_FOLDER = "exports";

    /// <summary>The moves of a record: entry i + 1 holds the move that led from entry i.</summary>
    public static List<Move> MovesOf(IReadOnlyList<ChessGame> entries)
    {
        List<Move> moves = [];
        for (int i = 1; i < entries.Count; i++)
            if (ChessBoardUtils.StringToMove(entries[i].LastMove) is { } m && ChessBoardUtils.IsValidMove(m)) moves.Add(m);
        return moves;
    }

    /// <summary>
    /// The record's entries of a game played from <paramref name="startFen"/>: the moves are played on a board
    /// as a game plays them (check counters included), stopping at the first that is not legal.
    /// </summary>
    public static List<ChessGame> EntriesOf(string startFen, IEnumerable<Move> moves)
    {
        using BoardState board = new();
        board.FromFen(startFen);
        using ChessStateList record = new();
        record._Attach(GameType.TWO_PLAYER, null);
        record._AddStepMove(board);
        foreach (Move move in moves)
        {
            if (!new PositionNotation(board).IsLegal(move)) break;
            Piece from = board._GetPieceAt(move.fromRow, move.fromCol)!;
            board._UpdatePieceMove(from, board._GetPieceAt(move.toRow, move.toCol), move.toRow, move.toCol, true);
            record._AddStepMove(board);
        }
        return record._SnapshotEntries();
    }

    /// <summary>The result token of a stored review: its state is seen from the side that played <see cref="Review.Color"/>.</summary>
    public static string ResultOf(Review review)
    {
        if (review.State == (int)GameState.DRAW) return PgnGame.RESULT_DRAW;
        bool youRed = review.Color == (int)ChessColor.WHITE;
        bool youWon = review.State == (int)GameState.WIN;
        return youRed == youWon ? PgnGame.RESULT_RED_WINS : PgnGame.RESULT_BLACK_WINS;
    }

    /// <summary>The result token of a game that ended with <paramref name="winner"/> winning (none: a draw).</summary>
    public static string ResultOf(ChessColor? winner)
        => winner switch
        {
            ChessColor.WHITE => PgnGame.RESULT_RED_WINS,
            ChessColor.BLACK => PgnGame.RESULT_BLACK_WINS,
            _ => PgnGame.RESULT_DRAW,
        };

    /// <summary>The file text of a game; <paramref name="date"/> goes into the Date tag.</summary>
    public static string ToPgn(ReplayGame game, NotationStyle style, DateTime date)
    {
        PgnGame pgn = new() { StartFen = game.StartFen, Result = game.Result };
        pgn.Moves.AddRange(MovesOf(game.Entries));
        pgn.SetTag("Event", game.Event.Length > 0 ? game.Event : "Chuhan");
        pgn.SetTag("Site", "Chuhan");
        pgn.SetTag("Date", date.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture));
        if (game.Red.Length > 0) pgn.SetTag("Red", game.Red);
        if (game.Black.Length > 0) pgn.SetTag("Black", game.Black);
        return PgnWriter.Write(pgn, style);
    }

    /// <summary>A game file's first game as a replay, or the reader's message (nothing else changes).</summary>
    public static ReplayGame? FromPgn(string? text, out string? error)
    {
        PgnReadResult read = PgnReader.Read(text);
        return FromRead(read, out error);
    }

    /// <summary>As <see cref="FromPgn(string?, out string?)"/> for a file's bytes (UTF-8 or GB18030, capped).</summary>
    public static ReplayGame? FromPgn(Stream stream, out string? error) => FromRead(PgnReader.Read(stream), out error);

    private static ReplayGame? FromRead(PgnReadResult read, out string? error)
    {
        if (!read.IsOk)
        {
            error = read.Error;
            return null;
        }
        PgnGame g = read.Game!;
        List<ChessGame> entries = EntriesOf(g.StartFen, g.Moves);
        if (entries.Count - 1 != g.Moves.Count)
        {
            error = $"move {entries.Count} is not legal";
            return null;
        }
        error = null;
        return new ReplayGame
        {
            Entries = entries, Result = g.Result, Red = g.GetTag("Red") ?? "", Black = g.GetTag("Black") ?? "",
            Event = g.GetTag("Event") ?? "",
        };
    }

    /// <summary>Whether a text is a game file rather than a bare position: it has tags or move text, not just one FEN line.</summary>
    public static bool LooksLikePgn(string text)
    {
        string t = text.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (t.StartsWith('[')) return true;
        return !LooksLikeFen(t);
    }

    /// <summary>A single line of six FEN-like fields (or the first two): the setup board's kind of text.</summary>
    public static bool LooksLikeFen(string text)
    {
        string t = text.Trim('\uFEFF', ' ', '\t', '\r', '\n');
        if (t.Length == 0 || t.Contains('\n', StringComparison.Ordinal)) return false;
        string[] fields = t.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length is >= 1 and <= 6 && fields[0].Count(c => c == '/') == 9;
    }

    /// <summary>A file name for an export made at <paramref name="when"/>: "chuhan-20261224-1730.pgn".</summary>
    public static string ExportFileName(DateTime when) => "chuhan-" + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".pgn";
}
