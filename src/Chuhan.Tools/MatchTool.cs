/*
 * Plays games between two settings of one built-in searcher and prints each result and the first
 * setting's score. Every game starts from a seeded walk through the book, then alternates searches
 * until a rule, a bad move or the ply limit ends it. The searcher works on the static m_search, so
 * the mover's tables must be installed before each search, and games cannot run in parallel in one
 * process. Repetition and perpetual check are judged here, from a record kept beside the position.
 */
using System.Diagnostics;
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Builtin;
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;

namespace Chuhan.Tools;

/// <summary>
/// Plays the built-in searcher against itself at two settings, from positions drawn from the book, and
/// reports the score of the first setting. Each side keeps its own history, killer and hash tables, as it
/// would in its own process.
/// </summary>
public sealed class MatchTool : ITool
{
    public string Name => "match-builtin";

    public string Summary => "[--games N] [--offset K] [--depth D] [--time S] [--weak-depth D] [--weak-time S] [--book FILE] [--max-plies N]: built-in searcher self-play";

    private sealed class SideTables
    {
        public int[] History = new int[HISTORY_SIZE];
        public int[][] Killers = Enumerable.Range(0, LIMIT_DEPTH).Select(_ => new int[2]).ToArray();
        public HashItem[] Hash = new HashItem[HASH_SIZE];

        /// <summary>
        /// Points the shared search state at this side's arrays without copying them, so what the
        /// searcher writes there is still present at this side's next move.
        /// </summary>
        public void Install()
        {
            m_search.nHistoryTable = History;
            m_search.mvKillers = Killers;
            m_search.HashTable = Hash;
        }
    }

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        int games = options.GetInt("games", 50);
        int offset = options.GetInt("offset", 0);
        int strongDepth = options.GetInt("depth", LevelUtils._GetSearchDepthBuiltinByLevel(LEVEL.INVINCIBLE, false));
        double strongTime = options.GetDouble("time", 1.0);
        int weakDepth = options.GetInt("weak-depth", 1);
        double weakTime = options.GetDouble("weak-time", 1.0);
        int maxPlies = options.GetInt("max-plies", 300);
        string book = options.Get("book", "assets/book/BOOK.DAT");
        if (!File.Exists(book))
        {
            output.WriteLine($"book not found: {book}");
            return 1;
        }

        var engine = new BuiltinSearchEngine(LEVEL.INVINCIBLE, book);
        // The engine has to be constructed first, as that is what loads the book whose size is
        // tested here.
        if (m_search.nBookSize == 0)
        {
            output.WriteLine($"book is empty: {book}");
            return 1;
        }
        BuiltinSearch_AI ai = engine.m_builtinSearch!;
        int wins = 0, draws = 0, losses = 0;
        var watch = Stopwatch.StartNew();
        for (int g = offset; g < offset + games; g++)
        {
            // New tables for each game keep one game's search results out of the next.
            var strong = new SideTables();
            var weak = new SideTables();
            // The seed depends only on the game number, so game 57 gets the same opening whether
            // it is reached with --offset 50 or from 0, and a long match can be split into
            // batches.
            PositionStruct game = OpeningFromBook(engine, ai, new Random(1000 + g));
            string opening = ToFen(game);
            // The first setting plays red (0) in even games and black (1) in odd ones.
            int strongSide = g % 2;
            var seen = new Dictionary<(uint, int), int>();
            var history = new List<(uint key, int side, bool check)>();
            int result = 0; // +1 strong wins, -1 strong loses
            string reason = "move limit";
            for (int ply = 0; ply < maxPlies; ply++)
            {
                // Having no legal move loses for the side to move, in check or not, as xiangqi has
                // no stalemate draw.
                if (!HasLegalMove(game))
                {
                    result = game.sdPlayer == strongSide ? -1 : 1;
                    reason = "no legal move";
                    break;
                }
                var key = (game.zobr.dwLock1, game.sdPlayer);
                // The position is counted before its move is played, with the side to move as part
                // of the key; the third occurrence ends the game.
                if ((seen[key] = seen.GetValueOrDefault(key) + 1) >= 3)
                {
                    // As the game judges it: a side that checked with every move of the cycle loses.
                    int checker = PerpetualChecker(history, key);
                    if (checker < 0)
                    {
                        reason = "repetition";
                    }
                    else
                    {
                        result = checker == strongSide ? -1 : 1;
                        reason = "perpetual check";
                    }
                    break;
                }
                if (BareMaterial(game))
                {
                    reason = "no attacking pieces";
                    break;
                }
                bool strongToMove = game.sdPlayer == strongSide;
                (strongToMove ? strong : weak).Install();
                // The FEN carries placement and side only, so the earlier moves of the game are
                // not passed on with it.
                engine._InputFen(ToFen(game));
                ai.set_search_depth(strongToMove ? strongDepth : weakDepth);
                string digits = ai.generate_moveFor(strongToMove ? strongTime : weakTime);
                int mv = _digits2builtin(digits);
                // The last test also plays the move on the game's position. A zero, illegal or
                // refused move loses the game for the side that chose it.
                if (mv == 0 || !game.LegalMove(mv) || !game.MakeMove(mv))
                {
                    result = strongToMove ? -1 : 1;
                    reason = $"bad move '{digits}'";
                    break;
                }
                // The key was taken before the move, so it names the position left and the side
                // that moved; Checked is asked after the move and so tells whether that move gave
                // check.
                history.Add((key.Item1, key.Item2, game.Checked()));
                game.SetIrrev();
            }
            if (result > 0) wins++;
            else if (result < 0) losses++;
            else draws++;
            string colour = strongSide == 0 ? "red" : "black";
            output.WriteLine($"game {g}: strong as {colour} {(result > 0 ? "wins" : result < 0 ? "loses" : "draws")} ({reason}) from {opening}");
        }
        // A draw counts half: +20 =10 -20 over 50 games gives 25 / 50, or 50%. Math.Max avoids
        // dividing by zero when --games is 0.
        double score = (wins + 0.5 * draws) / Math.Max(1, games);
        output.WriteLine($"strong (depth {strongDepth}, {strongTime:0.###} s) vs weak (depth {weakDepth}, {weakTime:0.###} s): " +
                         $"+{wins} ={draws} -{losses}, score {score:P1}, {watch.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    /// <summary>Walks the book from the start position for a few plies, drawing moves by weight.</summary>
    private static PositionStruct OpeningFromBook(BuiltinSearchEngine engine, BuiltinSearch_AI ai, Random random)
    {
        var game = new PositionStruct();
        game.Startup(null);
        // The upper bound is exclusive, so the walk is 4 to 12 plies long, or shorter if the book
        // has no further move.
        int plies = random.Next(4, 13);
        // The searcher's static generator is replaced by the seeded one so that the book draws
        // repeat from run to run. After the walk it gets another generator seeded from the same
        // sequence, which keeps later draws repeatable too.
        rand = random;
        for (int i = 0; i < plies; i++)
        {
            engine._InputFen(ToFen(game));
            int mv = ai.SearchBook();
            if (mv == 0 || !game.MakeMove(mv)) break;
            game.SetIrrev();
        }
        rand = new Random(random.Next());
        return game;
    }

    /// <summary>The side that gave check with each of its moves since the position first stood, or -1.</summary>
    private static int PerpetualChecker(List<(uint key, int side, bool check)> history, (uint, int) position)
    {
        // The entry found is the move made when the position first stood, so the entries from
        // there to the end are the moves of the cycles.
        int first = history.FindIndex(h => (h.key, h.side) == position);
        if (first < 0) return -1;
        bool[] always = [true, true];
        bool[] moved = [false, false];
        for (int i = first; i < history.Count; i++)
        {
            moved[history[i].side] = true;
            always[history[i].side] &= history[i].check;
        }
        bool red = moved[0] && always[0], black = moved[1] && always[1];
        // If red checked with every move and black did not, the result is 0 and red loses; if both
        // or neither did, it is -1 and the game is drawn.
        return red == black ? -1 : red ? 0 : 1;
    }

    private static bool HasLegalMove(PositionStruct p)
    {
        var mvs = new int[MAX_GEN_MOVES];
        int n = p.GenerateMoves(mvs, false);
        for (int i = 0; i < n; i++)
        {
            // A refused move needs no undo; an accepted one is taken back before returning, so the
            // caller's position is left as it was.
            if (!p.MakeMove(mvs[i])) continue;
            p.UndoMakeMove();
            return true;
        }
        return false;
    }

    private static bool BareMaterial(PositionStruct p)
    {
        for (int sq = 0; sq < 256; sq++)
        {
            // The low three bits are the piece kind without its side. The king's kind is 0, so an
            // empty square has to be told apart by its whole value.
            int kind = p.ucpcSquares[sq] & 7;
            if (p.ucpcSquares[sq] != 0 && kind >= PIECE_KNIGHT) return false;
        }
        return true;
    }

    /// <summary>
    /// Indexed by piece kind, so the order must match the searcher's piece numbers.
    /// </summary>
    private const string Letters = "KABNRCP";

    /// <summary>Placement and side of a position, as FEN.</summary>
    public static string ToFen(PositionStruct p)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = RANK_TOP; y <= RANK_BOTTOM; y++)
        {
            int empty = 0;
            for (int x = FILE_LEFT; x <= FILE_RIGHT; x++)
            {
                int pc = p.ucpcSquares[COORD_XY(x, y)];
                if (pc == 0)
                {
                    empty++;
                    continue;
                }
                // A run of empty squares is written when a piece or the rank's end closes it: four
                // empties, a red king and four empties give "4K4".
                if (empty > 0) sb.Append(empty);
                empty = 0;
                char c = Letters[pc & 7];
                sb.Append(pc >= 16 ? char.ToLowerInvariant(c) : c);
            }
            if (empty > 0) sb.Append(empty);
            if (y < RANK_BOTTOM) sb.Append('/');
        }
        sb.Append(p.sdPlayer == 0 ? " w" : " b");
        return sb.ToString();
    }
}

/// <summary>
/// Adds a timed search that skips the book, so that the match compares searching alone. The depth
/// is not set here: the caller sets it beforehand, for each move.
/// </summary>
internal static class MatchSearch
{
    /// <summary>One search without the book for the given seconds.</summary>
    public static string generate_moveFor(this BuiltinSearch_AI ai, double seconds)
    {
        ai.set_search_time(seconds);
        return ai.generate_move(BuiltinSearchThinkType.THINK_WITHOUT_BOOK);
    }
}
