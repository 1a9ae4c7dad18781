/*
 * Parses the line-based text that steers puzzle generation into material sets, level categories
 * and search limits. Parse reads the text once and picks a case by the first word of each line; a
 * line that fits no case stops the read with its number. The category ranges are checked only
 * after the last line, because an overlap can't be judged until all levels are known. PuzzlesTool
 * uses the result for generating, vetting, analysing and writing the category table.
 */
using System.Globalization;
using Chuhan.Game.Storage;

namespace Chuhan.Tools.Puzzles;

/// <summary>One material set: red's pieces besides the king, black's besides the king, and how often it is drawn.</summary>
public sealed record MaterialSet(string Attacker, string Defender, int Weight);

/// <summary>One category of the collection as the source declares it.</summary>
public sealed record LevelSource(END_GAME_LEVEL Level, int FirstCat, int LastCat, int FreeFirst, int FreeLast, int Wanted);

/// <summary>The generator's text source (assets/db/puzzle-material.txt).</summary>
public sealed class PuzzleSource
{
    public const string FILE_NAME = "puzzle-material.txt";

    public List<MaterialSet> Sets { get; } = [];
    public List<LevelSource> Levels { get; } = [];
    /// <summary>
    /// These limits keep their defaults when the source has no search line; a search line replaces
    /// all five together.
    /// </summary>
    public int MaxMoves { get; private set; } = 9;
    public long NodeBudget { get; private set; } = 6_000_000;
    public long ScreenBudget { get; private set; } = 200_000;
    public long EngineBudget { get; private set; } = 300_000;
    public int ScreenQuietMoves { get; private set; }

    /// <summary>
    /// Parse demands at least one level line, not one for each level, so asking for an undeclared
    /// level raises FormatException here.
    /// </summary>
    public LevelSource LevelOf(END_GAME_LEVEL level)
        => Levels.Find(l => l.Level == level) ?? throw new FormatException($"no level line for {level}");

    /// <summary>Reads the source; raises <see cref="FormatException"/> naming the bad line.</summary>
    public static PuzzleSource Parse(string text)
    {
        var source = new PuzzleSource();
        int lineNumber = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNumber++;
            // Trimming also removes the carriage return left by splitting Windows line ends on the
            // newline alone.
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int blank = line.IndexOf(' ', StringComparison.Ordinal);
            string word = blank < 0 ? line : line[..blank];
            string[] f = (blank < 0 ? "" : line[(blank + 1)..]).Split('|', StringSplitOptions.TrimEntries);
            try
            {
                switch (word)
                {
                    // "set R N | A | 5" gives attacker "RN", defender "A" and weight 5. An empty
                    // piece field passes too, which leaves that side only its king.
                    case "set" when f.Length == 3 && Pieces(f[0], "RNCPAB") && Pieces(f[1], "AB"):
                        source.Sets.Add(new MaterialSet(f[0].Replace(" ", ""), f[1].Replace(" ", ""), Number(f[2])));
                        break;
                    case "level" when f.Length == 5:
                    {
                        // The free range is one field such as "1-3". A negative start like "-1-3"
                        // splits into three parts and is refused.
                        string[] free = f[3].Split('-');
                        if (!Enum.TryParse(f[0], out END_GAME_LEVEL level) || level == END_GAME_LEVEL.NONE || free.Length != 2)
                            throw new FormatException();
                        source.Levels.Add(new LevelSource(level, Number(f[1]), Number(f[2]), Number(free[0]), Number(free[1]), Number(f[4])));
                        break;
                    }
                    case "search" when f.Length == 5:
                        source.MaxMoves = Number(f[0]);
                        source.ScreenQuietMoves = Number(f[1]);
                        source.ScreenBudget = Number(f[2]);
                        source.EngineBudget = Number(f[3]);
                        source.NodeBudget = Number(f[4]);
                        break;
                    default:
                        throw new FormatException();
                }
            }
            catch (FormatException)
            {
                throw new FormatException($"{FILE_NAME} line {lineNumber}: not a set, level or search line");
            }
        }
        if (source.Sets.Count == 0 || source.Levels.Count == 0) throw new FormatException($"{FILE_NAME}: no sets or no levels");
        foreach (LevelSource l in source.Levels)
        {
            if (l.FirstCat < ToolEncrypt.FIRST_CATEGORY || l.LastCat > ToolEncrypt.LAST_CATEGORY || l.FirstCat > l.LastCat)
                throw new FormatException($"{FILE_NAME}: CatIds of {l.Level} outside 0-26");
            // Both ends of a range are inclusive: 0-4 and 4-8 overlap, since 0 <= 8 and 4 <= 4.
            if (source.Levels.Any(o => o != l && o.FirstCat <= l.LastCat && l.FirstCat <= o.LastCat))
                throw new FormatException($"{FILE_NAME}: CatIds of {l.Level} overlap another level");
        }
        return source;
    }

    private static bool Pieces(string text, string allowed) => text.Replace(" ", "").All(allowed.Contains);

    /// <summary>
    /// Negative, empty and overflowing text raises FormatException, which Parse turns into a
    /// message with the line number.
    /// </summary>
    private static int Number(string text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : throw new FormatException();
}
