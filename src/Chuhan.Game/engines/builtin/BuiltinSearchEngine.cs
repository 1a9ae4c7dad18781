using System.Text.RegularExpressions;

namespace Chuhan.Game.Engines.Builtin;

/// <summary>
/// The adapter through which the rest of the game drives the built-in searcher. Loads and searches share
/// one process-wide position, so each runs under the searcher's one lock, and a search first puts back this
/// adapter's own position and depth if another adapter loaded since; a stop request never waits for it.
/// </summary>
public sealed partial class BuiltinSearchEngine : IEngine
{
    public static readonly string NAME = "BuiltinSearch";

    /// <summary>Where the shipped opening book is copied next to the program.</summary>
    public static string DefaultBookPath => Path.Combine(AppContext.BaseDirectory, "assets", "BOOK.DAT");

    /// <summary>A value that is no level, so the first level set always applies its depth.</summary>
    private const LEVEL NO_LEVEL = (LEVEL)(-1);

    public BuiltinSearch_AI? m_builtinSearch;
    public LEVEL cLevel = NO_LEVEL;

    [GeneratedRegex("Fen[\\s]{1}\"([a-z|A-Z|/|0-9]*)[\\s]{1}([w|b])")]
    private static partial Regex FenPattern();

    public BuiltinSearchEngine(LEVEL level, string? _bookPath)
    {
        _InitEngine(level, null, "w", _bookPath);
    }

    public BuiltinSearchEngine(LEVEL level, int[,]? board, string start, string? _bookPath)
    {
        _InitEngine(level, board, start, _bookPath);
    }

    public void _InitEngine(LEVEL level, int[,]? board, string start, string? _bookPath)
    {
        using (BuiltinSearch_AI.Exclusive())
        {
            m_builtinSearch ??= new BuiltinSearch_AI();
            m_builtinSearch.init_start_game(board, start, _bookPath);
            _SetBuiltinLevel(level, false);
        }
    }

    public void _SetBuiltinLevel(LEVEL level, bool isInit)
    {
        if (level == cLevel) return;
        cLevel = level;
        m_builtinSearch?.set_search_depth(LevelUtils._GetSearchDepthBuiltinByLevel(level, false));
    }

    public void _SetLevel(LEVEL level)
    {
        using (BuiltinSearch_AI.Exclusive()) _SetBuiltinLevel(level, false);
    }

    public bool _InputFen(string rawFen) => setStartupBoard(string.Format("[Fen \"{0}\"]", rawFen));

    /// <summary>Loads a tagged FEN; false, with the position unchanged, when it cannot be read.</summary>
    public bool setStartupBoard(string fenBoard)
    {
        Match match = FenPattern().Match(fenBoard);
        if (!match.Success) return false;
        int[,]? grid = ParsePlacement(match.Groups[1].Value);
        if (grid == null) return false;
        _LoadFen(cLevel, grid, match.Groups[2].Value);
        return true;
    }

    /// <summary>The placement as a 10 x 9 grid of piece codes; null when it has too many rows or cells.</summary>
    public static int[,]? ParsePlacement(string placement)
    {
        string[] rows = placement.Split('/');
        if (rows.Length > 10) return null;
        var grid = new int[10, 9];
        for (int i = 0; i < rows.Length; i++)
        {
            int col = 0;
            foreach (char c in rows[i])
            {
                if (c is >= '0' and <= '9')
                {
                    col += c - '0';
                    if (col > 9) return null;
                    continue;
                }
                if (col >= 9) return null;
                grid[i, col++] = getPiece(c);
            }
        }
        return grid;
    }

    public void _LoadFen(LEVEL level, int[,] board, string start)
    {
        using (BuiltinSearch_AI.Exclusive())
        {
            m_builtinSearch ??= new BuiltinSearch_AI();
            m_builtinSearch.load_fen(board, start);
            _SetBuiltinLevel(level, false);
        }
    }

    /// <summary>Piece code of a FEN letter; 0 (an empty cell) for anything else.</summary>
    public static int getPiece(char c) => c switch
    {
        'K' => 8,
        'A' => 9,
        'B' => 10,
        'N' => 11,
        'R' => 12,
        'C' => 13,
        'P' => 14,
        'k' => 16,
        'a' => 17,
        'b' => 18,
        'n' => 19,
        'r' => 20,
        'c' => 21,
        'p' => 22,
        _ => 0,
    };

    public string getBestMove(BuiltinSearchThinkType _thinkType, double seconds)
    {
        using (BuiltinSearch_AI.Exclusive())
        {
            if (m_builtinSearch == null) return "";
            m_builtinSearch.Reclaim();
            m_builtinSearch.set_search_time(seconds);
            return m_builtinSearch.generate_move(_thinkType);
        }
    }

    public void _StopThink() => m_builtinSearch?.StopThink();
}
