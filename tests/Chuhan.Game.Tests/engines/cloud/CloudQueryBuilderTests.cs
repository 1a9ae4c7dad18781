/*
 * Checks the exact query text for the book and the engine, before the HTTP client escapes
 * anything.
 */
using Chuhan.Game.Engines.Cloud;

namespace Chuhan.Game.Tests.Engines.Cloud;

public class CloudQueryBuilderTests
{
    private const string Fen = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";

    /// <summary>
    /// Null and an empty list both leave out the ban parameter. Blanks and a closing slash on the
    /// base address are removed, and each banned move gets its own "move:" prefix.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1", null, "http://127.0.0.1:1/chessdb.php?action=queryall&learn=1&showall=0&board=" + Fen)]
    [InlineData("http://127.0.0.1:1/", new string[0], "http://127.0.0.1:1/chessdb.php?action=queryall&learn=1&showall=0&board=" + Fen)]
    [InlineData(" http://h ", new[] { "h2e2" }, "http://h/chessdb.php?action=queryall&learn=1&showall=0&ban=move:h2e2&board=" + Fen)]
    [InlineData("http://h", new[] { "h2e2", "b0c2" }, "http://h/chessdb.php?action=queryall&learn=1&showall=0&ban=move:h2e2|move:b0c2&board=" + Fen)]
    public void Book_query(string baseUrl, string[]? banned, string expected)
    {
        Assert.Equal(expected, CloudQueryBuilder.BookQuery(baseUrl, Fen, banned));
    }

    /// <summary>
    /// Moves played are listed bare, without the "move:" prefix that bans have. The query carries
    /// the marker #TOKEN until WithToken puts the number in its place, and without moves the
    /// movelist parameter is left out.
    /// </summary>
    [Theory]
    [InlineData(null, "http://h/chessdb.php?action=queryengine&board=" + Fen + "&token=#TOKEN")]
    [InlineData(new[] { "h2e2" }, "http://h/chessdb.php?action=queryengine&board=" + Fen + "&movelist=h2e2&token=#TOKEN")]
    [InlineData(new[] { "h2e2", "h9g7", "h0g2" }, "http://h/chessdb.php?action=queryengine&board=" + Fen + "&movelist=h2e2|h9g7|h0g2&token=#TOKEN")]
    public void Engine_query_and_token(string[]? moves, string expected)
    {
        string query = CloudQueryBuilder.EngineQuery("http://h", Fen, moves);
        Assert.Equal(expected, query);
        Assert.Equal(expected.Replace("#TOKEN", "10101"), CloudQueryBuilder.WithToken(query, 10101));
    }
}
