using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.UI;

namespace Chuhan.Game.Setup;

/// <summary>
/// A vertical list over a count of rows, drawn through a small pool of row views: only the rows in view exist, and
/// a row is bound (its data read) only when it comes into view or the list is refreshed. Scrolls by dragging and by
/// the mouse wheel; the viewport clips its rows.
/// </summary>
public sealed class RecyclingList : AbsComponent, IScrollTarget
{
    private readonly Node viewport;
    private readonly float rowHeight;
    private readonly (Node View, int Index)[] slots;
    private readonly Action<int, int> bind;
    private float scroll;
    private int count;

    /// <param name="viewport">The clipping area; rows are laid out from its top-left corner.</param>
    /// <param name="createRow">Builds the view of pool slot i (called once per slot).</param>
    /// <param name="bind">Fills slot s with row i (reads the row's data).</param>
    public RecyclingList(GameRuntime runtime, Node viewport, float rowHeight, Func<Node, int, Node> createRow, Action<int, int> bind) : base(runtime)
    {
        this.viewport = viewport;
        this.rowHeight = rowHeight;
        this.bind = bind;
        viewport.ClipChildren = true;
        viewport.Interactive = true;
        viewport.Dragged += e => DragBy(e.ScreenDelta);
        int visible = SlotsFor(viewport, rowHeight);
        slots = new (Node, int)[visible];
        for (int s = 0; s < visible; s++)
        {
            Node row = createRow(viewport, s);
            row.Active = false;
            slots[s] = (row, -1);
        }
    }

    /// <summary>Row views a viewport needs: the rows it shows at once, plus one scrolled half in.</summary>
    public static int SlotsFor(Node viewport, float rowHeight) => (int)MathF.Ceiling(viewport.Size.Y / rowHeight) + 1;

    public int Count => count;
    public float Scroll => scroll;
    public float RowHeight => rowHeight;
    public float MaxScroll => MathF.Max(0, count * rowHeight - viewport.Size.Y);
    public int SlotCount => slots.Length;

    /// <summary>How many times a row was bound (each one a read of its data).</summary>
    public int RowsBound { get; private set; }

    /// <summary>The row index shown in slot s, or −1.</summary>
    public int IndexOfSlot(int slot) => slots[slot].Index;

    public Node ViewOfSlot(int slot) => slots[slot].View;

    /// <summary>Sizes the list; every row in view is read again.</summary>
    public void SetCount(int rows)
    {
        count = Math.Max(0, rows);
        scroll = Math.Clamp(scroll, 0, MaxScroll);
        Layout(force: true);
    }

    /// <summary>Reads every row in view again (after a change of their data or their marks).</summary>
    public void Refresh() => Layout(force: true);

    public void ScrollTo(float y)
    {
        float clamped = Math.Clamp(y, 0, MaxScroll);
        if (clamped == scroll) return;
        scroll = clamped;
        Layout(force: false);
    }

    public void ScrollToRow(int index) => ScrollTo(index * rowHeight - (viewport.Size.Y - rowHeight) / 2f);

    public void OnScroll(float amount) => ScrollTo(scroll + amount);

    /// <summary>A drag on the list or one of its rows, as a screen movement.</summary>
    public void DragBy(Vector2 screenDelta)
    {
        float s = viewport.WorldScale.Y;
        if (s > 0) ScrollTo(scroll - screenDelta.Y / s);
    }

    private void Layout(bool force)
    {
        int first = (int)MathF.Floor(scroll / rowHeight);
        for (int k = 0; k < slots.Length; k++)
        {
            int index = first + k;
            int s = index % slots.Length;
            (Node view, int shown) = slots[s];
            if (index >= count)
            {
                view.Active = false;
                slots[s] = (view, -1);
                continue;
            }
            view.Active = true;
            view.Position = new Vector2(viewport.Size.X / 2f, index * rowHeight - scroll + rowHeight / 2f);
            if (force || shown != index)
            {
                slots[s] = (view, index);
                RowsBound++;
                bind(s, index);
            }
        }
    }
}
