using System.Globalization;
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>
/// The moves of the board's record, numbered, in the chosen notation: a column of move pairs (the side
/// panel, the replay) or one line (the tall board screen). The move of the shown position is highlighted
/// and kept in view; a click on a move asks for that position; the list follows the game as it is played.
/// Only the cells in view exist as nodes, and a frame with no change in the record does no work.
/// </summary>
public sealed class MoveListView : AbsComponent, IScrollTarget
{
    public const float ROW_HEIGHT = 64f;
    public const float LINE_CELL_WIDTH = 250f;

    /// <summary>Move texts written in one frame at most: a long game loaded at once fills its list over a few frames.</summary>
    public const int WRITE_PER_FRAME = 48;

    private static readonly RgbaColor Ink = new(246, 232, 204);
    private static readonly RgbaColor NumberInk = new(214, 168, 92);
    private static readonly RgbaColor Highlight = new(170, 60, 40, 235);

    private readonly Node own;
    private readonly Func<BoardManager?> board;
    private bool oneLine;
    private readonly Node content;
    private readonly ShapeNode marker;
    private readonly List<TextNode> cells = [];
    private readonly List<string> texts = [];
    private readonly List<string> keys = [];
    private NotationStyle style;
    private bool styleRead;
    private int shownCount = -1, shownCursor = -1, firstShown = -1;
    private float scroll;
    private bool userScrolled;
    private bool dirty = true;

    /// <param name="board">The controller whose record is listed (read every frame; it may change).</param>
    /// <param name="oneLine">One line of moves instead of a column of pairs.</param>
    public MoveListView(GameRuntime runtime, Node own, Func<BoardManager?> board, bool oneLine = false) : base(runtime)
    {
        this.own = own;
        this.board = board;
        this.oneLine = oneLine;
        own.ClipChildren = true;
        own.Interactive = true;
        own.AddChild(new ShapeNode(ShapeKind.Rectangle, "MoveListBg")
        {
            Pivot = Vector2.Zero, Size = own.Size, CornerRadius = 18, Color = new RgbaColor(40, 24, 16, 150), DrawOrder = -2,
        });
        content = own.AddChild(new Node("MoveListContent") { Pivot = Vector2.Zero, Size = own.Size });
        marker = content.AddChild(new ShapeNode(ShapeKind.Rectangle, "MoveListMarker")
        {
            Pivot = Vector2.Zero, CornerRadius = 12, Color = Highlight, Visible = false, DrawOrder = -1,
        });
        own.Clicked += OnClicked;
        own.Dragged += OnDragged;
    }

    /// <summary>A click on the move that led to position <c>ply</c> (1 = after the first move).</summary>
    public event Action<int>? MoveClicked;

    private Func<int, string?>? annotation;

    /// <summary>A mark written after a ply's move ("?" a mistake, "??" a blunder), none for a plain move; null for no marks.</summary>
    public void SetAnnotation(Func<int, string?>? marks)
    {
        annotation = marks;
        dirty = true;
    }

    public NotationStyle Style => style;

    /// <summary>One line (the tall screen) or a column of pairs (the side panel).</summary>
    public bool OneLine
    {
        get => oneLine;
        set
        {
            if (oneLine == value) return;
            oneLine = value;
            dirty = true;
        }
    }

    /// <summary>The move texts as listed, one per ply.</summary>
    public IReadOnlyList<string> Texts => texts;

    /// <summary>The nodes drawn now (the cells in view).</summary>
    public int CellNodes => cells.Count(c => c.Visible);


    protected override void OnEnable()
    {
        base.OnEnable();
        Runtime.Localization.LanguageChanged += RefreshStyle;
        if (settings != null) settings.NotationChanged += OnNotationChanged;
    }

    protected override void OnDisable()
    {
        Runtime.Localization.LanguageChanged -= RefreshStyle;
        if (settings != null) settings.NotationChanged -= OnNotationChanged;
        base.OnDisable();
    }

    private Services.GameSettings? settings;

    /// <summary>Follows the settings' notation choice from now on.</summary>
    public void UseSettings(Services.GameSettings? gameSettings)
    {
        if (settings != null) settings.NotationChanged -= OnNotationChanged;
        settings = gameSettings;
        if (settings != null && IsActive) settings.NotationChanged += OnNotationChanged;
    }

    private void OnNotationChanged(NotationStyle _) => RefreshStyle();

    /// <summary>Reads the notation setting again (it follows the language unless one was chosen).</summary>
    public void RefreshStyle()
    {
        NotationStyle now = GameData.EffectiveMoveNotation(Runtime.Localization.CurrentLanguage);
        styleRead = true;
        if (now == style && texts.Count > 0) return;
        style = now;
        texts.Clear();
        keys.Clear();
        dirty = true;
    }

    /// <summary>The list's box changed (a new layout): cells are laid out again.</summary>
    public void Relayout()
    {
        foreach (Node c in own.Children)
            if (c.Name == "MoveListBg") c.Size = own.Size;
        content.Size = own.Size;
        dirty = true;
    }

    protected internal override void Update(float deltaTime)
    {
        if (!styleRead) RefreshStyle();
        ChessStateList? record = board()?.Record;
        IReadOnlyList<ChessGame> entries = record?.ListStates ?? [];
        int cursor = record?._GetCurrentIndex() ?? 0;
        if (!dirty && entries.Count == shownCount && cursor == shownCursor) return;
        bool complete = Sync(entries);
        if (cursor != shownCursor || entries.Count != shownCount) userScrolled = false;
        shownCount = entries.Count;
        shownCursor = cursor;
        dirty = false;
        if (!userScrolled) FollowCursor(cursor);
        Layout(cursor);
        dirty = !complete;
    }

    /// <summary>Brings the texts in line with the record: new plies are written (a frame's share), plies taken back dropped.</summary>
    private bool Sync(IReadOnlyList<ChessGame> entries)
    {
        int plies = Math.Max(0, entries.Count - 1);
        int keep = 0;
        while (keep < texts.Count && keep < plies && keys[keep] == Key(entries, keep + 1)) keep++;
        texts.RemoveRange(keep, texts.Count - keep);
        keys.RemoveRange(keep, keys.Count - keep);
        firstSide = entries.Count > 0 && entries[0].Fen.Contains(" b", StringComparison.Ordinal) ? ChessColor.BLACK : ChessColor.WHITE;
        firstNumber = entries.Count > 0 ? FullMove(entries[0].Fen) : 1;
        if (keep >= plies) return true;
        using BoardState position = new();
        int last = Math.Min(plies, keep + WRITE_PER_FRAME);
        for (int ply = keep + 1; ply <= last; ply++)
        {
            ChessGame before = entries[ply - 1];
            Move? move = ChessBoardUtils.StringToMove(entries[ply].LastMove);
            position.FromFen(before.Fen);
            PositionNotation notation = new(position);
            string text = move != null && notation.IsLegal(move) ? notation.Write(move, style) : entries[ply].LastMove;
            texts.Add(text);
            keys.Add(Key(entries, ply));
        }
        return last == plies;
    }

    private ChessColor firstSide = ChessColor.WHITE;
    private int firstNumber = 1;

    private static string Key(IReadOnlyList<ChessGame> entries, int ply) => entries[ply].LastMove + "|" + entries[ply - 1].Fen;

    private static int FullMove(string fen)
    {
        string[] f = fen.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return f.Length >= 6 && int.TryParse(f[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1;
    }

    /// <summary>The grid slot of a ply: a black first move leaves the red cell of the first row empty.</summary>
    private int Slot(int ply) => ply - 1 + (firstSide == ChessColor.BLACK ? 1 : 0);

    private float CellWidth => oneLine ? LINE_CELL_WIDTH : own.Size.X / 2f;

    private Vector2 CellAt(int slot) => oneLine
        ? new Vector2(slot * LINE_CELL_WIDTH - scroll, 0)
        : new Vector2(slot % 2 * CellWidth, slot / 2 * ROW_HEIGHT - scroll);

    private float ContentLength => oneLine
        ? (Slot(texts.Count) + 1) * LINE_CELL_WIDTH
        : (Slot(texts.Count) / 2 + 1) * ROW_HEIGHT;

    private float ViewLength => oneLine ? own.Size.X : own.Size.Y;

    private void FollowCursor(int cursor)
    {
        if (texts.Count == 0)
        {
            scroll = 0;
            return;
        }
        int slot = Slot(Math.Clamp(cursor, 1, texts.Count));
        float start = oneLine ? slot * LINE_CELL_WIDTH : slot / 2 * ROW_HEIGHT;
        float length = oneLine ? LINE_CELL_WIDTH : ROW_HEIGHT;
        // The shown move sits in the middle of a line and near the bottom of a column.
        float wanted = oneLine ? start - (ViewLength - length) / 2f : start - (ViewLength - length * 2f);
        // A column scrolls by whole rows, so no row is cut in half at the top.
        if (!oneLine) wanted = MathF.Ceiling(wanted / ROW_HEIGHT) * ROW_HEIGHT;
        scroll = Math.Clamp(wanted, 0, Math.Max(0, ContentLength - ViewLength));
    }

    private void Layout(int cursor)
    {
        float step = oneLine ? LINE_CELL_WIDTH : ROW_HEIGHT;
        int perLine = oneLine ? 1 : 2;
        int firstLine = (int)MathF.Floor(scroll / step);
        int lines = (int)MathF.Ceiling(ViewLength / step) + 1;
        int firstSlot = firstLine * perLine, slots = lines * perLine;
        while (cells.Count < slots)
        {
            cells.Add(content.AddChild(new TextNode("MoveCell" + cells.Count)
            {
                Pivot = Vector2.Zero, FontSize = oneLine ? 38f : 40f, HorizontalAlign = TextAlign.Start, Color = Ink,
            }));
        }
        marker.Visible = false;
        int offset = firstSide == ChessColor.BLACK ? 1 : 0;
        for (int i = 0; i < cells.Count; i++)
        {
            TextNode cell = cells[i];
            int slot = firstSlot + i;
            int ply = slot + 1 - offset;
            if (i >= slots || slot < 0 || ply < 1 || ply > texts.Count)
            {
                // The empty red cell of a game that black began still carries its move number.
                bool lead = i < slots && slot == 0 && offset == 1 && texts.Count > 0;
                cell.Visible = lead;
                if (lead) Place(cell, slot, Number(0) + " …", false);
                continue;
            }
            cell.Visible = true;
            string move = texts[ply - 1] + (annotation?.Invoke(ply) ?? "");
            string text = slot % 2 == 0 ? Number(slot / 2) + " " + move : move;
            Place(cell, slot, text, ply == cursor);
        }
        firstShown = firstSlot;
    }

    private string Number(int pair) => (firstNumber + pair).ToString(CultureInfo.InvariantCulture) + ".";

    private void Place(TextNode cell, int slot, string text, bool current)
    {
        Vector2 at = CellAt(slot);
        float w = CellWidth;
        cell.Position = at + new Vector2(16, 0);
        cell.Size = new Vector2(w - 24, oneLine ? own.Size.Y : ROW_HEIGHT);
        cell.SetLiteral(text);
        if (!current) return;
        marker.Visible = true;
        marker.Position = at + new Vector2(4, oneLine ? 6 : 4);
        marker.Size = new Vector2(w - 8, (oneLine ? own.Size.Y : ROW_HEIGHT) - (oneLine ? 12 : 8));
    }

    private void OnClicked(PointerEvent e)
    {
        Vector2 p = e.PositionIn(own);
        // The node's origin is its top left corner.
        Vector2 local = p + own.Pivot * own.Size;
        int slot = oneLine
            ? (int)MathF.Floor((local.X + scroll) / LINE_CELL_WIDTH)
            : (int)MathF.Floor((local.Y + scroll) / ROW_HEIGHT) * 2 + (local.X >= CellWidth ? 1 : 0);
        int ply = slot + 1 - (firstSide == ChessColor.BLACK ? 1 : 0);
        if (ply >= 1 && ply <= texts.Count) MoveClicked?.Invoke(ply);
    }

    private void OnDragged(PointerEvent e)
    {
        Vector2 a = own.ScreenToLocal(e.ScreenPosition), b = own.ScreenToLocal(e.ScreenPosition - e.ScreenDelta);
        ScrollBy(oneLine ? b.X - a.X : b.Y - a.Y);
    }

    /// <summary>The mouse wheel over the list scrolls it (a line by its cells, a column by its rows).</summary>
    public void OnScroll(float amount) => ScrollBy(oneLine ? amount * LINE_CELL_WIDTH / 120f : amount * ROW_HEIGHT / 120f);

    private void ScrollBy(float delta)
    {
        float max = Math.Max(0, ContentLength - ViewLength);
        scroll = Math.Clamp(scroll + delta, 0, max);
        userScrolled = true;
        Layout(shownCursor);
    }

    public float Scroll => scroll;

    /// <summary>The ply whose cell is drawn at the list's first slot (for tests of scrolling).</summary>
    public int FirstShownSlot => firstShown;
}
