using System.Globalization;
using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Search;

namespace Chuhan.Engine.Protocol;

/// <summary>
/// The command layer of one running engine: reads one line at a time (the app's "ne" lines and plain
/// UCI), keeps the position, options and banned moves, and drives the non-blocking search. Every answer
/// goes to the output delegate. Lines it cannot use are ignored; nothing here throws on bad input.
/// </summary>
public sealed class EngineSession : IDisposable
{
    /// <summary>
    /// 65536 characters; a line of exactly this length is still read, one more is refused.
    /// </summary>
    public const int MaxLineLength = 1 << 16;
    /// <summary>
    /// Given to a bare "nego" only. A bare "go" passes 0 instead, which GoParser turns into a
    /// search until "stop".
    /// </summary>
    private const int DefaultThinkMs = 1000;

    private readonly Action<string> output;
    private readonly SearchPool pool;
    private readonly Position position;
    private readonly HashSet<int> banned = [];
    private readonly EvalParams builtinEval = EvalParams.CreateDefault();
    private bool positionValid = true;
    private string? announcedFen;
    private string evalFilePath = "";
    private bool useNnue;
    private int multiPv = 1;
    private readonly object searchLock = new();
    /// <summary>When the line being handled arrived; a "go" counts its time from here.</summary>
    private long lineMicros;

    public EngineSession(EngineKind kind, Action<string> output, int hashMb = 64, int threads = 1)
    {
        Kind = kind;
        this.output = output;
        pool = new SearchPool(hashMb, threads);
        pool.SetEval(builtinEval);
        position = new Position(builtinEval);
        position.SetStart();
    }

    public EngineKind Kind { get; }
    public SearchPool Pool => pool;
    public bool Quit { get; private set; }

    /// <summary>The position the next search starts from (for tools and tests).</summary>
    public Position Position => position;

    public void SetRandomSeed(int seed) => pool.SetRandomSeed(seed);

    /// <summary>
    /// Runs the commands of a game through a throwaway session, so compiling them (the engine compiles each
    /// method fully on first use) is paid before the first timed move rather than inside it.
    /// </summary>
    public static void WarmUp()
    {
        // With a time log too, so a console that keeps one does not compile it inside its first move.
        using var session = new EngineSession(EngineKind.E_CLASSIC, _ => { }, hashMb: 1) { TimeLog = _ => { } };
        string[] lines =
        [
            "uci", "setoption name Skill Level value 20", "ucinewgame", "isready",
            "position startpos moves h2e2 h9g7", "go depth 6",
            "position fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1 moves b0c2 b9c7",
            "go movetime 20", "go wtime 500 btime 500 winc 5 binc 5",
            "necomfen fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w",
            "neposition fen rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w moves h2e2,h9g7",
            "nebanmoves b0c2", "nego depth 4", "stop",
        ];
        foreach (string line in lines)
        {
            session.Handle(line);
            if (line.Contains("go ", StringComparison.Ordinal)) session.Pool.Wait();
        }
    }

    /// <summary>
    /// Gets one line per search once its answer is written: the limit, when (from the "go" line) the stop was
    /// raised and the answer written, the collections during it, and the clock readings at the "go" line and
    /// at the answer (<see cref="TimeManager.SystemMicros"/>, comparable with another process's on the same
    /// machine). For finding where time goes.
    /// </summary>
    public Action<string>? TimeLog { get; set; }

    /// <summary>Handles one command line; never throws.</summary>
    public void Handle(string? line)
    {
        if (line == null) return;
        lineMicros = TimeManager.SystemMicros();
        if (line.Length > MaxLineLength)
        {
            RefuseLongLine(line);
            return;
        }
        try
        {
            Dispatch(line);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A bad line must never take the engine down; the line is dropped.
            Emit("info string error " + e.GetType().Name);
        }
    }

    /// <summary>
    /// A line too long to read was meant to change something: whatever it was, the position the next "go" would
    /// search is no longer the one the sender has in mind, so it is cleared and the line refused.
    /// </summary>
    private void RefuseLongLine(string line)
    {
        // Only the first word is cut out and lowered, so the huge line is not split or copied just
        // to learn which command it was.
        ReadOnlySpan<char> head = line.AsSpan().TrimStart();
        int end = head.IndexOfAny(' ', '\t');
        string cmd = (end < 0 ? head : head[..end]).ToString().ToLowerInvariant();
        positionValid = false;
        announcedFen = null;
        banned.Clear();
        // Position commands get the same "fen_no_ok" as a refused FEN, so the sender needs no
        // separate case for length.
        if (cmd is "position" or "neposition") Emit("fen_no_ok");
        else Emit($"info string line longer than {MaxLineLength} characters refused; position cleared");
    }

    private void Emit(string text)
    {
        // This method is also handed to the pool as its output, so an exception from the receiver
        // must not travel back into the code that reports a search.
        try
        {
            output(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The receiver's faults are its own.
        }
    }

    private void Dispatch(string line)
    {
        string trimmed = line.Trim();
        if (trimmed.Length == 0) return;
        string[] words = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string cmd = words[0].ToLowerInvariant();
        var args = new ArraySegment<string>(words, 1, words.Length - 1);
        switch (cmd)
        {
            case "isready":
                Emit("readyok");
                break;
            case "stop":
                StopSearch();
                break;
            case "uci":
                Emit("id name Chuhan");
                Emit("id author Chuhan developers");
                Emit("option name Hash type spin default 64 min 1 max 4096");
                Emit("option name Threads type spin default 1 min 1 max 64");
                Emit($"option name Split Search type check default {(SearchPool.SplitsByDefault ? "true" : "false")}");
                Emit($"option name Split From Depth type spin default {SearchPool.SplitFromByDefault} min 1 max {Searcher.MaxPly - 1}");
                Emit("option name Skill Level type spin default 20 min 0 max 20");
                Emit("option name Randomness type combo default none var none var small var medium var large var huge");
                Emit("option name EvalFile type string default <empty>");
                Emit("option name Use NNUE type check default false");
                Emit($"option name MultiPV type spin default 1 min 1 max {SearchLimits.MaxMultiPv}");
                Emit("uciok");
                break;
            case "ucci":
                Emit("ucciok");
                break;
            case "neucinewgame":
            case "ucinewgame":
                StopSearch();
                pool.NewGame();
                break;
            case "nesetoption":
            case "setoption":
                // Level settings only shape the next search; anything touching tables or threads stops this one.
                if (!IsStyleOption(args)) StopSearch();
                SetOption(trimmed, args);
                break;
            case "necomfen":
                StopSearch();
                announcedFen = JoinFen(args, 0, out _);
                break;
            case "neposition":
            case "position":
                StopSearch();
                SetPosition(args);
                break;
            case "nebanmoves":
                StopSearch();
                foreach (string w in args)
                {
                    foreach (string part in w.Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        int m = Move.Parse(part.AsSpan().Trim());
                        if (m != Move.None) banned.Add(m);
                    }
                }
                break;
            case "nego":
            case "go":
                StopSearch();
                Go(args, cmd == "nego" ? DefaultThinkMs : 0);
                break;
            case "quit":
                StopSearch();
                Quit = true;
                break;
        }
    }

    private static bool IsStyleOption(IReadOnlyList<string> args)
    {
        // SetOption does nothing with an empty list, so there is no reason to interrupt a search.
        if (args.Count == 0) return true;
        string first = args[0].ToLowerInvariant();
        if (first is "randomness" or "usebook") return true;
        if (first != "name" || args.Count < 2) return false;
        if (args[1].Equals("multipv", StringComparison.OrdinalIgnoreCase)) return true;
        // "Skill Level" arrives as two words after "name", hence the check of two entries and the
        // count above 2.
        return args.Count > 2 && args[1].Equals("skill", StringComparison.OrdinalIgnoreCase)
               && args[2].Equals("level", StringComparison.OrdinalIgnoreCase);
    }

    private void StopSearch()
    {
        lock (searchLock) pool.Stop();
    }

    /// <summary>Fen text from the words (those before "moves"); null when there is none.</summary>
    private static string? JoinFen(IReadOnlyList<string> words, int start, out int next)
    {
        int i = start;
        if (i < words.Count && words[i].Equals("fen", StringComparison.OrdinalIgnoreCase)) i++;
        int begin = i;
        while (i < words.Count && !words[i].Equals("moves", StringComparison.OrdinalIgnoreCase)) i++;
        // For "fen B w moves m1", begin is 1 and next is 3, the index of "moves"; the result is "B
        // w". Without "moves", next equals the word count.
        next = i;
        if (i == begin) return null;
        return string.Join(' ', words.Skip(begin).Take(i - begin));
    }

    private void SetPosition(IReadOnlyList<string> args)
    {
        // Bans and announcement are consumed before the line is judged, so a refused line does not
        // leave them behind for the next one.
        banned.Clear();
        string? expected = announcedFen;
        announcedFen = null;
        if (!TryBuildPosition(args, out string fault))
        {
            positionValid = false;
            // The fault text is empty when the refusal came from missing words, the engine's own
            // FEN reader or an unplayable move; then only "fen_no_ok" is sent.
            if (fault.Length > 0) Emit("info string fen refused: " + fault);
            Emit("fen_no_ok");
            return;
        }
        if (expected != null)
        {
            var check = new Position(builtinEval);
            // Both boards are compared as FEN text written by the engine, after the listed moves
            // were played. The announced FEN must therefore describe the final board, not the one
            // before "moves".
            if (!check.TrySetFen(expected) || check.ToRawFen() != position.ToRawFen())
            {
                // The stored position has already been replaced at this point; this flag is what
                // keeps "go" from searching it.
                positionValid = false;
                Emit("fen_no_ok");
                return;
            }
        }
        positionValid = true;
    }

    private bool TryBuildPosition(IReadOnlyList<string> args, out string fault)
    {
        fault = "";
        if (args.Count == 0) return false;
        // Built on a scratch board, so a line that fails halfway leaves the stored position as it
        // was.
        var next = new Position(builtinEval);
        int i;
        if (args[0].Equals("startpos", StringComparison.OrdinalIgnoreCase))
        {
            next.SetStart();
            i = 1;
        }
        else
        {
            string? fen = JoinFen(args, 0, out i);
            if (fen == null) return false;
            // Counts, points and kings of a game; the engine's reader checks the side and who may take a king.
            fault = FenCheck.FirstFault(fen.Length >= FenCheck.MaxLength ? fen : BoardAndSide(fen), FenScope.Play) ?? "";
            if (fault.Length > 0 || !next.TrySetFen(fen)) return false;
        }
        if (i < args.Count && args[i].Equals("moves", StringComparison.OrdinalIgnoreCase))
        {
            // The first i++ steps over the word "moves". Nothing after it is fine, but one
            // unplayable move refuses the whole line.
            for (i++; i < args.Count; i++)
            {
                foreach (string part in args[i].Split(',', StringSplitOptions.RemoveEmptyEntries))
                    if (!next.TryPlay(part)) return false;
            }
        }
        else if (i < args.Count)
        {
            // Reached only after "startpos", since JoinFen runs up to "moves" or the end of the
            // line.
            return false;
        }
        position.CopyFrom(next);
        return true;
    }

    /// <summary>Board field and a side the check reads ("w" or "b"); the engine also takes "r" for red.</summary>
    private static string BoardAndSide(string fen)
    {
        string[] f = fen.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // "B r" becomes "B w", and so does a FEN with no side. This shortened text is for the
        // check only; TrySetFen still gets the full FEN and judges the side itself.
        string side = f.Length > 1 && f[1] is "b" or "B" ? "b" : "w";
        return f[0] + " " + side;
    }

    private void SetOption(string line, IReadOnlyList<string> args)
    {
        if (args.Count == 0) return;
        string first = args[0].ToLowerInvariant();
        if (first == "newgame")
        {
            pool.NewGame();
            return;
        }
        if (first == "usebook") return; // no opening book of its own: the app's book answers first
        if (first == "randomness")
        {
            if (args.Count > 1) SetRandomness(args[1]);
            return;
        }
        if (first != "name") return;
        int valueIdx = -1;
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i].Equals("value", StringComparison.OrdinalIgnoreCase))
            {
                valueIdx = i;
                break;
            }
        }
        string name = string.Join(' ', args.Skip(1).Take((valueIdx < 0 ? args.Count : valueIdx) - 1)).ToLowerInvariant();
        string value = valueIdx < 0 ? "" : RawValue(line);
        switch (name)
        {
            case "skill level":
                if (TryInt(value, out int skill)) pool.Style.SkillLevel = Math.Clamp(skill, 0, 20);
                break;
            case "randomness":
                SetRandomness(value);
                break;
            case "multipv":
                if (TryInt(value, out int lines)) multiPv = Math.Clamp(lines, 1, SearchLimits.MaxMultiPv);
                break;
            case "hash":
                if (TryInt(value, out int mb)) pool.SetHash(Math.Clamp(mb, 1, 4096));
                break;
            case "threads":
                if (TryInt(value, out int n)) pool.SetThreads(Math.Clamp(n, 1, 64));
                break;
            case "split search":
                // Threads share the nodes of one tree instead of searching trees of their own.
                if (bool.TryParse(value, out bool split)) pool.Splitting = split;
                break;
            case "split from depth":
                // The iterations before it keep trees of their own, faster for short searches.
                if (TryInt(value, out int from)) pool.SplitFromDepth = Math.Clamp(from, 1, Searcher.MaxPly - 1);
                break;
            case "evalfile":
                evalFilePath = value;
                if (Kind == EngineKind.E_NEURAL && useNnue) LoadEvalFile();
                break;
            case "use nnue":
                if (Kind != EngineKind.E_NEURAL) break;
                useNnue = value.Equals("true", StringComparison.OrdinalIgnoreCase);
                if (useNnue) LoadEvalFile();
                else SetEval(builtinEval);
                break;
        }
    }

    /// <summary>The text after the word "value", spaces inside kept (file paths may have them).</summary>
    private static string RawValue(string line)
    {
        // The search text is 7 characters long, hence the + 7. It needs a space on both sides, so
        // a line ending in "value" yields an empty string.
        int idx = line.IndexOf(" value ", StringComparison.OrdinalIgnoreCase);
        return idx < 0 ? "" : line[(idx + 7)..].Trim();
    }

    private static bool TryInt(string s, out int v)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    private void SetRandomness(string value)
    {
        // Words map to fixed levels; otherwise a number is clamped, so "500" gives 200, and
        // unreadable text keeps the current level.
        pool.Style.Randomness = value.ToLowerInvariant() switch
        {
            "huge" => 90,
            "large" => 40,
            "medium" => 15,
            "small" => 8,
            "none" => 0,
            _ => TryInt(value, out int cp) ? Math.Clamp(cp, 0, 200) : pool.Style.Randomness,
        };
    }

    private void LoadEvalFile()
    {
        // An empty path counts as a failed load. On failure the built-in evaluation takes over but
        // useNnue stays true, so a later "EvalFile" line tries again.
        EvalParams? loaded = evalFilePath.Length == 0 ? null : EvalFile.Load(evalFilePath, out _);
        if (loaded == null)
        {
            SetEval(builtinEval);
            Emit("nnue_error");
            return;
        }
        SetEval(loaded);
        Emit("nnue_ok");
    }

    private void SetEval(EvalParams p)
    {
        pool.SetEval(p);
        // The position holds scores derived from the parameters, so it has to be rescored when the
        // pool changes them.
        position.SetScores(p);
    }

    private void Go(IReadOnlyList<string> args, int defaultMs)
    {
        GoRequest request = GoParser.Read(args, position.SideToMove, defaultMs);
        SearchLimits limits = request.Limits;
        limits.ReceivedMicros = lineMicros;
        if (request.MultiPv == 0) limits.MultiPv = multiPv;
        if (request.Refused.Count > 0)
        {
            string limit = limits.Infinite ? "until stop" : limits.MoveTimeMs > 0 ? $"{limits.MoveTimeMs} ms" : "with the limits read";
            Emit($"info string go: {string.Join("; ", request.Refused)}; searching {limit}");
        }
        if (!positionValid)
        {
            Emit("bestmove (none)");
            return;
        }
        var bans = new HashSet<int>(banned);
        RestrictToSearchMoves(request.SearchMoves, bans);
        Action<string>? log = TimeLog;
        SearchCost? cost = log != null ? new SearchCost(limits) : null;
        lock (searchLock)
        {
            pool.Go(position, bans, limits, Emit, r =>
            {
                string best = Move.ToText(r.BestMove);
                Emit(r.Ponder != Move.None && r.BestMove != Move.None
                    ? $"bestmove {best} ponder {Move.ToText(r.Ponder)}"
                    : $"bestmove {best}");
                if (cost != null) log!(cost.Describe(r, pool.LastStopMicros, pool.Time));
            });
        }
    }

    /// <summary>What one search cost in time and collections, from its "go" line to its answer written.</summary>
    private sealed class SearchCost(SearchLimits limits)
    {
        private readonly TimeSpan pauseBefore = GC.GetTotalPauseDuration();
        private readonly int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);

        public string Describe(SearchResult r, long stopMicros, TimeManager time)
        {
            long writtenAt = TimeManager.SystemMicros();
            double written = (writtenAt - limits.ReceivedMicros) / 1000.0;
            string limit = limits.MoveTimeMs > 0 ? $"movetime {limits.MoveTimeMs}"
                : limits.TimeMs > 0 ? $"clock {limits.TimeMs}+{limits.IncrementMs}" : "other";
            double pause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            return string.Create(CultureInfo.InvariantCulture,
                $"{limit} stop {stopMicros / 1000.0:0.00} written {written:0.00} depth {r.Depth} nodes {r.Nodes} "
                + $"gap {time.LongestGapMicros / 1000.0:0.00} allowance {time.AllowanceMicros / 1000.0:0.00} "
                + $"gc {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} "
                + $"pause {pause:0.00} at {limits.ReceivedMicros} {writtenAt}");
        }
    }

    /// <summary>"searchmoves": every legal move not named is left out of the root, like a banned one.</summary>
    private void RestrictToSearchMoves(List<string> words, HashSet<int> bans)
    {
        if (words.Count == 0) return;
        List<int> legal = position.LegalMoves();
        var named = new HashSet<int>();
        foreach (string w in words)
        {
            int m = Move.Parse(w.AsSpan().Trim());
            if (m != Move.None && legal.Contains(m)) named.Add(m);
            else Emit($"info string searchmoves: \"{w}\" is not a legal move here");
        }
        if (named.Count == 0)
        {
            // Banning here would leave the root without a move, so the restriction is dropped
            // instead.
            Emit("info string searchmoves: no legal move named; searching every move");
            return;
        }
        // With 40 legal moves and 2 named, 38 are added. A move banned earlier stays banned even
        // if it is named here.
        foreach (int m in legal)
            if (!named.Contains(m)) bans.Add(m);
    }

    /// <summary>Stops any search (its best move is still reported) and frees the threads.</summary>
    public void Dispose() => pool.Dispose();
}
