using Chuhan.Game.Play;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.UI;

/// <summary>
/// The two-player screen in the scene flow: its builder over the run's services and its home button,
/// which resumes a saved game or opens the new-game dialog.
/// </summary>
public static class TwoPlayerScene
{
    public const string DIALOG_NEW_GAME = "DialogNewGameTwoPlayer";

    /// <summary>A screen with the analysis on counts as settled (for pictures) once the lines are this deep.</summary>
    public const int SETTLED_ANALYSIS_DEPTH = 12;

    public static HomeButton HomeButton { get; } = new("TEXT_TWO_PLAYER", _GoTwoPlayer);

    public static GameScreen Build(SceneContext context)
    {
        TwoPlayerScreen screen = TwoPlayerScreenBuilder.Build(context.Runtime, context.ChessDB, context.Audio, context.RemoteConfig);
        screen.Panel.UseServices(context);
        screen.MoveList.UseSettings(context.Settings);
        BoardAnalysis analysis = BoardAnalysis.Attach(context.Runtime, screen.Screen, screen.BoardScreen,
            () => screen.Board.Board?._ToFen(), () => screen.Board.Record, context.ChessDB, screen.Layout);
        // A point of the curve opens the preview bar there.
        analysis.PlyChosen += ply =>
        {
            screen.Panel._OpenPreview();
            screen.Board._GoPreviewToPly(ply);
        };
        BoardScreenExtras.AddTo(context, screen.Panel, screen.Screen, screen.Panel.groupMenuTop!, screen.Buttons,
            [("TEXT_FLIP_PIECES", screen.Board._FlipPieces),
             ("TEXT_EXPORT", () => GameImport.ExportBoard(screen.Board, screen.Panel.dialogMessage, screen.Board.FinishedResult)),
             .. analysis.MenuEntries]);
        AnalyticsHooks.Wire(screen.Board, context.Analytics);
        DialogWinLose?[] results = [Result(screen, "DialogWin"), Result(screen, "DialogDraw")];
        return new GameScreen(screen.Screen, screen.Panel, screen)
        {
            IsSettled = () => screen.Board.IsLoadPieceFinish && (screen.Board._IsReadyMove() || screen.Board._IsEndGame())
                              && !results.Any(d => d?.IsAnimating == true) && analysis.IsSettled(SETTLED_ANALYSIS_DEPTH),
        };
    }

    private static DialogWinLose? Result(TwoPlayerScreen screen, string name) => screen.Screen.Find(name)?.GetComponent<DialogWinLose>();

    /// <summary>A saved game asks whether to go on with it; otherwise (or declined) the new-game dialog opens.</summary>
    public static void _GoTwoPlayer(HomeScene home)
    {
        if (home._CheckCanLoadSaveTwoPlayerGame())
        {
            home.dialogConfirm?._ShowDialogConfirm("TEXT_RELOAD_GAME", () => _ReloadTwoPlayerGame(home), () =>
            {
                home._ClearSaveDataTwoPlayerGame();
                _ShowDialogNewTwoPlayer(home);
            });
            return;
        }
        home._ClearSaveDataTwoPlayerGame();
        _ShowDialogNewTwoPlayer(home);
    }

    public static void _ReloadTwoPlayerGame(HomeScene home) => home.Open(SceneType.TWO_PLAYER);

    public static void _ShowDialogNewTwoPlayer(HomeScene home)
        => home.Dialog(DIALOG_NEW_GAME, screen => DialogNewGameTwoPlayer.Build(home.Runtime, screen, home.audioManager,
            () => home.Open(SceneType.TWO_PLAYER)).Frame)._ShowDialog();
}
