/*
 * Builds the setup screen's node tree and wires its parts together. Build lays out the board,
 * trays, menu and dialogs, then creates one ChessParser that the piece pool, the controller and
 * the analysis panel share, so an edit made through one is seen by the others. Clicks pass through
 * small handlers that do nothing while a dialog is open and otherwise call the controller. The
 * controller is added as a component only after its menu, dialogs and toast are assigned. Two
 * small components, SelectionMarker and TrayCounts, follow the pool's state each frame without
 * changing it.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.Setup;

/// <summary>What the setup screen's builder made, for tests and the desktop's scripts.</summary>
public sealed record EnshrineScreen(Node Screen, EnshrineChess Controller, PiecePuzzleManager Pool, SetupBoardGeometry Geometry, ChessParser Grid);

/// <summary>
/// The setup screen in the scene flow: the board between the two trays (black's above, red's below), the menu
/// under them, and the screen's dialogs. Home's button clears the stored position and opens it.
/// </summary>
public static class EnshrineScene
{
    public const string TEXT_SETUP_BOARD = "TEXT_SETUP_BOARD";

    /// <summary>Tray slots sit this far (in cells) beyond rows −1 and 10, clear of the board's frame.</summary>
    public const float TRAY_OUTSET = 0.4f;

    /// <summary>
    /// Used twice: handed to the pool as its tray scale, and applied to the rings that mark the
    /// slots. A ring is 0.86 × 0.9 = 0.774 of PIECE_SIZE across, so changing this value resizes
    /// both together.
    /// </summary>
    public const float TRAY_SCALE = 0.86f;

    public static HomeButton HomeButton { get; } = new(TEXT_SETUP_BOARD, _GoEnshrine);

    public static void _GoEnshrine(HomeScene home)
    {
        // The stored position has to be replaced before the scene opens, because the controller
        // reads it back with GetCurrentEnshrine once its start has completed.
        GameData.SetCurrentEnshrine("");
        home.Open(SceneType.ENSHRINE);
    }

    /// <summary>
    /// Node order matters here: the pool needs the geometry and the pieces node, the controller
    /// needs the pool and the menu, and the play menu needs the controller. The returned GameScreen
    /// carries the parts record, so callers can reach the pool and grid without searching the tree.
    /// </summary>
    public static GameScreen Build(SceneContext context)
    {
        GameRuntime runtime = context.Runtime;
        Node screen = new("EnshrineScreen") { Pivot = Vector2.Zero, Size = new Vector2(BoardLayout.SCREEN_WIDTH, BoardLayout.SCREEN_HEIGHT) };
        var centre = new Vector2(BoardLayout.SCREEN_WIDTH / 2f, 900f);
        screen.AddChild(new ImageNode(BoardScreen.SCREEN_BACKGROUND, "Background")
        {
            Position = new Vector2(540, 960), Size = screen.Size, DrawOrder = -10,
        });
        // Covers the whole screen at draw order -5, between the background at -10 and the board
        // content at 10.
        Node over = screen.AddChild(new Node("BoardOverArea") { Pivot = Vector2.Zero, Size = screen.Size, Interactive = true, DrawOrder = -5 });
        over.AddComponent(new BoardOver(runtime, over));

        Node content = screen.AddChild(new Node("BoardContent") { Position = centre, Size = new Vector2(BoardLayout.BOARD_WIDTH, BoardLayout.BOARD_HEIGHT), DrawOrder = 10 });
        var boardImage = content.AddChild(new ImageNode("", "Board") { Size = content.Size });
        boardImage.AddComponent(new BoardGUI(runtime, boardImage));
        // Shifted by half its size with a zero pivot, so the area stays centred on the board while
        // its local origin is the top left corner. The geometry, trays, pieces and counts all work
        // in these coordinates.
        Node area = content.AddChild(new Node("PiecesArea")
        {
            Position = new Vector2(-BoardLayout.AREA_WIDTH / 2f, -BoardLayout.AREA_HEIGHT / 2f),
            Size = new Vector2(BoardLayout.AREA_WIDTH, BoardLayout.AREA_HEIGHT), Pivot = Vector2.Zero,
        });
        var geometry = new SetupBoardGeometry(area, BoardLayout.UNIT, BoardLayout.UNIT);
        // Starts half a unit before the origin and spans 9 by 10 units, so the outermost points
        // get a full cell too: horizontally it runs from -0.5 to 8.5 units, with the nine columns
        // at 0 to 8.
        Node taps = area.AddChild(new Node("BoardTapArea")
        {
            Position = new Vector2(-BoardLayout.UNIT / 2f, -BoardLayout.UNIT / 2f), Pivot = Vector2.Zero,
            Size = new Vector2(9 * BoardLayout.UNIT, 10 * BoardLayout.UNIT), Interactive = true, DrawOrder = -1,
        });
        taps.AddComponent(new BoardEvents(runtime, taps));
        // The siblings from here to the counts share the area's origin, so a point from the
        // geometry means the same place in each. Their draw orders stack them: strips and slot
        // rings 0, tray parents 1, pieces 2, count badges 3.
        Node trayBack = area.AddChild(new Node("TrayBack") { Pivot = Vector2.Zero, DrawOrder = 0 });
        // The outset is negative for black, moving the strip up, and positive for red, moving it
        // down. The signs must match those given to Pieces_Location.ForRow below, or the strips
        // would no longer lie under the slots.
        TrayStrip(trayBack, geometry, SetupBoardGeometry.TRAY_ROW_BLACK, -TRAY_OUTSET);
        TrayStrip(trayBack, geometry, SetupBoardGeometry.TRAY_ROW_RED, TRAY_OUTSET);
        Node trayBlack = area.AddChild(new Node("TrayBlack") { Pivot = Vector2.Zero, DrawOrder = 1 });
        Node trayRed = area.AddChild(new Node("TrayRed") { Pivot = Vector2.Zero, DrawOrder = 1 });
        Node pieces = area.AddChild(new Node(TAGS.PIECES) { Pivot = Vector2.Zero, Size = area.Size, DrawOrder = 2 });
        Node counts = area.AddChild(new Node("TrayCounts") { Pivot = Vector2.Zero, DrawOrder = 3 });

        // The single grid for this screen. The status line, the FEN text and the analysis all read
        // this instance, so it must be refilled in place (as _LoadFen does) and not replaced.
        var grid = new ChessParser();
        var pool = new PiecePuzzleManager(runtime, geometry, pieces, grid, context.Audio)
        {
            pieceLocationBlack = Pieces_Location.ForRow(geometry, SetupBoardGeometry.TRAY_ROW_BLACK, -TRAY_OUTSET),
            pieceLocationWhite = Pieces_Location.ForRow(geometry, SetupBoardGeometry.TRAY_ROW_RED, TRAY_OUTSET),
            trayScale = TRAY_SCALE,
        };
        screen.AddComponent(pool);
        pool._SetParentPool(trayRed, trayBlack, false, 0.99f);
        // The TrayCounts constructor and the loop after it both read pool.Pieces and each piece's
        // basePos, so the pieces must exist with their tray positions set by this point.
        counts.AddComponent(new TrayCounts(runtime, counts, pool, geometry));
        // Pieces waiting on the same slot share a basePos, and Distinct reduces them to one ring.
        // It compares the coordinates exactly, so positions that differ even slightly would give
        // two overlapping rings.
        foreach (Vector2 slot in pool.Pieces.Select(p => p.basePos).Distinct())
        {
            // An empty slot still shows where its kind waits.
            trayBack.AddChild(new ShapeNode(ShapeKind.Ellipse, "TraySlot") { Position = slot, Size = new Vector2(BoardLayout.PIECE_SIZE * TRAY_SCALE * 0.9f), Filled = false, StrokeWidth = 3f, Color = new RgbaColor(214, 168, 92, 120) });
        }
        // A child of the pieces node, so SelectionMarker can copy a piece's position without
        // converting it. Draw order -100 keeps it beneath the pieces, and it stays hidden until
        // one is chosen.
        var marker = pieces.AddChild(new ImageNode(ArtworkKeys.HINT_SELECT_PIECE, "SetupSelect") { Size = new Vector2(BoardLayout.MARKER_SIZE), Active = false, DrawOrder = -100 });
        pieces.AddComponent(new SelectionMarker(runtime, marker, pool));

        // The title bar.
        Node back = HomeViews.Plaque(screen, "BtnSetupBack", new Vector2(130, 80), new Vector2(200, 100), "TEXT_BACK", primary: false);
        back.DrawOrder = 20;
        TextNode title = screen.AddChild(new TextNode("SetupTitle") { Position = new Vector2(600, 80), Size = new Vector2(640, 90), FontSize = 58f, Color = HomeViews.Cream, DrawOrder = 20 });
        title.SetKey(TEXT_SETUP_BOARD);
        // Left without text here: the controller's Update writes both the message and its colour
        // when the grid or the side to move changes.
        TextNode status = screen.AddChild(new TextNode("SetupStatus") { Position = new Vector2(540, 172), Size = new Vector2(1000, 56), FontSize = 36f, DrawOrder = 20 });

        // The menu under the board, two rows of four.
        Node menu = screen.AddChild(new Node("BottomMenu") { Position = new Vector2(540, 1770), Size = new Vector2(1080, 300), DrawOrder = 20 });
        // The buttons are built before the controller, which takes the menu and the side button's
        // label. This one-element array lets their handlers reach it later; a click before it is
        // filled is ignored.
        var controllerRef = new EnshrineChess?[1];
        // Places a button by column and row around the menu's centre. Columns fall at x = -390,
        // -130, 130 and 390 and rows at y = -66 and 66, which leaves gaps of 12 between columns
        // and 16 between rows for a 248 by 116 button.
        Node Btn(string name, int col, int row, string key, bool primary, Action<EnshrineChess> act)
        {
            Node b = HomeViews.Plaque(menu, name, new Vector2(-390 + col * 260, -66 + row * 132), new Vector2(248, 116), key, primary);
            b.Clicked += _ =>
            {
                if (controllerRef[0] is not { } c || c.IsDialogOpen) return;
                c.audioManager?._PlaySoundClick();
                act(c);
            };
            return b;
        }
        // Kept because the controller rewrites this button's label after a toggle or a load. The
        // label is looked up by the name "BtnSideText", so renaming the button means changing that
        // lookup as well.
        Node side = Btn("BtnSide", 0, 0, "TEXT_WHITE_MOVE", false, c => c._ToggleSideToMove());
        Btn("BtnPaste", 1, 0, "TEXT_PASTE_FEN", false, c => c._LoadFenFromClipboard());
        Btn("BtnCopy", 2, 0, "TEXT_COPY_FEN", false, c => c._CopyFenToClipboard());
        Btn("BtnSave", 3, 0, "TEXT_SAVE", false, c => c._ShowDialogSavePuzzle());
        Btn("BtnSaved", 0, 1, "TEXT_SAVED_POSITIONS", false, c => c._ShowListMyPuzzle());
        Btn("BtnClear", 1, 1, "TEXT_CLEAR", false, c => c._ShowConfirmResetChessBoard());
        Btn("BtnDefault", 2, 1, "TEXT_START_POSITION", false, c => c._ShowConfirmDefaultChessBoard());
        Btn("BtnPlay", 3, 1, "TEXT_PLAY", true, c => c._OnPlayButton());

        var controller = new EnshrineChess(context, screen, grid, pool)
        {
            bottomMenu = menu,
            textSideToMove = side.Find("BtnSideText") as TextNode,
            textStatus = status,
            parentPieceBlack = trayBlack,
            parentPieceWhite = trayRed,
        };
        controllerRef[0] = controller;
        // Asks for confirmation before leaving. Unlike _BackEvent, which closes an open dialog
        // first, this button is ignored while a dialog is open.
        back.Clicked += _ =>
        {
            if (controller.IsDialogOpen) return;
            controller.audioManager?._PlaySoundClick();
            controller._ShowConfirmBackEvent();
        };
        AddAnalysis(runtime, screen, area, grid, controller);
        // The menu's entries bind to the controller's methods, so it can only be built once the
        // controller exists.
        controller.popupMenuPlay = PlayMenu(context, screen, controller);
        controller.dialogSaveFEN = DialogSaveFEN.Build(runtime, screen, context.Audio);
        controller.dialogListSavedPuzzles = DialogListSavedPuzzles.Build(runtime, screen, context.Audio, context.ChessDB);
        controller.dialogConfirm = DialogViews.BuildConfirm(runtime, screen, context.Audio);
        controller.dialogMessage = DialogViews.BuildMessage(runtime, screen, context.Audio);
        controller.toastPuzzleGUI = Toast(runtime, screen);
        screen.AddComponent(new BoardSizeEnshrine(runtime, screen, content));

        context.Runtime.Root.AddChild(screen);
        // Comes after the screen joins the root and after the dialogs are set, since OnEnable uses
        // bottomMenu and the delayed load may need the rest.
        screen.AddComponent(controller);
        var parts = new EnshrineScreen(screen, controller, pool, geometry, grid);
        // Settled means the stored position is loaded, no piece is moving and no dialog is opening
        // or closing. Arriving from home, IsStarted takes about 0.1 + 0.3 + 1.0 + 0.6 = 2 seconds;
        // otherwise about 0.6.
        return new GameScreen(screen, controller, parts) { IsSettled = () => controller.IsStarted && !pool.IsAnyPieceMoving && !controller.IsDialogAnimating };
    }

    /// <summary>The analysis panel over the top of the screen, off until its button is pressed; it analyses the position once it is playable.</summary>
    private static void AddAnalysis(GameRuntime runtime, Node screen, Node area, ChessParser grid, EnshrineChess controller)
    {
        // The last FEN seen and the answer given for it, captured by Shown so that they live as
        // long as the panel holds the delegate.
        string? lastSetup = null, lastGame = null;
        string? Shown()
        {
            string setup = grid.ToFen();
            // Validation and conversion run only when the FEN text changes. The text includes the
            // side to move, so toggling the side also refreshes the answer.
            if (setup == lastSetup) return lastGame;
            lastSetup = setup;
            // An unplayable position is remembered as null, so it is not checked again until the
            // board changes.
            lastGame = SetupRules.CheckPlayable(grid).IsValid ? FenUtils.ConvertToFENCMLO(setup) : null;
            return lastGame;
        }
        // Both the position and the move notation are passed as delegates, so a change of language
        // or setting is picked up at the next call.
        AnalysisPanel panel = screen.AddComponent(new AnalysisPanel(runtime, screen, new Vector2(0, 130), BoardLayout.SCREEN_WIDTH, area,
            Shown, () => GameData.EffectiveMoveNotation(runtime.Localization.CurrentLanguage)));
        panel.Show(false);
        Node toggle = HomeViews.Plaque(screen, "BtnSetupAnalysis", new Vector2(960, 80), new Vector2(200, 100), BoardAnalysis.MENU_ANALYSIS,
            primary: false);
        toggle.DrawOrder = 20;
        toggle.Clicked += _ =>
        {
            if (controller.IsDialogOpen) return;
            controller.audioManager?._PlaySoundClick();
            panel.Show(!panel.IsShown);
        };
    }

    private static void TrayStrip(Node parent, SetupBoardGeometry geometry, int row, float outset)
    {
        // The strip runs from column 1 to column 7 and is centred between them. Adding one unit to
        // the width gives half a cell beyond each end slot: six column steps plus one make seven
        // units.
        Vector2 from = geometry.CellPoint(row, 1), to = geometry.CellPoint(row, 7);
        var at = new Vector2((from.X + to.X) / 2f, from.Y + outset * geometry.heightOfUnit);
        var size = new Vector2(to.X - from.X + geometry.widthOfUnit, geometry.heightOfUnit * 1.08f);
        // The rim is 10 larger than the fill in both directions and is added first, so 5 of it
        // shows on each side as a border.
        parent.AddChild(new ShapeNode(ShapeKind.Rectangle, "TrayRim" + row) { Position = at, Size = size + new Vector2(10), CornerRadius = 34, Color = new RgbaColor(214, 168, 92, 200) });
        parent.AddChild(new ShapeNode(ShapeKind.Rectangle, "TrayFill" + row) { Position = at, Size = size, CornerRadius = 30, Color = new RgbaColor(60, 34, 20, 230) });
    }

    private static DialogManager PlayMenu(SceneContext context, Node screen, EnshrineChess controller)
    {
        // Two-player is always offered. Single player goes in front of it and the puzzle entry
        // behind, each only if its screen is registered at the moment this menu is built.
        var modes = new List<(string Name, string Key, Action Act)> { ("BtnPlayTwo", "TEXT_TWO_PLAYER", controller._ShowDialogNewTwoPlayer) };
        if (context.Screens.Has(SceneType.SINGLE_PLAYER)) modes.Insert(0, ("BtnPlaySingle", "TEXT_SINGLE_PLAYER", controller._ShowDialogNewSinglePlayer));
        if (context.Screens.Has(SceneType.END_GAME)) modes.Add(("BtnPlayPuzzle", "TEXT_PLAY_AS_PUZZLE", controller._PlayEndGame));
        // The height grows by 150 per mode, matching the button step below. Three modes give 780:
        // buttons at y = -180, -30 and 120, with the close button at 300.
        float height = 330 + modes.Count * 150;
        (Node frame, Node contents, Node bg) = DialogViews.Frame(screen, "PopupMenuPlay", height);
        DialogViews.Caption(contents, "PlayTitle", new Vector2(0, -height / 2f + 80), new Vector2(820, 90), 54f).SetKey("TEXT_PLAY");
        // Created before the buttons because their click handlers capture it.
        var dialog = new DialogManager(context.Runtime, contents, bg, context.Audio);
        for (int i = 0; i < modes.Count; i++)
        {
            (string name, string key, Action act) = modes[i];
            Node b = DialogViews.Button(contents, name, new Vector2(0, -height / 2f + 210 + i * 150));
            b.Size = new Vector2(640, 120);
            DialogViews.ButtonText(b).SetKey(key);
            b.Clicked += _ =>
            {
                dialog._PlaySoundClick();
                // The frame is not hidden here, because each of the controller's play methods
                // closes the menu itself before checking the position.
                act();
            };
        }
        Node close = DialogViews.Button(contents, "BtnPlayClose", new Vector2(0, height / 2f - 90));
        ((ShapeNode)close).Color = HomeViews.Walnut;
        DialogViews.ButtonText(close).SetKey("TEXT_CLOSE");
        close.Clicked += _ =>
        {
            dialog._PlaySoundClick();
            // Closing through the controller also clears IsOpenMenu, which decides whether the
            // next press of Play opens or closes the menu.
            controller._CloseMenuPlayRight();
        };
        frame.AddComponent(dialog);
        return dialog;
    }

    private static ToastGUI Toast(GameRuntime runtime, Node screen)
    {
        Node node = screen.AddChild(new Node("ToastPuzzle") { Position = new Vector2(540, 1440), Size = new Vector2(760, 110), DrawOrder = 90 });
        var bg = node.AddChild(new ShapeNode(ShapeKind.Rectangle, "ToastBg") { Size = node.Size, CornerRadius = 40, Color = new RgbaColor(30, 20, 14, 230) });
        // 40 narrower than the background, which leaves a margin of 20 on each side of the
        // message.
        TextNode text = node.AddChild(new TextNode("ToastText") { Size = node.Size - new Vector2(40, 0), FontSize = 42f, Color = HomeViews.Cream });
        return node.AddComponent(new ToastGUI(runtime) { textToast = text, bgToast = bg });
    }
}

/// <summary>The marker under the chosen piece, wherever it stands or is dragged.</summary>
public sealed class SelectionMarker(GameRuntime runtime, Node marker, PiecePuzzleManager pool) : AbsComponent(runtime)
{
    protected internal override void Update(float deltaTime)
    {
        // Only a piece standing on the board counts; one selected in a tray gets no marker. With
        // none chosen the result is null and the marker is hidden.
        BaseEnshrinePiece? chosen = pool.Pieces.FirstOrDefault(p => p.IsSelected && p.isInBoard);
        // Positions are relative to the parent, so copying one is right only while the piece's
        // view and the marker share a parent. The null test here also justifies the chosen! below.
        marker.Active = chosen != null && ReferenceEquals(chosen.View.Parent, marker.Parent);
        if (marker.Active) marker.Position = chosen!.View.Position;
    }
}

/// <summary>How many pieces wait on each tray slot, written beside the slot when more than one does.</summary>
public sealed class TrayCounts : AbsComponent
{
    private readonly PiecePuzzleManager pool;
    /// <summary>
    /// One text node per colour and kind, filled only in the constructor. The text's parent is the
    /// badge, and it is the badge that gets shown or hidden.
    /// </summary>
    private readonly Dictionary<(ChessColor, PieceType), TextNode> labels = new();

    public TrayCounts(GameRuntime runtime, Node parent, PiecePuzzleManager pool, SetupBoardGeometry geometry) : base(runtime)
    {
        this.pool = pool;
        foreach (BaseEnshrinePiece piece in pool.Pieces)
        {
            (ChessColor, PieceType) key = (piece.Color, piece.Kind);
            // The first piece of a colour and kind places the badge; further ones share it.
            if (labels.ContainsKey(key)) continue;
            var badge = parent.AddChild(new Node($"TrayCount{piece.Color}{piece.Kind}") { Position = piece.basePos + new Vector2(geometry.widthOfUnit * 0.34f, -geometry.heightOfUnit * 0.34f), Size = new Vector2(46) });
            badge.AddChild(new ShapeNode(ShapeKind.Ellipse, "Dot") { Size = badge.Size, Color = new RgbaColor(214, 168, 92) });
            TextNode text = badge.AddChild(new TextNode("Count") { Size = badge.Size, FontSize = 32f, Color = new RgbaColor(40, 20, 10) });
            labels[key] = text;
        }
    }

    /// <summary>The number shown beside a tray slot, 0 when its badge is hidden.</summary>
    public int Shown(ChessColor color, PieceType kind)
        => labels.TryGetValue((color, kind), out TextNode? t) && t.Parent!.Active ? int.Parse(t.GetText(null), System.Globalization.CultureInfo.InvariantCulture) : 0;

    /// <summary>
    /// Recounts from the pool each frame, so the badges need no message when a piece leaves or
    /// returns to its tray.
    /// </summary>
    protected internal override void Update(float deltaTime)
    {
        foreach (((ChessColor color, PieceType kind), TextNode text) in labels)
        {
            int waiting = 0;
            foreach (BaseEnshrinePiece p in pool.Pieces)
                if (p.Color == color && p.Kind == kind && p.IsBase) waiting++;
            // Three waiting pieces show "3"; one or none hides the badge, and Shown then returns 0
            // whatever text is left in it.
            text.Parent!.Active = waiting > 1;
            // Written with the invariant culture because Shown parses the text back with the same
            // one.
            if (waiting > 1) text.SetLiteral(waiting.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
