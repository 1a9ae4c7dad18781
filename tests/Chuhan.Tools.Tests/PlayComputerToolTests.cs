/*
 * Runs the play-computer command in process and checks its report and exit codes. A normal run
 * prints one line per game and then a total, all seen from the computer's side, with the computer
 * changing colour between games.
 */
namespace Chuhan.Tools.Tests;

public class PlayComputerToolTests
{
    [Fact]
    public void The_first_level_does_not_lose_to_random_moves_and_reports_from_the_computers_side()
    {
        var output = new StringWriter();
        Assert.Equal(0, ToolsProgram.Run(["play-computer", "--level", "BEGINNER_1", "--opponent", "random", "--games", "2",
            "--seed", "3"], output));
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Two games plus the total.
        Assert.Equal(3, lines.Length);
        // The level searches on the clock, so a game against random moves may end drawn by no progress; it never loses.
        Assert.Matches(@"^game 1: computer BEGINNER_1 \(red\) vs random: (win|draw) \(.+, \d+ plies\)$", lines[0]);
        Assert.Matches(@"^game 2: computer BEGINNER_1 \(black\) vs random: (win|draw) \(.+, \d+ plies\)$", lines[1]);
        int wins = lines.Take(2).Count(l => l.Contains(": win ("));
        // The total reads wins-draws-losses. One win and one draw give "computer 1-1-0", and the
        // fixed 0 requires that no game was lost.
        Assert.Equal($"computer {wins}-{2 - wins}-0", lines[2]);
    }

    [Theory]
    [InlineData("--level", "SEVEN")]
    [InlineData("--opponent", "nobody")]
    public void Unknown_levels_are_bad_usage(string option, string value)
    {
        // The opponent case passes a valid level, so only the opponent's name can cause exit code
        // 2.
        string[] args = option == "--level" ? ["play-computer", option, value] : ["play-computer", "--level", "1", option, value];
        Assert.Equal(2, ToolsProgram.Run(args, new StringWriter()));
    }
}
