/*
 * Runs one search from the command line: load the FEN into the engine, set the depth, search
 * within the time limit, then translate the answer to move text. The exit code is 2 when no FEN is
 * given and 1 when it cannot be read or no move is found.
 */
using System.Diagnostics;
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Builtin;

namespace Chuhan.Tools;

/// <summary>Runs the built-in searcher on one position and prints its move and score.</summary>
public sealed class SearchTool : ITool
{
    public string Name => "search";

    public string Summary => "--fen FEN [--depth D (top level's)] [--time S (1)] [--book FILE]: built-in searcher's move and score";

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        string? fen = options.Get("fen");
        if (string.IsNullOrWhiteSpace(fen))
        {
            output.WriteLine("usage: search --fen FEN [--depth D] [--time S] [--book FILE]");
            return 2;
        }
        int depth = options.GetInt("depth", LevelUtils._GetSearchDepthBuiltinByLevel(LEVEL.INVINCIBLE, false));
        double seconds = options.GetDouble("time", 1.0);
        string? book = options.Get("book");

        var engine = new BuiltinSearchEngine(LEVEL.INVINCIBLE, book);
        // Must succeed before the searcher is configured, since m_builtinSearch is used below as
        // non-null only after this call.
        if (!engine._InputFen(fen.Trim()))
        {
            output.WriteLine($"cannot read FEN: {fen}");
            return 1;
        }
        engine.m_builtinSearch!.set_search_depth(depth);
        var watch = Stopwatch.StartNew();
        // The book is consulted only when --book names one; otherwise the think type rules it out.
        string digits = engine.getBestMove(
            book == null ? BuiltinSearchThinkType.THINK_WITHOUT_BOOK : BuiltinSearchThinkType.THINK_ALL, seconds);
        watch.Stop();
        string move = BuiltinMoveText.DigitsToMove(digits);
        if (move.Length == 0)
        {
            output.WriteLine("no move");
            return 1;
        }
        output.WriteLine($"{move} score {engine.m_builtinSearch.vlResult} time {watch.ElapsedMilliseconds} ms");
        return 0;
    }
}
