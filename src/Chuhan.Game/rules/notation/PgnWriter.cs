using System.Text;

namespace Chuhan.Game.Rules.Notation;

/// <summary>Writes a game file in the form Xiangqi programs exchange.</summary>
public static class PgnWriter
{
    private const int LineWidth = 80;

    /// <summary>
    /// The file text. Moves in coordinates get [Format "ICCS"] ("H2-E2"), in WXF [Format "WXF"]; Chinese moves
    /// go without a Format tag. English and Vietnamese have no exchange form and are written as WXF. Moves
    /// after the first one that is not legal are left out.
    /// </summary>
    public static string Write(PgnGame game, NotationStyle style)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (style is NotationStyle.EN or NotationStyle.VI) style = NotationStyle.WXF;
        string startFen = game.StartFen.Trim();
        bool setUp = FenUtils.GetRawFen(startFen) != FenUtils.GetRawFen(ChessData.WHITE_BASE_FEN);
        string result = PgnGame.IsResult(game.Result) ? game.Result : PgnGame.RESULT_UNKNOWN;

        StringBuilder sb = new();
        Tag(sb, "Game", PgnGame.GAME_NAME);
        foreach ((string name, string fallback) in new[] { ("Event", "?"), ("Site", "?"), ("Date", "????.??.??"), ("Red", "?"), ("Black", "?") })
            Tag(sb, name, game.GetTag(name) ?? fallback);
        Tag(sb, "Result", result);
        if (setUp)
        {
            Tag(sb, "SetUp", "1");
            Tag(sb, "FEN", startFen);
        }
        if (style == NotationStyle.ICCS) Tag(sb, "Format", "ICCS");
        else if (style == NotationStyle.WXF) Tag(sb, "Format", "WXF");
        foreach (KeyValuePair<string, string> tag in game.Tags)
            if (tag.Key is not ("Event" or "Site" or "Date" or "Red" or "Black")) Tag(sb, tag.Key, tag.Value);
        sb.Append('\n');

        List<string> texts = MoveNotation.WriteMoves(startFen, game.Moves, style);
        string[] fields = FenUtils.SubFen(startFen);
        bool blackFirst = fields.Length > 1 && FenUtils.GetCurrentSlide(fields[1]) == ChessColor.BLACK;
        int number = fields.Length > 5 && int.TryParse(fields[5], out int n) && n > 0 ? n : 1;
        int lineStart = sb.Length;
        for (int i = 0; i < texts.Count; i++)
        {
            bool red = (i % 2 == 0) != blackFirst;
            string word = style == NotationStyle.ICCS ? Iccs(texts[i]) : texts[i];
            if (red) word = $"{number}. {word}";
            else if (i == 0) word = $"{number}... {word}";
            if (!red) number++;
            lineStart = Append(sb, word, lineStart);
        }
        Append(sb, result, lineStart);
        sb.Append('\n');
        return sb.ToString();
    }

    private static int Append(StringBuilder sb, string word, int lineStart)
    {
        if (sb.Length > lineStart && sb.Length - lineStart + 1 + word.Length > LineWidth)
        {
            sb.Append('\n');
            lineStart = sb.Length;
        }
        else if (sb.Length > lineStart)
        {
            sb.Append(' ');
        }
        sb.Append(word);
        return lineStart;
    }

    /// <summary>"h2e2" as the exchange form writes it: "H2-E2".</summary>
    private static string Iccs(string move)
        => move.Length == 4 ? $"{char.ToUpperInvariant(move[0])}{move[1]}-{char.ToUpperInvariant(move[2])}{move[3]}" : move;

    private static void Tag(StringBuilder sb, string name, string value)
        => sb.Append('[').Append(name).Append(" \"").Append(PgnText.EscapeTagValue(value)).Append("\"]\n");
}
