/*
 * Pins down how engine scores become a reviewed game. Scores are kept from red's side, with a mate
 * stored as EvalScore.MATE less its distance in plies. EngineLine reads the engine's text into
 * such scores, and GameAnalysis compares the position before and after each move to get a loss and
 * a mark. GameReviewer produces the analysis by searching each position. The first tests use
 * hand-made scores and need no search, while the last ones run shallow searches at a fixed depth.
 */
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Game.Tests.Engines.Analysis;

public class AnalysisCoreTests
{
    /// <summary>
    /// UCI counts mates in moves, the stored value in plies. Mate in 2 for the side to move is 2 *
    /// 2 - 1 = 3 plies; being mated in 3 is 2 * 3 = 6 plies. With black to move the sign is then
    /// turned, so black's mate in 2 is -(MATE - 3), shown as "-M2".
    /// </summary>
    [Theory]
    [InlineData(false, 34, true, 34, "+0.34")]
    [InlineData(false, 34, false, -34, "-0.34")]
    [InlineData(false, 0, true, 0, "0.00")]
    [InlineData(true, 1, true, EvalScore.MATE - 1, "M1")]
    [InlineData(true, 2, false, -(EvalScore.MATE - 3), "-M2")]
    [InlineData(true, -3, true, -(EvalScore.MATE - 6), "-M3")]
    [InlineData(true, -1, false, EvalScore.MATE - 2, "M1")]
    public void Uci_scores_turn_to_reds_side(bool mate, int value, bool redToMove, int expected, string text)
    {
        EvalScore s = EvalScore.FromUci(mate, value, redToMove);
        Assert.Equal(expected, s.Value);
        Assert.Equal(text, s.ToText());
        Assert.Equal(mate, s.IsMate);
    }

    [Fact]
    public void A_side_already_mated_reads_as_mate_in_zero_and_engine_mates_keep_their_distance()
    {
        // Distance zero still needs its sign: with red to move and mated, red has lost.
        Assert.Equal("-M0", EvalScore.Mated(redToMove: true).ToText());
        Assert.Equal("M0", EvalScore.Mated(redToMove: false).ToText());
        // The engine's mate in two for black to move (3 plies) is red being mated in two.
        Assert.Equal("-M2", GameReviewer.FromEngine(Engine.Search.Score.Mate - 3, redToMove: false).ToText());
        // FromEngine takes the engine's internal score, whose mates are already in plies, and only
        // turns the side.
        Assert.Equal(-120, GameReviewer.FromEngine(120, redToMove: false).Value);
        Assert.Equal(EvalScore.DECIDED_CP, EvalScore.Mated(false).Capped);
    }

    /// <summary>
    /// Without a multipv word the line counts as number 1. That row also has black to move, so its
    /// -15 becomes +15 for red.
    /// </summary>
    [Theory]
    [InlineData("info depth 7 multipv 2 score cp -15 time 40 nodes 9000 nps 225000 pv h2e2 h9g7", true, 2, 7, -15, "h2e2 h9g7")]
    [InlineData("info depth 7 score cp -15 time 40 nodes 9000 nps 225000 pv h2e2", false, 1, 7, 15, "h2e2")]
    [InlineData("info depth 3 multipv 1 score mate 2 time 1 nodes 10 nps 10 pv a0a6 d9d8 a6d6", true, 1, 3, EvalScore.MATE - 3, "a0a6 d9d8 a6d6")]
    public void Info_lines_are_read(string text, bool red, int k, int depth, int value, string pv)
    {
        Assert.True(EngineLine.TryParse(text, red, out EngineLine line));
        Assert.Equal((k, depth, value, pv), (line.MultiPv, line.Depth, line.Score.Value, string.Join(' ', line.Pv)));
    }

    /// <summary>
    /// A line of play needs a readable score: a missing one, or a bound without a value, is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("info string go: unknown word")]
    [InlineData("info depth 5")]
    [InlineData("info depth 5 score lowerbound")]
    [InlineData("bestmove h2e2")]
    [InlineData("")]
    public void Other_lines_are_not_read_as_lines_of_play(string text)
        => Assert.False(EngineLine.TryParse(text, true, out _));

    /// <summary>
    /// The default best move differs from the moves played in these tests, so a ply is not excused
    /// by accident.
    /// </summary>
    private static PositionEval P(int value, string best = "a0a1") => new(new EvalScore(value), best, 8);

    /// <summary>
    /// The loss is the score before less the score after, each first capped at DECIDED_CP. That
    /// makes a mate and +1500 equal, and a win turned into a loss costs twice the cap. Playing the
    /// engine's own move, h2e2, costs 0 whatever comes after. A loss of 60 stays unmarked, 110 is a
    /// mistake and 340 a blunder.
    /// </summary>
    [Theory]
    // red's ply: +40 -> -70 loses 110: a mistake; the engine's move is offered
    [InlineData(40, "b0c2", -70, ReviewMark.MISTAKE, 110)]
    // a horse thrown away
    [InlineData(40, "b0c2", -300, ReviewMark.BLUNDER, 340)]
    // slightly worse: no mark
    [InlineData(40, "b0c2", -20, ReviewMark.NONE, 60)]
    // the engine's own move is never marked, whatever the next search said
    [InlineData(40, "h2e2", -500, ReviewMark.NONE, 0)]
    // a slower mate is still a win: decided leads are capped
    [InlineData(EvalScore.MATE - 3, "b0c2", 1500, ReviewMark.NONE, 0)]
    // a forced win turned into a lost game
    [InlineData(EvalScore.MATE - 3, "b0c2", -(EvalScore.MATE - 2), ReviewMark.BLUNDER, 2 * EvalScore.DECIDED_CP)]
    public void Marks_follow_what_the_move_lost_for_red(int before, string best, int after, ReviewMark mark, int loss)
    {
        // One move needs two evaluations, the position before it and the one after it.
        var a = new GameAnalysis(ChessData.WHITE_BASE_FEN, ["h2e2"], [P(before, best), P(after)], 200);
        PlyReview ply = Assert.Single(a.Plies);
        Assert.Equal((mark, loss), (ply.Mark, ply.Loss));
        // A better move is offered only on a marked ply.
        Assert.Equal(mark == ReviewMark.NONE ? null : best, ply.BetterMove);
        Assert.True(ply.RedMoved);
    }

    [Fact]
    public void Black_moves_are_judged_from_blacks_side_and_counted_per_side()
    {
        // Black's reply lifts red from 0 to +400: black's blunder. Red then drops back to +250: red's mistake.
        var a = new GameAnalysis(ChessData.WHITE_BASE_FEN, ["h2e2", "h9g7", "b0c2"],
            [P(0, "h2e2"), P(0, "b9c7"), P(400, "a0a1"), P(250)], 200);
        // Black's loss is red's gain, 400 - 0 = 400. Red then loses 400 - 250 = 150, which is
        // still a mistake and not a blunder.
        Assert.Equal([ReviewMark.NONE, ReviewMark.BLUNDER, ReviewMark.MISTAKE], a.Plies.Select(p => p.Mark));
        // The argument selects red when true, and the pair is mistakes first, then blunders.
        Assert.Equal((1, 0), a.Count(true));
        Assert.Equal((0, 1), a.Count(false));
        (List<string> played, List<string> better) = a.WriteMoves(NotationStyle.WXF);
        // Each side numbers the files from its own right, so black's h9g7 and red's b0c2 are both
        // written H8+7.
        Assert.Equal(["C2.5", "H8+7", "H8+7"], played);
        Assert.Equal("H2+3", better[1]);
    }

    [Fact]
    public void Stored_text_reads_back_only_for_the_same_game()
    {
        string[] moves = ["h2e2", "h9g7"];
        // Covers the awkward cases: an empty best move, a negative mate and a mate at distance
        // zero.
        var a = new GameAnalysis(ChessData.WHITE_BASE_FEN, moves, [P(12, "h2e2"), P(-(EvalScore.MATE - 4), ""), P(EvalScore.MATE)], 150);
        string data = a.Encode();
        GameAnalysis back = GameAnalysis.Decode(a.StartFen, moves, data, 150)!;
        Assert.Equal(a.Positions, back.Positions);
        Assert.Equal(a.Key, back.Key);
        // The key depends on the moves as well as the start, so changing the last move must change
        // it.
        Assert.NotEqual(a.Key, GameAnalysis.KeyOf(a.StartFen, ["h2e2", "b9c7"]));
        // One move would need two positions, but the text holds three. The cases after it break
        // the version tag, a best move and a number; each must give null, not a partly read
        // analysis.
        Assert.Null(GameAnalysis.Decode(a.StartFen, ["h2e2"], data, 150));
        Assert.Null(GameAnalysis.Decode(a.StartFen, moves, data.Replace("v1", "v0"), 150));
        Assert.Null(GameAnalysis.Decode(a.StartFen, moves, data.Replace("h2e2", "zz"), 150));
        Assert.Null(GameAnalysis.Decode(a.StartFen, moves, "v1 1,-,1 2,-,x 3,-,1", 150));
    }

    [Fact]
    public void The_review_marks_a_cannon_thrown_away_and_ends_on_the_mate()
    {
        using var reviewer = new GameReviewer(hashMb: 4);
        var seen = new List<(int, int)>();
        // 2. Cxe6? takes a pawn and is taken by the horse.
        string[] moves = ["h2e2", "h9g7", "e2e6", "g7e6"];
        GameAnalysis a = reviewer.Review(ChessData.WHITE_BASE_FEN, moves, new ReviewLimits(0, Depth: 5), (d, t) => seen.Add((d, t)))!;
        // Four moves make five positions, and progress is reported once after each, in order.
        Assert.Equal(Enumerable.Range(1, 5).Select(d => (d, 5)), seen);
        Assert.Equal(ReviewMark.BLUNDER, a.Plies[2].Mark);
        Assert.NotEqual("e2e6", a.Plies[2].BetterMove);
        Assert.Equal(ReviewMark.NONE, a.Plies[3].Mark);
        // Red is down a cannon for a pawn after the recapture, and the score stays on red's side
        // although black has just moved.
        Assert.True(a.Plies[3].After.Value < -200, a.Plies[3].After.ToText());

        // The chariot checks along the d file. The king cannot step to e9, where it would face the
        // red king on an open file, and d8 is still in check.
        GameAnalysis mate = reviewer.Review("3k5/9/9/9/9/9/9/9/9/R3K4 w - - 0 1", ["a0d0"], new ReviewLimits(0, Depth: 3))!;
        Assert.Equal("M1", mate.Positions[0].Score.ToText());
        Assert.Equal("M0", mate.Plies[0].After.ToText());
        // The mated side has no move, so the best move is empty.
        Assert.Equal("", mate.Positions[1].Best);
    }

    /// <summary>
    /// The second h2e2 starts from a square the first one has emptied. One refused move gives up
    /// the whole review, not just the rest of it.
    /// </summary>
    [Theory]
    [InlineData("not a fen", new string[0])]
    [InlineData(ChessData.WHITE_BASE_FEN, new[] { "h2e2", "h2e2" })]
    public void A_refused_start_or_move_gives_no_review(string fen, string[] moves)
    {
        using var reviewer = new GameReviewer(hashMb: 1);
        Assert.Null(reviewer.Review(fen, moves, new ReviewLimits(0, Depth: 1)));
    }

    [Fact]
    public void A_cancelled_review_gives_nothing()
    {
        using var reviewer = new GameReviewer(hashMb: 1);
        using var cts = new CancellationTokenSource();
        GameAnalysis? a = reviewer.Review(ChessData.WHITE_BASE_FEN, ["h2e2", "h9g7"], new ReviewLimits(0, Depth: 2),
            (done, _) => { if (done == 1) cts.Cancel(); }, cts.Token);
        Assert.Null(a);
    }
}
