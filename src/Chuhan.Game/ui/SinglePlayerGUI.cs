/*
 * Assembles and drives the game against the computer. SinglePlayerScreenBuilder.Build creates the
 * board, dialogs, manager, panel and buttons, wires them together and returns them in a
 * SinglePlayerScreen. Clicks mostly reach SinglePlayerGUI, which checks that the engine is free,
 * and for some actions whose turn it is, before it calls the board manager; the manager calls back
 * to show the hint and think-time buttons. The think time travels through GameData: the dialog
 * stores it, then the panel tells the manager and restarts the game. Components and callbacks are
 * set before the screen joins the root and the board starts.
 */
using System.Numerics;
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using static Chuhan.Game.UI.DialogViews;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>The game against the computer's panel: hint, think time, reload, the rewarded next level.</summary>
public class SinglePlayerGUI : BasePlayerGUI
{
    public DialogTimeThink? dialogTimeThink;
    public Node? btnHintGame;
    public Node? btnTimeThink;

    public SinglePlayerGUI(GameRuntime runtime) : base(runtime)
    {
    }

    /// <summary>
    /// The base class holds the manager under a more general type; this is null when no board is
    /// set or it is of another kind, so callers use ?. on it.
    /// </summary>
    private BoardSinglePlayerManager? Board => boardManager as BoardSinglePlayerManager;

    protected override string? SceneTag => GameData._IsEnshrine() ? "ENSHRINE_SINGLE_PLAYER_SCENE" : "SINGLE_PLAYER_SCENE";

    /// <summary>Interstitial after 10 s, app-open after 20 s, and the rewarded advert of the next level after 40 s.</summary>
    public override void PreLoadAds()
    {
        base.PreLoadAds();
        PreLoadReward(40);
    }

    protected override void _RegisterEvent()
    {
        base._RegisterEvent();
        // Goes through the _NewGame override, so a message that arrives while the engine is busy
        // starts nothing.
        Subscribe(M.MSG_NEW_GAME, _ => _NewGame(true));
    }

    /// <summary>
    /// A missing board or a finished game counts as ready whatever the engine reports; the
    /// manager's own answer decides only while a game is running.
    /// </summary>
    public override bool IsAIReady() => boardManager == null || boardManager._IsEndGame() || boardManager._IsAIReady();

    public override void _NewGame(bool isNew)
    {
        // A request made while the engine is busy is dropped, not queued, and the caller gets no
        // signal. The confirm dialog, the think-time dialog and MSG_NEW_GAME all pass through
        // here.
        if (IsAIReady()) base._NewGame(isNew);
    }

    public override void _OpenPreview()
    {
        // Preview is refused only in a running game on the computer's turn; with no board or a
        // finished game the base method takes over.
        if (boardManager != null && !boardManager._IsEndGame() && !boardManager._IsCPlayerYou()) return;
        base._OpenPreview();
    }

    public void _HintGame()
    {
        // Needs a running game, the player's turn and a ready engine. The end-of-game test has to
        // stand by itself, because IsAIReady also returns true for a finished game.
        if (boardManager == null || boardManager._IsEndGame() || !boardManager._IsCPlayerYou() || !IsAIReady()) return;
        Board?.RequestHint();
    }

    public void _ShowTimeThink()
    {
        // Unlike a hint, this is also allowed after the game has ended. The engine must be free
        // because OK restarts through _NewGame, which does nothing while it is busy.
        if (boardManager == null || !(boardManager._IsEndGame() || boardManager._IsCPlayerYou()) || !IsAIReady()) return;
        // Written before the dialog opens because the dialog's default button reads this static
        // value when clicked. Without a single-player board it falls back to 10 seconds.
        GameData.DEFAULT_INVISIBLE_TIME = Board?.DefaultTimeThinkInvisible ?? 10;
        dialogTimeThink?._ShowDialogTimeThink(_ReloadTimeThink);
    }

    public void _ReloadTimeThink()
    {
        // Runs as the dialog's OK callback, after the rounded seconds were stored and the dialog
        // hidden, so the manager is told only once GameData holds the new value.
        boardManager?._ChangeTimeThinkInvisible();
        _NewGame(true);
    }

    /// <summary>The think-time button appears at the top level once the player has won there.</summary>
    public void _CheckShowButtonTimeThink()
    {
        // Only switches the button on; an already active button ends the check before the
        // statistics are read.
        if (btnTimeThink == null || btnTimeThink.Active) return;
        // One stored win is enough: 0 leaves the button hidden, 1 or more shows it. With no board
        // the level is null, so the comparison fails.
        if (boardManager?._GetCurrentLevel() == LEVEL.INVINCIBLE && GameData.GetStatiticsWin((int)LEVEL.INVINCIBLE) >= 1)
            btnTimeThink.Active = true;
    }

    /// <summary>
    /// Handed to the manager as its showHintButton callback, so the manager decides when hints are
    /// offered.
    /// </summary>
    public void _ShowHintButton(bool show)
    {
        if (btnHintGame != null) btnHintGame.Active = show;
    }

    /// <summary>
    /// The null third argument means declining runs no action, so the current game goes on.
    /// </summary>
    public void _ReloadGame() => dialogConfirm?._ShowDialogConfirm("TEXT_CONFIRM_RELOAD_GAME", _ReloadSinglePlayerGame, null);

    public void _ReloadSinglePlayerGame() => _NewGame(true);

    /// <summary>
    /// Made again at each use, with the board looked up inside the lambda, so the reward goes to
    /// the board held at the moment it is granted.
    /// </summary>
    private RewardedOffer Offer => RewardedOffer.NextLevel(() => boardManager?._BonusRewardNextLevel(), analyticsManager);

    /// <summary>A rewarded advert granted its reward: the next level opens and a game starts there.</summary>
    public override void _BonusWatchVideoAds() => Offer._BonusWatchVideoAds();

    /// <summary>No rewarded advert could be shown: the level stays locked and the player is told.</summary>
    public override void _FailToLoadRewardVideoAds() => Offer._FailToLoadRewardVideoAds(this);
}

/// <summary>The parts of a built single-player screen.</summary>
public sealed class SinglePlayerScreen
{
    public required Node Screen { get; init; }
    public required BoardSinglePlayerManager Board { get; init; }
    public required SinglePlayerGUI Panel { get; init; }
    public required AbsPlayer You { get; init; }
    public required AbsPlayer Rival { get; init; }
    /// <summary>
    /// The same object the board manager was built with, so its dialogs are the instances listed
    /// here.
    /// </summary>
    public required BoardScreenParts Parts { get; init; }
    public required BoardScreen BoardScreen { get; init; }
    /// <summary>
    /// Keyed by node name, such as "BtnHint"; the scene hands this same dictionary on to
    /// BoardScreenExtras.
    /// </summary>
    public required Dictionary<string, Node> Buttons { get; init; }
    public required DialogInfoSinglePlayer DialogInfo { get; init; }
    public required DialogTimeThink DialogTimeThink { get; init; }
    public required DialogWinLose DialogWin { get; init; }
    public required DialogWinLose DialogLose { get; init; }
    public required DialogWinLose DialogDraw { get; init; }
    public required DialogWinLose DialogFinalWin { get; init; }
    public required DialogMessage DialogMessage { get; init; }
    public required ThinkChecker Watchdog { get; init; }
    public required MoveListView MoveList { get; init; }
    public required BoardSideLayout Layout { get; init; }

    public void Close() => Screen.Destroy();
}

/// <summary>Builds the single-player screen: the two-player screen's board and bars, the computer's panel, hint and think time.</summary>
public static class SinglePlayerScreenBuilder
{
    /// <summary>
    /// Works in dependency order: board and player panels, dialogs, parts, manager, panel, then
    /// buttons and layout. A null chessDB, audio, remoteConfig or rating is passed on as it is,
    /// while a null cloudBook means no PonderManager. With headlessView the board view is replaced
    /// and hint drawing left out, but the nodes are still built.
    /// </summary>
    public static SinglePlayerScreen Build(GameRuntime runtime, EngineServices engines, ChessDB? chessDB, MyAudioManager? audio = null,
        FirbaseRemoteConfigManager? remoteConfig = null, CloudBookHttp? cloudBook = null, bool headlessView = false,
        AppRating? rating = null)
    {
        Node root = runtime.Root;
        BoardScreen board = BoardScreen.Build(runtime, audio);
        Node screen = board.Root;
        screen.Name = "SinglePlayerScreen";
        BoardScreenKit.FitToRoot(screen, root);

        AbsPlayer rival = BoardScreenKit.BuildPanel(runtime, screen, "RivalPanel", board.TopName, PlayerType.COMPUTER);
        AbsPlayer you = BoardScreenKit.BuildPanel(runtime, screen, "YouPanel", board.BottomName, PlayerType.PERSON);
        TextNode textInfo = board.InfoText;
        textInfo.Position = new Vector2(480, 318);
        TextNode textMoveNum = BoardScreenKit.MoveNumber(runtime, screen);
        Dictionary<string, Node> buttons = [];
        (Node menuBottom, Node menuTop, Node menuPreview) = BoardScreenKit.Menus(screen);

        DialogConfirm confirm = BuildConfirm(runtime, screen, audio);
        DialogMessage message = BuildMessage(runtime, screen, audio);
        DialogWinLose win = BoardScreenKit.BuildResult(runtime, screen, "DialogWin", audio, GameType.SINGLE_PLAYER);
        DialogWinLose lose = BoardScreenKit.BuildResult(runtime, screen, "DialogLose", audio, GameType.SINGLE_PLAYER);
        DialogWinLose draw = BoardScreenKit.BuildResult(runtime, screen, "DialogDraw", audio, GameType.SINGLE_PLAYER);
        DialogWinLose finalWin = BoardScreenKit.BuildResult(runtime, screen, "DialogFinalWin", audio, GameType.SINGLE_PLAYER);
        DialogInfoSinglePlayer info = BuildInfo(runtime, screen, audio);
        DialogTimeThink timeThink = BuildTimeThink(runtime, screen, audio);
        ToastGUI toast = BoardScreenKit.Toast(runtime, screen);

        IBoardView view = headlessView ? new HeadlessBoardView(runtime) : new BoardScreenView(board);
        BoardScreenParts parts = new()
        {
            chessDB = chessDB, boardView = view, audioManager = audio, remoteConfig = remoteConfig, piecesArea = board.Pieces,
            boardTransform = board.BoardPivot, touchArea = board.Touch, textInfo = textInfo, textMoveNum = textMoveNum,
            dialogConfirm = confirm, dialogMessage = message, dialogWin = win, dialogLose = lose, dialogDraw = draw,
            dialogFinalWin = finalWin, toast = toast,
        };
        // Without a cloud book the manager gets null here, and no ponder component is added
        // further down.
        PonderManager? ponder = cloudBook == null ? null : new PonderManager(runtime, cloudBook);
        var manager = new BoardSinglePlayerManager(runtime, parts, you, rival, new SinglePlayerServices
        {
            chessEngineManager = engines.myChessEngineManager, ponderManager = ponder, nNueFileManager = engines.nNueFileManager,
            appRating = rating,
            drawHint = headlessView ? null : (position, move) =>
            {
                // The square size is worked out when a hint is drawn, not when the screen is
                // built, so a resized piece area is followed.
                ChessBoardUtils.CaculatorSizeOfUnit(board.Pieces.Size, out float w, out float h);
                board.BoardHint._DrawHint(position, w, h, new Position(move.fromRow, move.fromCol), new Position(move.toRow, move.toCol));
            },
        }) { listLogo = BoardScreenKit.PlayerLogos };
        var panel = new SinglePlayerGUI(runtime)
        {
            boardManager = manager, dialogConfirm = confirm, dialogMessage = message, groupMenuBottom = menuBottom,
            groupMenuTop = menuTop, groupMenuPreview = menuPreview, _PanelInfo = textInfo, dialogTimeThink = timeThink,
        };
        // Manager and panel refer to each other: the panel takes the manager when it is created,
        // so the manager can get its two callbacks only afterwards.
        manager.showHintButton = panel._ShowHintButton;
        manager.thinkTimeButtonCheck = panel._CheckShowButtonTimeThink;

        // Bound to _ReloadGame, which asks first, and not to _NewGame directly.
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnNewGame", 0, "TEXT_NEW_GAME", panel._ReloadGame);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnUndo", 1, "TEXT_UNDO", panel._Undo);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnFlip", 2, "TEXT_FLIP_BOARD", panel._FlipBoard);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnPreview", 3, "TEXT_PREVIEW", panel._OpenPreview);
        BoardScreenKit.AddButton(buttons, menuBottom, "BtnInfo", 4, "TEXT_INFO", info._ShowDialogInfo);
        BoardScreenKit.AddButton(buttons, menuTop, "BtnBack", 0, "TEXT_BACK", panel._OnBackClick);
        // Hints (beginner levels) and the think time (top level) never show together: they share a place on
        // the person's row, clear of the top bar's menu and banner.
        var spot = new Vector2(720, board.BottomName.Position.Y);
        Node hint = PanelButton(buttons, screen, "BtnHint", spot, "TEXT_HINT", panel._HintGame);
        Node think = PanelButton(buttons, screen, "BtnTimeThink", spot, "TEXT_TIME_THINK", panel._ShowTimeThink);
        // Starts hidden, to be revealed by _CheckShowButtonTimeThink.
        think.Active = false;
        // Resign and draw go straight to the manager, so the panel's own turn and engine checks do
        // not apply to them.
        BoardScreenKit.AddButton(buttons, menuTop, "BtnResign", 3, "TEXT_RESIGN", manager._RequestResignGame);
        BoardScreenKit.AddButton(buttons, menuTop, "BtnDraw", 4, "TEXT_OFFER_DRAW", manager._RequestDrawGame);
        // Looked up by name: the key must match the name given to AddButton above, or the lookup
        // throws.
        panel.btnResign = buttons["BtnResign"];
        panel.btnDraw = buttons["BtnDraw"];
        BoardScreenKit.AddPreviewButtons(buttons, menuPreview, panel);
        panel.btnHintGame = hint;
        panel.btnTimeThink = think;
        // The hint button's ring turns while a hint is being computed.
        ShapeNode ring = hint.AddChild(new ShapeNode(ShapeKind.Ring, "HintRing")
        {
            Position = new Vector2(70, -22), Size = new Vector2(34, 34), InnerRadius = 10, FillAmount = 0, Color = new RgbaColor(236, 190, 60),
        });
        // Fills the ring between the hint start and finish messages; the ring begins at 0, so it
        // stays empty until a hint is requested.
        hint.AddComponent(new HintLoading(runtime, ring));

        (MoveListView moveList, BoardSideLayout layout) = BoardSideLayout.AddToPlayScreen(runtime, board, manager, panel, menuTop, menuBottom,
            menuPreview, rival, you, textInfo, textMoveNum);
        // The buttons' spot was taken from the bottom name's row, so both are tied to the person's
        // panel to stay with it.
        layout.Follow(hint, you.Node!).Follow(think, you.Node!);
        var watchdog = new ThinkChecker(engines.host);
        board.ControllerNode.AddComponent(manager);
        board.ControllerNode.AddComponent(watchdog);
        if (ponder != null) board.ControllerNode.AddComponent(ponder);
        screen.AddComponent(panel);
        // Attached only now, with components, buttons and callbacks in place, and board.Start()
        // comes after it. Keep new wiring above this step.
        root.AddChild(screen);
        board.Start();
        return new SinglePlayerScreen
        {
            Screen = screen, Board = manager, Panel = panel, You = you, Rival = rival, Parts = parts, BoardScreen = board,
            Buttons = buttons, DialogInfo = info, DialogTimeThink = timeThink, DialogWin = win, DialogLose = lose, DialogDraw = draw,
            DialogFinalWin = finalWin, DialogMessage = message, Watchdog = watchdog, MoveList = moveList, Layout = layout,
        };
    }

    /// <summary>
    /// Puts a button directly on the screen instead of in a menu and records it under its name; a
    /// repeated name would replace the earlier entry. The caption is 16 units narrower than the
    /// button, 164 of 180.
    /// </summary>
    private static Node PanelButton(Dictionary<string, Node> buttons, Node screen, string name, Vector2 at, string caption, Action action)
    {
        Node b = screen.AddChild(new ShapeNode(ShapeKind.Rectangle, name)
        {
            Position = at, Size = new Vector2(180, 84), CornerRadius = 18, Color = new RgbaColor(120, 80, 50), DrawOrder = 6,
        });
        b.AddChild(new TextNode(name + "Text") { Size = b.Size - new Vector2(16, 0), FontSize = 36f, Color = RgbaColor.White }).SetKey(caption);
        b.Clicked += _ => action();
        buttons[name] = b;
        return b;
    }

    /// <summary>
    /// Builds the stored level's three counts above a table of levels. The numbers come later: the
    /// top ones when the dialog is shown, the table's when its rows are enabled.
    /// </summary>
    private static DialogInfoSinglePlayer BuildInfo(GameRuntime runtime, Node screen, MyAudioManager? audio)
    {
        // Short enough for the wide layout, where dialogs stand 420 units higher.
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogInfoSingle", 920);
        TextNode title = Caption(contents, "Title", new Vector2(0, -395), new Vector2(820, 70), 50f);
        TextNode[] rows = new TextNode[3];
        string[] keys = ["TEXT_STAT_WIN", "TEXT_STAT_DRAW", "TEXT_STAT_LOSE"];
        // Label and count pairs stand 290 units apart: labels at -330, -40 and 250, counts at
        // -200, 90 and 380.
        for (int i = 0; i < 3; i++)
        {
            Caption(contents, "Label" + i, new Vector2(-330 + i * 290, -325), new Vector2(170, 64), 40f).SetKey(keys[i]);
            rows[i] = Caption(contents, "Count" + i, new Vector2(-200 + i * 290, -325), new Vector2(90, 64), 44f);
        }
        // The rows follow keys, so index 1 is draws and index 2 losses; the table below puts
        // losses before draws.
        var dialog = new DialogInfoSinglePlayer(runtime, contents, bg, audio) { textTitle = title, textWin = rows[0], textDraw = rows[1], textLose = rows[2] };

        // Every level's games, wins, losses and draws, one row each under a header.
        float[] columns = [-270, -40, 110, 240, 370];
        // Columns, widths and heads are matched by index. The last four heads must keep the order
        // of StatiticsLevel.Counts, which fills the cells by position.
        float[] widths = [320, 150, 130, 130, 130];
        string[] heads = ["TEXT_LEVEL", "TEXT_STAT_PLAYED", "TEXT_STAT_WIN", "TEXT_STAT_LOSE", "TEXT_STAT_DRAW"];
        contents.AddChild(new ShapeNode(ShapeKind.Rectangle, "StatsRule") { Position = new Vector2(0, -280), Size = new Vector2(820, 4), Color = InkColor });
        for (int c = 0; c < heads.Length; c++)
            Caption(contents, "StatsHead" + c, new Vector2(columns[c], -245), new Vector2(widths[c], 52), 32f).SetKey(heads[c]);
        for (int r = 0; r < DialogNewGameSinglePlayer.Levels.Length; r++)
        {
            LEVEL level = DialogNewGameSinglePlayer.Levels[r];
            // Rows are 54 units apart and 52 high: r = 0 lies at -190, r = 1 at -136. A row with r
            // = 10 would lie at 350, close to the OK button at 385.
            Node row = contents.AddChild(new Node("StatsRow" + (int)level) { Position = new Vector2(0, -190 + r * 54), Size = new Vector2(820, 52) });
            TextNode[] cells = new TextNode[5];
            for (int c = 0; c < cells.Length; c++)
                cells[c] = Caption(row, "Cell" + c, new Vector2(columns[c], 0), new Vector2(widths[c], 52), 34f);
            // The first cell takes the level's name and the other four its counts. Being in
            // levelRows lets the dialog tint the row when it is shown.
            dialog.levelRows.Add(row.AddComponent(new StatiticsLevel(runtime, level, cells[0], cells[1..])));
        }

        Node ok = Button(contents, "BtnOK", new Vector2(0, 385));
        ButtonText(ok).SetKey("TEXT_OK");
        ok.Clicked += _ => dialog._HideDialog();
        frame.AddComponent(dialog);
        return dialog;
    }

    /// <summary>
    /// There is no slider node: the minus and plus buttons drive _OnSliderChange, which clamps the
    /// value and refreshes the text.
    /// </summary>
    private static DialogTimeThink BuildTimeThink(GameRuntime runtime, Node screen, MyAudioManager? audio)
    {
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogTimeThink", 520);
        Caption(contents, "Title", new Vector2(0, -190), new Vector2(820, 90), 46f).SetKey("TEXT_TIME_THINK");
        TextNode value = Caption(contents, "Value", new Vector2(0, -70), new Vector2(400, 100), 64f);
        var dialog = new DialogTimeThink(runtime, contents, bg, audio) { textTimeResult = value };
        Node less = Button(contents, "BtnLess", new Vector2(-300, -70));
        less.Size = new Vector2(120, 100);
        ButtonText(less).SetLiteral("-");
        // Steps from the rounded value, so the result is a whole second. At 1 the requested 0 is
        // clamped back to 1; at 20 the plus button's 21 becomes 20.
        less.Clicked += _ => dialog._OnSliderChange(dialog.Rounded - 1);
        Node more = Button(contents, "BtnMore", new Vector2(300, -70));
        more.Size = new Vector2(120, 100);
        ButtonText(more).SetLiteral("+");
        more.Clicked += _ => dialog._OnSliderChange(dialog.Rounded + 1);
        Node reset = Button(contents, "BtnDefault", new Vector2(-180, 150));
        ButtonText(reset).SetKey("TEXT_DEFAULT");
        // Uses the default that _ShowTimeThink set; only the displayed value changes until OK
        // stores it.
        reset.Clicked += _ => dialog._ResetDefault();
        Node ok = Button(contents, "BtnOK", new Vector2(180, 150));
        ButtonText(ok).SetKey("TEXT_OK");
        ok.Clicked += _ => dialog._OnButtonOKClick();
        frame.AddComponent(dialog);
        return dialog;
    }
}
