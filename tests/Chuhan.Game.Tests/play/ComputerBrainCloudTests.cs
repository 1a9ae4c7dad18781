using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Tests.Engines;
using Chuhan.Game.Tests.Engines.Cloud;
using static Chuhan.Game.Tests.Engines.Cloud.BookOnlineAnswerParserTests;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

/// <summary>The cloud book at the top level: asked with the computer's request, it stops the search early and its move is played.</summary>
public sealed class ComputerBrainCloudTests : IDisposable
{
    private readonly CloudTestServer server;
    private readonly BrainRig r;

    /// <summary>What the cloud answers a book query; a book move for the start position unless a test stalls it.</summary>
    private Func<CloudReply> bookReply = () => CloudReply.Text(Answer(Entry("b0c2", 30, 2, 60f), Entry("h2e2", 10, 1, 55f)));

    public ComputerBrainCloudTests()
    {
        server = new CloudTestServer(target => target.Contains("queryall", StringComparison.Ordinal)
            ? bookReply()
            : CloudReply.Text("nobestmove"));
        // The engine searches until it is stopped, then answers h2e2 with an expected reply.
        r = new BrainRig(new ScriptedEngineLibrary { ThinkReply = null, StopReply = "bestmove h2e2 ponder h9g7" },
            cloud: runtime =>
            {
                ((HeadlessNetwork)runtime.Services.Network).IsInternetReachable = true;
                var http = new CloudBookHttp(new CloudBookSettings { BaseUrl = server.BaseUrl, OverallTimeoutMs = 20000 });
                var ponder = new PonderManager(runtime, http) { Enabled = true };
                ponder._NewGame();
                return ponder;
            });
    }

    public void Dispose()
    {
        r.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_cloud_book_move_stops_the_search_early_and_replaces_the_engines_move()
    {
        r.Start(LEVEL.INVINCIBLE, ChessColor.BLACK);
        r.HandOver();
        // Game time stands still while the cloud answers in real time.
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (r.Board.ComputerMoves.Count == 0 && DateTime.UtcNow < deadline)
        {
            if (r.TimesOf(M.MSG_START_THINK).Count == 0 || r.Brain.stateThinkAI != AIState.THINK_AI || r.Lines.Contains("stop"))
                r.Advance(0.01);
            else
            {
                r.Pump();
                Thread.Sleep(2);
                if (r.Cloud!.isFinishRequest) r.Advance(0.01);
            }
        }

        Assert.Equal(["b0c2"], r.Board.ComputerMoves);
        // Stopped long before the announced 10 s, and the engine's expected reply went with its move.
        double asked = r.TimesOf(M.MSG_START_THINK)[0];
        Assert.True(r.Now - asked < 2, $"played {r.Now - asked:0.00} s after the request");
        Assert.Contains("stop", r.Lines);
        Assert.Equal("", r.Brain.tempPonder);
        Assert.Contains(server.Targets, t => t.Contains("action=queryall", StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_cloud_is_still_answering_the_engines_move_is_held_back_for_most_of_the_think_time()
    {
        bookReply = CloudReply.Stall;
        r.Scripted.ThinkReply = "bestmove h9g7 ponder h0g2";
        // Past the opening (move 10), so the top level thinks its full 10 s and may wait for the cloud.
        r.Start(LEVEL.INVINCIBLE, ChessColor.WHITE, ChessData.WHITE_BASE_FEN.Replace(" 0 1", " 0 10", StringComparison.Ordinal));
        r.HandOver();
        r.Board.PlayerMove("h2e2");
        r.Advance(0.1 + ComputerBrain.DELAY_NEXT_THINK + 0.05);
        double asked = Assert.Single(r.TimesOf(M.MSG_START_THINK));
        Assert.False(r.Cloud!.isFinishRequest);

        // The engine has answered at once, but the move waits (10 s × 90 %, whole seconds).
        r.Advance(8.8);
        Assert.Empty(r.Board.ComputerMoves);
        r.Advance(ComputerBrain.DELAY_MOVE_PIECE + 0.3);
        Assert.Equal(["h9g7"], r.Board.ComputerMoves);
        Assert.InRange(r.Board.TimeOf("move h9g7") - asked, 9 + ComputerBrain.DELAY_MOVE_PIECE - 0.05, 9 + ComputerBrain.DELAY_MOVE_PIECE + 0.1);
        Assert.Equal("h0g2", r.Brain.tempPonder);
    }
}
