/*
 * Assembles the two-player screen and wires its parts to each other. Build makes the board, the
 * two player panels and the dialogs first, bundles them into BoardScreenParts for the
 * BoardTwoPlayerManager, then gives that manager to the TwoPlayerGUI panel, whose methods most of
 * the buttons call. The screen joins the root only once the manager and panel are attached, and
 * board.Start runs after that. The caller gets a TwoPlayerScreen holding the same objects, and its
 * Close destroys the whole node tree.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using static Chuhan.Game.UI.DialogViews;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>The two-player screen's panel: reload asks first; a new game comes on MSG_NEW_GAME.</summary>
public class TwoPlayerGUI : BasePlayerGUI
{
    public TwoPlayerGUI(GameRuntime runtime) : base(runtime)
    {
    }

    /// <summary>
    /// Worked out on each read, so the tag follows whatever _IsEnshrine returns at that moment.
    /// </summary>
    protected override string? SceneTag => GameData._IsEnshrine() ? "ENSHRINE_TWO_PLAYER_SCENE" : "TWO_PLAYER_SCENE";

    protected override void _RegisterEvent()
    {
        base._RegisterEvent();
        // Starts the game without asking; only _ReloadGame puts a confirmation in front of
        // _NewGame.
        Subscribe(M.MSG_NEW_GAME, _ => _NewGame(true));
    }

    /// <summary>
    /// The reload happens only in the confirm callback, and declining has no callback. Without a
    /// dialogConfirm the call does nothing, so no game is dropped unasked.
    /// </summary>
    public void _ReloadGame() => dialogConfirm?._ShowDialogConfirm("TEXT_CONFIRM_RELOAD_GAME", _ReloadTwoPlayerGame, null);

    public void _ReloadTwoPlayerGame() => _NewGame(true);
}

/// <summary>The parts of a built two-player screen.</summary>
public sealed class TwoPlayerScreen
{
    /// <summary>
    /// Being required, these must be set in Build's initializer; leaving one out is a compile
    /// error, so a holder of this object need not check that they were assigned.
    /// </summary>
    public required Node Screen { get; init; }
    public required Node PiecesArea { get; init; }
    public required BoardTwoPlayerManager Board { get; init; }
    public required TwoPlayerGUI Panel { get; init; }
    public required AbsPlayer You { get; init; }
    public required AbsPlayer Rival { get; init; }
    /// <summary>
    /// The same object the manager was built with, not a second set of parts.
    /// </summary>
    public required BoardScreenParts Parts { get; init; }
    public required DialogInfoTwoPlayer DialogInfo { get; init; }
    public required Dictionary<string, Node> Buttons { get; init; }
    public required BoardScreen BoardScreen { get; init; }
    public required DialogConfirm DialogConfirm { get; init; }
    public required DialogWinLose DialogWin { get; init; }
    public required DialogWinLose DialogDraw { get; init; }
    public required MoveListView MoveList { get; init; }
    public required BoardSideLayout Layout { get; init; }

    /// <summary>Closing the screen: its components deactivate and the game is saved.</summary>
    public void Close() => Screen.Destroy();
}

/// <summary>Builds the two-player screen on the node tree, in 1080 × 1920 layout units scaled to the root.</summary>
public static class TwoPlayerScreenBuilder
{
    public static IReadOnlyList<string> PlayerLogos => BoardScreenKit.PlayerLogos;

    /// <param name="headlessView">Use a board without piece views (the controller's steps only).</param>
    public static TwoPlayerScreen Build(GameRuntime runtime, ChessDB? chessDB, MyAudioManager? audio = null,
        FirbaseRemoteConfigManager? remoteConfig = null, bool headlessView = false)
    {
        Node root = runtime.Root;
        BoardScreen board = BoardScreen.Build(runtime, audio);
        Node screen = board.Root;
        screen.Name = "TwoPlayerScreen";
        BoardScreenKit.FitToRoot(screen, root);

        // The rival sits across the board: this panel takes the top name and is built facing away,
        // while yours takes the bottom name. Both are PERSON, so neither side is set up as a
        // computer player.
        AbsPlayer rival = BoardScreenKit.BuildPanel(runtime, screen, "RivalPanel", board.TopName, PlayerType.PERSON, facingAway: true);
        AbsPlayer you = BoardScreenKit.BuildPanel(runtime, screen, "YouPanel", board.BottomName, PlayerType.PERSON);

        TextNode textInfo = board.InfoText;
        textInfo.Position = new Vector2(480, 318);
        // One text node has two users: the manager gets it as textInfo and the panel as
        // _PanelInfo, so a change made through either shows in both.
        Node info = textInfo;
        TextNode textMoveNum = BoardScreenKit.MoveNumber(runtime, screen);

        Dictionary<string, Node> buttons = [];
        (Node menuBottom, Node menuTop, Node menuPreview) = BoardScreenKit.Menus(screen);

        DialogConfirm confirm = BuildConfirm(runtime, screen, audio);
        DialogMessage message = BuildMessage(runtime, screen, audio);
        DialogWinLose win = BoardScreenKit.BuildResult(runtime, screen, "DialogWin", audio, GameType.TWO_PLAYER);
        DialogWinLose draw = BoardScreenKit.BuildResult(runtime, screen, "DialogDraw", audio, GameType.TWO_PLAYER);
        DialogInfoTwoPlayer dialogInfo = BuildInfo(runtime, screen, audio, you, rival);
        ToastGUI toast = BoardScreenKit.Toast(runtime, screen);

        // Only the board view differs in headless mode; the panels, dialogs, buttons and layout
        // below are still built, so the rest of the screen can be driven the same way.
        IBoardView view = headlessView ? new HeadlessBoardView(runtime) : new BoardScreenView(board);
        // One dialog stands for both win and lose, since one person's loss is the other's win
        // here; a change to win therefore affects both results. infoPanel stays null because this
        // screen passes only the text node.
        BoardScreenParts parts = new()
        {
            chessDB = chessDB, boardView = view, audioManager = audio, remoteConfig = remoteConfig, piecesArea = board.Pieces,
            boardTransform = board.BoardPivot, touchArea = board.Touch, infoPanel = null, textInfo = textInfo, textMoveNum = textMoveNum,
            dialogConfirm = confirm, dialogMessage = message, dialogWin = win, dialogLose = win, dialogDraw = draw, toast = toast,
        };
        var manager = new BoardTwoPlayerManager(runtime, parts, you, rival)
        {
            listLogo = PlayerLogos,
            farSideUpright = upright =>
            {
                // The rival's panel and the top name turn together: upright gives 0 degrees,
                // otherwise 180, which reads correctly from the far side of the board.
                float turn = upright ? 0f : 180f;
                if (rival.Node != null) rival.Node.Rotation = turn;
                board.TopName.Rotation = turn;
            },
        };
        // Needs the finished manager, and must itself exist before the buttons, which take its
        // methods as their actions.
        var panel = new TwoPlayerGUI(runtime)
        {
            boardManager = manager, dialogConfirm = confirm, dialogMessage = message, groupMenuBottom = menuBottom,
            groupMenuTop = menuTop, groupMenuPreview = menuPreview, _PanelInfo = info,
        };

        // Goes through _ReloadGame, so a press asks for confirmation before the current game is
        // replaced.
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnNewGame", 0, "TEXT_NEW_GAME", panel._ReloadGame);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnUndo", 1, "TEXT_UNDO", panel._Undo);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnFlip", 2, "TEXT_FLIP_BOARD", panel._FlipBoard);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnPreview", 3, "TEXT_PREVIEW", panel._OpenPreview);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnInfo", 4, "TEXT_INFO", dialogInfo._ShowDialogInfo);
        BoardScreenKit.AddButton(buttons, menuTop, "BtnBack", 0, "TEXT_BACK", panel._OnBackClick);
        // Resign and draw go straight to the manager instead of through the panel.
        BoardScreenKit.AddButton(buttons, menuTop, "BtnResign", 3, "TEXT_RESIGN", manager._RequestResignGame);
        BoardScreenKit.AddButton(buttons, menuTop, "BtnDraw", 4, "TEXT_OFFER_DRAW", manager._RequestDrawGame);
        // Depends on the AddButton calls above having stored these names; a renamed button would
        // make the lookup throw KeyNotFoundException.
        panel.btnResign = buttons["BtnResign"];
        panel.btnDraw = buttons["BtnDraw"];
        BoardScreenKit.AddPreviewButtons(buttons, menuPreview, panel);

        (MoveListView moveList, BoardSideLayout layout) = BoardSideLayout.AddToPlayScreen(runtime, board, manager, panel, menuTop, menuBottom,
            menuPreview, rival, you, textInfo, textMoveNum);
        // The manager lives on the board's controller node and the panel on the screen node. Both
        // are attached before the screen joins the root, so they are in place when board.Start
        // announces the size.
        board.ControllerNode.AddComponent(manager);
        screen.AddComponent(panel);
        root.AddChild(screen);
        // Laying the board out announces its size; the panel then resumes or starts the game.
        board.Start();
        return new TwoPlayerScreen
        {
            Screen = screen, PiecesArea = board.Pieces, Board = manager, Panel = panel, You = you, Rival = rival, Parts = parts,
            DialogInfo = dialogInfo, Buttons = buttons, BoardScreen = board, DialogConfirm = confirm, DialogWin = win, DialogDraw = draw,
            MoveList = moveList, Layout = layout,
        };
    }

    /// <summary>
    /// Gives the dialog both players and the text node for its result. The component goes on the
    /// outer frame, while the contents and background are handed to its constructor.
    /// </summary>
    private static DialogInfoTwoPlayer BuildInfo(GameRuntime runtime, Node screen, MyAudioManager? audio, AbsPlayer you, AbsPlayer rival)
    {
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogInfo", 400);
        TextNode result = Caption(contents, "Result", new Vector2(0, -60), new Vector2(820, 160), 64f);
        Node ok = Button(contents, "BtnOK", new Vector2(0, 120));
        var dialog = new DialogInfoTwoPlayer(runtime, contents, bg, audio) { textResult = result, you = you, rival = rival };
        ok.AddChild(new TextNode("BtnOKText") { Size = ok.Size, FontSize = 40f, Color = RgbaColor.White }).SetKey("TEXT_OK");
        ok.Clicked += _ => dialog._HideDialog();
        frame.AddComponent(dialog);
        return dialog;
    }
}
