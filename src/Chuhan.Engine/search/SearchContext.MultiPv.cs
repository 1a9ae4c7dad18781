using System.Text;
using Chuhan.Engine.Board;

namespace Chuhan.Engine.Search;

internal sealed partial class SearchContext
{
    /// <summary>
    /// A finished depth of a multi-line search: one "info ... multipv K" line per line, then the same
    /// time decisions as a single-line depth, taken on the best line.
    /// </summary>
    public void OnLinesDone(Searcher s, int depth, PvLine[] lines)
    {
        Action<string>? info = Info;
        if (info != null)
        {
            long elapsed = time.ElapsedMs;
            long nodes = totalNodes();
            for (int k = 0; k < lines.Length; k++) info(FormatLine(depth, k + 1, lines[k], elapsed, nodes));
        }
        // The single-line report is replaced by the lines above; only its stop rules are wanted.
        Info = null;
        try
        {
            OnIterationDone(s, depth, lines[0].Score, lines[0].Moves, lines[0].Moves.Length);
        }
        finally
        {
            Info = info;
        }
    }

    internal static string FormatLine(int depth, int multiPv, PvLine line, long elapsedMs, long nodes)
    {
        var sb = new StringBuilder(160);
        sb.Append("info depth ").Append(depth).Append(" multipv ").Append(multiPv)
          .Append(" score ").Append(Score.ToUci(line.Score))
          .Append(" time ").Append(elapsedMs).Append(" nodes ").Append(nodes)
          .Append(" nps ").Append(elapsedMs > 0 ? nodes * 1000 / elapsedMs : nodes);
        if (line.Moves.Length > 0)
        {
            sb.Append(" pv");
            foreach (int m in line.Moves) sb.Append(' ').Append(Move.ToText(m));
        }
        return sb.ToString();
    }
}
