/*
 * Runs a match between two players given as text specs. Run turns the arguments into an ordered
 * list of openings with colours, then plays one game per entry in a parallel loop. Each game gets
 * its own two players from Create, and PlayGame asks them for moves in turn until the Referee ends
 * the game or a player forfeits. The games share the totals and the output, which they touch under
 * one lock, where the sequential test may also stop the loop. The report follows once the loop has
 * returned.
 */
using System.Diagnostics;
using System.Globalization;

namespace Chuhan.Tools.Match;

/// <summary>
/// Plays two players over the opening list, each opening with both colours, judges each game with the
/// game's rules and prints wins, draws and losses of the first player with the Elo difference and its
/// 95% interval. With --sprt the match stops as soon as the test decides; with a uci clock every move
/// is timed against the clock and a flag fall loses.
/// </summary>
public sealed class MatchTool : ITool
{
    public string Name => "match";

    public string Summary => "--a SPEC --b SPEC [--games N] [--concurrency N] [--timescale F] [--shard I/N] [--seed S] "
                             + "[--uci-movetime MS] [--uci-clock BASE+INC] [--uci-option Name=Value] [--time-log PREFIX] [--plies 2|4] [--sprt ELO0,ELO1] [--progress N] "
                             + "[--verbose]; SPEC: level:111..10|level:10c (top level, classic fallback), "
                             + "ours:ID[,skill=S,random=R,movetime=MS,time=T,mtg=M,depth=D,threads=N,evalfile=P], "
                             + "builtin:DEPTH:SECONDS, random, uci:COMMAND";

    public int Run(string[] args, TextWriter output)
    {
        var o = new ToolArgs(args);
        string? a = o.Get("a"), b = o.Get("b");
        if (a == null || b == null)
        {
            output.WriteLine($"usage: match {Summary}");
            return 2;
        }
        double timeScale = o.GetDouble("timescale", 1.0);
        int seed = o.GetInt("seed", 1);
        int uciMoveTime = o.GetInt("uci-movetime", 1000);
        string[] uciOptions = o.Get("uci-option") is { } opt ? [opt] : [];
        bool verbose = o.Has("verbose");
        string? timeLog = o.Get("time-log");
        int progress = o.GetInt("progress", 0);
        // Stays -1 when no clock is given, which keeps that case apart from a clock without
        // increment: "60000" gives 0, "60000+100" gives 100. The base replaces uciMoveTime.
        int uciIncrement = -1;
        if (o.Get("uci-clock") is { } clock)
        {
            string[] c = clock.Split('+');
            uciMoveTime = int.Parse(c[0], CultureInfo.InvariantCulture);
            uciIncrement = c.Length > 1 ? int.Parse(c[1], CultureInfo.InvariantCulture) : 0;
        }
        Sprt? sprt = null;
        if (o.Get("sprt") is { } bounds)
        {
            string[] e = bounds.Split(',');
            sprt = new Sprt(double.Parse(e[0], CultureInfo.InvariantCulture), double.Parse(e[1], CultureInfo.InvariantCulture));
        }

        List<string[]> openings = Openings.Lines(o.GetInt("plies", 2));
        var pairs = new List<(string[] opening, bool aIsRed)>();
        foreach (string[] line in openings)
        {
            // The two colours of an opening sit next to each other, so an even number of games
            // from the full list plays each opening it reaches from both sides.
            pairs.Add((line, true));
            pairs.Add((line, false));
        }
        if (o.Get("shard") is { } shard)
        {
            string[] s = shard.Split('/');
            int i = int.Parse(s[0], CultureInfo.InvariantCulture), n = int.Parse(s[1], CultureInfo.InvariantCulture);
            pairs = pairs.Where((_, k) => k % n == i).ToList();
        }
        int games = Math.Min(o.GetInt("games", pairs.Count), pairs.Count);
        // Short lists repeat the openings; longer runs cycle through them again.
        if (o.GetInt("games", pairs.Count) > pairs.Count)
        {
            int want = o.GetInt("games", pairs.Count);
            var cycled = new List<(string[], bool)>();
            // With 100 pairs and 250 games, the last game (k = 249) takes pair 49.
            for (int k = 0; k < want; k++) cycled.Add(pairs[k % pairs.Count]);
            pairs = cycled;
            games = want;
        }
        bool builtin = a.StartsWith("builtin", StringComparison.Ordinal) || b.StartsWith("builtin", StringComparison.Ordinal);
        // A builtin player on either side forces one game at a time, whatever --concurrency says.
        // Otherwise the value is raised to at least 1, because the parallel options reject 0 and
        // read -1 as no limit.
        int concurrency = builtin ? 1 : Math.Max(1, o.GetInt("concurrency", 1));

        int wins = 0, draws = 0, losses = 0, lateA = 0, lateB = 0, forfeits = 0, decision = 0;
        TimeStats timeA = new(), timeB = new();
        var reasons = new Dictionary<string, int>();
        object gate = new();
        string nameA = "", nameB = "";
        var watch = Stopwatch.StartNew();
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, (g, loop) =>
        {
            // The seeds depend on the game index, not on the thread, so a random player gets the
            // same seed in a rerun: with seed 1, game index 3 gives A 1003 and B 1503.
            var (opening, aIsRed) = pairs[g];
            using IMatchPlayer pa = Create(a, timeScale, seed * 1000 + g, uciMoveTime, uciIncrement, uciOptions, timeLog);
            using IMatchPlayer pb = Create(b, timeScale, seed * 1000 + g + 500, uciMoveTime, uciIncrement, uciOptions, timeLog);
            // Buffered per game, so the moves of parallel games do not mix in the output.
            var log = verbose ? new StringWriter() : null;
            var (result, reason, forfeit, plies) = PlayGame(opening, aIsRed ? pa : pb, aIsRed ? pb : pa, log);
            // A wins when "red won" and "A is red" agree: a black win with A black compares false
            // with false and scores 1.
            int scoreA = result == GameOutcome.Draw ? 0
                : (result == GameOutcome.RedWins) == aIsRed ? 1 : -1;
            lock (gate)
            {
                nameA = pa.Name;
                nameB = pb.Name;
                if (scoreA > 0) wins++;
                else if (scoreA < 0) losses++;
                else draws++;
                if (forfeit) forfeits++;
                lateA += pa.LateMoves;
                lateB += pb.LateMoves;
                if (pa.Time != null) timeA.Add(pa.Time);
                if (pb.Time != null) timeB.Add(pb.Time);
                reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
                if (verbose)
                    output.WriteLine($"game {g + 1}: {string.Join(' ', opening)} {(aIsRed ? "A red" : "A black")}: "
                                     + $"{(scoreA > 0 ? "A wins" : scoreA < 0 ? "B wins" : "draw")} ({reason}, {plies} plies)");
                if (log != null) output.Write(log.ToString());
                // Counted from the results, not from g, since parallel games finish out of order.
                int done = wins + draws + losses;
                if (progress > 0 && done % progress == 0)
                    Console.Error.WriteLine($"{done} games: +{wins} ={draws} -{losses}");
                // The normal approximation misleads over a handful of games: no decision before 40.
                if (sprt != null && decision == 0 && done >= 40)
                {
                    decision = sprt.Decision(wins, draws, losses);
                    // Stop only keeps new games from starting. Those already running finish and
                    // are still counted, so the final LLR can differ from the one that decided;
                    // the decision itself is kept.
                    if (decision != 0) loop.Stop();
                }
            }
        });

        var (elo, low, high) = EloStats.Interval(wins, draws, losses);
        output.WriteLine($"A = {nameA}");
        output.WriteLine($"B = {nameB}");
        output.WriteLine($"games {wins + draws + losses} in {watch.Elapsed.TotalSeconds:0} s; endings: "
                         + string.Join(", ", reasons.OrderByDescending(r => r.Value).Select(r => $"{r.Key} {r.Value}")));
        output.WriteLine($"late moves: A {lateA}, B {lateB}; forfeits {forfeits}");
        if (timeA.Moves > 0) output.WriteLine($"time A: {timeA}");
        if (timeB.Moves > 0) output.WriteLine($"time B: {timeB}");
        if (sprt != null)
        {
            string verdict = decision > 0 ? "H1 accepted" : decision < 0 ? "H0 accepted" : "undecided";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"SPRT [{sprt.Elo0}, {sprt.Elo1}]: LLR {sprt.Llr(wins, draws, losses):0.00} "
                + $"[{sprt.LowerBound:0.00}, {sprt.UpperBound:0.00}] {verdict}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"A: wins {wins} draws {draws} losses {losses} score {100 * EloStats.Score(wins, draws, losses):0.0}% "
            + $"Elo {elo:+0;-0;0} [{low:+0;-0;0}, {high:+0;-0;0}]"));
        return 0;
    }

    internal static (GameOutcome result, string reason, bool forfeit, int plies) PlayGame(string[] opening, IMatchPlayer red,
        IMatchPlayer black, TextWriter? log = null)
    {
        var game = new Referee(Openings.StartFen);
        // The opening goes through the same referee, so its moves count towards repetition, the
        // move limits and the reported plies.
        foreach (string m in opening) game.Play(m);
        while (game.Outcome == GameOutcome.Ongoing)
        {
            IMatchPlayer mover = game.SideToMove == 0 ? red : black;
            string? move = mover.ChooseMove(game);
            // Checked before the move is played: a move that comes with a fallen flag is dropped,
            // even if it would have won. The side to move is therefore still the loser.
            if (mover.FlagFell)
                return (game.SideToMove == 0 ? GameOutcome.BlackWins : GameOutcome.RedWins, "time", true, game.Moves.Count);
            // Play changes nothing when it refuses a move, so the side to move is still the player
            // at fault. The null test must come first, as Play reads the text.
            if (move == null || !game.Play(move))
                return (game.SideToMove == 0 ? GameOutcome.BlackWins : GameOutcome.RedWins, "illegal or no move", true, game.Moves.Count);
        }
        // Forfeited games have returned by now, so their moves are not logged.
        log?.WriteLine("moves " + string.Join(' ', game.Moves));
        return (game.Outcome, game.Reason, false, game.Moves.Count);
    }

    /// <summary>
    /// Each kind of player takes only some of the arguments: the seed goes to random, the time
    /// scale to level, the uci values and the time log to uci.
    /// </summary>
    private static IMatchPlayer Create(string spec, double timeScale, int seed, int uciMoveTime, int uciIncrement,
        string[] uciOptions, string? timeLog)
    {
        if (spec == "random") return new RandomPlayer(seed);
        if (spec.StartsWith("level:", StringComparison.Ordinal))
            return new EnginePlayer(EngineSetup.ForLevel(spec[6..], timeScale));
        if (spec.StartsWith("ours:", StringComparison.Ordinal)) return new EnginePlayer(EngineSetup.Parse(spec[5..]));
        if (spec.StartsWith("builtin", StringComparison.Ordinal))
        {
            // Missing parts fall back to depth 8 and 1 second: "builtin:10" means depth 10 for 1
            // second.
            string[] p = spec.Split(':');
            int depth = p.Length > 1 ? int.Parse(p[1], CultureInfo.InvariantCulture) : 8;
            double seconds = p.Length > 2 ? double.Parse(p[2], CultureInfo.InvariantCulture) : 1.0;
            return new BuiltinPlayer(depth, seconds);
        }
        if (spec.StartsWith("uci:", StringComparison.Ordinal)) return new UciPlayer(spec[4..], uciOptions, uciMoveTime, uciIncrement, timeLog);
        // Specs are first checked here, inside the parallel loop, so Run's caller sees this
        // wrapped in an AggregateException.
        throw new ArgumentException($"unknown player {spec}");
    }
}
