using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using static Chuhan.Game.UI.DialogViews;

namespace Chuhan.Game.UI;

/// <summary>The parts every board screen is made of, in 1080 × 1920 layout units: panels, button bars, result dialogs.</summary>
public static class BoardScreenKit
{
    /// <summary>The side icons of the panels: the kings of the first piece set.</summary>
    public static readonly string[] PlayerLogos =
    [
        ArtworkKeys.Icon(BoardPieceType.PIECE_1, (int)PieceType.KING, true),
        ArtworkKeys.Icon(BoardPieceType.PIECE_1, (int)PieceType.KING, false),
    ];

    /// <summary>Scales the 1080 × 1920 screen into the root, centred.</summary>
    public static void FitToRoot(Node screen, Node root)
    {
        float scale = MathF.Min(root.Size.X / BoardLayout.SCREEN_WIDTH, root.Size.Y / BoardLayout.SCREEN_HEIGHT);
        if (scale <= 0) scale = 1f;
        screen.Position = new Vector2((root.Size.X - BoardLayout.SCREEN_WIDTH * scale) / 2f, (root.Size.Y - BoardLayout.SCREEN_HEIGHT * scale) / 2f);
        screen.Scale = new Vector2(scale);
    }

    public static TextNode MoveNumber(GameRuntime runtime, Node screen)
    {
        TextNode textMoveNum = screen.AddChild(new TextNode("TextMoveNum") { Position = new Vector2(990, 318), Size = new Vector2(120, 60), FontSize = 40f });
        textMoveNum.AddComponent(new TextMoveNumGUI(runtime, textMoveNum));
        return textMoveNum;
    }

    /// <summary>The bottom and top button bars and the preview bar (parked off screen).</summary>
    public static (Node Bottom, Node Top, Node Preview) Menus(Node screen)
    {
        Node menuBottom = screen.AddChild(new Node("MenuBottom") { Pivot = Vector2.Zero, Position = new Vector2(0, BoardLayout.SCREEN_HEIGHT - 150f), Size = new Vector2(1080, 140), DrawOrder = 6 });
        Node menuTop = screen.AddChild(new Node("MenuTop") { Pivot = Vector2.Zero, Position = new Vector2(0, 20f), Size = new Vector2(1080, 120), DrawOrder = 6 });
        Node menuPreview = screen.AddChild(new Node("MenuPreview") { Pivot = Vector2.Zero, Position = new Vector2(-1240, BoardLayout.SCREEN_HEIGHT - 150f), Size = new Vector2(1080, 140), Active = false, DrawOrder = 6 });
        return (menuBottom, menuTop, menuPreview);
    }

    public static void AddPreviewButtons(Dictionary<string, Node> buttons, Node menuPreview, BasePlayerGUI panel)
    {
        AddButton(buttons, menuPreview, "BtnPreviewFirst", 0, "<<", panel._GoPreviewFirst);
        AddButton(buttons, menuPreview, "BtnPreviewLeft", 1, "<", panel._GoPreviewLeft);
        AddButton(buttons, menuPreview, "BtnPreviewRight", 2, ">", panel._GoPreviewRight);
        AddButton(buttons, menuPreview, "BtnPreviewLast", 3, ">>", panel._GoPreviewLast);
        AddButton(buttons, menuPreview, "BtnPreviewClose", 4, "TEXT_CLOSE", panel._ClosePreview);
    }

    public static ToastGUI Toast(GameRuntime runtime, Node screen)
    {
        Node toastNode = screen.AddChild(new Node("Toast") { Position = new Vector2(540, 1500), Size = new Vector2(800, 100), DrawOrder = 120 });
        toastNode.AddChild(new ShapeNode(ShapeKind.Rectangle, "ToastBg") { Size = toastNode.Size, Color = new RgbaColor(0, 0, 0, 200), CornerRadius = 20 });
        TextNode toastText = toastNode.AddChild(new TextNode("ToastText") { Size = toastNode.Size, FontSize = 36f, Color = RgbaColor.White });
        return toastNode.AddComponent(new ToastGUI(runtime) { textToast = toastText });
    }

    /// <param name="facingAway">The far side's panel: turned half round to face the player across the table.</param>
    public static AbsPlayer BuildPanel(GameRuntime runtime, Node screen, string name, TextNode playerName, PlayerType type, bool facingAway = false)
        => BuildPanel(runtime, screen, name, playerName, gui => new AbsPlayer(runtime, type, gui), facingAway);

    /// <param name="make">Makes the panel's player object (a subclass of <see cref="AbsPlayer"/>) over its views.</param>
    public static T BuildPanel<T>(GameRuntime runtime, Node screen, string name, TextNode playerName, Func<AbsPlayer.PlayerGui, T> make,
        bool facingAway = false) where T : AbsPlayer
    {
        float y = playerName.Position.Y;
        // Laid out about the screen's middle column so that a half turn mirrors it onto the far side.
        Node panel = screen.AddChild(new Node(name)
        {
            Position = new Vector2(BoardLayout.SCREEN_WIDTH / 2f, y), Size = new Vector2(BoardLayout.SCREEN_WIDTH, 200), DrawOrder = 5,
            Rotation = facingAway ? 180f : 0f,
        });
        if (facingAway) playerName.Rotation = 180f;
        const float iconX = 150f - BoardLayout.SCREEN_WIDTH / 2f, timeX = 930f - BoardLayout.SCREEN_WIDTH / 2f;
        panel.AddChild(new ShapeNode(ShapeKind.Ellipse, "IconDisc") { Position = new Vector2(iconX, 0), Size = new Vector2(136, 136), Color = new RgbaColor(112, 72, 46) });
        // The ring image carries no artwork of its own: its bands show the fill.
        ImageNode ring = panel.AddChild(new ImageNode("", "ThinkRing") { Position = new Vector2(iconX, 0), Size = new Vector2(170, 170), Visible = false });
        ImageNode icon = panel.AddChild(new ImageNode(PlayerLogos[0], "Icon") { Position = new Vector2(iconX, 0), Size = new Vector2(120, 120) });
        TextNode time = panel.AddChild(new TextNode("Time") { Position = new Vector2(timeX, 0), Size = new Vector2(260, 70), FontSize = 50f, Color = new RgbaColor(246, 232, 204) });
        var gui = new AbsPlayer.PlayerGui { _LoadingBar = ring, _Player_Icon = icon, _Player_Name = playerName, _Player_Time = time };
        panel.AddComponent(new ThinkRingGUI(runtime, gui, ring, 80f, 16f, new RgbaColor(236, 190, 60)));
        return panel.AddComponent(make(gui));
    }

    /// <param name="width">The button's width; <paramref name="pitch"/> from one slot to the next, <paramref name="left"/> before the first.</param>
    public static Node AddButton(Dictionary<string, Node> buttons, Node bar, string name, int slot, string caption, Action action,
        float width = 190f, float pitch = 210f, float left = 30f)
    {
        Node b = bar.AddChild(new ShapeNode(ShapeKind.Rectangle, name)
        {
            Position = new Vector2(left + slot * pitch, 10), Size = new Vector2(width, bar.Size.Y - 20), Pivot = Vector2.Zero, CornerRadius = 18,
            Color = new RgbaColor(120, 80, 50),
        });
        TextNode t = b.AddChild(new TextNode(name + "Text") { Size = b.Size - new Vector2(16, 0), Position = new Vector2(8, 0), Pivot = Vector2.Zero, FontSize = 38f, Color = RgbaColor.White });
        if (caption.StartsWith("TEXT_", StringComparison.Ordinal)) t.SetKey(caption);
        else
        {
            // The preview bar's arrows are symbols: they need more size than a word to read.
            t.SetLiteral(caption);
            t.FontSize = 56f;
        }
        b.Clicked += _ => action();
        buttons[name] = b;
        return b;
    }

    public static DialogWinLose BuildResult(GameRuntime runtime, Node screen, string name, MyAudioManager? audio, GameType gameType)
    {
        Node frame = screen.AddChild(new Node(name) { Size = screen.Size, Pivot = Vector2.Zero, DrawOrder = 110, Active = false, Position = new Vector2(0, 0) });
        Node bg = frame.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Bg") { Size = screen.Size, Pivot = Vector2.Zero, Color = RgbaColor.Black, Interactive = true });
        Node anchor = frame.AddChild(new Node(name + "Anchor") { Position = new Vector2(540, 860) });
        // The box's lower edge stays at 250 whatever its height (the content is raised as it grows); the OK
        // button sits below it on the anchor, so it never moves into the box.
        anchor.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Panel") { Position = new Vector2(0, 20), Size = new Vector2(940, 800), CornerRadius = 36, Color = new RgbaColor(92, 58, 36) });
        Node content = anchor.AddChild(new Node(name + "Content") { Size = new Vector2(900, 600) });
        bool draw = name == "DialogDraw";
        // A draw shows both kings side by side; a result with a winner shows the winner's.
        ImageNode icon = content.AddChild(new ImageNode(PlayerLogos[0], "ResultIcon") { Position = new Vector2(draw ? -110 : 0, -80), Size = new Vector2(180, 180), Pivot = new Vector2(0.5f, 0.5f) });
        ImageNode? second = draw
            ? content.AddChild(new ImageNode(PlayerLogos[1], "ResultIconBlack") { Position = new Vector2(110, -80), Size = new Vector2(180, 180), Pivot = new Vector2(0.5f, 0.5f) })
            : null;
        Node box = content.AddChild(new ShapeNode(ShapeKind.Rectangle, "MessageBox") { Position = new Vector2(0, 200), Size = new Vector2(828, 100), CornerRadius = 24, Color = new RgbaColor(245, 228, 196) });
        TextNode msg = box.AddChild(new TextNode("Message") { Size = new Vector2(780, 100), FontSize = 40f, Wrap = true, Color = new RgbaColor(60, 30, 10) });
        Node ok = Button(anchor, "BtnOK", new Vector2(0, 330));
        Node cancel = Button(anchor, "BtnClose", new Vector2(410, -330));
        cancel.Size = new Vector2(90, 90);
        cancel.AddChild(new TextNode("BtnCloseText") { Size = cancel.Size, FontSize = 48f, Color = RgbaColor.White }).SetLiteral("X");
        var dialog = new DialogWinLose(runtime, gameType, bg, audio)
        {
            winLoseContent = content, textMessage = msg, btnOK = ok, btnCancel = cancel, bg_text_msg = box, wl_icon = icon,
            textButtonOK = ok.AddChild(new TextNode("BtnOKText") { Size = ok.Size, FontSize = 40f, Color = RgbaColor.White }),
            targetPos = new Vector2(0, 0), dialogWidth = 900, winIcons = draw ? null : PlayerLogos,
        };
        dialog.listImgs.Add(icon);
        if (second != null) dialog.listImgs.Add(second);
        dialog.BindButtons();
        frame.AddComponent(dialog);
        return dialog;
    }
}
