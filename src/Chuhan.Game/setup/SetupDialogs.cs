/*
 * Builds two dialogs: one asks for a name to save a position under, the other wraps a list of
 * saved positions. The name prompt gets its text, callbacks and a number at each showing, edits
 * the text through small calls that all end in one setter, and on OK passes number and name to the
 * callback before it closes. The list dialog leaves deleting and cancelling to its list component
 * and handles opening and closing itself. Static Build methods create the nodes, wire the clicks
 * and attach the components.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using static Chuhan.Game.UI.DialogViews;

namespace Chuhan.Game.Setup;

/// <summary>Asks for a name to save the position under; OK does nothing while the name is blank.</summary>
public sealed class DialogSaveFEN : DialogManager
{
    /// <summary>
    /// Counted in UTF-16 chars, so a character stored as a surrogate pair uses two of the 64.
    /// </summary>
    public const int MAX_INPUT = 64;

    public TextNode? inputText;
    /// <summary>
    /// Never interpreted here: it is kept from the showing until OK, then handed back unchanged to
    /// callbackOK.
    /// </summary>
    private long lTime;
    private Func<long, string, bool>? callbackOK;
    private Action? callbackHideDialog;
    private string text = "";

    public DialogSaveFEN(GameRuntime runtime, Node contents, Node? bg, MyAudioManager? audio) : base(runtime, contents, bg, audio)
    {
    }

    public string InputText => text;

    /// <summary>
    /// A null hide callback keeps the one from an earlier showing, whereas callbackOK is replaced
    /// each time. The state is filled in before _ShowDialog, so the box opens with the new name
    /// already in the field.
    /// </summary>
    public void _ShowDialogSaveFEN(long _lTime, string _defaultName, Func<long, string, bool> _callbackOK, Action? _callbackHideDialog)
    {
        lTime = _lTime;
        callbackOK = _callbackOK;
        if (_callbackHideDialog != null) callbackHideDialog = _callbackHideDialog;
        SetText(_defaultName);
        _ShowDialog();
    }

    /// <summary>Typed text joins the name (control characters are dropped; the field holds at most 64).</summary>
    public void _Type(string typed)
    {
        string clean = new(typed.Where(c => !char.IsControl(c)).ToArray());
        // Text past the limit is cut from the end: with 60 chars held and 10 typed, the joined 70
        // are cut to 64, so only the first four typed are kept.
        SetText((text + clean).Length > MAX_INPUT ? (text + clean)[..MAX_INPUT] : text + clean);
    }

    public void _Backspace()
    {
        if (text.Length == 0) return;
        // A surrogate pair is removed whole, since taking one char would leave half a character
        // behind; "a" followed by an emoji has length 3 and is cut by 2, back to "a".
        int cut = text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? 2 : 1;
        SetText(text[..^cut]);
    }

    public void _Clear() => SetText("");

    public void _OnButtonOKClick()
    {
        if (string.IsNullOrWhiteSpace(text) || callbackOK == null) return;
        _PlaySoundClick();
        // Runs before _HideDialog, so the name is delivered before the hide callback fires. The
        // returned bool does not affect the closing.
        callbackOK(lTime, text);
        _HideDialog();
    }

    /// <summary>
    /// OK and the close button both end here, so the hide callback runs on either path, ahead of
    /// the base class's own hiding.
    /// </summary>
    public override void _HideDialog()
    {
        callbackHideDialog?.Invoke();
        base._HideDialog();
    }

    protected override void OnDisable()
    {
        // Once disabled, OK does nothing until the next _ShowDialogSaveFEN supplies a callback.
        callbackOK = null;
        base.OnDisable();
    }

    private void SetText(string value)
    {
        text = value;
        // The bar is a caret for display only; it is kept out of the text field, so it never
        // reaches the saved name or the length count.
        inputText?.SetLiteral(value + "|");
    }

    public static DialogSaveFEN Build(GameRuntime runtime, Node screen, MyAudioManager? audio)
    {
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogSaveFEN", 560);
        Caption(contents, "SaveTitle", new Vector2(0, -190), new Vector2(820, 90), 54f).SetKey("TEXT_SAVE_POSITION");
        var field = contents.AddChild(new ShapeNode(ShapeKind.Rectangle, "SaveField")
        {
            Position = new Vector2(0, -40), Size = new Vector2(800, 110), CornerRadius = 16, Color = RgbaColor.White,
        });
        TextNode input = field.AddChild(new TextNode("SaveInput") { Size = new Vector2(760, 100), FontSize = 44f, Color = InkColor });
        Node clear = Button(contents, "BtnSaveClear", new Vector2(330, 90));
        // Narrower than the field above it: centred at x 330 and 140 wide, its right edge is at
        // 400, level with the edge of the 800-wide field.
        clear.Size = new Vector2(140, 80);
        ((ShapeNode)clear).Color = HomeViews.Walnut;
        ButtonText(clear).SetKey("TEXT_CLEAR");
        Node close = Button(contents, "BtnSaveClose", new Vector2(-200, 200));
        ((ShapeNode)close).Color = HomeViews.Walnut;
        ButtonText(close).SetKey("TEXT_CLOSE");
        Node ok = Button(contents, "BtnSaveOK", new Vector2(200, 200));
        ButtonText(ok).SetKey("TEXT_OK");
        var dialog = new DialogSaveFEN(runtime, contents, bg, audio) { inputText = input };
        close.Clicked += _ =>
        {
            dialog._PlaySoundClick();
            dialog._HideDialog();
        };
        clear.Clicked += _ => dialog._Clear();
        ok.Clicked += _ => dialog._OnButtonOKClick();
        frame.AddComponent(dialog);
        return dialog;
    }
}

/// <summary>The saved positions in a dialog: the list, and its delete, cancel and close buttons.</summary>
public sealed class DialogListSavedPuzzles : DialogManager
{
    public DialogListSavedPuzzles(GameRuntime runtime, Node contents, Node? bg, MyAudioManager? audio, ListMyPuzzle list)
        : base(runtime, contents, bg, audio)
    {
        List = list;
        FromScaleShow = 0.6f;
        TargetScaleHide = 0.6f;
        ShowDuration = 0.38f;
    }

    public ListMyPuzzle List { get; }

    /// <summary>Opens and reads the list afresh (the count in the background, then the rows in view).</summary>
    public void _ShowList()
    {
        _ShowDialog();
        // Opening shows every part of the box; the rows put back what they hide (empty discs, the ticks).
        List.List.Refresh();
        List._Reload();
    }

    public static DialogListSavedPuzzles Build(GameRuntime runtime, Node screen, MyAudioManager? audio, ChessDB? chessDB)
        => ListDialogFrame.Build(screen, "DialogListSavedPuzzles", "TEXT_SAVED_POSITIONS", "TEXT_SAVED_HINT", audio,
            rows => new ListMyPuzzle(runtime, rows, chessDB) { audioManager = audio },
            (contents, bg, list) => new DialogListSavedPuzzles(runtime, contents, bg, audio, list));
}

/// <summary>The frame the list dialogs share: title, the list's viewport, the hint, and delete, cancel and close.</summary>
internal static class ListDialogFrame
{
    /// <summary>
    /// The list is made before the dialog because makeDialog takes it as an argument. TList must be
    /// a component to be attached to the rows node, and an IRemovableList to receive the delete and
    /// cancel buttons.
    /// </summary>
    public static TDialog Build<TDialog, TList>(Node screen, string name, string title, string hint, MyAudioManager? audio,
        Func<Node, TList> makeList, Func<Node, Node, TList, TDialog> makeDialog)
        where TDialog : DialogManager where TList : AbsComponent, IRemovableList
    {
        (Node frame, Node contents, Node bg) = Frame(screen, name, 1500);
        contents.Position = new Vector2(540, 960);
        Caption(contents, name + "Title", new Vector2(0, -670), new Vector2(820, 90), 56f).SetKey(title);
        Node viewport = contents.AddChild(new Node(name + "Viewport") { Position = new Vector2(0, -20), Size = new Vector2(860, 1100) });
        viewport.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "ViewportBg") { Size = viewport.Size, CornerRadius = 20, Color = new RgbaColor(232, 210, 172) });
        // The zero pivot and the shift by half the size, (-430, -550), put the rows' origin on the
        // viewport's top-left corner.
        Node rows = viewport.AddChild(new Node(name + "Rows") { Size = viewport.Size, Pivot = Vector2.Zero, Position = -viewport.Size / 2f });
        TList list = makeList(rows);
        Caption(contents, name + "Hint", new Vector2(0, 565), new Vector2(820, 50), 30f).SetKey(hint);
        // Button names, unlike the other nodes' names, do not carry the dialog's name, so each
        // dialog built here has the same three.
        Node delete = Button(contents, "BtnSavedDelete", new Vector2(-290, 660));
        ButtonText(delete).SetKey("TEXT_DELETE");
        Node cancel = Button(contents, "BtnSavedCancel", new Vector2(0, 660));
        ((ShapeNode)cancel).Color = HomeViews.Walnut;
        ButtonText(cancel).SetKey("TEXT_CANCEL");
        Node close = Button(contents, "BtnSavedClose", new Vector2(290, 660));
        ((ShapeNode)close).Color = HomeViews.Walnut;
        ButtonText(close).SetKey("TEXT_CLOSE");
        list.btnDelete = delete;
        list.btnCancel = cancel;
        TDialog dialog = makeDialog(contents, bg, list);
        delete.Clicked += _ => list._OnDelete();
        cancel.Clicked += _ => list._OnCancel();
        close.Clicked += _ =>
        {
            dialog._PlaySoundClick();
            dialog._HideDialog();
        };
        frame.AddComponent(dialog);
        rows.AddComponent(list);
        // Comes last because the list needs btnDelete and btnCancel assigned before it can set
        // their first state.
        list._UpdateButtons();
        return dialog;
    }
}
