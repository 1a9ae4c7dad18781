using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Builtin;

namespace Chuhan.Tools.Match;

/// <summary>
/// The game's built-in searcher at a fixed depth and time. It keeps one state per process, so games
/// with it run one at a time.
/// </summary>
public sealed class BuiltinPlayer : IMatchPlayer
{
    private static readonly object ProcessWide = new();
    private readonly int depth;
    private readonly double seconds;

    public BuiltinPlayer(int depth, double seconds)
    {
        this.depth = depth;
        this.seconds = seconds;
    }

    public string Name => $"builtin(depth {depth}, {seconds:0.###} s)";
    public int LateMoves { get; private set; }

    public string? ChooseMove(Referee game)
    {
        lock (ProcessWide)
        {
            var engine = new BuiltinSearchEngine(LEVEL.INVINCIBLE, null);
            if (!engine._InputFen(game.Position.ToRawFen())) return null;
            engine.m_builtinSearch!.set_search_depth(depth);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            string digits = engine.getBestMove(BuiltinSearchThinkType.THINK_WITHOUT_BOOK, seconds);
            if (watch.ElapsedMilliseconds > seconds * 1000 + 100) LateMoves++;
            return BuiltinMoveText.DigitsToMove(digits);
        }
    }

    public void Dispose()
    {
    }
}
