/*
 * Runs the analysis panel against a live engine in a headless host and compares its texts and
 * arrows with the number of lines asked for. The one test goes from a hidden panel to two lines,
 * then three, then no position at all. The engine reports through its Changed event in real time,
 * so WaitForLines blocks until a fitting snapshot exists, and only then is the host's clock moved
 * on for the panel to draw it.
 */
using System.Numerics;
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.UI;

public class AnalysisPanelTests
{
    [Fact]
    public void The_panel_writes_the_lines_in_the_notation_draws_an_arrow_each_and_follows_the_position()
    {
        using var host = new HeadlessHost();
        using var live = new LiveAnalysis(hashMb: 4);
        Node layer = host.Root.AddChild(new Node("Layer") { Pivot = Vector2.Zero, Size = new Vector2(8 * BoardLayout.UNIT, 9 * BoardLayout.UNIT) });
        // The panel gets the position through a function that captures this variable, so setting
        // it to null later reaches the panel without another call.
        string? fen = ChessData.WHITE_BASE_FEN;
        AnalysisPanel panel = host.Root.AddComponent(new AnalysisPanel(host.Runtime, host.Root, Vector2.Zero, 1080, layer, () => fen,
            () => NotationStyle.WXF, live));
        host.RunFrame();
        // Hidden, it asks nothing of the engine.
        Assert.Equal(AnalysisSnapshot.Empty, live.Snapshot);

        panel.Show(true);
        host.RunFrame();
        WaitForLines(live, 2);
        host.Advance(0.3);
        List<string> texts = panel.LineTexts.ToList();
        Assert.Equal(2, texts.Count);
        // A text such as "1. +0.31 C2.5" fits: rank, score with two decimals and optional sign,
        // then a WXF move.
        Assert.Matches(@"^1\.\s+[-+]?\d+\.\d\d\s+[CHRPEAK][1-9][.+-]\d", texts[0]);
        Assert.Equal(2, panel.Arrows.Count);

        panel.SetLines(3);
        host.RunFrame();
        WaitForLines(live, 3);
        host.Advance(0.3);
        Assert.Equal(3, panel.LineTexts.Count());
        Assert.Equal(3, panel.Arrows.Count);

        // Nothing to show: lines and arrows go, the search stops.
        fen = null;
        host.RunFrame();
        Assert.Empty(panel.LineTexts);
        Assert.Empty(panel.Arrows);
        Assert.True(live.Flush(TimeSpan.FromSeconds(10)));
        Assert.False(live.Snapshot.Running);
    }

    /// <summary>
    /// Returns once the search is running at depth 4 or more with exactly the wanted number of
    /// lines, which rules out a snapshot left from the previous count.
    /// </summary>
    private static void WaitForLines(LiveAnalysis live, int lines)
    {
        using var changed = new AutoResetEvent(false);
        void OnChanged() => changed.Set();
        live.Changed += OnChanged;
        try
        {
            DateTime end = DateTime.UtcNow.AddSeconds(30);
            while (live.Snapshot.Depth < 4 || live.Snapshot.Lines.Count != lines || !live.Snapshot.Running)
            {
                Assert.True(DateTime.UtcNow < end, "no lines within 30 s");
                // A change between the check and this wait is remembered by the event. The timeout
                // brings the loop back to its deadline even when no change comes.
                changed.WaitOne(TimeSpan.FromMilliseconds(200));
            }
        }
        finally
        {
            // The engine outlives this method, so a handler left behind would set an event that is
            // already disposed.
            live.Changed -= OnChanged;
        }
    }
}
