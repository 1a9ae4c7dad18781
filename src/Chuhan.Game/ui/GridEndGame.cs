using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// The grid of one puzzle category: a cell per puzzle with its number, its star (solved or not) and the
/// mark of the current puzzle; puzzles not open yet show a lock. The cells scroll by dragging (or the
/// wheel); a tap on an open cell publishes MSG_ITEM_END_GAME_CLICK with its 0-based position.
/// </summary>
public sealed class GridEndGame : AbsComponent, IScrollTarget
{
    public const int COLUMNS = 5;
    public const float CELL = 156f, PITCH = 178f;

    /// <summary>Cells before the first sizing.</summary>
    public const int INITIAL_CELLS = 1000;

    /// <summary>The star images: not solved, solved.</summary>
    public readonly string[] stars = [ArtworkKeys.STAR_EMPTY, ArtworkKeys.STAR_FULL];

    public bool isFirst = true;

    private static readonly RgbaColor OpenColor = new(246, 232, 204), SolvedColor = new(250, 214, 140), LockedColor = new(222, 206, 184);
    private static readonly RgbaColor Ink = new(70, 36, 14), LockedInk = new(150, 124, 100);

    private readonly Node viewport;
    private readonly Node content;
    private readonly EndGameManager endGameManager;
    private readonly MyAudioManager? audio;
    private readonly List<Cell> cells = [];
    private readonly HandleSlot pendingScroll = new();
    private int count = INITIAL_CELLS;
    private bool dragged;

    private sealed record Cell(ShapeNode Box, TextNode Title, ImageNode Star, ShapeNode Select, ImageNode Lock);

    /// <param name="viewport">The clipping window of the grid; the cells are laid out in a child that scrolls.</param>
    /// <param name="maxCells">Cells built up front (the largest category), so the dialog's fade sees them all.</param>
    public GridEndGame(GameRuntime runtime, Node viewport, EndGameManager endGameManager, MyAudioManager? audio, int maxCells) : base(runtime)
    {
        this.viewport = viewport;
        this.endGameManager = endGameManager;
        this.audio = audio;
        viewport.ClipChildren = true;
        viewport.Interactive = true;
        content = viewport.AddChild(new Node("GridContent") { Pivot = Vector2.Zero, Position = Origin, Size = new Vector2(COLUMNS * PITCH, 0) });
        HookScroll(viewport);
        for (int i = 0; i < maxCells; i++) cells.Add(BuildCell(i));
    }

    public int Count => Math.Min(count, cells.Count);

    /// <summary>The vertical scroll offset (0 = top).</summary>
    public float ScrollOffset => Origin.Y - content.Position.Y;

    /// <summary>The window's top-left corner in its own space, where the grid's first row starts.</summary>
    private Vector2 Origin => -viewport.Size * viewport.Pivot;

    public float MaxScroll => MathF.Max(0, RowsHeight - viewport.Size.Y);

    private float RowsHeight => (Count + COLUMNS - 1) / COLUMNS * PITCH + (PITCH - CELL);

    public Node CellNode(int i) => cells[i].Box;

    public bool IsScrollPending => pendingScroll.IsActive;

    /// <summary>The grid shows <paramref name="n"/> puzzles, from the top.</summary>
    public void SetCount(int n)
    {
        count = Math.Max(0, n);
        isFirst = false;
        for (int i = 0; i < cells.Count; i++) cells[i].Box.Visible = i < count;
        content.Size = new Vector2(content.Size.X, RowsHeight);
        ScrollTo(0);
        Refresh();
    }

    /// <summary>Every shown cell takes its stars, lock and marker from the stored marks and the current puzzle.</summary>
    public void Refresh()
    {
        END_GAME_LEVEL level = endGameManager.CurrentLevel;
        for (int i = 0; i < Count; i++)
        {
            Cell c = cells[i];
            int number = i + 1;
            bool solved = GameData.IsUnlockEndGame((int)level, number);
            bool open = EndGameManager.IsOpen(level, number);
            c.Title.SetLiteral(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            c.Title.Color = open ? Ink : LockedInk;
            c.Box.Color = solved ? SolvedColor : open ? OpenColor : LockedColor;
            c.Star.ArtworkKey = stars[solved ? 1 : 0];
            c.Star.Visible = open;
            c.Lock.Visible = !open;
            c.Select.Visible = endGameManager.IsSelectItem(number);
        }
    }

    /// <summary>Refreshes, and when the current puzzle is in the category shown, brings its cell into view after 0.4 s.</summary>
    public void OnShown()
    {
        Refresh();
        if (!endGameManager.IsCurrentLevelSelect()) return;
        int target = endGameManager.CurrentEndGame!.GameIndex - 1;
        pendingScroll.Set(DelayedCall(0.4, () => ScrollToCell(target)));
    }

    /// <summary>Scrolls so that cell <paramref name="i"/> stands in the middle of the window (as far as the grid allows).</summary>
    public void ScrollToCell(int i)
    {
        if (i < 0 || i >= Count) return;
        float rowTop = i / COLUMNS * PITCH;
        ScrollTo(rowTop - (viewport.Size.Y - PITCH) / 2f);
    }

    public void ScrollTo(float offset) => content.Position = Origin - new Vector2(0, Math.Clamp(offset, 0, MaxScroll));

    /// <summary>The mouse wheel over the grid: <paramref name="amount"/> layout units down (up when negative).</summary>
    public void OnScroll(float amount) => ScrollTo(ScrollOffset + amount);

    private Cell BuildCell(int i)
    {
        float x = i % COLUMNS * PITCH + PITCH / 2f, y = i / COLUMNS * PITCH + PITCH / 2f;
        ShapeNode box = content.AddChild(new ShapeNode(ShapeKind.Rectangle, "Cell" + i)
        {
            Position = new Vector2(x, y), Size = new Vector2(CELL), CornerRadius = 26, Color = OpenColor, Interactive = true,
        });
        ShapeNode select = box.AddChild(new ShapeNode(ShapeKind.Rectangle, "Select" + i)
        {
            Size = new Vector2(CELL + 4), CornerRadius = 28, Filled = false, StrokeWidth = 9, Color = new RgbaColor(196, 40, 28), Visible = false,
        });
        TextNode title = box.AddChild(new TextNode("Title" + i) { Position = new Vector2(0, -22), Size = new Vector2(CELL, 70), FontSize = 56f, Color = Ink });
        ImageNode star = box.AddChild(new ImageNode(stars[0], "Star" + i) { Position = new Vector2(0, 42), Size = new Vector2(54, 54) });
        ImageNode lockMark = box.AddChild(new ImageNode(ArtworkKeys.LOCK, "Lock" + i) { Position = new Vector2(0, 42), Size = new Vector2(46, 46), Visible = false });
        HookScroll(box);
        int index = i;
        box.Clicked += _ => OnCellClicked(index);
        return new Cell(box, title, star, select, lockMark);
    }

    private void HookScroll(Node node)
    {
        node.Pressed += _ => dragged = false;
        node.Dragged += e =>
        {
            dragged = true;
            // Screen pixels to the grid's layout units.
            float scale = viewport.WorldScale.Y == 0 ? 1f : viewport.WorldScale.Y;
            ScrollTo(ScrollOffset - e.ScreenDelta.Y / scale);
        };
    }

    private void OnCellClicked(int index)
    {
        if (dragged || index >= Count) return;
        if (!EndGameManager.IsOpen(endGameManager.CurrentLevel, index + 1))
        {
            audio?._PlaySoundClickWrong();
            return;
        }
        audio?._PlaySoundClick();
        Publish(M.MSG_ITEM_END_GAME_CLICK, index);
    }

    protected override void _OnDispose()
    {
        pendingScroll.Cancel();
        base._OnDispose();
    }
}
