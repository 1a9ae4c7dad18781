/*
 * Replays each repertoire line from the start position and asks the searcher, before each move,
 * how much that move loses. A line stops at its first flagged move and can be shortened or dropped
 * in the --trim output. The position and the search depth are static members of BuiltinSearch_AI,
 * shared by Run and Loss, so Loss must put the position back before Run plays the move.
 */
using Chuhan.Game.Engines.Builtin;
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;

namespace Chuhan.Tools;

/// <summary>
/// Reviews a repertoire with the built-in searcher: lists every move that scores clearly worse than the
/// searcher's own choice at a shallow depth. A review aid for whoever edits the repertoire.
/// </summary>
public sealed class VetBookTool : ITool
{
    public string Name => "vet-book";

    public string Summary => "[--in REPERTOIRE] [--depth D] [--margin M] [--trim OUT --min-plies N]: list (or cut) repertoire moves the searcher calls mistakes";

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        string source = options.Get("in", BuildBookTool.DEFAULT_SOURCE);
        int depth = options.GetInt("depth", 4);
        int margin = options.GetInt("margin", 50);
        if (!File.Exists(source))
        {
            output.WriteLine($"repertoire not found: {source}");
            return 1;
        }

        string? trimPath = options.Get("trim");
        int minPlies = options.GetInt("min-plies", 10);
        var trimmed = new List<string>();
        var ai = new BuiltinSearch_AI();
        ai.set_search_time(options.GetDouble("time", 0.5));
        // Lines that share opening moves reach the same positions, so each verdict is stored by
        // position key and move and searched once.
        var verdicts = new Dictionary<(uint, int), int>();
        int lineNumber = 0, flagged = 0;
        foreach (string raw in File.ReadLines(source))
        {
            lineNumber++;
            int hash = raw.IndexOf('#');
            string[] tokens = (hash >= 0 ? raw[..hash] : raw).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Blank lines, pure comments and single tokens hold no moves to check and are copied
            // to the trimmed output unchanged.
            if (tokens.Length < 2)
            {
                trimmed.Add(raw);
                continue;
            }
            pos.Startup(null);
            // Number of leading moves to keep. The first token is not a move, so moves are counted
            // from index 1.
            int kept = tokens.Length - 1;
            for (int i = 1; i < tokens.Length; i++)
            {
                int mv = BuiltinMoveText.MoveToBuiltin(tokens[i]);
                if (!verdicts.TryGetValue((pos.zobr.dwLock1, mv), out int loss))
                {
                    loss = Loss(ai, mv, depth);
                    verdicts[(pos.zobr.dwLock1, mv)] = loss;
                }
                if (loss > margin)
                {
                    output.WriteLine($"line {lineNumber}: move {i} {tokens[i]} loses {loss}");
                    flagged++;
                    kept = i - 1;
                    break;
                }
                if (!pos.MakeMove(mv))
                {
                    output.WriteLine($"line {lineNumber}: move {i} {tokens[i]} is not legal");
                    flagged++;
                    kept = i - 1;
                    break;
                }
                // Zeroes the distance after the played move so the next search starts from this
                // position as its root.
                pos.nDistance = 0;
            }
            if (lineNumber % 25 == 0) Console.Error.WriteLine($"vet-book: line {lineNumber}");
            // With the default minimum of 10, a line flagged at move 11 keeps its first token and
            // 10 moves, while one flagged at move 10 is dropped. A shortened line is rebuilt from
            // tokens and loses its trailing comment.
            if (kept == tokens.Length - 1) trimmed.Add(raw);
            else if (kept >= minPlies) trimmed.Add(string.Join(' ', tokens.Take(kept + 1)));
        }
        output.WriteLine($"{flagged} lines flagged");
        if (trimPath != null)
        {
            File.WriteAllLines(trimPath, trimmed);
            output.WriteLine($"cut repertoire ({trimmed.Count} lines kept) -> {trimPath}");
        }
        return 0;
    }

    private static void set_search_depth(int depth) => m_searchDepth = depth;

    /// <summary>
    /// How much worse the move scores than the searcher's best, for the side to move. The reply is searched
    /// one ply shallower so that both scores look equally far ahead.
    /// </summary>
    private static int Loss(BuiltinSearch_AI ai, int mv, int depth)
    {
        // Set on each call because the second search below leaves the depth one lower.
        set_search_depth(depth);
        ai.SearchMain(BuiltinSearchThinkType.THINK_WITHOUT_BOOK);
        int best = ai.vlResult;
        // The largest possible loss makes Run flag a refused move under any smaller margin.
        if (!pos.MakeMove(mv)) return int.MaxValue;
        int keep = pos.nDistance;
        pos.nDistance = 0;
        set_search_depth(depth - 1);
        ai.SearchMain(BuiltinSearchThinkType.THINK_WITHOUT_BOOK);
        // The reply is scored for the opponent, hence the sign change: best 30 and reply 45 give
        // after -45 and a loss of 75.
        int after = -ai.vlResult;
        pos.nDistance = keep;
        pos.UndoMakeMove();
        return best - after;
    }
}
