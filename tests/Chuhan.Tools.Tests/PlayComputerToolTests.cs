/*
 * Runs the play-computer command in process with a string writer as its console, and judges it by
 * exit code and printed lines. One test plays a short seeded match, the other passes option values
 * that must be refused.
 */
namespace Chuhan.Tools.Tests;

public class PlayComputerToolTests
{
    [Fact]
    public void The_first_level_beats_random_moves_and_reports_from_the_computers_side()
    {
        var output = new StringWriter();
        Assert.Equal(0, ToolsProgram.Run(["play-computer", "--level", "BEGINNER_1", "--opponent", "random", "--games", "2",
            "--seed", "3"], output));
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Two games give one line each, plus the total. The computer changes colour between games,
        // yet "win" and 2-0-0 count from its side both times.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("game 1: computer BEGINNER_1 (red) vs random: win", lines[0]);
        Assert.StartsWith("game 2: computer BEGINNER_1 (black) vs random: win", lines[1]);
        Assert.Equal("computer 2-0-0", lines[2]);
    }

    [Theory]
    [InlineData("--level", "SEVEN")]
    [InlineData("--opponent", "nobody")]
    public void Unknown_levels_are_bad_usage(string option, string value)
    {
        // The opponent case also passes a level, so the unknown opponent is the only bad value.
        string[] args = option == "--level" ? ["play-computer", option, value] : ["play-computer", "--level", "1", option, value];
        Assert.Equal(2, ToolsProgram.Run(args, new StringWriter()));
    }
}
