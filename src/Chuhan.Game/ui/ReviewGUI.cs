/*
 * Assembles the replay screen and connects its controls to a BoardReviewManager. ReviewScene.Build
 * is the entry for the scene flow: it has ReviewScreenBuilder create the nodes, manager and panel,
 * then supplies services and attaches the position analysis. Buttons and shortcuts go through
 * ReviewGUI to the manager, while clicks in the move list and plies chosen in the analysis go
 * straight to its GoToPly. In the other direction, the manager raises ControlsChanged and
 * ReviewGUI rewrites the play and speed captions.
 */
using System.Globalization;
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using static Chuhan.Game.ServiceShareData;
using static Chuhan.Game.UI.DialogViews;

namespace Chuhan.Game.UI;

/// <summary>The replay screen's panel: reload asks first; the play and speed buttons show their state.</summary>
public sealed class ReviewGUI : BasePlayerGUI
{
    public TextNode? textPlay;
    public TextNode? textSpeed;

    public ReviewGUI(GameRuntime runtime) : base(runtime)
    {
    }

    /// <summary>
    /// Null when no board manager is set or it is of another kind; the replay commands and
    /// RefreshControls then do nothing.
    /// </summary>
    public BoardReviewManager? Review => boardManager as BoardReviewManager;

    /// <summary>
    /// Stays null until UseServices runs; a clipboard import requested before that is reported as
    /// not handled.
    /// </summary>
    private SceneContext? context;

    public override void UseServices(SceneContext sceneContext)
    {
        base.UseServices(sceneContext);
        context = sceneContext;
    }

    /// <summary>
    /// The reload is passed as the confirmation's callback, so declining leaves the running replay
    /// untouched.
    /// </summary>
    public void _ReloadGame() => dialogConfirm?._ShowDialogConfirm("TEXT_CONFIRM_RELOAD_REVIEW", _ReloadReviewGame, null);

    public void _ReloadReviewGame() => Review?.ReloadReview();

    public void _OnButtonPlayClick() => Review?._OnButtonPlayClick();

    public void _OnChangeSpeed() => Review?._OnChangeSpeed();

    /// <summary>A replay is always in preview: the arrow keys step at once (the bars stay), Ctrl+N asks to start over, nothing is undone.</summary>
    public override bool OnShortcut(ShortcutCommand command)
    {
        // True marks the shortcut as handled here. Commands without a case of their own fall
        // through to the base panel.
        switch (command)
        {
            case ShortcutCommand.PreviewLeft:
                _GoPreviewLeft();
                return true;
            case ShortcutCommand.PreviewRight:
                _GoPreviewRight();
                return true;
            case ShortcutCommand.PreviewFirst:
                _GoPreviewFirst();
                return true;
            case ShortcutCommand.PreviewLast:
                _GoPreviewLast();
                return true;
            case ShortcutCommand.NewGame:
                _ReloadGame();
                return true;
            case ShortcutCommand.Undo:
                // Answered here without asking the base class, whose handling of undo must not
                // reach a replay.
                return false;
            case ShortcutCommand.PasteFen:
                // Ctrl+V here takes a game file from the clipboard and replays it instead.
                return context != null && GameImport.OpenClipboard(context);
            default:
                return base.OnShortcut(command);
        }
    }

    /// <summary>The captions follow the replay's state: play or pause, and the speed as a factor.</summary>
    public void RefreshControls()
    {
        if (Review is not { } r) return;
        textPlay?.SetKey(r.IsAutoPlay ? "TEXT_PAUSE" : "TEXT_AUTO_PLAY");
        // The enum's numeric value is the index into SPEED_SCALES, so the two must keep the same
        // order. The format keeps one decimal and adds a second only when needed: 1 gives 1.0×,
        // 1.25 gives 1.25×. The invariant culture keeps the decimal point the same in every
        // language.
        textSpeed?.SetLiteral(string.Format(CultureInfo.InvariantCulture, "{0:0.0#}×", BoardReviewManager.SPEED_SCALES[(int)r.CurrentSpeed]));
    }
}

/// <summary>The parts of a built replay screen.</summary>
public sealed class ReviewScreen
{
    public required Node Screen { get; init; }
    public required BoardScreen BoardScreen { get; init; }
    public required BoardReviewManager Board { get; init; }
    public required ReviewGUI Panel { get; init; }
    public required AbsPlayer You { get; init; }
    public required AbsPlayer Rival { get; init; }
    public required MoveListView MoveList { get; init; }
    public required TextNode Progress { get; init; }
    public required Dictionary<string, Node> Buttons { get; init; }
    public required BoardSideLayout Layout { get; init; }
}

/// <summary>The replay screen in the scene flow (home's button, the list of finished games, is the list's own).</summary>
public static class ReviewScene
{
    /// <summary>
    /// The services and settings are handed over after building, because the panel and move list
    /// that receive them are created by the builder.
    /// </summary>
    public static GameScreen Build(SceneContext context)
    {
        ReviewScreen screen = ReviewScreenBuilder.Build(context.Runtime, context.ChessDB, context.Replay, context.Audio);
        screen.Panel.UseServices(context);
        screen.MoveList.UseSettings(context.Settings);
        // The replay shows the engine's view of every position and reviews the game (once: it is stored).
        BoardAnalysis analysis = BoardAnalysis.Attach(context.Runtime, screen.Screen, screen.BoardScreen,
            () => screen.Board.Board?._ToFen(), () => screen.Board.Record, context.ChessDB, screen.Layout);
        analysis.MoveList = screen.MoveList;
        // Choosing a ply in the analysis moves the board the same way as clicking it in the move
        // list.
        analysis.PlyChosen += screen.Board.GoToPly;
        if (context.ReplayAnalysis)
        {
            // Negative ids are raised to 0, so -1 becomes 0 while 7 stays 7.
            analysis.ReviewWhenLoaded = Math.Max(0, context.Replay.currentReviewId);
            analysis.Panel.Show(true);
        }
        // The screen counts as settled only when the pieces are loaded, auto play is off and the
        // board is in its preview state; a replay that is playing by itself is therefore never
        // settled.
        return new GameScreen(screen.Screen, screen.Panel, screen)
        {
            IsSettled = () => screen.Board.IsLoadPieceFinish && !screen.Board.IsAutoPlay && screen.Board._IsPreviewState(),
        };
    }
}

/// <summary>Builds the replay screen: the board, both panels, the result and progress, the move list and the controls.</summary>
public static class ReviewScreenBuilder
{
    /// <summary>
    /// Builds everything in one pass and returns the parts. With headlessView set, only the board
    /// view is exchanged for a HeadlessBoardView; the nodes, panel and manager are still created.
    /// chessDB and audio may be null.
    /// </summary>
    public static ReviewScreen Build(GameRuntime runtime, ChessDB? chessDB, ReplayChoice choice, MyAudioManager? audio = null, bool headlessView = false)
    {
        Node root = runtime.Root;
        BoardScreen board = BoardScreen.Build(runtime, audio);
        Node screen = board.Root;
        screen.Name = "ReviewScreen";

        // The rival takes the name shown at the top of the board and you take the one at the
        // bottom.
        AbsPlayer rival = BoardScreenKit.BuildPanel(runtime, screen, "RivalPanel", board.TopName, PlayerType.PERSON);
        AbsPlayer you = BoardScreenKit.BuildPanel(runtime, screen, "YouPanel", board.BottomName, PlayerType.PERSON);
        TextNode textInfo = board.InfoText;
        textInfo.Position = new Vector2(470, 318);
        textInfo.Size = new Vector2(860, 56);
        TextNode progress = screen.AddChild(new TextNode("TextGameCount") { Position = new Vector2(985, 318), Size = new Vector2(170, 60), FontSize = 40f });
        progress.AddComponent(new TextMoveNumGUI(runtime, progress));

        Dictionary<string, Node> buttons = [];
        // The bar starts 150 above SCREEN_HEIGHT and is 140 high, which leaves a margin of 10.
        Node menuBottom = screen.AddChild(new Node("MenuBottom") { Pivot = Vector2.Zero, Position = new Vector2(0, BoardLayout.SCREEN_HEIGHT - 150f), Size = new Vector2(1080, 140), DrawOrder = 6 });
        Node menuTop = screen.AddChild(new Node("MenuTop") { Pivot = Vector2.Zero, Position = new Vector2(0, 20f), Size = new Vector2(1080, 120), DrawOrder = 6 });
        Node listNode = screen.AddChild(new Node("MoveList") { Pivot = Vector2.Zero, Position = new Vector2(30, 1553), Size = new Vector2(1020, 56), DrawOrder = 6 });

        // Both dialogs are created first because the manager's parts and the panel share the same
        // instances.
        DialogConfirm confirm = BuildConfirm(runtime, screen, audio);
        DialogMessage message = BuildMessage(runtime, screen, audio);
        IBoardView view = headlessView ? new HeadlessBoardView(runtime) : new BoardScreenView(board);
        BoardScreenParts parts = new()
        {
            chessDB = chessDB, boardView = view, audioManager = audio, piecesArea = board.Pieces, boardTransform = board.BoardPivot,
            touchArea = board.Touch, textInfo = textInfo, dialogConfirm = confirm, dialogMessage = message,
        };
        var manager = new BoardReviewManager(runtime, parts, you, rival, choice) { listLogo = BoardScreenKit.PlayerLogos, textGameCount = progress };
        var panel = new ReviewGUI(runtime)
        {
            boardManager = manager, dialogConfirm = confirm, dialogMessage = message, groupMenuBottom = menuBottom, groupMenuTop = menuTop,
            _PanelInfo = textInfo,
        };
        MoveListView moveList = listNode.AddComponent(new MoveListView(runtime, listNode, () => manager, oneLine: true));
        // Needs the manager created above, which is also what the list reads through its callback.
        moveList.MoveClicked += manager.GoToPly;

        BoardScreenKit.AddButton(buttons, menuTop, "BtnBack", 0, "TEXT_BACK", panel._OnBackClick);
        // ShownGame is read when the button is pressed, so the export takes the game shown then,
        // not the one present while building.
        BoardScreenKit.AddButton(buttons, menuTop, "BtnExport", 1, "TEXT_EXPORT", () => GameImport.ExportGame(runtime, manager.ShownGame, message));
        // Slot 2 is left empty, which separates back and export from flip and reload.
        BoardScreenKit.AddButton(buttons, menuTop, "BtnFlip", 3, "TEXT_FLIP_BOARD", panel._FlipBoard);
        BoardScreenKit.AddButton(buttons, menuTop, "BtnReload", 4, "TEXT_REPLAY", panel._ReloadGame);
        // The pitch exceeds the width by 12, the gap between neighbours. Six buttons span 5 × 172
        // + 160 = 1020 of the bar's 1080.
        const float w = 160f, pitch = 172f, left = 24f;
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnPreviewFirst", 0, "<<", panel._GoPreviewFirst, w, pitch, left);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnPreviewLeft", 1, "<", panel._GoPreviewLeft, w, pitch, left);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnPlay", 2, "TEXT_AUTO_PLAY", panel._OnButtonPlayClick, w, pitch, left);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnPreviewRight", 3, ">", panel._GoPreviewRight, w, pitch, left);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnPreviewLast", 4, ">>", panel._GoPreviewLast, w, pitch, left);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnSpeed", 5, "1×", panel._OnChangeSpeed, w, pitch, left);
        // The caption nodes are found by name inside their buttons, so renaming a button also
        // means changing these lookups; a failed lookup gives null and RefreshControls then skips
        // that caption.
        panel.textPlay = buttons["BtnPlay"].Find("BtnPlayText") as TextNode;
        panel.textSpeed = buttons["BtnSpeed"].Find("BtnSpeedText") as TextNode;
        if (panel.textSpeed != null) panel.textSpeed.FontSize = 44f;
        // Subscribed before the board starts, so state changes raised during the start already
        // reach the captions.
        manager.ControlsChanged += panel.RefreshControls;

        BoardSideLayout layout = screen.AddComponent(new BoardSideLayout(runtime, board, [menuTop], [menuBottom], listNode, moveList,
            [rival.Node!, you.Node!], [textInfo, progress]) { boardManager = manager });
        // The manager and panel are attached and the screen is placed under the root before Start,
        // so the board starts with its whole tree in place.
        board.ControllerNode.AddComponent(manager);
        screen.AddComponent(panel);
        root.AddChild(screen);
        board.Start();
        // Replaces the captions given to the buttons above with the manager's actual state,
        // without waiting for the first ControlsChanged.
        panel.RefreshControls();
        return new ReviewScreen
        {
            Screen = screen, BoardScreen = board, Board = manager, Panel = panel, You = you, Rival = rival, MoveList = moveList,
            Progress = progress, Buttons = buttons, Layout = layout,
        };
    }
}
