/*
 * Assembles the puzzle screen and connects it to the app's services. Build calls BuildScreen for
 * the nodes, players, dialogs, board manager and panel, then adds what depends on the scene
 * context: services, extra buttons, analytics and the test for a settled screen. BuildScreen works
 * from the inside out: board and players first, then dialogs, then the manager and panel that
 * refer to them, and last the buttons that call the panel. One EndGameManager is shared by the
 * rival, the menu, the board manager and the panel, so they work on the same current category.
 */
using System.Numerics;
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using static Chuhan.Game.UI.DialogViews;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.UI;

/// <summary>The parts of a built puzzle screen.</summary>
public sealed class EndGameScreen
{
    /// <summary>
    /// The same node as the board screen's root, renamed and fitted to the runtime root.
    /// </summary>
    public required Node Screen { get; init; }
    public required BoardScreen BoardScreen { get; init; }
    public required BoardEndGameManager Board { get; init; }
    public required EndGameGUI Panel { get; init; }
    public required AbsPlayer You { get; init; }
    /// <summary>
    /// The defending side, whose moves come from Engine.
    /// </summary>
    public required EndGamePlayer Rival { get; init; }
    public required EngineMoveSource Engine { get; init; }
    public required DialogMenuEndGame Menu { get; init; }
    public required DialogConfirm DialogConfirm { get; init; }
    public required DialogMessage DialogMessage { get; init; }
    public required DialogWinLose DialogWin { get; init; }
    public required DialogWinLose DialogLose { get; init; }
    /// <summary>
    /// Filled through BoardScreenKit while the screen is built, then handed to BoardScreenExtras
    /// together with the top menu.
    /// </summary>
    public required Dictionary<string, Node> Buttons { get; init; }
}

/// <summary>
/// The puzzle screen in the scene flow: the board with the puzzle's two panels, the buttons (menu,
/// restart, hint with its advert mark, flip, preview, back), the menu of categories and the result
/// dialogs. Home's puzzle button opens it; it opens its menu at once.
/// </summary>
public static class EndGameScene
{
    public static HomeButton HomeButton { get; } = new("TEXT_PUZZLES", home => home.Open(SceneType.END_GAME));

    /// <summary>Engine think time of the defender, in milliseconds.</summary>
    public const int THINK_MILLISECONDS = 1500;

    /// <summary>
    /// Needs a screen from BuildScreen first, since each later step attaches to its panel or board.
    /// </summary>
    public static GameScreen Build(SceneContext context)
    {
        EndGameScreen screen = BuildScreen(context);
        AdsBaseScene panel = screen.Panel;
        panel.UseServices(context);
        // Coming from the setup board, the panel plays the position as it stands: it skips the
        // search for a stored puzzle and does not open the menu on its own.
        screen.Panel.fromSetupBoard = context.Scenes.preSceneType == SceneType.ENSHRINE;
        BoardScreenExtras.AddTo(context, panel, screen.Screen, screen.Panel.groupMenuTop!, screen.Buttons);
        AnalyticsHooks.Wire(screen.Board, context.Analytics);
        // Without analytics, puzzleEvent is left unset here.
        if (context.Analytics is { } analytics)
        {
            screen.Board.puzzleEvent = (name, kind) =>
            {
                // "start" logs a level start, "win" a won level, and any other kind a lost one.
                if (kind == "start") analytics.LogEventLevelStart(name);
                else analytics.LogEventLevel(name, kind == "win" ? LogEventLevelType.WIN : LogEventLevelType.LOSE);
            };
        }
        // Settled means that nothing is still moving or about to open: pieces are loaded, the menu
        // is neither pending nor busy, and no result dialog is animating. A finished game counts
        // too, as the board then need not be ready for touch.
        return new GameScreen(screen.Screen, screen.Panel, screen)
        {
            IsSettled = () => screen.Board.IsLoadPieceFinish && (screen.Board._IsTouchReady() || screen.Board._IsEndGame())
                              && !screen.Panel.IsMenuPending && !screen.Menu.IsBusy
                              && !screen.DialogWin.IsAnimating && !screen.DialogLose.IsAnimating,
        };
    }

    /// <param name="headlessView">A board without piece views (the controller's steps only).</param>
    public static EndGameScreen BuildScreen(SceneContext context, bool headlessView = false)
    {
        GameRuntime runtime = context.Runtime;
        MyAudioManager? audio = context.Audio;
        // A context without a puzzle manager gets one with the shipped settings, so the rest of
        // the method can rely on having one.
        EndGameManager endGames = context.EndGames ?? new EndGameManager(EndGameSetting.Shipped());
        Node root = runtime.Root;
        BoardScreen board = BoardScreen.Build(runtime, audio);
        Node screen = board.Root;
        screen.Name = "EndGameScreen";
        BoardScreenKit.FitToRoot(screen, root);

        // The engine manager may be null here, when the context has no engines; the move source is
        // created all the same.
        var engine = new EngineMoveSource(runtime, context.Engines?.myChessEngineManager, LEVEL.INVINCIBLE, THINK_MILLISECONDS);
        // The rival sits at the top and the player at the bottom, each under the name the board
        // screen gives that side.
        EndGamePlayer rival = BoardScreenKit.BuildPanel(runtime, screen, "RivalPanel", board.TopName, gui => new EndGamePlayer(runtime, endGames, engine, gui));
        AbsPlayer you = BoardScreenKit.BuildPanel(runtime, screen, "YouPanel", board.BottomName, PlayerType.PERSON);
        // Puzzles run without clocks.
        foreach (AbsPlayer p in new[] { rival, you }) p.Gui._Player_Time!.Visible = false;

        TextNode textInfo = board.InfoText;
        // Moves the board's own info line to this screen's place; the same node later serves as
        // the board's textInfo and the panel's _PanelInfo.
        textInfo.Position = new Vector2(540, 318);
        TextNode textMoveNum = BoardScreenKit.MoveNumber(runtime, screen);
        (Node menuBottom, Node menuTop, Node menuPreview) = BoardScreenKit.Menus(screen);

        DialogConfirm confirm = BuildConfirm(runtime, screen, audio);
        DialogMessage message = BuildMessage(runtime, screen, audio);
        DialogWinLose win = Result(runtime, screen, "DialogWin", audio, "TEXT_NEXT_PUZZLE", true);
        // Also passed as dialogDraw below, so a draw shows the empty star and the try-again
        // caption.
        DialogWinLose lose = Result(runtime, screen, "DialogLose", audio, "TEXT_TRY_AGAIN", false);
        DialogMenuEndGame menu = DialogMenuEndGame.Build(runtime, screen, audio, endGames);

        // The headless view replaces just the piece view; nodes, dialogs and buttons are built in
        // both cases.
        IBoardView view = headlessView ? new HeadlessBoardView(runtime) : new BoardScreenView(board);
        // No database in the board's parts: a puzzle attempt writes no game record.
        BoardScreenParts parts = new()
        {
            boardView = view, audioManager = audio, remoteConfig = context.RemoteConfig, piecesArea = board.Pieces,
            boardTransform = board.BoardPivot, touchArea = board.Touch, textInfo = textInfo, textMoveNum = textMoveNum,
            dialogConfirm = confirm, dialogMessage = message, dialogWin = win, dialogLose = lose, dialogDraw = lose,
        };
        // Gets the same dialogs, through parts, as the panel, so both act on one set of nodes.
        var manager = new BoardEndGameManager(runtime, parts, you, rival, endGames, context.ChessDB) { listLogo = BoardScreenKit.PlayerLogos };
        // boardManager must be this BoardEndGameManager: the panel's Board property casts to that
        // type and gives null for any other, which would make the hint button do nothing.
        var panel = new EndGameGUI(runtime, endGames, context.ChessDB)
        {
            boardManager = manager, dialogConfirm = confirm, dialogMessage = message, dialogEndGame = menu,
            groupMenuBottom = menuBottom, groupMenuTop = menuTop, groupMenuPreview = menuPreview, _PanelInfo = textInfo,
        };

        // The numbers passed to AddButton are slots within a menu: 0 to 4 at the bottom, and 0 for
        // back at the top.
        Dictionary<string, Node> buttons = [];
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnPuzzles", 0, "TEXT_PUZZLES", panel._ShowMenu);
        // Asks for confirmation first; the restart itself happens in _ReloadEndGame once the
        // player agrees.
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnRetry", 1, "TEXT_REPLAY", panel._ReloadGame);
        Node hint = BoardScreenKit.AddButton(buttons, menuBottom, "BtnHint", 2, "TEXT_HINT", panel._HintGame);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnFlip", 3, "TEXT_FLIP_BOARD", panel._FlipBoard);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnPreview", 4, "TEXT_PREVIEW", panel._OpenPreview);
        BoardScreenKit.AddButton(buttons, menuTop, "BtnBack", 0, "TEXT_BACK", panel._OnBackClick);
        BoardScreenKit.AddPreviewButtons(buttons, menuPreview, panel);
        // The mark starts hidden and is handed to the board manager. Whether a tap needs an advert
        // is decided apart from it, by CheckFreeHint in _HintGame.
        manager.icShowAds = AdMark(hint);

        // The components are attached once their fields and buttons are complete, and the screen
        // joins the root before board.Start runs.
        board.ControllerNode.AddComponent(manager);
        screen.AddComponent(panel);
        root.AddChild(screen);
        board.Start();
        return new EndGameScreen
        {
            Screen = screen, BoardScreen = board, Board = manager, Panel = panel, You = you, Rival = rival, Engine = engine, Menu = menu,
            DialogConfirm = confirm, DialogMessage = message, DialogWin = win, DialogLose = lose, Buttons = buttons,
        };
    }

    /// <summary>The advert mark on the hint button: a small gold badge with a play triangle.</summary>
    private static Node AdMark(Node button)
    {
        // Placed from the button's width, 14 units short of it, so the badge follows if the button
        // size changes.
        Node mark = button.AddChild(new ShapeNode(ShapeKind.Ellipse, "IcShowAds") { Position = new Vector2(button.Size.X - 14, 14), Size = new Vector2(54, 54), Color = HomeViews.Gold, Active = false });
        // The badge shows the literal text "AD", which is not looked up as a localization key.
        mark.AddChild(new TextNode("IcShowAdsText") { Size = mark.Size, FontSize = 30f, Color = HomeViews.Walnut }).SetLiteral("AD");
        return mark;
    }

    /// <summary>A result dialog of the kit with the puzzle's own picture (a gold star, or an empty one) and OK caption.</summary>
    private static DialogWinLose Result(GameRuntime runtime, Node screen, string name, MyAudioManager? audio, string okCaption, bool win)
    {
        // BuildResult has to supply the OK button and its caption, which are used below without a
        // null check; the icon may be missing or of another type.
        DialogWinLose dialog = BoardScreenKit.BuildResult(runtime, screen, name, audio, GameType.END_GAME_PLAYER);
        // With no side pictures, the star set below stays for every result.
        dialog.winIcons = null;
        if (dialog.wl_icon is ImageNode icon)
        {
            icon.ArtworkKey = win ? ArtworkKeys.STAR_FULL : ArtworkKeys.STAR_EMPTY;
            icon.Size = new Vector2(200, 200);
        }
        dialog.btnOK!.Size = new Vector2(420, 110);
        // The caption node has its own size, so it must be widened with the button to stay centred
        // on it.
        dialog.textButtonOK!.Size = dialog.btnOK.Size;
        // This caption lasts, because _ShowDialogWinLose sets no OK text for END_GAME_PLAYER.
        dialog.textButtonOK.SetKey(okCaption);
        return dialog;
    }
}
