using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Game.Engines.Analysis;

/// <summary>How a played move is judged against the engine's choice.</summary>
public enum ReviewMark
{
    NONE = 0,
    MISTAKE = 1,
    BLUNDER = 2,
}

/// <summary>The engine's result for one position of a game: score from red's side, its move ("" when none), depth.</summary>
public readonly record struct PositionEval(EvalScore Score, string Best, int Depth);

/// <summary>One ply judged: the score after it, what it lost for the mover, its mark and the engine's move instead.</summary>
public sealed record PlyReview(int Ply, bool RedMoved, string Move, EvalScore Before, EvalScore After, int Loss,
    ReviewMark Mark, string? BetterMove);

/// <summary>
/// The engine's review of a whole game: one result per position (the start and after every ply). The marks
/// are worked out from the scores, so the thresholds can change without a new search.
/// </summary>
public sealed class GameAnalysis
{
    /// <summary>A move that loses this much of the mover's score (centipawns) is a mistake.</summary>
    public const int MISTAKE_CP = 100;

    /// <summary>A move that loses this much is a blunder: about a horse, or a won game thrown away.</summary>
    public const int BLUNDER_CP = 300;

    private const string CodecVersion = "v1";

    public GameAnalysis(string startFen, IReadOnlyList<string> moves, IReadOnlyList<PositionEval> positions, int moveTimeMs)
    {
        if (positions.Count != moves.Count + 1) throw new ArgumentException("one result per position is needed", nameof(positions));
        StartFen = startFen;
        Moves = moves;
        Positions = positions;
        MoveTimeMs = moveTimeMs;
        Plies = Judge();
    }

    public string StartFen { get; }
    public IReadOnlyList<string> Moves { get; }
    public IReadOnlyList<PositionEval> Positions { get; }
    public int MoveTimeMs { get; }
    public IReadOnlyList<PlyReview> Plies { get; }

    public string Key => KeyOf(StartFen, Moves);

    public bool RedMovesFirst => RedToMove(StartFen);

    /// <summary>Mistakes and blunders of one side.</summary>
    public (int Mistakes, int Blunders) Count(bool red)
        => (Plies.Count(p => p.RedMoved == red && p.Mark == ReviewMark.MISTAKE),
            Plies.Count(p => p.RedMoved == red && p.Mark == ReviewMark.BLUNDER));

    /// <summary>
    /// The played moves and the engine's move at each ply's position, written in <paramref name="style"/> ("" where
    /// the engine had none).
    /// </summary>
    public (List<string> Played, List<string> Best) WriteMoves(NotationStyle style)
    {
        var played = new List<string>(Moves.Count);
        var best = new List<string>(Moves.Count);
        using var board = new BoardState();
        board.FromFen(StartFen);
        for (int i = 0; i < Moves.Count; i++)
        {
            var position = new PositionNotation(board);
            Move? engine = ChessBoardUtils.StringToMove(Positions[i].Best);
            best.Add(engine != null && position.IsLegal(engine) ? position.Write(engine, style) : "");
            Move move = ChessBoardUtils.StringToMove(Moves[i])!;
            played.Add(position.Write(move, style));
            MoveNotation.Play(board, move);
        }
        return (played, best);
    }

    /// <summary>Names a game by its start position and moves, so the same game finds its review again.</summary>
    public static string KeyOf(string startFen, IEnumerable<string> moves)
    {
        string text = startFen.Trim() + "\n" + string.Join(' ', moves);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    public static bool RedToMove(string fen)
    {
        string[] fields = fen.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return !(fields.Length > 1 && fields[1] is "b" or "B");
    }

    private List<PlyReview> Judge()
    {
        var plies = new List<PlyReview>(Moves.Count);
        bool red = RedMovesFirst;
        for (int i = 0; i < Moves.Count; i++)
        {
            PositionEval before = Positions[i], after = Positions[i + 1];
            // Decided positions count only up to a decided lead: a slower win is not a mistake.
            int loss = Math.Max(0, before.Score.Capped * (red ? 1 : -1) - after.Score.Capped * (red ? 1 : -1));
            if (Moves[i] == before.Best) loss = 0;
            ReviewMark mark = loss >= BLUNDER_CP ? ReviewMark.BLUNDER : loss >= MISTAKE_CP ? ReviewMark.MISTAKE : ReviewMark.NONE;
            plies.Add(new PlyReview(i + 1, red, Moves[i], before.Score, after.Score, loss, mark,
                mark != ReviewMark.NONE && before.Best.Length > 0 ? before.Best : null));
            red = !red;
        }
        return plies;
    }

    /// <summary>The results as stored text: "v1" then "score,move,depth" per position.</summary>
    public string Encode()
    {
        var sb = new StringBuilder(CodecVersion);
        foreach (PositionEval p in Positions)
        {
            sb.Append(' ').Append(p.Score.Value.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Best.Length > 0 ? p.Best : "-").Append(',').Append(p.Depth.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads stored text back for the same game; none when it is of another version, damaged or of another length.</summary>
    public static GameAnalysis? Decode(string startFen, IReadOnlyList<string> moves, string? data, int moveTimeMs)
    {
        if (string.IsNullOrEmpty(data)) return null;
        string[] items = data.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (items.Length != moves.Count + 2 || items[0] != CodecVersion) return null;
        var positions = new List<PositionEval>(moves.Count + 1);
        for (int i = 1; i < items.Length; i++)
        {
            string[] f = items[i].Split(',');
            if (f.Length != 3
                || !int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
                || Math.Abs(value) > EvalScore.MATE
                || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int depth)
                || (f[1] != "-" && !StringUtils._IsValidMove(f[1])))
                return null;
            positions.Add(new PositionEval(new EvalScore(value), f[1] == "-" ? "" : f[1], depth));
        }
        return new GameAnalysis(startFen, moves, positions, moveTimeMs);
    }
}
