namespace Chuhan.Game.Rules.Notation;

/// <summary>One game as game files carry it: tags, the start position, the moves and the result.</summary>
public sealed class PgnGame
{
    public const string GAME_NAME = "Chinese Chess";
    public const string RESULT_RED_WINS = "1-0";
    public const string RESULT_BLACK_WINS = "0-1";
    public const string RESULT_DRAW = "1/2-1/2";
    public const string RESULT_UNKNOWN = "*";

    /// <summary>Tags written by the file itself from the fields below, not kept in <see cref="Tags"/>.</summary>
    internal static readonly string[] DerivedTags = ["Game", "Result", "FEN", "SetUp", "Format"];

    private readonly List<KeyValuePair<string, string>> tags = [];

    /// <summary>The other tags (Event, Site, Date, Red, Black, ...) in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Tags => tags;

    /// <summary>Full FEN of the start position.</summary>
    public string StartFen { get; set; } = ChessData.WHITE_BASE_FEN;

    public List<Move> Moves { get; } = [];

    /// <summary>"1-0" red won, "0-1" black won, "1/2-1/2" drawn, "*" unknown or unfinished.</summary>
    public string Result { get; set; } = RESULT_UNKNOWN;

    public string? GetTag(string name)
    {
        foreach (KeyValuePair<string, string> tag in tags)
            if (string.Equals(tag.Key, name, StringComparison.OrdinalIgnoreCase)) return tag.Value;
        return null;
    }

    /// <summary>Sets or replaces a tag; the derived tags are refused (they come from the fields).</summary>
    public bool SetTag(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsDerived(name) || !PgnText.IsTagName(name)) return false;
        for (int i = 0; i < tags.Count; i++)
        {
            if (!string.Equals(tags[i].Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            tags[i] = new(tags[i].Key, value ?? string.Empty);
            return true;
        }
        tags.Add(new(name, value ?? string.Empty));
        return true;
    }

    internal static bool IsDerived(string name) => DerivedTags.Any(d => string.Equals(d, name, StringComparison.OrdinalIgnoreCase));

    public static bool IsResult(string text) => text is RESULT_RED_WINS or RESULT_BLACK_WINS or RESULT_DRAW or RESULT_UNKNOWN;
}
