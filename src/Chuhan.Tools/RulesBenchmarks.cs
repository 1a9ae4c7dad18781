/*
 * Times the rules core with BenchmarkDotNet on two positions that Setup loads once, before
 * measuring starts. Invocations share these boards, so a benchmarked call must leave its board
 * unchanged or later timings would measure another position.
 */
using BenchmarkDotNet.Attributes;
using Chuhan.Game.Rules;

namespace Chuhan.Tools;

/// <summary>Legal-move generation and check detection on the rules core's board.</summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private const string Middlegame = "r1bakab1r/9/1cn4c1/p1p1p1p1p/9/2P6/P3P1P1P/1C2C1N2/9/RNBAKAB1R b - - 3 2";

    private readonly BoardState start = new();
    private readonly BoardState middle = new();

    [GlobalSetup]
    public void Setup()
    {
        start.FromFen(ChessData.WHITE_BASE_FEN);
        middle.FromFen(Middlegame);
    }

    /// <summary>
    /// Returning the result hands it to the framework, which keeps the call from being optimised
    /// away as dead code.
    /// </summary>
    [Benchmark(Description = "start: _GenerateAllMoves")]
    public List<Move> StartMoveList() => start._GenerateAllMoves(start.CurrentSide);

    [Benchmark(Description = "start: CountCanMove")]
    public int StartCount() => start.CountCanMove();

    [Benchmark(Description = "middlegame: _GenerateAllMoves")]
    public List<Move> MiddleMoveList() => middle._GenerateAllMoves(middle.CurrentSide);

    [Benchmark(Description = "start: _IsCheckMate")]
    public bool StartInCheck() => start._IsCheckMate(start.CurrentSide);

    [Benchmark(Description = "start: perft 3")]
    public long StartPerft3() => Perft.Count(start, 3);
}
