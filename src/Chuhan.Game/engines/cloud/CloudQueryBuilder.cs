using System.Globalization;

namespace Chuhan.Game.Engines.Cloud;

/// <summary>Builds the two query URLs of the cloud service. FEN and moves go in as raw text; the HTTP layer escapes what it must.</summary>
public static class CloudQueryBuilder
{
    public const string PATH = "/chessdb.php";
    public const string TOKEN_PLACEHOLDER = "#TOKEN";

    /// <summary>Database query for <paramref name="fen"/>, leaving out the banned moves.</summary>
    public static string BookQuery(string baseUrl, string fen, IReadOnlyCollection<string>? banned)
    {
        var parameters = new List<string> { "action=queryall", "learn=1", "showall=0" };
        if (banned is { Count: > 0 }) parameters.Add("ban=" + string.Join("|", banned.Select(move => "move:" + move)));
        parameters.Add("board=" + fen);
        return Endpoint(baseUrl) + "?" + string.Join("&", parameters);
    }

    /// <summary>Engine query for the position reached from <paramref name="firstFen"/> by <paramref name="moves"/>, token still a placeholder.</summary>
    public static string EngineQuery(string baseUrl, string firstFen, IReadOnlyCollection<string>? moves)
    {
        var parameters = new List<string> { "action=queryengine", "board=" + firstFen };
        if (moves is { Count: > 0 }) parameters.Add("movelist=" + string.Join("|", moves));
        parameters.Add("token=" + TOKEN_PLACEHOLDER);
        return Endpoint(baseUrl) + "?" + string.Join("&", parameters);
    }

    public static string WithToken(string engineQuery, int token) =>
        engineQuery.Replace(TOKEN_PLACEHOLDER, token.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static string Endpoint(string baseUrl) => baseUrl.Trim().TrimEnd('/') + PATH;
}
