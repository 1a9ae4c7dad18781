/*
 * Turns the command line into one object of settings that other code can read but not change.
 * Parse walks the arguments once, and an option that needs a value takes the argument after it
 * through the local function Next. Small helpers check the formats of puzzles, moves, styles and
 * sizes. The first bad argument ends parsing with null and a message, so a caller never gets
 * half-filled options. When an option is repeated, the later value replaces the earlier one.
 */
using System.Globalization;

namespace Chuhan.Desktop;

/// <summary>Command line of the desktop app.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null when the option was not given. Parse refuses a blank value, so a non-null folder has
    /// some text in it.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>The default: the start-up screen, then home.</summary>
    public const string DEFAULT_SCENE = "LOADING";

    /// <summary>
    /// Trimmed and in upper case when it comes from the command line. Parse does not check that a
    /// scene of this name exists.
    /// </summary>
    public string SceneName { get; private set; } = DEFAULT_SCENE;
    public string? Fen { get; private set; }

    /// <summary>The setup screen's short name on the command line.</summary>
    public const string SETUP_SCENE = "SETUP";

    /// <summary>Saved positions to fill up to before opening and scrolling their list (setup screen, for frame timing).</summary>
    public int SavedList { get; private set; }

    /// <summary>Finished games to fill up to before opening home's list of them (home screen).</summary>
    public int ReviewList { get; private set; }
    /// <summary>
    /// 0 means the option was not given, since Parse refuses 0 as a value.
    /// </summary>
    public int BenchFrames { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>Style overrides, stored into the settings before the board opens (0 or 1 each).</summary>
    public int? PieceSet { get; private set; }
    /// <summary>
    /// Null leaves the choice open. Otherwise 0 or 1, one less than the number typed.
    /// </summary>
    public int? PieceBackground { get; private set; }
    public int? BoardBackground { get; private set; }

    /// <summary>Two-player board: the far side's pieces and panel upright (stored like the style overrides).</summary>
    public bool Upright { get; private set; }

    public string? Language { get; private set; }

    /// <summary>Moves played on the board once it is laid out, as move strings ("h2e2 h9g7").</summary>
    public IReadOnlyList<string> Moves { get; private set; } = Array.Empty<string>();

    /// <summary>A point to select after the moves, as in a move string ("b3").</summary>
    public string? Select { get; private set; }

    /// <summary>Open the preview bar once the moves are played (two-player screen).</summary>
    public bool Preview { get; private set; }

    /// <summary>Once the moves are played, show the analysis panel (two-player screen).</summary>
    public bool Analysis { get; private set; }

    /// <summary>Once the moves are played, review the game and show its curve (two-player screen).</summary>
    public bool Review { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>A game file for the replay screen (--scene REVIEW).</summary>
    public string? PgnFile { get; private set; }

    /// <summary>The ply the replay screen shows first.</summary>
    public int? Ply { get; private set; }

    /// <summary>The puzzle the puzzle screen starts with ("HARD:3": category and number); its menu stays closed.</summary>
    public (Chuhan.Game.Storage.END_GAME_LEVEL Level, int Number)? Puzzle { get; private set; }

    /// <summary>Draw every frame in full even when nothing changed (to measure the full cost).</summary>
    public bool NoFrameCache { get; private set; }

    /// <summary>A file that gets one line per frame: the time of the game update, the drawing and the present, in ms.</summary>
    public string? FrameLogFile { get; private set; }

    /// <summary>The level of the game against the computer (its numeric value), stored before the screen opens.</summary>
    public int? Level { get; private set; }

    /// <summary>Seconds the window runs before it closes by itself (0: until closed).</summary>
    public double RunSeconds { get; private set; }

    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option has to be added in both places.
    /// </summary>
    public const string Usage =
        "Usage: Chuhan.Desktop [options]\n" +
        "  --data-dir DIR          keep games and settings in DIR instead of the user data folder\n" +
        "  --screenshot FILE       render the scene once its animations settle, write a PNG to FILE, exit\n" +
        "                          (games and settings then live in a throw-away folder unless --data-dir is given)\n" +
        "  --scene NAME            open one screen directly: HOME, TWO_PLAYER, SINGLE_PLAYER, SETUP (the setup\n" +
        "                          board), END_GAME (puzzles), SETTINGS, REVIEW (a replay), BOARD (the bare board),\n" +
        "                          ARTWORK;\n" +
        "                          without it the start-up screen opens, then home\n" +
        "  --fen FEN               position to show on the board\n" +
        "  --bench-frames N        draw N frames as fast as possible, print the frame cost, exit\n" +
        "  --size WxH              window size in pixels (default 540x960, at least 360x640)\n" +
        "  --piece-set 1|2         piece set (characters, symbols)\n" +
        "  --piece-bg 1|2          piece background\n" +
        "  --board-bg 1|2          board background\n" +
        "  --upright               two players: turn the far side's pieces and panel upright (menu: Upright pieces)\n" +
        "  --lang CODE             language: en, vi, zh-Hans, zh-Hant\n" +
        "  --moves \"h2e2 h9g7\"    play these moves once the board is laid out\n" +
        "  --select b3             then select the piece on this point\n" +
        "  --preview               then open the preview bar (two-player screen)\n" +
        "  --analysis              then show the analysis panel (two-player screen, setup board)\n" +
        "  --review                then review the game and show its curve (two-player screen)\n" +
        "  --puzzle LEVEL:N        the puzzle screen (END_GAME) starts with puzzle N of LEVEL (EASY ... FUNNY)\n" +
        "  --saved-list N          setup screen: fill the saved positions up to N, open their list and scroll it\n" +
        "  --review-list N         home: fill the finished games up to N, open their list (Replays) and scroll it\n" +
        "  --no-frame-cache        redraw every frame in full, even when nothing changed\n" +
        "  --frame-log FILE        write each frame's update, draw and present time (ms) to FILE\n" +
        "  --run-seconds S         close the window after S seconds\n" +
        "  --level N               level of the game against the computer (111, 0, 1, 2, 4, 5, 6, 8, 9, 10)\n" +

        "  --pgn FILE              the game file REVIEW replays (else the newest finished game, else a demonstration)\n" +
        "  --ply N                 REVIEW shows the position after N plies (--preview: plays it)\n";

    /// <summary>
    /// Reads "HARD:3" as the level HARD and number 3. The level may be in any case, and the number
    /// must be at least 1. On failure the result stays at its default.
    /// </summary>
    private static bool TryParsePuzzle(string? text, out (Chuhan.Game.Storage.END_GAME_LEVEL, int) puzzle)
    {
        puzzle = default;
        // Null is treated as empty text, which splits into one part and fails the count below like
        // any text without a colon.
        string[] parts = (text ?? "").Split(':');
        // Enum.TryParse also accepts plain numbers, including ones that name no level, so
        // IsDefined is needed to refuse those. NONE is a real member and has to be excluded by
        // name.
        if (parts.Length != 2 || !Enum.TryParse(parts[0], true, out Chuhan.Game.Storage.END_GAME_LEVEL level) || level == Chuhan.Game.Storage.END_GAME_LEVEL.NONE
            || !Enum.IsDefined(level) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return false;
        puzzle = (level, n);
        return true;
    }

    /// <summary>Parses <paramref name="args"/>; on a bad argument returns null and sets <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own index onto it, so the value is not
            // read again as an option. At the end of the list it returns null and leaves the index
            // alone, and each caller decides what a missing value means.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                i++;
                return args[i];
            }
            // Option names are matched exactly, upper and lower case included.
            switch (a)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad argument later in the line still ends
                    // in an error instead of the help flag.
                    o.ShowHelp = true;
                    break;
                case "--no-frame-cache":
                    o.NoFrameCache = true;
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--screenshot":
                    o.ScreenshotFile = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotFile)) { error = "--screenshot needs a file"; return null; }
                    break;
                case "--scene":
                    // A missing name becomes empty text, so it and a blank one both end in the
                    // error below.
                    o.SceneName = (Next() ?? "").Trim().ToUpperInvariant();
                    if (o.SceneName.Length == 0) { error = "--scene needs a name"; return null; }
                    // The command line's short name is replaced by the scene's own name, so
                    // readers of SceneName meet "ENSHRINE" and not "SETUP".
                    if (o.SceneName == SETUP_SCENE) o.SceneName = "ENSHRINE";
                    break;
                case "--saved-list":
                    // NumberStyles.None allows digits alone, so "-5" and "+5" are refused and no
                    // lower limit has to be tested. A missing value is null, which also fails to
                    // parse. 0 is accepted and equals the default.
                    if (!int.TryParse(Next(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int saved) || saved > 100000)
                    {
                        error = "--saved-list needs a number up to 100000";
                        return null;
                    }
                    o.SavedList = saved;
                    break;
                case "--review-list":
                    // Same rules as for the saved list, with a lower ceiling: 1000 passes and 1001
                    // is refused.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int games) || games > 1000)
                    {
                        error = "--review-list needs a number up to 1000";
                        return null;
                    }
                    o.ReviewList = games;
                    break;
                case "--fen":
                    o.Fen = Next();
                    // Tested apart from the check below, so a missing value gets its own message
                    // and Validate is not given null.
                    if (o.Fen is null) { error = "--fen needs a position"; return null; }
                    // The position is checked under the Play scope while parsing, so a faulty one
                    // stops here with the validator's reason added to the message.
                    if (!Chuhan.Game.Rules.FenUtils.Validate(o.Fen, Chuhan.Engine.Board.FenScope.Play, out string fault)) { error = "--fen: " + fault; return null; }
                    break;
                case "--frame-log":
                    o.FrameLogFile = Next();
                    if (string.IsNullOrWhiteSpace(o.FrameLogFile)) { error = "--frame-log needs a file"; return null; }
                    break;
                case "--level":
                    // The text is read as a whole number and must then match a member of LEVEL.
                    // The values have gaps, so a range test would let undefined ones through.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int lv)
                        || !Enum.IsDefined((Chuhan.Game.Engines.LEVEL)lv))
                    {
                        error = "--level needs a level value such as 111 or 10";
                        return null;
                    }
                    o.Level = lv;
                    break;
                case "--run-seconds":
                    // The invariant culture makes the point the decimal mark on any system, so
                    // "2.5" is two and a half seconds everywhere. 0 is refused, because it is the
                    // default that stands for no limit.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) || secs <= 0)
                    {
                        error = "--run-seconds needs a positive number";
                        return null;
                    }
                    o.RunSeconds = secs;
                    break;
                case "--bench-frames":
                    // Unlike the list sizes, 0 is an error here, because a run has to draw at
                    // least one frame.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "--bench-frames needs a positive number";
                        return null;
                    }
                    o.BenchFrames = n;
                    break;
                case "--size":
                    // Width and height are stored only when both are valid, so the defaults of 540
                    // and 960 are replaced together.
                    if (!TryParseSize(Next(), out int w, out int h)) { error = "--size needs WxH, e.g. 540x960"; return null; }
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--piece-set":
                    // The typed 1 or 2 arrives here as 0 or 1, the form in which the setting is
                    // kept.
                    if (!TryStyle(Next(), out int ps)) { error = "--piece-set needs 1 or 2"; return null; }
                    o.PieceSet = ps;
                    break;
                case "--piece-bg":
                    if (!TryStyle(Next(), out int pb)) { error = "--piece-bg needs 1 or 2"; return null; }
                    o.PieceBackground = pb;
                    break;
                case "--board-bg":
                    if (!TryStyle(Next(), out int bb)) { error = "--board-bg needs 1 or 2"; return null; }
                    o.BoardBackground = bb;
                    break;
                case "--moves":
                    // Splits on spaces and drops empty pieces, so extra blanks between moves do no
                    // harm. An empty text gives an empty list, the same as leaving the option out.
                    o.Moves = (Next() ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    // Checks the form of each move, not whether it is legal on the board. One
                    // malformed move refuses the whole list.
                    if (o.Moves.Any(m => !IsMoveText(m))) { error = "--moves needs move strings such as h2e2"; return null; }
                    break;
                case "--preview":
                    o.Preview = true;
                    break;
                case "--analysis":
                    o.Analysis = true;
                    break;
                case "--review":
                    o.Review = true;
                    break;
                case "--puzzle":
                    // The three ways to fail, a missing value, an unknown level and a bad number,
                    // share one message.
                    if (!TryParsePuzzle(Next(), out var puzzle)) { error = "--puzzle needs LEVEL:N, e.g. HARD:3"; return null; }
                    o.Puzzle = puzzle;
                    break;
                case "--upright":
                    o.Upright = true;
                    break;
                case "--select":
                    o.Select = Next();
                    // Doubling the point lets the move check serve for it: "b3" is tested as
                    // "b3b3". A point of any other length than two fails, because the doubled text
                    // is not four long.
                    if (o.Select is null || !IsMoveText(o.Select + o.Select)) { error = "--select needs a point such as b3"; return null; }
                    break;
                case "--pgn":
                    o.PgnFile = Next();
                    if (string.IsNullOrWhiteSpace(o.PgnFile)) { error = "--pgn needs a file"; return null; }
                    break;
                case "--ply":
                    // Digits alone, so a negative ply is refused. 0 is valid and differs from
                    // null, which means no ply was asked for.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int ply)) { error = "--ply needs a number"; return null; }
                    o.Ply = ply;
                    break;
                case "--lang":
                    o.Language = Next();
                    // Any non-blank code passes. It is not compared with the known languages here.
                    if (string.IsNullOrWhiteSpace(o.Language)) { error = "--lang needs a language code"; return null; }
                    break;
                default:
                    error = "unknown argument: " + a;
                    return null;
            }
        }
        // Reached when every argument was accepted. An empty command line also ends here, with the
        // defaults.
        return o;
    }

    /// <summary>
    /// A column letter a to i and a row digit 0 to 9, twice: "h2e2" passes, "H2e2" and "j2e2" do
    /// not. The length is tested first, so the four index reads cannot run past the end of a
    /// shorter text.
    /// </summary>
    private static bool IsMoveText(string m)
        => m.Length == 4 && m[0] is >= 'a' and <= 'i' && m[1] is >= '0' and <= '9' && m[2] is >= 'a' and <= 'i' && m[3] is >= '0' and <= '9';

    private static bool TryStyle(string? text, out int value)
    {
        // Maps what the user types to what is stored: "1" to 0 and "2" to 1. Anything else, null
        // included, becomes -1, which the next line reports as failure.
        value = text switch { "1" => 0, "2" => 1, _ => -1 };
        return value >= 0;
    }

    private static bool TryParseSize(string? text, out int w, out int h)
    {
        // Both outputs need a value before the early return, and the later tests may stop before
        // setting h.
        w = h = 0;
        if (text is null) return false;
        // Lower case first, so "540X960" works like "540x960". A text with two separators, such as
        // "1x2x3", gives three parts and is refused by the count.
        string[] parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= 90 and <= 8192 && h is >= 160 and <= 8192;
    }
}
