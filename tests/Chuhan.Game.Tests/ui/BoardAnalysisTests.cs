/*
 * Plays four plies, reviews them and checks that the curve, the move list and the preview agree
 * about the result. BoardAnalysis reads the game through functions and reports a clicked ply
 * through PlyChosen. The test's own handler answers that event by opening the preview and moving
 * it to the ply.
 */
using System.Numerics;
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Tests.Play;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.UI;

public class BoardAnalysisTests
{
    /// <summary>
    /// Walks the tree depth first and yields the text of each text node, hidden ones included. No
    /// localization is passed.
    /// </summary>
    private static IEnumerable<string> Texts(Node n)
    {
        if (n is TextNode t) yield return t.GetText(null);
        foreach (Node c in n.Children)
            foreach (string s in Texts(c)) yield return s;
    }

    [Fact]
    public void The_review_draws_its_curve_and_a_click_on_it_shows_that_ply_in_the_preview()
    {
        using var rig = new TwoPlayerRig();
        // 2. Cxe6? gives the cannon for a pawn.
        rig.Play("h2e2", "h9g7", "e2e6", "g7e6");
        BoardAnalysis tools = BoardAnalysis.Attach(rig.Host.Runtime, rig.Screen.Screen, rig.Screen.BoardScreen,
            () => rig.Board.Board?._ToFen(), () => rig.Board.Record, rig.Db.Db);
        tools.MoveList = rig.Screen.MoveList;
        // The preview is opened before the jump, so the ply is chosen in a preview that is already
        // there.
        tools.PlyChosen += ply =>
        {
            rig.Screen.Panel._OpenPreview();
            rig.Board._GoPreviewToPly(ply);
        };
        Assert.True(tools.StartReview(new ReviewLimits(0, Depth: 5)));
        Assert.True(tools.Curve.Root.Visible);
        rig.Settle(0.5);
        GameAnalysis review = tools.Curve.Analysis!;
        Assert.Equal(["h2e2", "h9g7", "e2e6", "g7e6"], review.Moves);
        Node line = tools.Curve.Root.Find("EvalCurveLine")!;
        // The line has one child for each of the four plies. Mistake and blunder marks are
        // children too, so they are left out by name.
        Assert.Equal(4, line.Children.Count(c => c.Name != "Mistake" && c.Name != "Blunder"));
        Assert.Single(line.Children, c => c.Name == "Blunder");
        // The blunder is marked in the move list.
        rig.Settle(0.1);
        Assert.Contains(Texts(rig.Screen.Screen), t => t.EndsWith("C5+4??", StringComparison.Ordinal));

        // A quarter of the way along: after the first ply.
        Node curve = tools.Curve.Root;
        // With four plies, a quarter of the width is ply 1. The height only has to fall inside the
        // curve.
        rig.Host.Click(curve.LocalToScreen(new Vector2(curve.Size.X / 4, curve.Size.Y / 2)));
        rig.Settle(0.7);
        Assert.Equal(BoardManagerState.PREVIEW, rig.Board.State);
        Assert.Equal(1, rig.Board.Record!._GetCurrentIndex());
        // Only the first field of the FEN, the placement of the pieces, is compared, so the later
        // fields may differ.
        Assert.Equal(rig.Board.Record.ListStates[1].Fen.Split(' ')[0], rig.Position._ToFen().Split(' ')[0]);
        // The line above the curve names the shown ply in the notation with the score after it.
        Assert.StartsWith("1. C2=5   " + review.Plies[0].After.ToText(), tools.Curve.PlyText);
    }
}
