using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using Chuhan.Tools.Match;

namespace Chuhan.Tools;

/// <summary>
/// One game against the computer on the app's own single-player screen, headless: the screen's controller
/// and brain with the real engines, the opponent tapping the person's moves on the board, and a referee
/// that follows the record with the game's rules.
/// </summary>
public sealed class HeadlessComputerGame : IDisposable
{
    /// <summary>Real seconds an engine may owe an answer before game time goes on regardless.</summary>
    private const double MAX_ENGINE_WAIT_SECONDS = 60;

    /// <summary>Game seconds a game may last before it counts as stuck.</summary>
    private const double MAX_GAME_SECONDS = 4 * 3600;

    private readonly IDisposable prefs;
    private readonly HeadlessHost host = new();
    private readonly EngineServices engines;
    private readonly SinglePlayerScreen screen;
    private readonly IDisposable answerTap;

    public HeadlessComputerGame(LEVEL level, ChessColor playerColor, string assetFolder)
    {
        // The game's statistics and unlocks stay in this run.
        prefs = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        GameData.SetSinglePlayerLevel((int)level);
        GameData.SetSinglePlayerColor(playerColor);
        GameData.SetMoveFistSinglePlayer((int)MOVE_FIRST_SP.AUTO);
        engines = EngineServices.Create(host.Runtime, null, assetFolder);
        answerTap = host.Bus.Subscribe(Chuhan.Game.ServiceShareData.MessagesID.MSG_BEST_MOVE, m =>
        {
            if (m.data is not Chuhan.Game.Engines.Native.BestMove b) return;
            if (b._isBook) BookAnswers++;
            else SearchAnswers++;
        });
        screen = SinglePlayerScreenBuilder.Build(host.Runtime, engines, null, headlessView: true);
    }

    /// <summary>Answers that reached the brain: from the opening book, from a search.</summary>
    public int BookAnswers { get; private set; }

    public int SearchAnswers { get; private set; }

    public BoardSinglePlayerManager Board => screen.Board;

    /// <summary>Moves of the game so far.</summary>
    public IReadOnlyList<string> Moves => Board.Record?.ListStates.Skip(1).Select(g => g.LastMove).ToList() ?? [];

    /// <summary>Plays the game to its end; the result, its reason and the plies played.</summary>
    public (GameOutcome Outcome, string Reason, int Plies) Play(IMatchPlayer rival)
    {
        var referee = new Referee(ChessData.WHITE_BASE_FEN);
        // The screen lays the board out, sets the game up and readies the engines.
        for (int i = 0; i < 600 && !(Board.IsLoadPieceFinish && !Board._IsEndGame()); i++) host.RunFrame();
        double end = host.Clock.CurrentTime + MAX_GAME_SECONDS;
        DateTime waitingSince = DateTime.MinValue;
        bool problem = false;
        screen.DialogMessage.callbackCloseDialog = () => problem = true;
        while (!Board._IsEndGame() && host.Clock.CurrentTime < end)
        {
            FollowRecord(referee);
            if (referee.Outcome != GameOutcome.Ongoing) break;
            if (screen.DialogMessage.IsOpen && screen.DialogMessage.textMessage?.TextKey == "TEXT_COMPUTER_ERROR") problem = true;
            if (problem) return (ComputerLoses(), "the computer could not move", referee.Moves.Count);
            if (Board._IsReadyMove() && Board._IsCPlayerYou() && host.PendingJobs == 0)
            {
                string? move = rival.ChooseMove(referee);
                if (move == null || !Tap(move)) return (PersonLoses(), "opponent: illegal or no move", referee.Moves.Count);
                continue;
            }
            if (engines.myChessEngineManager.isWattingBestMove)
            {
                // The engine works in real time: hold game time until it answers.
                if (waitingSince == DateTime.MinValue) waitingSince = DateTime.UtcNow;
                if ((DateTime.UtcNow - waitingSince).TotalSeconds < MAX_ENGINE_WAIT_SECONDS)
                {
                    host.Runtime.Dispatcher.Drain();
                    Thread.Sleep(1);
                    continue;
                }
            }
            waitingSince = DateTime.MinValue;
            host.RunFrame();
        }
        FollowRecord(referee);
        return (Result(referee), referee.Outcome != GameOutcome.Ongoing ? referee.Reason : "the board's rules", referee.Moves.Count);
    }

    private bool Tap(string move)
    {
        Move? m = ChessBoardUtils.StringToMove(move);
        return m != null && Board.TapPoint(m.fromRow, m.fromCol) && Board.TapPoint(m.toRow, m.toCol);
    }

    /// <summary>Plays the record's new moves on the referee.</summary>
    private void FollowRecord(Referee referee)
    {
        IReadOnlyList<string> moves = Moves;
        for (int i = referee.Moves.Count; i < moves.Count; i++)
            if (!referee.Play(moves[i])) break;
    }

    private GameOutcome Side(ChessColor winner) => winner == ChessColor.WHITE ? GameOutcome.RedWins : GameOutcome.BlackWins;

    private GameOutcome ComputerLoses() => Side(Board.Session.MyColor);

    private GameOutcome PersonLoses() => Side(Board.Session.MyColor == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE);

    /// <summary>The referee's result, or when only the board's rules ended the game, the dialog the board opened.</summary>
    private GameOutcome Result(Referee referee)
    {
        if (referee.Outcome != GameOutcome.Ongoing) return referee.Outcome;
        if (screen.DialogWin.Node?.Active == true || screen.DialogFinalWin.Node?.Active == true) return ComputerLoses();
        if (screen.DialogLose.Node?.Active == true) return PersonLoses();
        return GameOutcome.Draw;
    }

    public void Dispose()
    {
        answerTap.Dispose();
        screen.Close();
        host.Dispose();
        engines.Dispose();
        prefs.Dispose();
    }
}
