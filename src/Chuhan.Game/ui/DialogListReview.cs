/*
 * Lists finished games and previews a chosen one. DialogListReview reads rows from the database in
 * a background job and draws them with a small set of reused row nodes; a tap publishes the game's
 * id, which ReviewClickRelay turns into DialogReview.Show. DialogReview reads that game in its own
 * job, fills its texts and hands the final position to MiniBoard, which draws it with pooled piece
 * nodes. Both dialogs keep the handle of their delayed load or running job in a pending slot and
 * cancel it in OnDisable.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using static Chuhan.Game.ServiceShareData;
using static Chuhan.Game.UI.DialogViews;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>One row of the list of finished games.</summary>
public sealed record ReviewItemModel(int ID, int State, int Type, int Color, long DateCreate);

/// <summary>
/// The home screen's list of finished games, newest first: 0.2 s after it opens a background job prunes
/// the stored games to the newest <see cref="limitReview"/> and reads the rows; a tap on a row asks for its
/// preview (MSG_ITEM_REVIEW_CLICK). A game file can be pasted from the clipboard here too.
/// </summary>
public sealed class DialogListReview : AbsComponent
{
    public const string NAME = "DialogListReview";
    /// <summary>
    /// Distance from one row's top to the next; the row shape itself is 12 shorter, which leaves
    /// the gap between rows.
    /// </summary>
    public const float ROW_HEIGHT = 120f;
    public const int VISIBLE_ROWS = 9;

    public int limitReview = 200;

    private readonly ChessDB? chessDB;
    private readonly ReplayChoice choice;
    private readonly Node listArea;
    private readonly List<Node> rows = [];
    private readonly TextNode empty;
    /// <summary>
    /// Holds first the delayed call, then the job it starts, so that OnDisable has one thing to
    /// cancel.
    /// </summary>
    private readonly HandleSlot pending = new();
    private List<ReviewItemModel> items = [];
    /// <summary>
    /// Holds game ids rather than row indexes, so a selection survives scrolling and the reuse of
    /// row nodes.
    /// </summary>
    private readonly HashSet<int> selected = [];
    /// <summary>
    /// Distance the content has moved up, from 0 at the top to the content height less the height
    /// of the area.
    /// </summary>
    private float scroll;

    /// <summary>Rows are being chosen for deletion: a tap selects instead of opening.</summary>
    public bool isRemoveMode { get; private set; }

    public IReadOnlyCollection<int> SelectedIds => selected;

    /// <summary>The select/delete button's caption and the close/cancel one's.</summary>
    public TextNode? textRemove, textClose;

    private DialogListReview(GameRuntime runtime, ChessDB? chessDB, ReplayChoice choice, Node listArea, TextNode empty) : base(runtime)
    {
        this.chessDB = chessDB;
        this.choice = choice;
        this.listArea = listArea;
        this.empty = empty;
        listArea.Dragged += e =>
        {
            // Both the present and the previous pointer positions are converted to local space, so
            // the list follows the finger whatever the screen scale. Moving up makes b.Y - a.Y
            // positive and scrolls further down.
            Vector2 a = listArea.ScreenToLocal(e.ScreenPosition), b = listArea.ScreenToLocal(e.ScreenPosition - e.ScreenDelta);
            // With 20 games the content is 2400 high and the area 1080, so scroll stops at 1320.
            // The inner Max keeps the upper limit at 0 when the games fit, as Clamp throws if its
            // maximum is below its minimum.
            scroll = Math.Clamp(scroll + b.Y - a.Y, 0, Math.Max(0, items.Count * ROW_HEIGHT - listArea.Size.Y));
            _UpdateState();
        };
    }

    public IReadOnlyList<ReviewItemModel> Items => items;

    /// <summary>The rows as built (for tests and the back end's scripts).</summary>
    public IReadOnlyList<Node> Rows => rows;

    /// <summary>
    /// Each opening starts with no game chosen for replay and no selection, then reads the list
    /// afresh.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        _ClearCurrentReviewId();
        isRemoveMode = false;
        selected.Clear();
        pending.Set(DelayedCall(0.2, Load));
    }

    protected override void OnDisable()
    {
        pending.Cancel();
        base.OnDisable();
    }

    /// <summary>
    /// -1 stands for no game chosen.
    /// </summary>
    public void _ClearCurrentReviewId() => choice.currentReviewId = -1;

    private void Load()
    {
        ChessDB? db = chessDB;
        if (db == null)
        {
            ReloadListReview([]);
            return;
        }
        // Copied before the job starts, so the background code works with a fixed value and not
        // with the public field.
        int limit = limitReview;
        pending.Set(RunJob(_ =>
        {
            // Pruning comes before counting; otherwise the count would include games that are
            // about to go.
            db.ClearOldReview(limit);
            int count = db.GetTotalRecordReview();
            List<ReviewItemModel> read = [];
            for (int i = 0; i < count; i++)
            {
                // Reading ends at the first index without a record, and the rows read so far are
                // still shown.
                if (db.GetReviewByIndex(i) is not { } r) break;
                // Only the columns a row needs are kept; the preview reads the full record later
                // by id.
                read.Add(new ReviewItemModel(r.ID, r.State, r.Type, r.Color, r.DateCreate));
            }
            return read;
        }, ReloadListReview));
    }

    /// <summary>Sizes the list to the rows read (on the main thread).</summary>
    public void ReloadListReview(List<ReviewItemModel> read)
    {
        items = read;
        scroll = 0;
        // Drops selected ids that are no longer in the list, so a later delete names only games
        // the player can see.
        selected.IntersectWith(items.Select(m => m.ID));
        _UpdateState();
    }

    /// <summary>Select: remove mode starts. In remove mode: the selected games are deleted (with their positions), or with none chosen the mode ends.</summary>
    public void _OnRemoveClick()
    {
        if (!isRemoveMode)
        {
            isRemoveMode = true;
            _UpdateState();
            return;
        }
        if (selected.Count == 0)
        {
            _OnCancelRemove();
            return;
        }
        // The job runs after selected has been cleared, so it needs its own copy of the ids.
        int[] ids = [.. selected];
        // The list shrinks at once, so no row is read for a game being deleted; the database follows in the background.
        items = items.Where(m => !selected.Contains(m.ID)).ToList();
        selected.Clear();
        isRemoveMode = false;
        scroll = 0;
        _UpdateState();
        // Without a database only the list in memory changes. The empty completion handler is
        // enough, as the rows were already redrawn above.
        if (chessDB is { } db) pending.Set(RunJob(_ =>
        {
            foreach (int id in ids) db.DeleteReviewById(id);
            return ids.Length;
        }, _ => { }));
    }

    /// <summary>Leaves remove mode without deleting.</summary>
    public void _OnCancelRemove()
    {
        selected.Clear();
        isRemoveMode = false;
        _UpdateState();
    }

    /// <summary>Builds the rows in view from the models.</summary>
    public void _UpdateState()
    {
        empty.Visible = items.Count == 0;
        // In remove mode with nothing selected this button reads cancel, matching _OnRemoveClick,
        // which then only ends the mode.
        textRemove?.SetKey(isRemoveMode ? (selected.Count > 0 ? "TEXT_DELETE" : "TEXT_CANCEL") : "TEXT_SELECT");
        textClose?.SetKey(isRemoveMode ? "TEXT_CANCEL" : "TEXT_CLOSE");
        // Index of the topmost game in view, possibly cut by the edge. At scroll 300 it is 2, and
        // its row sits at y = 240 - 300 = -60.
        int first = (int)(scroll / ROW_HEIGHT);
        // One row more than fits, because a list stopped between rows shows part of a row at both
        // ends.
        for (int i = 0; i < VISIBLE_ROWS + 1; i++)
        {
            // Row nodes are made on first need and then reused for whichever game falls in their
            // place, so their number does not grow with the list.
            if (rows.Count <= i) rows.Add(Row(i));
            Node row = rows[i];
            int index = first + i;
            float y = index * ROW_HEIGHT - scroll;
            // Hidden past the last game or below the area. At scroll 0 the tenth row has y = 1080,
            // which equals the area's height, so it stays off.
            row.Active = index < items.Count && y < listArea.Size.Y;
            if (!row.Active) continue;
            ReviewItemModel m = items[index];
            row.Position = new Vector2(0, y);
            // The stored number becomes a GameType, which decides both the category caption and
            // the wording of the result.
            GameType type = MyCommon.GetGameType(m.Type);
            ((TextNode)row.Find("Category")!).SetKey(type == GameType.SINGLE_PLAYER ? "TEXT_SINGLE_PLAYER" : "TEXT_TWO_PLAYER");
            ((TextNode)row.Find("Result")!).SetLiteral(MyCommon.GetGameResult(Runtime.Localization, type, MessageUtils._GetGameState(m.State), MyCommon.GetColor(m.Color)));
            ((TextNode)row.Find("Time")!).SetLiteral(TimeUtils._FromLongTime(m.DateCreate, TIME_FORMAT_01));
            // The name carries the game's id, so it changes whenever the node is reused for
            // another game.
            row.Name = "ReviewRow" + m.ID;
            ((ShapeNode)row).Color = selected.Contains(m.ID) ? SelectedRow : i % 2 == 0 ? RowA : RowB;
        }
    }

    public const string TIME_FORMAT_01 = "dd/MM/yyyy h:mm tt";

    private static readonly RgbaColor RowA = new(232, 208, 168), RowB = new(224, 198, 156), SelectedRow = new(214, 150, 110);

    /// <summary>
    /// Builds one reusable row. _UpdateState finds the texts by the names Category, Time and Result
    /// and casts them, so those names and types must stay in step with it.
    /// </summary>
    private Node Row(int i)
    {
        Node row = listArea.AddChild(new ShapeNode(ShapeKind.Rectangle, "ReviewRow")
        {
            Pivot = Vector2.Zero, Size = new Vector2(listArea.Size.X, ROW_HEIGHT - 12), CornerRadius = 18,
            Color = i % 2 == 0 ? RowA : RowB,
        });
        row.AddChild(new TextNode("Category") { Pivot = Vector2.Zero, Position = new Vector2(24, 8), Size = new Vector2(380, 50), FontSize = 34f, HorizontalAlign = TextAlign.Start, Color = InkColor });
        row.AddChild(new TextNode("Time") { Pivot = Vector2.Zero, Position = new Vector2(24, 56), Size = new Vector2(380, 44), FontSize = 30f, HorizontalAlign = TextAlign.Start, Color = new RgbaColor(110, 70, 40) });
        row.AddChild(new TextNode("Result") { Pivot = Vector2.Zero, Position = new Vector2(400, 0), Size = new Vector2(listArea.Size.X - 420, ROW_HEIGHT - 12), FontSize = 38f, HorizontalAlign = TextAlign.End, Color = ButtonColor });
        row.Clicked += _ =>
        {
            // The game is worked out at the moment of the click, since this node may show a
            // different one after scrolling. With scroll 300 and the row at y = -60, (−60 + 300) /
            // 120 gives index 2.
            int index = (int)((row.Position.Y + scroll) / ROW_HEIGHT);
            if (index < 0 || index >= items.Count) return;
            int id = items[index].ID;
            if (isRemoveMode)
            {
                // Toggles the game: Remove returns false when the id was not selected, and only
                // then is it added.
                if (!selected.Remove(id)) selected.Add(id);
                _UpdateState();
                return;
            }
            Publish(M.MSG_ITEM_REVIEW_CLICK, id);
        };
        return row;
    }

    /// <summary>Opens the list on the home screen (built on first use), with the preview dialog it leads to.</summary>
    public static void Show(HomeScene home)
    {
        // The component behind the frame loads the rows from its OnEnable, so showing the frame is
        // enough here.
        DialogManager frame = home.Dialog(NAME, screen => Build(home, screen).Frame);
        frame._ShowDialog();
    }

    /// <summary>
    /// Builds the frame, the list area and the three buttons, and puts the dialog, the list and the
    /// click relay on the same frame node.
    /// </summary>
    public static (DialogManager Frame, DialogListReview List) Build(HomeScene home, Node screen)
    {
        GameRuntime runtime = home.Runtime;
        SceneContext context = home.Context;
        (Node frameNode, Node contents, Node bg) = Frame(screen, NAME, 1500);
        Caption(contents, "Title", new Vector2(0, -680), new Vector2(820, 90), 56f).SetKey("TEXT_REVIEW");
        // The pivot at zero makes row positions count from the area's top left corner, and
        // clipping cuts the rows that stick out at either end.
        Node area = contents.AddChild(new Node("ReviewList") { Pivot = Vector2.Zero, Position = new Vector2(-410, -610), Size = new Vector2(820, VISIBLE_ROWS * ROW_HEIGHT), ClipChildren = true, Interactive = true });
        TextNode empty = Caption(contents, "Empty", new Vector2(0, -200), new Vector2(760, 200), 40f);
        empty.SetKey("TEXT_NO_REVIEW");
        var dialog = new DialogManager(runtime, contents, bg, home.audioManager);
        var list = new DialogListReview(runtime, context.ChessDB, context.Replay, area, empty);
        Node paste = Button(contents, "BtnPasteGame", new Vector2(-285, 640));
        ((ShapeNode)paste).Size = new Vector2(280, 110);
        ButtonText(paste).SetKey("TEXT_PASTE_GAME");
        paste.Clicked += _ =>
        {
            home.audioManager?._PlaySoundClick();
            // The list closes only when a game was opened from the clipboard; otherwise it stays
            // for another try.
            if (GameImport.OpenClipboard(context)) dialog._HideDialog();
        };
        Node remove = Button(contents, "BtnRemove", new Vector2(0, 640));
        ((ShapeNode)remove).Size = new Vector2(260, 110);
        // The list gets this caption, and the close button's below, because _UpdateState rewrites
        // both as remove mode changes.
        list.textRemove = ButtonText(remove);
        remove.Clicked += _ =>
        {
            home.audioManager?._PlaySoundClick();
            list._OnRemoveClick();
        };
        Node close = Button(contents, "BtnClose", new Vector2(285, 640));
        ((ShapeNode)close).Size = new Vector2(280, 110);
        ((ShapeNode)close).Color = HomeViews.Walnut;
        list.textClose = ButtonText(close);
        close.Clicked += _ =>
        {
            home.audioManager?._PlaySoundClick();
            // The same button leaves remove mode first; only outside that mode does it close the
            // dialog.
            if (list.isRemoveMode) list._OnCancelRemove();
            else dialog._HideDialog();
        };
        frameNode.AddComponent(dialog);
        frameNode.AddComponent(list);
        // A tapped row opens its preview over the list.
        frameNode.AddComponent(new ReviewClickRelay(runtime, home));
        return (dialog, list);
    }

    /// <summary>Home's reaction to a tapped row: the preview dialog of that game.</summary>
    private sealed class ReviewClickRelay(GameRuntime runtime, HomeScene home) : AbsComponent(runtime)
    {
        protected override void OnEnable()
        {
            base.OnEnable();
            Subscribe(M.MSG_ITEM_REVIEW_CLICK, m =>
            {
                // A message whose data is not an int id is ignored.
                if (m.data is not int id) return;
                home.audioManager?._PlaySoundClick();
                DialogReview.Show(home, id);
            });
        }
    }
}

/// <summary>
/// The preview of one finished game: result, both sides with their times, and the final position on a
/// small board (turned when the near side played black). Its watch button opens the replay.
/// </summary>
public sealed class DialogReview : AbsComponent
{
    public const string NAME = "DialogReview";

    private readonly ChessDB? chessDB;
    private readonly ReplayChoice choice;
    private readonly HandleSlot pending = new();
    /// <summary>
    /// Id of the game asked for, set before its record is read; -1 until the first ShowDialog.
    /// </summary>
    private int reviewId = -1;

    public TextNode? textTitle, textResult, youName, youTime, rivalName, rivalTime;
    public ImageNode? youIcon, rivalIcon;
    public MiniBoard? board;
    public DialogManager? dialog;

    private DialogReview(GameRuntime runtime, ChessDB? chessDB, ReplayChoice choice) : base(runtime)
    {
        this.chessDB = chessDB;
        this.choice = choice;
    }

    public int ReviewId => reviewId;

    /// <summary>The review shown (none until it was read, or when it no longer exists).</summary>
    public Review? Shown { get; private set; }

    /// <summary>
    /// Stores the id before scheduling the load, because Load reads it from the field when the
    /// delay ends.
    /// </summary>
    public void ShowDialog(int id)
    {
        reviewId = id;
        dialog?._ShowDialog();
        pending.Set(DelayedCall(0.06, Load));
    }

    /// <summary>
    /// Passes the id to the shared ReplayChoice, which outlives this dialog's use and tells the
    /// replay which game to play.
    /// </summary>
    public void _SaveCurrentReviewId() => choice.ChooseReview(reviewId);

    private void Load()
    {
        ChessDB? db = chessDB;
        int id = reviewId;
        if (db == null) return;
        // The record is read in the background and the second function fills the dialog. It
        // compares the captured id with reviewId, so a late result for an earlier game cannot
        // overwrite the one now asked for.
        pending.Set(RunJob(_ => db.GetReviewById(id), r =>
        {
            // A game that no longer exists leaves the dialog as it was.
            if (r == null || id != reviewId) return;
            // From here the watch button works, as it does nothing while Shown is null.
            Shown = r;
            ILocalization l = Runtime.Localization;
            GameType type = MyCommon.GetGameType(r.Type);
            ChessColor you = MyCommon.GetColor(r.Color);
            textTitle?.SetLiteral(MyCommon.GetGameResult(l, type, MessageUtils._GetGameState(r.State), you));
            textResult?.SetLiteral(MyCommon._GetWinLoseInfo(l, r));
            youName?.SetLiteral(MyCommon._GetName(l, r, true));
            rivalName?.SetLiteral(MyCommon._GetName(l, r, false));
            youTime?.SetLiteral(TimeUtils._FormatTime(r.YouTime));
            rivalTime?.SetLiteral(TimeUtils._FormatTime(r.RivalTime));
            // Logo 1 belongs to black and logo 0 to the other colour. When the near side played
            // black it gets 1 and the rival 0.
            if (youIcon != null) youIcon.ArtworkKey = BoardScreenKit.PlayerLogos[you == ChessColor.BLACK ? 1 : 0];
            if (rivalIcon != null) rivalIcon.ArtworkKey = BoardScreenKit.PlayerLogos[you == ChessColor.BLACK ? 0 : 1];
            ShowFen(type, you, r.LastFen, r.Color == 1);
        }));
    }

    /// <summary>
    /// A null fen leaves the board untouched, and a blank one only turns it. The near colour is
    /// passed on for two-player games alone, so in other games no piece is turned to face away.
    /// </summary>
    public void ShowFen(GameType gameType, ChessColor myColor, string? fen, bool isRotationPiece)
    {
        if (fen == null || board == null) return;
        board.Root.Rotation = isRotationPiece ? 180f : 0f;
        if (string.IsNullOrWhiteSpace(fen)) return;
        board.Show(fen, isRotationPiece, gameType == GameType.TWO_PLAYER ? myColor : null);
    }

    protected override void OnDisable()
    {
        pending.Cancel();
        // Hides the pieces, so the next game does not open with the previous position while its
        // own is being read.
        board?.Clear();
        base.OnDisable();
    }

    public static DialogReview Show(HomeScene home, int id)
    {
        DialogManager frame = home.Dialog(NAME, screen => Build(home, screen).Frame);
        // Relies on Build having put the DialogReview on the frame's node; without it the next
        // call would fail on null.
        DialogReview review = frame.Node!.GetComponent<DialogReview>()!;
        review.ShowDialog(id);
        return review;
    }

    private static (DialogManager Frame, DialogReview Review) Build(HomeScene home, Node screen)
    {
        GameRuntime runtime = home.Runtime;
        (Node frameNode, Node contents, Node bg) = Frame(screen, NAME, 1560);
        frameNode.DrawOrder = 105;
        var review = new DialogReview(runtime, home.Context.ChessDB, home.Context.Replay);
        review.textTitle = Caption(contents, "Title", new Vector2(0, -700), new Vector2(820, 80), 54f);
        review.textResult = Caption(contents, "ResultLine", new Vector2(0, -625), new Vector2(840, 70), 34f);
        (review.rivalIcon, review.rivalName, review.rivalTime) = Side(contents, "Rival", -540);
        review.board = new MiniBoard(contents, new Vector2(0, -20), 740f);
        (review.youIcon, review.youName, review.youTime) = Side(contents, "You", 500);
        var dialog = new DialogManager(runtime, contents, bg, home.audioManager);
        // Must be set before ShowDialog, which skips opening the frame when dialog is null.
        review.dialog = dialog;
        Node close = Button(contents, "BtnClose", new Vector2(-200, 660));
        ((ShapeNode)close).Color = HomeViews.Walnut;
        ButtonText(close).SetKey("TEXT_CLOSE");
        close.Clicked += _ => dialog._HideDialog();
        Node watch = Button(contents, "BtnWatch", new Vector2(200, 660));
        ButtonText(watch).SetKey("TEXT_WATCH");
        watch.Clicked += _ =>
        {
            if (review.Shown == null) return;
            home.audioManager?._PlaySoundClick();
            // The choice is saved before the scene is opened, so the replay scene can find it from
            // the start.
            review._SaveCurrentReviewId();
            home.Open(SceneType.REVIEW_PLAYER);
        };
        frameNode.AddComponent(dialog);
        frameNode.AddComponent(review);
        return (dialog, review);
    }

    /// <summary>
    /// Lays out one player's line at height y. The disc is 96 wide and the icon 84, which leaves a
    /// rim of 6, and the icon starts with logo 0 until Load picks the right one.
    /// </summary>
    private static (ImageNode Icon, TextNode Name, TextNode Time) Side(Node contents, string name, float y)
    {
        contents.AddChild(new ShapeNode(ShapeKind.Ellipse, name + "Disc") { Position = new Vector2(-330, y), Size = new Vector2(96, 96), Color = new RgbaColor(112, 72, 46) });
        ImageNode icon = contents.AddChild(new ImageNode(BoardScreenKit.PlayerLogos[0], name + "Icon") { Position = new Vector2(-330, y), Size = new Vector2(84, 84) });
        TextNode n = contents.AddChild(new TextNode(name + "Name") { Position = new Vector2(-40, y), Size = new Vector2(420, 70), FontSize = 42f, Color = InkColor });
        TextNode t = contents.AddChild(new TextNode(name + "Time") { Position = new Vector2(300, y), Size = new Vector2(220, 70), FontSize = 40f, Color = InkColor });
        return (icon, n, t);
    }
}

/// <summary>A position drawn small, without play: the board image and one disc with its icon per piece.</summary>
public sealed class MiniBoard
{
    /// <summary>
    /// Size of one board cell at this board's scale; piece positions and sizes are multiples of it.
    /// </summary>
    private readonly float unit;
    private readonly Node pieces;
    /// <summary>
    /// Piece nodes made so far. They are hidden and reused, never removed, so the pool grows only
    /// to the largest number of pieces shown at once.
    /// </summary>
    private readonly List<Node> pool = [];

    public MiniBoard(Node parent, Vector2 centre, float width)
    {
        // Width sets the scale and the height follows from it, so the board keeps its proportions.
        float scale = width / BoardLayout.BOARD_WIDTH;
        unit = BoardLayout.UNIT * scale;
        Root = parent.AddChild(new Node("MiniBoard") { Position = centre, Size = new Vector2(width, BoardLayout.BOARD_HEIGHT * scale) });
        Root.AddChild(new ImageNode(ArtworkKeys.Board((BoardBGType)GameData.GetBGBoard()), "MiniBoardImage") { Size = Root.Size });
        pieces = Root.AddChild(new Node("MiniBoardPieces"));
    }

    public Node Root { get; }

    /// <summary>The pieces shown now.</summary>
    public int PieceCount => pool.Count(p => p.Active);

    /// <summary>Shows <paramref name="fen"/>; icons stay upright on a turned board, and in a two-player game the far side's face away.</summary>
    public void Show(string fen, bool turned, ChessColor? twoPlayerNear)
    {
        // Hides everything first: a position with fewer pieces than the last one would otherwise
        // leave the extra nodes visible.
        Clear();
        using BoardState state = new();
        state.FromFen(fen);
        int used = 0;
        for (int row = 0; row < ChessBoardUtils.ROW_NUMBER; row++)
        {
            for (int col = 0; col < ChessBoardUtils.COL_NUMBER; col++)
            {
                if (state._GetPieceAt(row, col) is not { } p) continue;
                // Takes the next pooled node and makes a new one only when the pool is used up.
                Node view = used < pool.Count ? pool[used] : Make();
                used++;
                bool red = p.PieceColor == ChessColor.WHITE;
                // The piece styles are read from GameData on each showing, so a changed setting
                // appears the next time a position is drawn.
                var bg = (BoardBGPiece)GameData.GetBGPiece();
                var set = (BoardPieceType)GameData.GetPieceType();
                ((ImageNode)view).ArtworkKey = ArtworkKeys.PieceBackground(bg, red);
                // Make adds the icon as the disc's only child, which is why index 0 is right.
                var icon = (ImageNode)view.Children[0];
                icon.ArtworkKey = ArtworkKeys.Icon(set, (int)p.PieceType, red);
                icon.Color = BoardUtils._GetColorOfPieces(bg, p.PieceColor);
                // Offsets are taken from the board's centre: column 4 lands at x = 0, and row 0
                // lies 4.5 units above it.
                view.Position = new Vector2((col - 4) * unit, (row - 4.5f) * unit);
                bool faceAway = twoPlayerNear is ChessColor near && p.PieceColor != near;
                // On a turned board the root's 180 and this 180 add up to a full turn, so the icon
                // looks upright. A far-side piece in a two-player game gets 180 more and ends
                // upside down.
                view.Rotation = (turned ? 180f : 0f) + (faceAway ? 180f : 0f);
                view.Active = true;
            }
        }
    }

    /// <summary>Every piece back to the pool.</summary>
    public void Clear()
    {
        foreach (Node p in pool) p.Active = false;
    }

    private Node Make()
    {
        // The disc is slightly smaller than a cell, so neighbouring pieces do not touch, and the
        // icon takes 0.8 of the disc. Artwork is left empty here because Show sets it on every
        // use.
        ImageNode disc = pieces.AddChild(new ImageNode("", "MiniPiece" + pool.Count) { Size = new Vector2(unit * 0.94f) });
        disc.AddChild(new ImageNode("", "Icon") { Size = new Vector2(unit * 0.94f * 0.8f) });
        pool.Add(disc);
        return disc;
    }
}
