/*
 * Runs the analyse command on a short game written to a temporary file and checks the report line
 * by line, then checks that bad options end with exit code 2.
 */
namespace Chuhan.Tools.Tests.Analysis;

public class AnalyseToolTests
{
    /// <summary>
    /// Blank lines are dropped and the rest trimmed, so lines[0] is ply 1 and the last line is the
    /// summary.
    /// </summary>
    private static (int code, string[] lines) Run(params string[] args)
    {
        StringWriter output = new();
        int code = ToolsProgram.Run(args, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Analyse_prints_each_ply_and_the_marks_per_side_last()
    {
        string path = Path.Combine(Path.GetTempPath(), $"chuhan-analyse-{Guid.NewGuid():N}.pgn");
        // 2. Cxe6? gives the cannon for a pawn.
        File.WriteAllText(path, "[Game \"Chinese Chess\"]\n[Result \"*\"]\n[Format \"ICCS\"]\n\n1. H2-E2 H9-G7 2. E2-E6 G7-E6 *\n");
        try
        {
            (int code, string[] lines) = Run("analyse", "--pgn", path, "--movetime", "1000", "--depth", "10", "--style", "wxf");
            Assert.Equal(0, code);
            Assert.Equal("red: 0 mistakes, 1 blunders; black: 0 mistakes, 0 blunders", lines[^1]);
            Assert.StartsWith("1 red   C2.5", lines[0]);
            // Ply 3 is red's second move, E2-E6: the cannon on red's fifth file goes forward four,
            // hence C5+4. The score and the better move are matched loosely because they depend on
            // the search.
            Assert.Matches(@"^3 red   C5\+4 +[-+]\d+\.\d\d  blunder \(better .+\)$", lines[2]);
            Assert.StartsWith("4 black H7+5", lines[3]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// In turn: no game file, a zero think time and an unknown notation style.
    /// </summary>
    [Theory]
    [InlineData("--movetime", "100")]
    [InlineData("--pgn", "x.pgn", "--movetime", "0")]
    [InlineData("--pgn", "x.pgn", "--style", "fr")]
    public void Analyse_refuses_bad_options(params string[] args)
    {
        (int code, _) = Run(["analyse", .. args]);
        Assert.Equal(2, code);
    }
}
