using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Tools.Match;

namespace Chuhan.Tools;

/// <summary>
/// One game of the computer opponent on a headless runtime: the app's engine services and watchdog, the
/// computer's brain, and a referee that judges every move by the game's rules.
/// </summary>
public sealed class HeadlessComputerGame : IComputerTurnHost, IDisposable
{
    /// <summary>Real seconds an engine may owe an answer before game time goes on regardless.</summary>
    private const double MAX_ENGINE_WAIT_SECONDS = 60;

    private readonly ManualJobExecutor jobs = new();
    private readonly GameRuntime runtime;
    private readonly EngineServices engines;
    private readonly ThinkChecker checker;
    private readonly ComputerBrain brain;
    private readonly ChessColor playerColor;
    private readonly LEVEL level;
    private readonly List<string> moves = [];
    private Move? pendingMove;
    private bool problem;
    private bool running = true;
    private readonly IDisposable answerTap;

    /// <summary>Answers that reached the brain: from the opening book, from a search.</summary>
    public int BookAnswers { get; private set; }

    public int SearchAnswers { get; private set; }

    /// <summary>Moves of the game so far.</summary>
    public IReadOnlyList<string> Moves => moves;

    public HeadlessComputerGame(LEVEL level, ChessColor playerColor, string assetFolder)
    {
        this.level = level;
        this.playerColor = playerColor;
        runtime = new GameRuntime(HeadlessPlatform.Create(Path.GetTempPath()), jobs);
        engines = EngineServices.Create(runtime, null, assetFolder);
        checker = new ThinkChecker(engines.host) { Enabled = true };
        brain = new ComputerBrain(runtime, this, engines.myChessEngineManager) { Enabled = true };
        answerTap = runtime.Bus.Subscribe(Chuhan.Game.ServiceShareData.MessagesID.MSG_BEST_MOVE, m =>
        {
            if (m.data is not Chuhan.Game.Engines.Native.BestMove b) return;
            if (b._isBook) BookAnswers++;
            else SearchAnswers++;
        });
    }

    public bool IsReadyMove => pendingMove == null;

    public bool IsGameRunning => running;

    public float ComputerRingMilliseconds => 0;

    public bool SelectComputerPiece(Move move) => true;

    public bool MoveComputerPiece(Move move)
    {
        pendingMove = move;
        return true;
    }

    public void ShowHint(Move move)
    {
    }

    public void ShowHintError()
    {
    }

    public void ShowProblemError() => problem = true;

    private ComputerTurnSnapshot Snapshot()
        => new(ChessData.WHITE_BASE_FEN, moves, playerColor, level, GameType.SINGLE_PLAYER, running);

    /// <summary>Plays the game to its end; the result, its reason and the plies played.</summary>
    public (GameOutcome Outcome, string Reason, int Plies) Play(IMatchPlayer rival)
    {
        var referee = new Referee(ChessData.WHITE_BASE_FEN);
        StartEngines();
        brain._ProcessNextSlide(Snapshot());
        int computerSide = playerColor == ChessColor.WHITE ? 1 : 0;
        while (referee.Outcome == GameOutcome.Ongoing)
        {
            bool computerTurn = referee.SideToMove == computerSide;
            string? move = computerTurn ? ComputerMove() : rival.ChooseMove(referee);
            if (move == null || !referee.Play(move))
            {
                bool redLoses = referee.SideToMove == 0;
                string why = computerTurn ? problem ? "the computer could not move" : "computer: illegal or no move"
                    : "opponent: illegal or no move";
                return (redLoses ? GameOutcome.BlackWins : GameOutcome.RedWins, why, referee.Moves.Count);
            }
            moves.Add(move);
            running = referee.Outcome == GameOutcome.Ongoing;
            brain._OnPieceMoved();
            brain._OnMoveFinish(Snapshot());
            if (running) brain._ProcessNextSlide(Snapshot());
        }
        return (referee.Outcome, referee.Reason, referee.Moves.Count);
    }

    private void StartEngines()
    {
        bool ready = false;
        brain._StartGame(Snapshot(), () => ready = true);
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while ((!ready || !engines.nativeEngineManager._IsReady()) && DateTime.UtcNow < deadline)
        {
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps game time until the computer's move is played; null when it gave up.</summary>
    private string? ComputerMove()
    {
        DateTime waitingSince = DateTime.MinValue;
        while (pendingMove == null && !problem)
        {
            if (engines.myChessEngineManager.isWattingBestMove)
            {
                // The engine works in real time: hold game time until it answers.
                if (waitingSince == DateTime.MinValue) waitingSince = DateTime.UtcNow;
                if ((DateTime.UtcNow - waitingSince).TotalSeconds < MAX_ENGINE_WAIT_SECONDS)
                {
                    Settle();
                    Thread.Sleep(1);
                    continue;
                }
            }
            waitingSince = DateTime.MinValue;
            Frame();
        }
        Move? move = pendingMove;
        pendingMove = null;
        return move?.ToString();
    }

    private void Frame()
    {
        runtime.Loop.RunFrame(0.01);
        Settle();
    }

    private void Settle()
    {
        for (int i = 0; i < 10; i++)
            if (runtime.Dispatcher.Drain() + jobs.RunAll() == 0) return;
    }

    public void Dispose()
    {
        answerTap.Dispose();
        brain.Dispose();
        checker.Dispose();
        engines.Dispose();
    }
}
