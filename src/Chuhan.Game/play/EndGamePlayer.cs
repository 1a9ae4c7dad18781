using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

/// <summary>
/// The defender of a puzzle: its panel names the category and the puzzle number, and as a move source
/// it plays the stored solution's reply while the moves so far follow the solution, and the engine's
/// answer once they do not (or the solution is used up). In hint mode it plays red's moves the same way.
/// </summary>
public sealed class EndGamePlayer : AbsPlayer, IMoveSource
{
    /// <summary>Seconds before a stored reply is played, so that it reads as an answer.</summary>
    public const double SOLUTION_DELAY_SECONDS = 0.45;

    private readonly EndGameManager endGameManager;
    private readonly EngineMoveSource engine;
    private readonly HandleSlot pending = new();

    public EndGamePlayer(GameRuntime runtime, EndGameManager endGameManager, EngineMoveSource engine, PlayerGui? gui = null)
        : base(runtime, PlayerType.COMPUTER_END_GAME, gui)
    {
        this.endGameManager = endGameManager;
        this.engine = engine;
    }

    /// <summary>Moves of the stored solution this source played, and moves it left to the engine.</summary>
    public int SolutionMovesPlayed { get; private set; }
    public int EngineTurns { get; private set; }

    public bool TakesTouch => false;

    /// <summary>A puzzle starts: the engine is made ready for the moment the player leaves the solution.</summary>
    public void Prepare() => engine.Prepare();

    public override void SetName(GameType gameType, int timeThink)
    {
        if (endGameManager.CurrentEndGame is not { } puzzle)
        {
            base.SetName(gameType, timeThink);
            return;
        }
        playerGUI._Player_Name?.SetLiteral(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} ({1})",
            Runtime.Localization.Get(EndGameUtils.GetLevelName(endGameManager.CurrentLevel)), puzzle.GameIndex));
        canLoop = false;
    }

    public void BeginTurn(TurnRequest turn)
    {
        if (boardManager is not BoardEndGameManager board)
        {
            EngineTurn(turn);
            return;
        }
        // The solution is read in the background; a turn that comes first waits for it.
        if (board.IsSolutionPending)
        {
            pending.Set(Runtime.Scheduler.Delay(0, () =>
            {
                if (turn.IsCurrent) BeginTurn(turn);
            }));
            return;
        }
        string? stored = board.NextSolutionMove;
        if (stored == null)
        {
            EngineTurn(turn);
            return;
        }
        pending.Set(Runtime.Scheduler.Delay(SOLUTION_DELAY_SECONDS, () =>
        {
            if (!turn.IsCurrent) return;
            if (MoveIntent.Parse(stored, MoveOrigin.SCRIPT) is { } move && turn.Submit(move))
            {
                SolutionMovesPlayed++;
                return;
            }
            MyDebug.LogWarning("stored solution move {0} refused; the engine answers", stored);
            EngineTurn(turn);
        }));
    }

    public void CancelTurn()
    {
        pending.Cancel();
        engine.CancelTurn();
    }

    private void EngineTurn(TurnRequest turn)
    {
        EngineTurns++;
        engine.BeginTurn(turn);
    }

    protected override void _OnDispose()
    {
        pending.Cancel();
        engine.CancelTurn();
        base._OnDispose();
    }
}
