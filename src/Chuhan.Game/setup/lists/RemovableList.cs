using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.UI;

namespace Chuhan.Game.Setup;

/// <summary>The parts every row view of a removable list has.</summary>
public abstract class ListRowViews
{
    /// <summary>The row's background; it takes taps, long presses and drags.</summary>
    public Node btnClick = null!;

    /// <summary>The selection box shown in remove mode.</summary>
    public ShapeNode toggle = null!;

    public Node longClickableItem => btnClick;
}

/// <summary>What a list dialog's buttons work on.</summary>
public interface IRemovableList
{
    Node? btnDelete { get; set; }
    Node? btnCancel { get; set; }
    void _OnDelete();
    void _OnCancel();
    void _UpdateButtons();
}

/// <summary>
/// A list of stored rows, newest first, that a long press turns into remove mode: rows are then ticked and the
/// delete button removes the ticked ones from the list and the database together. Rows are read one by one as they
/// come into view; the count is taken in the background when the list opens.
/// </summary>
public abstract class RemovableList<TModel, TViews> : AbsComponent, IRemovableList where TModel : class where TViews : ListRowViews
{
    public const float ROW_GAP = 16f;
    public static readonly RgbaColor RowColor = new(250, 238, 214);
    public static readonly RgbaColor RowSelected = new(236, 200, 150);
    public static readonly RgbaColor ToggleOn = new(170, 60, 40);
    public static readonly RgbaColor ToggleOff = new(255, 255, 255, 200);

    public bool isRemoveMode;
    public readonly List<TModel> _SelectedModels = new();
    public Node? btnDelete { get; set; }
    public Node? btnCancel { get; set; }
    public MyAudioManager? audioManager;

    /// <summary>Shown while the list has no rows (once counted).</summary>
    public Node? emptyNotice;

    private readonly TViews[] views;
    private readonly TModel?[] shown;
    private readonly HandleSlot longPress = new();
    private bool longFired;

    protected RemovableList(GameRuntime runtime, Node viewport, float rowHeight) : base(runtime)
    {
        int slots = RecyclingList.SlotsFor(viewport, rowHeight);
        views = new TViews[slots];
        shown = new TModel?[slots];
        List = viewport.AddComponent(new RecyclingList(runtime, viewport, rowHeight, (parent, slot) => CreateSlot(parent, slot, rowHeight), BindSlot));
    }

    public RecyclingList List { get; }

    public TViews ViewsOfSlot(int slot) => views[slot];

    /// <summary>The model shown in slot s (none when the slot is empty or its row was missing).</summary>
    public TModel? ModelOfSlot(int slot) => shown[slot];

    protected abstract TViews CreateRow(Node row, Vector2 size, int slot);

    protected abstract TModel? ReadRow(int index);

    protected abstract void ShowRow(TViews views, TModel model, int index);

    protected abstract int IdOf(TModel model);

    protected abstract void DeleteRow(TModel model);

    /// <summary>The row was tapped outside remove mode.</summary>
    protected abstract void OnRowClick(TModel model);

    /// <summary>Counts the rows (runs in the background).</summary>
    protected abstract int CountRows();

    protected override void OnDisable()
    {
        longPress.Cancel();
        base.OnDisable();
    }

    /// <summary>Counts in the background, then sizes the list (every row in view is read again).</summary>
    public void _Reload(double delay = 0.2)
    {
        _LeaveRemoveMode(refresh: false);
        DelayedCall(delay, () => RunJob(_ => CountRows(), Resize));
    }

    private void Resize(int rows)
    {
        List.SetCount(rows);
        if (emptyNotice != null) emptyNotice.Active = List.Count == 0;
    }

    public void _OnLongPress(int slot)
    {
        if (shown[slot] == null) return;
        audioManager?._PlaySoundClick();
        isRemoveMode = true;
        _UpdateButtons();
        List.Refresh();
    }

    public void _OnRowTap(int slot)
    {
        if (shown[slot] is not { } model) return;
        if (isRemoveMode)
        {
            _ToggleSelect(model);
            return;
        }
        audioManager?._PlaySoundClick();
        OnRowClick(model);
    }

    public void _ToggleSelect(TModel model)
    {
        int id = IdOf(model);
        int at = _SelectedModels.FindIndex(m => IdOf(m) == id);
        if (at >= 0) _SelectedModels.RemoveAt(at);
        else _SelectedModels.Add(model);
        _UpdateButtons();
        List.Refresh();
    }

    public bool IsSelected(TModel model)
    {
        int id = IdOf(model);
        return _SelectedModels.Exists(m => IdOf(m) == id);
    }

    /// <summary>Deletes every ticked row from the database, then shows the rows left.</summary>
    public void _OnDelete()
    {
        if (!isRemoveMode || _SelectedModels.Count == 0) return;
        audioManager?._PlaySoundClick();
        List<TModel> gone = [.. _SelectedModels];
        for (int s = 0; s < shown.Length; s++)
            if (shown[s] is { } m && gone.Exists(g => IdOf(g) == IdOf(m))) shown[s] = null;
        foreach (TModel model in gone) DeleteRow(model);
        _SelectedModels.Clear();
        isRemoveMode = false;
        _UpdateButtons();
        Resize(List.Count - gone.Count);
    }

    public void _OnCancel()
    {
        audioManager?._PlaySoundClick();
        _LeaveRemoveMode(refresh: true);
    }

    private void _LeaveRemoveMode(bool refresh)
    {
        _SelectedModels.Clear();
        isRemoveMode = false;
        _UpdateButtons();
        if (refresh) List.Refresh();
    }

    /// <summary>Cancel works in remove mode; delete while a row is ticked.</summary>
    public void _UpdateButtons()
    {
        SetButton(btnCancel, isRemoveMode);
        SetButton(btnDelete, isRemoveMode && _SelectedModels.Count > 0);
    }

    private static void SetButton(Node? button, bool enabled)
    {
        if (button == null) return;
        button.InputEnabled = enabled;
        button.Alpha = enabled ? 1f : 0.4f;
    }

    private Node CreateSlot(Node parent, int slot, float rowHeight)
    {
        var size = new Vector2(parent.Size.X - 24f, rowHeight - ROW_GAP);
        Node row = parent.AddChild(new Node("Row" + slot) { Size = size });
        var bg = row.AddChild(new ShapeNode(ShapeKind.Rectangle, "RowBg" + slot) { Size = size, CornerRadius = 18f, Color = RowColor });
        var toggle = row.AddChild(new ShapeNode(ShapeKind.Rectangle, "RowToggle" + slot)
        {
            Position = new Vector2(size.X / 2f - 60f, 0), Size = new Vector2(56f), CornerRadius = 10f, Color = ToggleOff, Active = false,
        });
        TViews views = CreateRow(row, size, slot);
        views.btnClick = bg;
        views.toggle = toggle;
        this.views[slot] = views;
        Attach(bg, slot);
        return row;
    }

    private void Attach(Node bg, int slot)
    {
        bg.Interactive = true;
        bg.Pressed += _ =>
        {
            longFired = false;
            if (IsActive) longPress.Set(DelayedCall(LONG_PRESS_SECONDS, () =>
            {
                longFired = true;
                _OnLongPress(slot);
            }));
        };
        bg.DragStarted += _ => longPress.Cancel();
        bg.Dragged += e => List.DragBy(e.ScreenDelta);
        bg.Released += _ => longPress.Cancel();
        bg.Clicked += _ =>
        {
            if (!longFired) _OnRowTap(slot);
            longFired = false;
        };
    }

    public const double LONG_PRESS_SECONDS = 0.5;

    private void BindSlot(int slot, int index)
    {
        TModel? model = ReadRow(index);
        shown[slot] = model;
        TViews v = views[slot];
        v.toggle.Active = isRemoveMode && model != null;
        if (model == null) return;
        bool selected = IsSelected(model);
        v.toggle.Color = selected ? ToggleOn : ToggleOff;
        ((ShapeNode)v.btnClick).Color = selected ? RowSelected : RowColor;
        ShowRow(v, model, index);
    }
}
