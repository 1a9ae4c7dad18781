using System.Globalization;
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Setup;

public sealed class MyCellViewsHolder
{
    public required TextNode title;

    /// <summary>The star: gold once the puzzle is solved.</summary>
    public required ShapeNode star;

    /// <summary>The marker around the current puzzle.</summary>
    public required ShapeNode select_end_game;

    public required Node btnClick;
}

/// <summary>
/// The puzzles of one difficulty as a grid of numbered cells, five to a row, read as rows come into view: a solved
/// puzzle shows the gold star, the current one its marker; a tap publishes the cell's index.
/// </summary>
public sealed class GridEndGame : AbsComponent
{
    public const int COLUMNS = 5;
    public const float ROW_HEIGHT = 170f;
    public const int DEFAULT_COUNT = 1000;
    public const double SCROLL_DELAY = 0.4;

    public static readonly RgbaColor StarUnsolved = new(190, 170, 140);
    public static readonly RgbaColor StarSolved = new(236, 180, 40);

    /// <summary>The two star colours: unsolved, solved.</summary>
    public RgbaColor[] stars = [StarUnsolved, StarSolved];

    public bool isFirst = true;
    public MyAudioManager? audioManager;

    /// <summary>The difficulty shown (the unlock records are kept per difficulty).</summary>
    public int currentLevel = 1;

    /// <summary>The 1-based number of the current puzzle in the shown difficulty, or 0.</summary>
    public Func<int> currentGameIndex = () => 0;

    private readonly MyCellViewsHolder[][] cells;
    private int count = DEFAULT_COUNT;
    private readonly HandleSlot scrollLater = new();

    public GridEndGame(GameRuntime runtime, Node viewport) : base(runtime)
    {
        int slots = RecyclingList.SlotsFor(viewport, ROW_HEIGHT);
        cells = new MyCellViewsHolder[slots][];
        List = viewport.AddComponent(new RecyclingList(runtime, viewport, ROW_HEIGHT, CreateRow, BindRow));
        List.SetCount(Rows(count));
    }

    public RecyclingList List { get; }

    public int Count => count;

    /// <summary>The cell views of pool row s.</summary>
    public MyCellViewsHolder[] CellsOfSlot(int slot) => cells[slot];

    /// <summary>Sizes the grid to the puzzles of the difficulty.</summary>
    public void _SetCount(int puzzles)
    {
        count = Math.Max(0, puzzles);
        List.SetCount(Rows(count));
    }

    /// <summary>Each time the grid shows: read afresh, and bring the current puzzle into view a moment later.</summary>
    public void _Refresh()
    {
        List.Refresh();
        int current = currentGameIndex();
        if (current <= 0) return;
        scrollLater.Set(DelayedCall(SCROLL_DELAY, () => List.ScrollToRow((current - 1) / COLUMNS)));
    }

    protected override void OnDisable()
    {
        scrollLater.Cancel();
        base.OnDisable();
    }

    private static int Rows(int n) => (n + COLUMNS - 1) / COLUMNS;

    private Node CreateRow(Node parent, int slot)
    {
        Node row = parent.AddChild(new Node("GridRow" + slot) { Size = new Vector2(parent.Size.X, ROW_HEIGHT) });
        float w = parent.Size.X / COLUMNS;
        cells[slot] = new MyCellViewsHolder[COLUMNS];
        for (int c = 0; c < COLUMNS; c++)
        {
            var at = new Vector2((c - (COLUMNS - 1) / 2f) * w, 0);
            var select = row.AddChild(new ShapeNode(ShapeKind.Rectangle, $"GridSelect{slot}_{c}")
            {
                Position = at, Size = new Vector2(w - 12, ROW_HEIGHT - 12), CornerRadius = 22, Color = new RgbaColor(170, 60, 40), Active = false,
            });
            var button = row.AddChild(new ShapeNode(ShapeKind.Rectangle, $"GridCell{slot}_{c}")
            {
                Position = at, Size = new Vector2(w - 24, ROW_HEIGHT - 24), CornerRadius = 18, Color = new RgbaColor(250, 238, 214), Interactive = true,
            });
            TextNode title = button.AddChild(new TextNode($"GridTitle{slot}_{c}") { Position = new Vector2(0, -18), Size = new Vector2(w - 40, 70), FontSize = 48f, Color = DialogViews.InkColor });
            var star = button.AddChild(new ShapeNode(ShapeKind.Ellipse, $"GridStar{slot}_{c}") { Position = new Vector2(0, 42), Size = new Vector2(34), Color = StarUnsolved });
            int column = c, s = slot;
            button.Clicked += _ => OnTap(s, column);
            button.Dragged += e => List.DragBy(e.ScreenDelta);
            cells[slot][c] = new MyCellViewsHolder { title = title, star = star, select_end_game = select, btnClick = button };
        }
        return row;
    }

    private void BindRow(int slot, int rowIndex)
    {
        int current = currentGameIndex();
        for (int c = 0; c < COLUMNS; c++)
        {
            int i = rowIndex * COLUMNS + c;
            MyCellViewsHolder cell = cells[slot][c];
            bool shown = i < count;
            cell.btnClick.Active = shown;
            cell.select_end_game.Active = shown && current == i + 1;
            if (!shown) continue;
            var model = new BasicModel { title = (i + 1).ToString(CultureInfo.InvariantCulture) };
            cell.title.SetLiteral(model.title);
            cell.star.Color = GameData.IsUnlockEndGame(currentLevel, i + 1) ? stars[1] : stars[0];
        }
    }

    private void OnTap(int slot, int column)
    {
        int i = List.IndexOfSlot(slot) * COLUMNS + column;
        if (List.IndexOfSlot(slot) < 0 || i >= count) return;
        audioManager?._PlaySoundClick();
        Publish(MSG.MSG_ITEM_END_GAME_CLICK, i);
    }
}
