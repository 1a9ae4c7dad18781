/*
 * Connects the game against the computer to the home screen and the scene flow. The home button
 * runs _GoSinglePlayer, which either opens the scene with the save intact or leads to the level
 * list, where starting a game deletes the save first. Build creates the screen, then adds the
 * run's services, the extra menu entries, the move list's settings and analytics.
 */
using Chuhan.Game.Services;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.UI;

/// <summary>
/// The game against the computer in the scene flow: its builder over the run's services and its home
/// button, which resumes a saved game or opens the level list.
/// </summary>
public static class SinglePlayerScene
{
    public const string DIALOG_NEW_GAME = "DialogNewGameSinglePlayer";

    public static HomeButton HomeButton { get; } = new("TEXT_SINGLE_PLAYER", _GoSinglePlayer);

    public static GameScreen Build(SceneContext context)
    {
        if (context.Engines == null) throw new InvalidOperationException("the game against the computer needs the engines");
        SinglePlayerScreen screen = SinglePlayerScreenBuilder.Build(context.Runtime, context.Engines, context.ChessDB, context.Audio,
            context.RemoteConfig, context.CloudBook, rating: context.Rating);
        screen.Panel.UseServices(context);
        BoardScreenExtras.AddTo(context, screen.Panel, screen.Screen, screen.Panel.groupMenuTop!, screen.Buttons,
            [("TEXT_EXPORT", () => GameImport.ExportBoard(screen.Board, screen.Panel.dialogMessage))]);
        screen.MoveList.UseSettings(context.Settings);
        AnalyticsHooks.Wire(screen.Board, context.Analytics);
        // Settled means the pieces are loaded, the board awaits a move or the game is over, and
        // neither the win nor the lose dialog is animating.
        return new GameScreen(screen.Screen, screen.Panel, screen)
        {
            IsSettled = () => screen.Board.IsLoadPieceFinish && (screen.Board._IsReadyMove() || screen.Board._IsEndGame())
                              && screen.DialogWin.IsAnimating != true && screen.DialogLose.IsAnimating != true,
        };
    }

    /// <summary>A saved game asks whether to go on with it; otherwise (or declined) the level list opens.</summary>
    public static void _GoSinglePlayer(HomeScene home)
    {
        if (home._CheckCanLoadSaveSinglePlayerGame())
        {
            home.dialogConfirm?._ShowDialogConfirm("TEXT_RELOAD_GAME", () => home.Open(SceneType.SINGLE_PLAYER), () =>
            {
                // Declining deletes the save at once, even if the player then leaves the level
                // list without starting a game.
                home._ClearSaveDataSinglePlayerGame();
                _ShowDialogNewSinglePlayer(home);
            });
            return;
        }
        _ShowDialogNewSinglePlayer(home);
    }

    public static void _ShowDialogNewSinglePlayer(HomeScene home)
    {
        FirbaseRemoteConfigManager? remote = home.Context.RemoteConfig;
        string device = FirbaseRemoteConfigManager.DeviceIdOf(home.Runtime.Services.AppInfo.DeviceUniqueId);
        home.Dialog(DIALOG_NEW_GAME, screen => DialogNewGameSinglePlayer.Build(home.Runtime, screen, home.audioManager, () =>
        {
            // The same scene is opened to resume a save, so the save has to be gone before Open
            // for a new game.
            home._ClearSaveDataSinglePlayerGame();
            home.Open(SceneType.SINGLE_PLAYER);
        }, text => home.dialogMessage?._ShowDialogMessage(text), () => remote?.IsBonusDevices(device) ?? false).Frame)._ShowDialog();
    }
}
