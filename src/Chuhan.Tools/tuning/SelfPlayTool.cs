using System.Globalization;
using System.Text;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Search;
using Chuhan.Tools.Match;

namespace Chuhan.Tools.Tuning;

/// <summary>
/// Self-play games of our engine at a fixed node count per move, each from its own random opening, judged
/// by the game's rules. Writes the quiet positions (side to move not in check, best move not a capture,
/// no mate score) with the game's result: "FEN;result for red (1, 0.5, 0);search score for red".
/// Reproducible from the seed: game g uses the seed and g only, whatever the concurrency.
/// </summary>
public sealed class SelfPlayTool : ITool
{
    public string Name => "selfplay";

    public string Summary => "--out FILE [--games N] [--seed S] [--nodes N] [--concurrency N] [--evalfile P]";

    private const int WinScore = 900;
    private const int WinPlies = 8;

    public int Run(string[] args, TextWriter output)
    {
        var o = new ToolArgs(args);
        string? outPath = o.Get("out");
        if (outPath == null)
        {
            output.WriteLine($"usage: selfplay {Summary}");
            return 2;
        }
        int games = o.GetInt("games", 100), seed = o.GetInt("seed", 1), nodes = o.GetInt("nodes", 5000);
        int concurrency = Math.Max(1, o.GetInt("concurrency", 1));
        EvalParams eval = o.Get("evalfile") is { } ef
            ? EvalFile.Load(ef, out string err) ?? throw new ArgumentException($"eval file: {err}")
            : EvalParams.CreateDefault();
        using var writer = new StreamWriter(outPath, append: false);
        object gate = new();
        int played = 0, positions = 0;
        var results = new int[3];
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = concurrency },
            () => CreatePool(eval),
            (g, _, pool) =>
            {
                var lines = new List<string>();
                int result = PlayGame(pool, new Random(HashCode.Combine(seed, g)), nodes, lines);
                lock (gate)
                {
                    if (result < 0) return pool;
                    played++;
                    results[result]++;
                    positions += lines.Count;
                    foreach (string l in lines) writer.WriteLine(l);
                }
                return pool;
            },
            pool => pool.Dispose());
        output.WriteLine($"games {played} (red wins {results[2]}, draws {results[1]}, black wins {results[0]}), "
                         + $"positions {positions} -> {outPath}");
        return 0;
    }

    private static SearchPool CreatePool(EvalParams eval)
    {
        var pool = new SearchPool(16, 1);
        pool.SetEval(eval);
        return pool;
    }

    /// <summary>Plays one game; returns 2 red wins, 1 draw, 0 black wins, -1 when the opening was too one-sided.</summary>
    private static int PlayGame(SearchPool pool, Random rnd, int nodes, List<string> lines)
    {
        pool.NewGame();
        var game = new Referee(Openings.StartFen);
        int randomPlies = 6 + rnd.Next(5);
        for (int i = 0; i < randomPlies && game.Outcome == GameOutcome.Ongoing; i++)
        {
            List<int> legal = game.Position.LegalMoves();
            if (legal.Count == 0) return -1;
            game.Play(Move.ToText(legal[rnd.Next(legal.Count)]));
        }
        if (game.Outcome != GameOutcome.Ongoing) return -1;
        SearchResult check = pool.SearchSync(game.Position, new SearchLimits { Nodes = nodes * 4 });
        if (Math.Abs(check.Score) > 150) return -1;

        var pending = new List<(string fen, int score)>();
        int winStreak = 0, winner = -1;
        while (game.Outcome == GameOutcome.Ongoing)
        {
            var bans = game.PerpetualBans().Select(t => Move.Parse(t.AsSpan())).ToList();
            Position pos = game.Position;
            SearchResult r = pool.SearchSync(pos, new SearchLimits { Nodes = nodes }, bans);
            if (r.BestMove == Move.None) break;
            int redScore = pos.SideToMove == Geometry.Red ? r.Score : -r.Score;
            if (!pos.InCheckNow && pos.PieceAt(Move.To(r.BestMove)) == 0 && !Score.IsMate(r.Score)
                && Math.Abs(r.Score) < Score.Perpetual - 1000)
                pending.Add((pos.ToFen(), redScore));
            // Both sides agree for several plies that one of them is winning: adjudicate.
            int side = redScore >= WinScore ? 0 : redScore <= -WinScore ? 1 : -1;
            if (side >= 0 && side == winner) winStreak++;
            else winStreak = side >= 0 ? 1 : 0;
            winner = side;
            if (winStreak >= WinPlies) break;
            if (!game.Play(Move.ToText(r.BestMove))) break;
        }
        int result;
        if (winStreak >= WinPlies) result = winner == 0 ? 2 : 0;
        else result = game.Outcome switch
        {
            GameOutcome.RedWins => 2,
            GameOutcome.BlackWins => 0,
            _ => 1,
        };
        string res = result == 2 ? "1" : result == 1 ? "0.5" : "0";
        foreach (var (fen, score) in pending)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{fen};{res};{score}"));
        return result;
    }
}
