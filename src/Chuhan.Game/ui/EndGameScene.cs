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
    public required Node Screen { get; init; }
    public required BoardScreen BoardScreen { get; init; }
    public required BoardEndGameManager Board { get; init; }
    public required EndGameGUI Panel { get; init; }
    public required AbsPlayer You { get; init; }
    public required EndGamePlayer Rival { get; init; }
    public required EngineMoveSource Engine { get; init; }
    public required DialogMenuEndGame Menu { get; init; }
    public required DialogConfirm DialogConfirm { get; init; }
    public required DialogMessage DialogMessage { get; init; }
    public required DialogWinLose DialogWin { get; init; }
    public required DialogWinLose DialogLose { get; init; }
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

    private static readonly RgbaColor ButtonColor = new(120, 80, 50);

    public static GameScreen Build(SceneContext context)
    {
        EndGameScreen screen = BuildScreen(context);
        AdsBaseScene panel = screen.Panel;
        panel.UseServices(context);
        screen.Panel.fromSetupBoard = context.Scenes.preSceneType == SceneType.ENSHRINE;
        BoardScreenExtras.AddTo(context, panel, screen.Screen, screen.Panel.groupMenuTop!, screen.Buttons);
        AnalyticsHooks.Wire(screen.Board, context.Analytics);
        if (context.Analytics is { } analytics)
        {
            screen.Board.puzzleEvent = (name, kind) =>
            {
                if (kind == "start") analytics.LogEventLevelStart(name);
                else analytics.LogEventLevel(name, kind == "win" ? LogEventLevelType.WIN : LogEventLevelType.LOSE);
            };
        }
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
        EndGameManager endGames = context.EndGames ?? new EndGameManager(EndGameSetting.Shipped());
        Node root = runtime.Root;
        BoardScreen board = BoardScreen.Build(runtime, audio);
        Node screen = board.Root;
        screen.Name = "EndGameScreen";
        float scale = MathF.Min(root.Size.X / BoardLayout.SCREEN_WIDTH, root.Size.Y / BoardLayout.SCREEN_HEIGHT);
        if (scale <= 0) scale = 1f;
        screen.Position = new Vector2((root.Size.X - BoardLayout.SCREEN_WIDTH * scale) / 2f, (root.Size.Y - BoardLayout.SCREEN_HEIGHT * scale) / 2f);
        screen.Scale = new Vector2(scale);

        var engine = new EngineMoveSource(runtime, context.Engines?.myChessEngineManager, LEVEL.INVINCIBLE, THINK_MILLISECONDS);
        EndGamePlayer rival = Panel(screen, board.TopName, gui => new EndGamePlayer(runtime, endGames, engine, gui), "RivalPanel");
        AbsPlayer you = Panel(screen, board.BottomName, gui => new AbsPlayer(runtime, PlayerType.PERSON, gui), "YouPanel");

        TextNode textInfo = board.InfoText;
        textInfo.Position = new Vector2(540, 318);
        TextNode textMoveNum = screen.AddChild(new TextNode("TextMoveNum") { Position = new Vector2(990, 318), Size = new Vector2(120, 60), FontSize = 40f });
        textMoveNum.AddComponent(new TextMoveNumGUI(runtime, textMoveNum));

        Node menuBottom = screen.AddChild(new Node("MenuBottom") { Pivot = Vector2.Zero, Position = new Vector2(0, BoardLayout.SCREEN_HEIGHT - 150f), Size = new Vector2(1080, 140), DrawOrder = 6 });
        Node menuTop = screen.AddChild(new Node("MenuTop") { Pivot = Vector2.Zero, Position = new Vector2(0, 20f), Size = new Vector2(1080, 120), DrawOrder = 6 });
        Node menuPreview = screen.AddChild(new Node("MenuPreview") { Pivot = Vector2.Zero, Position = new Vector2(-1240, BoardLayout.SCREEN_HEIGHT - 150f), Size = new Vector2(1080, 140), Active = false, DrawOrder = 6 });

        DialogConfirm confirm = BuildConfirm(runtime, screen, audio);
        DialogMessage message = BuildMessage(runtime, screen, audio);
        DialogWinLose win = Result(runtime, screen, "DialogWin", audio, "TEXT_NEXT_PUZZLE", true);
        DialogWinLose lose = Result(runtime, screen, "DialogLose", audio, "TEXT_TRY_AGAIN", false);
        DialogMenuEndGame menu = DialogMenuEndGame.Build(runtime, screen, audio, endGames);

        IBoardView view = headlessView ? new HeadlessBoardView(runtime) : new BoardScreenView(board);
        // No database in the board's parts: a puzzle attempt writes no game record.
        BoardScreenParts parts = new()
        {
            boardView = view, audioManager = audio, remoteConfig = context.RemoteConfig, piecesArea = board.Pieces,
            boardTransform = board.BoardPivot, touchArea = board.Touch, textInfo = textInfo, textMoveNum = textMoveNum,
            dialogConfirm = confirm, dialogMessage = message, dialogWin = win, dialogLose = lose, dialogDraw = lose,
        };
        var manager = new BoardEndGameManager(runtime, parts, you, rival, endGames, context.ChessDB) { listLogo = TwoPlayerScreenBuilder.PlayerLogos };
        var panel = new EndGameGUI(runtime, endGames, context.ChessDB)
        {
            boardManager = manager, dialogConfirm = confirm, dialogMessage = message, dialogEndGame = menu,
            groupMenuBottom = menuBottom, groupMenuTop = menuTop, groupMenuPreview = menuPreview, _PanelInfo = textInfo,
        };

        Dictionary<string, Node> buttons = [];
        AddButton(buttons, menuBottom, "BtnPuzzles", 0, "TEXT_PUZZLES", panel._ShowMenu);
        AddButton(buttons, menuBottom, "BtnRetry", 1, "TEXT_REPLAY", panel._ReloadGame);
        Node hint = AddButton(buttons, menuBottom, "BtnHint", 2, "TEXT_HINT", panel._HintGame);
        AddButton(buttons, menuBottom, "BtnFlip", 3, "TEXT_FLIP_BOARD", panel._FlipBoard);
        AddButton(buttons, menuBottom, "BtnPreview", 4, "TEXT_PREVIEW", panel._OpenPreview);
        AddButton(buttons, menuTop, "BtnBack", 0, "TEXT_BACK", panel._OnBackClick);
        AddButton(buttons, menuPreview, "BtnPreviewFirst", 0, "<<", panel._GoPreviewFirst);
        AddButton(buttons, menuPreview, "BtnPreviewLeft", 1, "<", panel._GoPreviewLeft);
        AddButton(buttons, menuPreview, "BtnPreviewRight", 2, ">", panel._GoPreviewRight);
        AddButton(buttons, menuPreview, "BtnPreviewLast", 3, ">>", panel._GoPreviewLast);
        AddButton(buttons, menuPreview, "BtnPreviewClose", 4, "TEXT_CLOSE", panel._ClosePreview);
        manager.icShowAds = AdMark(hint);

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

    private static T Panel<T>(Node screen, TextNode playerName, Func<AbsPlayer.PlayerGui, T> make, string name) where T : AbsPlayer
    {
        Node panel = screen.AddChild(new Node(name) { Position = new Vector2(BoardLayout.SCREEN_WIDTH / 2f, playerName.Position.Y), Size = new Vector2(BoardLayout.SCREEN_WIDTH, 200), DrawOrder = 5 });
        const float iconX = 150f - BoardLayout.SCREEN_WIDTH / 2f;
        panel.AddChild(new ShapeNode(ShapeKind.Ellipse, "IconDisc") { Position = new Vector2(iconX, 0), Size = new Vector2(136, 136), Color = new RgbaColor(112, 72, 46) });
        ImageNode ring = panel.AddChild(new ImageNode("", "ThinkRing") { Position = new Vector2(iconX, 0), Size = new Vector2(170, 170), Visible = false });
        ImageNode icon = panel.AddChild(new ImageNode(TwoPlayerScreenBuilder.PlayerLogos[0], "Icon") { Position = new Vector2(iconX, 0), Size = new Vector2(120, 120) });
        var gui = new AbsPlayer.PlayerGui { _LoadingBar = ring, _Player_Icon = icon, _Player_Name = playerName };
        return panel.AddComponent(make(gui));
    }

    private static Node AddButton(Dictionary<string, Node> buttons, Node bar, string name, int slot, string caption, Action action)
    {
        Node b = bar.AddChild(new ShapeNode(ShapeKind.Rectangle, name)
        {
            Position = new Vector2(30 + slot * 210, 10), Size = new Vector2(190, bar.Size.Y - 20), Pivot = Vector2.Zero, CornerRadius = 18, Color = ButtonColor,
        });
        TextNode t = b.AddChild(new TextNode(name + "Text") { Size = b.Size - new Vector2(16, 0), Position = new Vector2(8, 0), Pivot = Vector2.Zero, FontSize = 38f, Color = RgbaColor.White });
        if (caption.StartsWith("TEXT_", StringComparison.Ordinal)) t.SetKey(caption);
        else
        {
            t.SetLiteral(caption);
            t.FontSize = 56f;
        }
        b.Clicked += _ => action();
        buttons[name] = b;
        return b;
    }

    /// <summary>The advert mark on the hint button: a small gold badge with a play triangle.</summary>
    private static Node AdMark(Node button)
    {
        Node mark = button.AddChild(new ShapeNode(ShapeKind.Ellipse, "IcShowAds") { Position = new Vector2(button.Size.X - 14, 14), Size = new Vector2(54, 54), Color = HomeViews.Gold, Active = false });
        mark.AddChild(new TextNode("IcShowAdsText") { Size = mark.Size, FontSize = 30f, Color = HomeViews.Walnut }).SetLiteral("AD");
        return mark;
    }

    private static DialogWinLose Result(GameRuntime runtime, Node screen, string name, MyAudioManager? audio, string okCaption, bool win)
    {
        Node frame = screen.AddChild(new Node(name) { Size = screen.Size, Pivot = Vector2.Zero, DrawOrder = 110, Active = false });
        Node bg = frame.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Bg") { Size = screen.Size, Pivot = Vector2.Zero, Color = RgbaColor.Black, Interactive = true });
        Node anchor = frame.AddChild(new Node(name + "Anchor") { Position = new Vector2(540, 860) });
        anchor.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Panel") { Position = new Vector2(0, 20), Size = new Vector2(940, 800), CornerRadius = 36, Color = new RgbaColor(92, 58, 36) });
        Node content = anchor.AddChild(new Node(name + "Content") { Size = new Vector2(900, 600) });
        ImageNode icon = content.AddChild(new ImageNode(win ? ArtworkKeys.STAR_FULL : ArtworkKeys.STAR_EMPTY, "ResultIcon") { Position = new Vector2(0, -80), Size = new Vector2(200, 200) });
        Node box = content.AddChild(new ShapeNode(ShapeKind.Rectangle, "MessageBox") { Position = new Vector2(0, 200), Size = new Vector2(828, 100), CornerRadius = 24, Color = BoxColor });
        TextNode msg = box.AddChild(new TextNode("Message") { Size = new Vector2(780, 100), FontSize = 40f, Wrap = true, Color = InkColor });
        Node ok = Button(anchor, "BtnOK", new Vector2(0, 330));
        ok.Size = new Vector2(420, 110);
        Node cancel = Button(anchor, "BtnClose", new Vector2(410, -330));
        cancel.Size = new Vector2(90, 90);
        cancel.AddChild(new TextNode("BtnCloseText") { Size = cancel.Size, FontSize = 48f, Color = RgbaColor.White }).SetLiteral("X");
        TextNode okText = ok.AddChild(new TextNode("BtnOKText") { Size = ok.Size, FontSize = 40f, Color = RgbaColor.White });
        okText.SetKey(okCaption);
        var dialog = new DialogWinLose(runtime, GameType.END_GAME_PLAYER, bg, audio)
        {
            winLoseContent = content, textMessage = msg, btnOK = ok, btnCancel = cancel, bg_text_msg = box, wl_icon = icon,
            textButtonOK = okText, targetPos = new Vector2(0, 0), dialogWidth = 900,
        };
        dialog.listImgs.Add(icon);
        dialog.BindButtons();
        frame.AddComponent(dialog);
        return dialog;
    }
}
