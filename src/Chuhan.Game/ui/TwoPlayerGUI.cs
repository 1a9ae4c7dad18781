using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>The two-player screen's panel: reload asks first; a new game comes on MSG_NEW_GAME.</summary>
public class TwoPlayerGUI : BasePlayerGUI
{
    public TwoPlayerGUI(GameRuntime runtime) : base(runtime)
    {
    }

    protected override void _RegisterEvent()
    {
        base._RegisterEvent();
        Subscribe(M.MSG_NEW_GAME, _ => _NewGame(true));
    }

    public void _ReloadGame() => dialogConfirm?._ShowDialogConfirm("TEXT_CONFIRM_RELOAD_GAME", _ReloadTwoPlayerGame, null);

    public void _ReloadTwoPlayerGame() => _NewGame(true);
}

/// <summary>The parts of a built two-player screen.</summary>
public sealed class TwoPlayerScreen
{
    public required Node Screen { get; init; }
    public required Node PiecesArea { get; init; }
    public required BoardTwoPlayerManager Board { get; init; }
    public required TwoPlayerGUI Panel { get; init; }
    public required AbsPlayer You { get; init; }
    public required AbsPlayer Rival { get; init; }
    public required BoardScreenParts Parts { get; init; }
    public required DialogInfoTwoPlayer DialogInfo { get; init; }
    public required Dictionary<string, Node> Buttons { get; init; }

    /// <summary>Closing the screen: its components deactivate and the game is saved.</summary>
    public void Close() => Screen.Destroy();
}

/// <summary>Builds the two-player screen on the node tree, in 1080 × 1920 layout units scaled to the root.</summary>
public static class TwoPlayerScreenBuilder
{
    public static readonly string[] PlayerLogos = ["UI/ic_player_red", "UI/ic_player_black"];

    public static TwoPlayerScreen Build(GameRuntime runtime, ChessDB? chessDB, IBoardView? boardView = null,
        MyAudioManager? audio = null, FirbaseRemoteConfigManager? remoteConfig = null)
    {
        Node root = runtime.Root;
        float scale = MathF.Min(root.Size.X / BoardLayout.SCREEN_WIDTH, root.Size.Y / BoardLayout.SCREEN_HEIGHT);
        if (scale <= 0) scale = 1f;
        Node screen = new("TwoPlayerScreen")
        {
            Position = new Vector2((root.Size.X - BoardLayout.SCREEN_WIDTH * scale) / 2f, (root.Size.Y - BoardLayout.SCREEN_HEIGHT * scale) / 2f),
            Scale = new Vector2(scale),
            Size = new Vector2(BoardLayout.SCREEN_WIDTH, BoardLayout.SCREEN_HEIGHT),
            Pivot = Vector2.Zero,
        };
        screen.AddChild(new ShapeNode(ShapeKind.Rectangle, "Background")
        {
            Size = screen.Size, Pivot = Vector2.Zero, Color = new RgbaColor(60, 40, 28),
        });

        Node board = screen.AddChild(new ImageNode(string.Format(System.Globalization.CultureInfo.InvariantCulture, ArtworkKeys.BOARD_FOLDER, "board_1"), "Board")
        {
            Position = new Vector2(BoardLayout.SCREEN_WIDTH / 2f, BoardLayout.SCREEN_HEIGHT / 2f),
            Size = new Vector2(BoardLayout.BOARD_WIDTH, BoardLayout.BOARD_HEIGHT),
            Pivot = new Vector2(0.5f, 0.5f),
            Interactive = true,
        });
        Node area = board.AddChild(new Node("PiecesArea")
        {
            Size = new Vector2(BoardLayout.AREA_WIDTH, BoardLayout.AREA_HEIGHT),
            Pivot = new Vector2(0.5f, 0.5f),
        });

        float topY = BoardLayout.SCREEN_HEIGHT / 2f - BoardLayout.BOARD_HEIGHT / 2f - 150f;
        float bottomY = BoardLayout.SCREEN_HEIGHT / 2f + BoardLayout.BOARD_HEIGHT / 2f + 150f;
        AbsPlayer rival = BuildPanel(runtime, screen, "RivalPanel", topY, true);
        AbsPlayer you = BuildPanel(runtime, screen, "YouPanel", bottomY, false);

        Node info = screen.AddChild(new Node("InfoPanel") { Position = new Vector2(540, topY - 150f), Size = new Vector2(900, 80), Pivot = new Vector2(0.5f, 0.5f) });
        TextNode textInfo = info.AddChild(new TextNode("TextInfo") { Size = info.Size, FontSize = 40f, Pivot = new Vector2(0.5f, 0.5f) });
        TextNode textMoveNum = screen.AddChild(new TextNode("TextMoveNum") { Position = new Vector2(980, topY - 150f), Size = new Vector2(120, 60), FontSize = 40f, Pivot = new Vector2(0.5f, 0.5f) });
        textMoveNum.AddComponent(new TextMoveNumGUI(runtime, textMoveNum));

        Dictionary<string, Node> buttons = [];
        Node menuBottom = screen.AddChild(new Node("MenuBottom") { Pivot = Vector2.Zero, Position = new Vector2(0, BoardLayout.SCREEN_HEIGHT - 140f), Size = new Vector2(1080, 140) });
        Node menuTop = screen.AddChild(new Node("MenuTop") { Pivot = Vector2.Zero, Position = new Vector2(0, 20f), Size = new Vector2(1080, 120) });
        Node menuPreview = screen.AddChild(new Node("MenuPreview") { Pivot = Vector2.Zero, Position = new Vector2(-1240, BoardLayout.SCREEN_HEIGHT - 140f), Size = new Vector2(1080, 140), Active = false });

        DialogConfirm confirm = BuildConfirm(runtime, screen, audio);
        DialogMessage message = BuildMessage(runtime, screen, audio);
        DialogWinLose win = BuildResult(runtime, screen, "DialogWin", audio);
        DialogWinLose draw = BuildResult(runtime, screen, "DialogDraw", audio);
        DialogInfoTwoPlayer dialogInfo = BuildInfo(runtime, screen, audio, you, rival);
        Node toastNode = screen.AddChild(new Node("Toast") { Position = new Vector2(540, 1500), Size = new Vector2(800, 100), Pivot = new Vector2(0.5f, 0.5f) });
        toastNode.AddChild(new ShapeNode(ShapeKind.Rectangle, "ToastBg") { Size = toastNode.Size, Color = new RgbaColor(0, 0, 0, 200), CornerRadius = 20 });
        TextNode toastText = toastNode.AddChild(new TextNode("ToastText") { Size = toastNode.Size, FontSize = 36f, Color = RgbaColor.White });
        ToastGUI toast = toastNode.AddComponent(new ToastGUI(runtime) { textToast = toastText });

        BoardScreenParts parts = new()
        {
            chessDB = chessDB, boardView = boardView, audioManager = audio, remoteConfig = remoteConfig, piecesArea = area,
            boardTransform = board, touchArea = board, infoPanel = info, textInfo = textInfo, textMoveNum = textMoveNum, dialogConfirm = confirm, dialogMessage = message,
            dialogWin = win, dialogLose = win, dialogDraw = draw, toast = toast,
        };
        var manager = new BoardTwoPlayerManager(runtime, parts, you, rival) { listLogo = PlayerLogos };
        var panel = new TwoPlayerGUI(runtime)
        {
            boardManager = manager, dialogConfirm = confirm, dialogMessage = message, groupMenuBottom = menuBottom,
            groupMenuTop = menuTop, groupMenuPreview = menuPreview, _PanelInfo = info,
        };

        AddButton(buttons, menuBottom, "BtnNewGame", 0, "TEXT_NEW_GAME", panel._ReloadGame);
        AddButton(buttons, menuBottom, "BtnUndo", 1, "TEXT_UNDO", panel._Undo);
        AddButton(buttons, menuBottom, "BtnFlip", 2, "TEXT_FLIP_BOARD", panel._FlipBoard);
        AddButton(buttons, menuBottom, "BtnPreview", 3, "TEXT_PREVIEW", panel._OpenPreview);
        AddButton(buttons, menuBottom, "BtnInfo", 4, "TEXT_INFO", dialogInfo._ShowDialogInfo);
        AddButton(buttons, menuTop, "BtnBack", 0, "TEXT_BACK", panel._OnBackClick);
        AddButton(buttons, menuTop, "BtnResign", 3, "TEXT_RESIGN", manager._RequestResignGame);
        AddButton(buttons, menuTop, "BtnDraw", 4, "TEXT_OFFER_DRAW", manager._RequestDrawGame);
        AddButton(buttons, menuPreview, "BtnPreviewFirst", 0, "<<", panel._GoPreviewFirst);
        AddButton(buttons, menuPreview, "BtnPreviewLeft", 1, "<", panel._GoPreviewLeft);
        AddButton(buttons, menuPreview, "BtnPreviewRight", 2, ">", panel._GoPreviewRight);
        AddButton(buttons, menuPreview, "BtnPreviewLast", 3, ">>", panel._GoPreviewLast);
        AddButton(buttons, menuPreview, "BtnPreviewClose", 4, "TEXT_CLOSE", panel._ClosePreview);

        // Dialogs sit above everything; the board controller and panel run on the screen node itself.
        root.AddChild(screen);
        screen.AddComponent(manager);
        screen.AddComponent(panel);
        // The board is laid out once built; the panel then resumes or starts the game.
        runtime.Bus.Publish(M.MSG_UPATE_BOARD_SIZE);
        return new TwoPlayerScreen
        {
            Screen = screen, PiecesArea = area, Board = manager, Panel = panel, You = you, Rival = rival, Parts = parts,
            DialogInfo = dialogInfo, Buttons = buttons,
        };
    }

    private static AbsPlayer BuildPanel(GameRuntime runtime, Node screen, string name, float y, bool top)
    {
        Node panel = screen.AddChild(new Node(name) { Position = new Vector2(540, y), Size = new Vector2(1000, 200), Pivot = new Vector2(0.5f, 0.5f) });
        if (top) panel.Rotation = 180f;
        ImageNode ring = panel.AddChild(new ImageNode("UI/think_ring", "ThinkRing") { Position = new Vector2(-380, 0), Size = new Vector2(170, 170), Pivot = new Vector2(0.5f, 0.5f), Visible = false });
        ImageNode icon = panel.AddChild(new ImageNode(TwoPlayerScreenBuilder.PlayerLogos[0], "Icon") { Position = new Vector2(-380, 0), Size = new Vector2(140, 140), Pivot = new Vector2(0.5f, 0.5f) });
        TextNode playerName = panel.AddChild(new TextNode("Name") { Position = new Vector2(-80, -40), Size = new Vector2(400, 70), FontSize = 44f, Pivot = new Vector2(0.5f, 0.5f) });
        TextNode time = panel.AddChild(new TextNode("Time") { Position = new Vector2(-80, 40), Size = new Vector2(400, 70), FontSize = 44f, Pivot = new Vector2(0.5f, 0.5f) });
        var gui = new AbsPlayer.PlayerGui { _LoadingBar = ring, _Player_Icon = icon, _Player_Name = playerName, _Player_Time = time };
        return panel.AddComponent(new AbsPlayer(runtime, PlayerType.PERSON, gui));
    }

    private static void AddButton(Dictionary<string, Node> buttons, Node bar, string name, int slot, string caption, Action action)
    {
        Node b = bar.AddChild(new ShapeNode(ShapeKind.Rectangle, name)
        {
            Position = new Vector2(30 + slot * 210, 10), Size = new Vector2(190, bar.Size.Y - 20), Pivot = Vector2.Zero, CornerRadius = 18,
            Color = new RgbaColor(120, 80, 50),
        });
        TextNode t = b.AddChild(new TextNode(name + "Text") { Size = b.Size, Pivot = Vector2.Zero, FontSize = 30f, Color = RgbaColor.White });
        if (caption.StartsWith("TEXT_", StringComparison.Ordinal)) t.SetKey(caption);
        else t.SetLiteral(caption);
        b.Clicked += _ => action();
        buttons[name] = b;
    }

    private static (Node Frame, Node Contents, Node Bg) Frame(Node screen, string name, float height)
    {
        Node frame = screen.AddChild(new Node(name) { Size = screen.Size, Pivot = Vector2.Zero, DrawOrder = 100, Active = false });
        Node bg = frame.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Bg") { Size = screen.Size, Pivot = Vector2.Zero, Color = RgbaColor.Black, Interactive = true });
        Node contents = frame.AddChild(new Node(name + "Contents") { Position = new Vector2(540, 900), Size = new Vector2(900, height), Pivot = new Vector2(0.5f, 0.5f) });
        contents.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Box") { Position = -contents.Size / 2, Size = contents.Size, Color = new RgbaColor(245, 228, 196), CornerRadius = 30 });
        return (frame, contents, bg);
    }

    private static TextNode Caption(Node parent, string name, Vector2 at, Vector2 size, float font = 40f)
        => parent.AddChild(new TextNode(name) { Position = at, Size = size, FontSize = font, Pivot = new Vector2(0.5f, 0.5f), Wrap = true, Color = new RgbaColor(60, 30, 10) });

    private static Node Button(Node parent, string name, Vector2 at)
        => parent.AddChild(new ShapeNode(ShapeKind.Rectangle, name) { Position = at, Size = new Vector2(300, 110), Pivot = new Vector2(0.5f, 0.5f), CornerRadius = 20, Color = new RgbaColor(170, 60, 40) });

    private static DialogConfirm BuildConfirm(GameRuntime runtime, Node screen, MyAudioManager? audio)
    {
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogConfirm", 480);
        TextNode msg = Caption(contents, "Message", new Vector2(0, -80), new Vector2(820, 220));
        Node ok = Button(contents, "BtnOK", new Vector2(-200, 150));
        Node cancel = Button(contents, "BtnCancel", new Vector2(200, 150));
        var dialog = new DialogConfirm(runtime, contents, bg, audio)
        {
            textMessage = msg, btnOK = ok, btnCancel = cancel,
            textButtonOK = ok.AddChild(new TextNode("BtnOKText") { Size = ok.Size, FontSize = 40f, Color = RgbaColor.White }),
            textButtonCancel = cancel.AddChild(new TextNode("BtnCancelText") { Size = cancel.Size, FontSize = 40f, Color = RgbaColor.White }),
        };
        dialog.BindButtons();
        frame.AddComponent(dialog);
        return dialog;
    }

    private static DialogMessage BuildMessage(GameRuntime runtime, Node screen, MyAudioManager? audio)
    {
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogMessage", 440);
        TextNode msg = Caption(contents, "Message", new Vector2(0, -60), new Vector2(820, 220));
        Node ok = Button(contents, "BtnOK", new Vector2(0, 140));
        var dialog = new DialogMessage(runtime, contents, bg, audio)
        {
            textMessage = msg,
            textButtonOK = ok.AddChild(new TextNode("BtnOKText") { Size = ok.Size, FontSize = 40f, Color = RgbaColor.White }),
        };
        ok.Clicked += _ => dialog._DialogOkClick();
        frame.AddComponent(dialog);
        return dialog;
    }

    private static DialogWinLose BuildResult(GameRuntime runtime, Node screen, string name, MyAudioManager? audio)
    {
        Node frame = screen.AddChild(new Node(name) { Size = screen.Size, Pivot = Vector2.Zero, DrawOrder = 110, Active = false, Position = new Vector2(0, 0) });
        Node bg = frame.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Bg") { Size = screen.Size, Pivot = Vector2.Zero, Color = RgbaColor.Black, Interactive = true });
        Node content = frame.AddChild(new Node(name + "Content") { Position = new Vector2(540, 860), Size = new Vector2(900, 600), Pivot = new Vector2(0.5f, 0.5f) });
        ImageNode icon = content.AddChild(new ImageNode(name == "DialogDraw" ? "UI/ic_draw" : "UI/ic_win", "ResultIcon") { Position = new Vector2(0, -180), Size = new Vector2(260, 260), Pivot = new Vector2(0.5f, 0.5f) });
        Node box = content.AddChild(new ShapeNode(ShapeKind.Rectangle, "MessageBox") { Position = new Vector2(0, 30), Size = new Vector2(828, 100), Pivot = new Vector2(0.5f, 0f), CornerRadius = 24, Color = new RgbaColor(245, 228, 196) });
        TextNode msg = box.AddChild(new TextNode("Message") { Size = new Vector2(800, 100), Position = new Vector2(0, 50), FontSize = 40f, Wrap = true, Color = new RgbaColor(60, 30, 10) });
        Node ok = Button(content, "BtnOK", new Vector2(0, 260));
        Node cancel = Button(frame, "BtnClose", new Vector2(930, 520));
        cancel.Size = new Vector2(90, 90);
        var dialog = new DialogWinLose(runtime, GameType.TWO_PLAYER, bg, audio)
        {
            winLoseContent = content, textMessage = msg, btnOK = ok, btnCancel = cancel, bg_text_msg = box, wl_icon = icon,
            textButtonOK = ok.AddChild(new TextNode("BtnOKText") { Size = ok.Size, FontSize = 40f, Color = RgbaColor.White }),
            targetPos = new Vector2(0, 0), dialogWidth = 900,
        };
        dialog.listImgs.Add(icon);
        dialog.BindButtons();
        frame.AddComponent(dialog);
        return dialog;
    }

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
