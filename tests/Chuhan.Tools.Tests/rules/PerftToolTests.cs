/*
 * Runs the perft command in-process through ToolsProgram.Run and checks its exit code and printed
 * lines. The cases cover a plain count, a per-move divide, a refused FEN, and suite files whose
 * rows hold a FEN, a depth and an expected count separated by tabs. Assertions index from the end
 * of the output, so the order of the closing lines is part of what they pin down.
 */
using Chuhan.Game.Rules;

namespace Chuhan.Tools.Tests.Rules;

public class PerftToolTests
{
    private static (int code, string[] lines) Run(params string[] args)
    {
        StringWriter output = new();
        int code = ToolsProgram.Run(args, output);
        // Trimming strips the carriage return of Windows line ends, and blank lines are dropped,
        // so lines[^1] is the last text printed.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Perft_PrintsTheRateThenTheNodes()
    {
        (int code, string[] lines) = Run("perft", "--fen", ChessData.WHITE_BASE_FEN, "--depth", "2");
        Assert.Equal(0, code);
        Assert.Equal("nodes 1920", lines[^1]);
        Assert.Contains("nodes/s", lines[^2]);
    }

    [Fact]
    public void Divide_ListsEveryMoveWithItsCount()
    {
        (int code, string[] lines) = Run("perft", "--fen", ChessData.WHITE_BASE_FEN, "--depth", "2", "--divide");
        Assert.Equal(0, code);
        // Cutting off the rate and the total leaves one line per root move: 44 moves whose counts
        // add up to 1920.
        string[] moves = lines[..^2];
        Assert.Equal(44, moves.Length);
        Assert.Equal(1920, moves.Sum(l => long.Parse(l.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal("nodes 1920", lines[^1]);
    }

    [Fact]
    public void InvalidFen_IsRefused()
    {
        (int code, string[] lines) = Run("perft", "--fen", "rnbakabnr/9 w", "--depth", "2");
        Assert.Equal(2, code);
        Assert.StartsWith("invalid FEN", lines[^1]);
    }

    [Fact]
    public void Suite_CountsMatchesAndShowsTheDivideOfAMismatch()
    {
        string path = Path.Combine(Path.GetTempPath(), $"perft-suite-{Guid.NewGuid():N}.txt");
        // The second row expects 45 where the real count is 44, so 2 of 3 rows match and the exit
        // code is 1; the # line is not counted.
        File.WriteAllLines(path,
        [
            "# start position",
            $"{ChessData.WHITE_BASE_FEN}\t2\t1920",
            $"{ChessData.WHITE_BASE_FEN}\t1\t45",
            "3k5/9/9/9/9/9/9/9/9/4K4 w - - 0 1\t1\t2",
        ]);
        try
        {
            (int code, string[] lines) = Run("perft", "--suite", path);
            Assert.Equal(1, code);
            Assert.Equal("perft suite: 2/3 match", lines[^1]);
            Assert.Contains(lines, l => l.StartsWith("mismatch:", StringComparison.Ordinal) && l.Contains("expected 45, got 44", StringComparison.Ordinal));
            Assert.Contains("h2e2 1", lines);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ShippedSuite_AllMatch()
    {
        // Climbs from the test binaries to the folder holding Chuhan.sln; past the root,
        // GetDirectoryName gives null, which becomes empty and ends the loop.
        string dir = AppContext.BaseDirectory;
        while (dir.Length > 0 && !File.Exists(Path.Combine(dir, "Chuhan.sln"))) dir = Path.GetDirectoryName(dir) ?? string.Empty;
        string path = Path.Combine(dir, "assets", "perft", "rules.tsv");
        (int code, string[] lines) = Run("perft", "--suite", path);
        Assert.Equal("perft suite: 9/9 match", lines[^1]);
        Assert.Equal(0, code);
    }
}
