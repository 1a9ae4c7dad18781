/*
 * Plays one side of a match by sending text commands to the engine and waiting for its replies.
 * The engine's callback puts output lines into a queue, and Expect takes them out until the wanted
 * reply arrives or time runs out. The constructor completes the handshake and sends the options
 * before any move is asked for. ChooseMove then describes the game, starts the search, and turns
 * the reply into a move while keeping the time statistics.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Chuhan.Engine;

namespace Chuhan.Tools.Match;

/// <summary>
/// Our engine through its library facade, spoken to line by line the way the app speaks to it: the
/// handshake, the new-game and level commands, the announced position, the base position 14 (16) plies back
/// with the moves since, banned moves, and the think command.
/// </summary>
public sealed class EnginePlayer : IMatchPlayer
{
    /// <summary>Plies of history the app sends: 16 with the network evaluation, 14 otherwise.</summary>
    private int HistoryPlies => setup.EngineId == 3 && setup.EvalFile != null ? 16 : 14;
    private readonly EngineSetup setup;
    private readonly XiangqiEngine engine = new() { DefaultHashMb = 32 };
    /// <summary>
    /// Joins the engine's callback to the waiting player: the callback adds lines, and Expect
    /// blocks on the collection until one comes.
    /// </summary>
    private readonly BlockingCollection<string> lines = new();

    public EnginePlayer(EngineSetup setup)
    {
        this.setup = setup;
        // Registered before the engine starts, so that its first lines already have somewhere to
        // go.
        engine.engineInitCallback(l => lines.Add(l));
        engine._startupEngine(setup.EngineId);
        Expect("ucciok", 10000);
        Send("isready");
        Expect("readyok", 10000);
        // The option dialect depends on the engine id. Id 2 takes a randomness setting and is told
        // not to use its book, while the others get a skill level, 20 when none is set.
        switch (setup.EngineId)
        {
            case 2:
                Send("nesetoption newgame");
                Send("nesetoption usebook False");
                if (setup.Randomness != null) Send($"nesetoption randomness {setup.Randomness}");
                if (setup.Skill != null) Send($"nesetoption name Skill Level value {setup.Skill}");
                break;
            case 3:
            case 4:
                Send("neucinewgame");
                // The network is switched off first and on again only after the evaluation file
                // has been named, so a setup without a file plays with it off.
                Send("nesetoption name Use NNUE value false");
                if (setup.EvalFile != null)
                {
                    Send($"nesetoption name EvalFile value {setup.EvalFile}");
                    Send("nesetoption name Use NNUE value true");
                }
                Send($"nesetoption name Skill Level value {setup.Skill ?? 20}");
                break;
            default:
                Send("neucinewgame");
                Send($"nesetoption name Skill Level value {setup.Skill ?? 20}");
                break;
        }
        if (setup.Threads > 1) Send($"nesetoption name Threads value {setup.Threads}");
        // A second ready exchange, so the options are dealt with before the first position is
        // sent.
        Send("isready");
        Expect("readyok", 10000);
    }

    public string Name => setup.Label;
    public int LateMoves { get; private set; }
    public TimeStats? Time { get; } = new();

    private void Send(string line) => engine._sendEngine(line);

    /// <summary>The last "info" line read before the answer had a mate score.</summary>
    private bool mateReported;

    /// <summary>
    /// Lines that do not match are consumed and gone, apart from the mate flag they may update. The
    /// timeout covers the whole wait: after 4 s of a 10 s limit, the next line has 6 s left. Null
    /// means time ran out.
    /// </summary>
    private string? Expect(string prefix, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            int left = timeoutMs - (int)watch.ElapsedMilliseconds;
            if (left <= 0 || !lines.TryTake(out string? line, left)) return null;
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            if (Forced.MateIn(line) is { } mate) mateReported = mate;
        }
    }

    public string? ChooseMove(Referee game)
    {
        var (baseFen, moves) = game.History(HistoryPlies);
        // Id 2 expects the move list separated by commas.
        string separator = setup.EngineId == 2 ? "," : " ";
        Send($"necomfen fen {game.Position.ToRawFen()}");
        Send(moves.Count == 0 ? $"neposition fen {baseFen}" : $"neposition fen {baseFen} moves {string.Join(separator, moves)}");
        List<string> bans = game.PerpetualBans();
        if (bans.Count > 0) Send($"nebanmoves {string.Join(' ', bans)}");
        // Cleared before thinking, so a mate reported for an earlier move cannot affect how this
        // one is classified.
        mateReported = false;
        var watch = Stopwatch.StartNew();
        Send(setup.NegoCommand);
        int budget = setup.BudgetMs;
        // The wait is much longer than the budget, so a slow reply is still received and counted
        // as late: 1000 ms allows 8000 ms. Without a time budget, as in a fixed-depth search, the
        // limit is ten minutes.
        string? answer = Expect("bestmove", budget == int.MaxValue ? 600_000 : budget * 3 + 5000);
        if (budget != int.MaxValue)
        {
            Time!.Record(watch.ElapsedMilliseconds, budget, Forced.Classify(game, mateReported));
            if (watch.ElapsedMilliseconds > budget + 100) LateMoves++;
        }
        // A search that gave no reply is told to stop and gets five more seconds. A move that
        // arrives then is still played.
        if (answer == null)
        {
            Send("stop");
            answer = Expect("bestmove", 5000);
        }
        // The move is the second word of the reply. With no reply or no second word the result is
        // null, which forfeits the game.
        string[] w = answer?.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [];
        return w.Length >= 2 ? w[1] : null;
    }

    public void Dispose() => engine.Dispose();
}
