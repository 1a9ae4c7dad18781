/*
 * Runs FileDropDispatcher on real files, with handlers that only record the path they were given.
 * Each handler is added with a test on the file's content, and the dispatcher returns the kind
 * that took it, or null after calling Refused. xUnit makes a new instance per test case, so each
 * has its own folder, deleted by Dispose.
 */
using Chuhan.Desktop;

namespace Chuhan.Desktop.Tests;

/// <summary>Dropped files go to the screen that takes their content: a game file to the replay, a bare position to the setup board.</summary>
public sealed class FileDropTests : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "chuhan-drop-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// The second row has no header tags and a .txt name; it reaches the replay because it does not
    /// look like a FEN.
    /// </summary>
    [Theory]
    [InlineData("game.pgn", "[Game \"Chinese Chess\"]\n[Result \"*\"]\n1. C2.5 H8+7 *\n", "pgn")]
    [InlineData("moves.txt", "1. h2e2 h9g7\n", "pgn")]
    [InlineData("start.fen", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1\n", "fen")]
    public void Each_file_goes_to_the_handler_of_its_content_whatever_its_name(string name, string text, string kind)
    {
        var opened = new List<(string Kind, string Path)>();
        var refused = new List<string>();
        FileDropDispatcher d = Dispatcher(opened, refused);
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);

        Assert.Equal(kind, d.Dispatch(path));
        Assert.Equal([(kind, path)], opened);
        Assert.Empty(refused);
    }

    /// <summary>
    /// Two separate refusals: a path that does not exist, despite its .pgn name, and a FEN whose
    /// text does not start with '['. Each must report once, hence the count of two.
    /// </summary>
    [Fact]
    public void A_missing_file_or_one_nobody_takes_is_refused_and_opens_nothing()
    {
        var opened = new List<(string Kind, string Path)>();
        var refused = new List<string>();
        var onlyPgn = new FileDropDispatcher { Refused = refused.Add }.Add("pgn", h => h.StartsWith('['), p => opened.Add(("pgn", p)));
        string fen = Path.Combine(dir, "a.fen");
        File.WriteAllText(fen, "3k5/9/9/9/9/9/9/9/9/4K4 w - - 0 1");

        Assert.Null(onlyPgn.Dispatch(Path.Combine(dir, "missing.pgn")));
        Assert.Null(onlyPgn.Dispatch(fen));
        Assert.Empty(opened);
        Assert.Equal(2, refused.Count);
    }

    /// <summary>
    /// The two tests are exact opposites, so one of them takes any text and the order of the Add
    /// calls does not decide.
    /// </summary>
    private static FileDropDispatcher Dispatcher(List<(string, string)> opened, List<string> refused)
        => new FileDropDispatcher { Refused = refused.Add }
            .Add("fen", Chuhan.Game.Play.GameFiles.LooksLikeFen, p => opened.Add(("fen", p)))
            .Add("pgn", h => !Chuhan.Game.Play.GameFiles.LooksLikeFen(h), p => opened.Add(("pgn", p)));

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
