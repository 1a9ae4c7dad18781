/*
 * Reviews a recorded game from the command line. Run checks the options, reads the game, passes
 * its start position and moves as text to GameReviewer, and hands the result to Print before
 * adding the timing and each side's totals. The exit code is 2 for unusable options or an
 * unreadable game, 1 when the reviewer returns null, and 0 otherwise.
 */
using System.Diagnostics;
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Tools;

/// <summary>
/// The game review without a window: reads a game file, searches every position at a fixed time (or depth)
/// on one thread, and prints per ply the move, the score after it (red's side) and its mark.
/// </summary>
public sealed class AnalyseTool : ITool
{
    public string Name => "analyse";

    public string Summary => $"--pgn FILE --movetime MS [--depth N] [--style {NotationStyles.AllNames}]";

    public int Run(string[] args, TextWriter output)
    {
        ToolArgs options = new(args);
        string? path = options.Get("pgn");
        int moveTime = options.GetInt("movetime", GameReviewJob.DEFAULT_MOVE_TIME_MS);
        int depth = options.GetInt("depth", 0);
        // A depth of 0 is the default and is accepted; the closing line then mentions no depth.
        // The move time must be at least 1 ms.
        if (path == null || moveTime < 1 || depth < 0)
        {
            output.WriteLine($"usage: analyse {Summary}");
            return 2;
        }
        if (!NotationStyles.TryParse(options.Get("style", "iccs"), out NotationStyle style))
        {
            output.WriteLine($"unknown style: {options.Get("style")} (one of {NotationStyles.AllNames})");
            return 2;
        }
        if (PgnTool.ReadFile(path, output) is not { } read) return 2;
        PgnGame game = read.Game!;
        List<string> moves = game.Moves.Select(m => m.ToString()).ToList();
        var clock = Stopwatch.StartNew();
        using var reviewer = new GameReviewer();
        GameAnalysis? analysis = reviewer.Review(game.StartFen, moves, new ReviewLimits(moveTime, depth));
        if (analysis == null)
        {
            output.WriteLine("the engine refused the game's start position or a move");
            return 1;
        }
        // Stopped before printing, so the reported seconds cover the review and not the output.
        clock.Stop();
        Print(analysis, style, output);
        output.WriteLine($"{analysis.Positions.Count} positions in {clock.Elapsed.TotalSeconds:0.0} s at {moveTime} ms"
                         + (depth > 0 ? $", depth {depth}" : ""));
        (int redMistakes, int redBlunders) = analysis.Count(true);
        (int blackMistakes, int blackBlunders) = analysis.Count(false);
        output.WriteLine($"red: {redMistakes} mistakes, {redBlunders} blunders; black: {blackMistakes} mistakes, {blackBlunders} blunders");
        return 0;
    }

    /// <summary>
    /// Plies count from 1 and the text lists from 0, so ply 1 reads texts[0] and better[0].
    /// </summary>
    internal static void Print(GameAnalysis analysis, NotationStyle style, TextWriter output)
    {
        (List<string> texts, List<string> better) = analysis.WriteMoves(style);
        foreach (PlyReview p in analysis.Plies)
        {
            string mark = p.Mark switch
            {
                ReviewMark.BLUNDER => "blunder",
                ReviewMark.MISTAKE => "mistake",
                _ => "",
            };
            // Added whatever the mark is, so a ply that is neither blunder nor mistake can still
            // show a better move.
            if (p.BetterMove != null) mark += $" (better {better[p.Ply - 1]})";
            // The padding keeps the columns aligned; TrimEnd drops the blanks left when a ply has
            // no mark.
            output.WriteLine($"{p.Ply,4} {(p.RedMoved ? "red  " : "black")} {texts[p.Ply - 1],-10} {p.After.ToText(),7}  {mark}".TrimEnd());
        }
    }
}
