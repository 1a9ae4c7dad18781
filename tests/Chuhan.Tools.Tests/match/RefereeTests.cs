/*
 * Tests the tools' match side: the referee that plays moves and ends games, the Elo and SPRT
 * statistics, and the generated openings. Referee tests feed coordinate moves to Play, which
 * returns false for a refused move, and then read Outcome, Reason and Moves. The repeating games
 * use a cycle of four plies, with a cap of 40 so that a rule that fails to fire ends in a failed
 * assertion and not an endless loop.
 */
using Chuhan.Tools.Match;

namespace Chuhan.Tools.Tests.Match;

public class RefereeTests
{
    [Fact]
    public void Mate_ends_the_game_for_the_mover()
    {
        // The rook's check on the d file covers d8 too, and e9 would face the red king on the open
        // e file, so black has no move and the mover wins.
        var game = new Referee("3k5/9/9/9/9/9/9/9/9/R3K4 w");
        Assert.True(game.Play("a0d0"));
        Assert.Equal(GameOutcome.RedWins, game.Outcome);
        Assert.Equal("no legal move", game.Reason);
    }

    [Fact]
    public void Illegal_moves_are_refused()
    {
        var game = new Referee(Openings.StartFen);
        // The rook is blocked by its own pawn on a3. The second text is no move at all; both must
        // return false and leave the move list empty.
        Assert.False(game.Play("a0a5"));
        Assert.False(game.Play("zz"));
        Assert.Empty(game.Moves);
    }

    [Fact]
    public void Seven_checks_in_a_row_by_one_piece_lose()
    {
        // The red rook checks along the ranks while the black king steps up and down.
        var game = new Referee("4k4/9/9/9/9/9/9/9/9/R2K5 w");
        Assert.True(game.Play("a0a9"));
        string[] cycle = ["e9e8", "a9a8", "e8e9", "a8a9"];
        // The opening a0a9 is ply 1 and the first check, so the cycle is indexed from plies - 1.
        // The position after it returns at plies 5, 9 and 13, only its fourth occurrence, so the
        // check rule ends the game before repetition can.
        int plies = 1;
        while (game.Outcome == GameOutcome.Ongoing && plies < 40)
        {
            string m = cycle[(plies - 1) % 4];
            Assert.True(game.Play(m), m);
            plies++;
        }
        Assert.Equal(GameOutcome.BlackWins, game.Outcome);
        Assert.Equal("perpetual check", game.Reason);
        Assert.Equal(13, plies); // the seventh check is red's seventh move
    }

    [Fact]
    public void Fifth_occurrence_of_a_position_draws()
    {
        var game = new Referee(Openings.StartFen);
        string[] shuffle = ["h0g2", "h9g7", "g2h0", "g7h9"];
        int plies = 0;
        while (game.Outcome == GameOutcome.Ongoing && plies < 40) game.Play(shuffle[plies++ % 4]);
        Assert.Equal(GameOutcome.Draw, game.Outcome);
        Assert.Equal("repetition", game.Reason);
        // The start position counts as its own first occurrence and returns after plies 4, 8, 12
        // and 16, which makes five.
        Assert.Equal(16, plies);
    }

    [Fact]
    public void Perpetual_bans_list_the_checks_that_would_lose()
    {
        var game = new Referee("4k4/9/9/9/9/9/9/9/9/R2K5 w");
        Assert.True(game.Play("a0a9"));
        string[] cycle = ["e9e8", "a9a8", "e8e9", "a8a9"];
        // With a0a9 this makes 12 plies, in which red has checked six times. Red is to move, and
        // a8a9 would be the seventh check, while a8a7 gives none.
        for (int i = 0; i < 11; i++) Assert.True(game.Play(cycle[i % 4]));
        List<string> bans = game.PerpetualBans();
        Assert.Contains("a8a9", bans);
        Assert.DoesNotContain("a8a7", bans);
    }

    /// <summary>
    /// 76 points of 100 give 400 * log10(0.76 / 0.24), about 200; an even score gives 0. The
    /// interval must lie strictly around the estimate.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 50, 0.0)]
    [InlineData(76, 0, 24, 200.0)]
    public void Elo_of_a_score(int w, int d, int l, double elo)
    {
        var (e, low, high) = EloStats.Interval(w, d, l);
        Assert.InRange(e, elo - 1, elo + 1);
        Assert.True(low < e && e < high);
    }

    /// <summary>
    /// With draws as half points the scores are 70 per cent of 500 games, 50 per cent of 500, and
    /// 15 of 28. The last is above even, but 28 games must leave it undecided.
    /// </summary>
    [Theory]
    [InlineData(300, 100, 100, 1)] // a clear gain: accepts the gain
    [InlineData(200, 100, 200, -1)] // an even score: accepts no gain
    [InlineData(12, 6, 10, 0)] // too few games to tell
    public void Sprt_decides_only_on_enough_evidence(int w, int d, int l, int decision)
    {
        var sprt = new Sprt(0, 50);
        Assert.Equal(decision, sprt.Decision(w, d, l));
    }

    [Fact]
    public void Four_ply_openings_are_legal_distinct_and_many()
    {
        List<string[]> lines = Openings.Lines(4);
        Assert.True(lines.Count >= 200, $"{lines.Count} lines");
        var finals = new HashSet<ulong>();
        foreach (string[] line in lines.Take(120))
        {
            var game = new Referee(Openings.StartFen);
            Assert.All(line, m => Assert.True(game.Play(m), string.Join(' ', line)));
            // Add returns false for a key already seen, so two lines that reach the same position
            // by different move orders fail as well.
            Assert.True(finals.Add(game.Position.Key), string.Join(' ', line));
        }
        // The shuffle mixes the first moves into any prefix.
        Assert.True(lines.Take(20).Select(l => l[0]).Distinct().Count() >= 5);
    }
}
