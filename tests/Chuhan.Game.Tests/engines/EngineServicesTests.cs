/*
 * Runs a computer move end to end with thread-pool jobs and real time instead of the manual
 * executor and scripted library. Jobs start the engine and ask for a move, while the test thread
 * runs the frame loop that brings the answer back to the router's callback. Each test instance
 * works in its own temporary folder, deleted afterwards.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Engines;

/// <summary>The app's wiring on real threads: thread-pool jobs, our engine, a frame loop on this thread.</summary>
public sealed class EngineServicesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "chuhan-services-" + Guid.NewGuid().ToString("N"));

    public EngineServicesTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The deadline is wall-clock time because the engine works on other threads. Each pass
    /// advances the game by 10 ms and sleeps 5 ms to give those threads room.
    /// </summary>
    private static void RunFramesUntil(GameRuntime runtime, Func<bool> condition, double seconds = 20)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "not reached in time");
            runtime.Loop.RunFrame(0.01);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_computer_move_asked_from_background_jobs_comes_back_on_the_main_thread()
    {
        var runtime = new GameRuntime(HeadlessPlatform.Create(folder), new ThreadPoolJobExecutor());
        var services = EngineServices.Create(runtime, null, folder, host: new EngineHost(runtime, folder, ownProcessFlags: true));
        MyChessEngineManager router = services.myChessEngineManager;
        // The test thread runs the frames, so it counts as the main thread the callback must
        // arrive on.
        int mainThread = Environment.CurrentManagedThreadId;
        BestMove? answer = null;
        int answerThread = -1;
        router._InitCallback(move =>
        {
            answer = move;
            answerThread = Environment.CurrentManagedThreadId;
        });
        try
        {
            runtime.Jobs.Run(_ => router._StartInitEngine(LEVEL.AMATEUR));
            RunFramesUntil(runtime, () => services.nativeEngineManager._IsReady());
            Assert.Equal(ENGINE_ID.E_CHALLENGER, services.nativeEngineManager._GetCEngineId());

            runtime.Jobs.Run(_ =>
            {
                // Position, level moves and think request share one job, which keeps them in this
                // order; separate jobs could overtake each other.
                router._InputFen(ChessData.WHITE_BASE_FEN, ChessData.WHITE_BASE_FEN, null, false, false,
                    ThinkType.COMPUTER_THINK);
                router._AddBLMove(LEVEL.AMATEUR, []);
                router._Thinking(LEVEL.AMATEUR, 50, ThinkType.COMPUTER_THINK, false);
            });
            RunFramesUntil(runtime, () => answer != null);

            Assert.Equal(mainThread, answerThread);
            Assert.Equal(ThinkType.COMPUTER_THINK, answer!._type);
            using var board = new BoardState();
            board.FromFen(ChessData.WHITE_BASE_FEN);
            // The engine is free to choose, so the move is checked against those generated for
            // white from the same position, not against a fixed one.
            Assert.Contains(answer._best, board._GenerateAllMoves(ChessColor.WHITE).Select(m => m.ToString()));
        }
        finally
        {
            services.Dispose();
        }
        // Disposing the services must also leave the engine with no current id.
        Assert.Equal(ENGINE_ID.E_NONE, services.chessEngine.cEngineId);
    }
}
