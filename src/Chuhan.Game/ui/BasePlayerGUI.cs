/*
 * Forwards the buttons, keys and back step around a board to its `BoardManager`, asking the board
 * first where a move such as undo or flip may be refused. `OnEnable` subscribes to the messages
 * that start a game or leave the screen, and `Update` keeps the resign and draw buttons in step
 * with the board. `IsPreviewOpen` is the state shared by the preview methods and the shortcuts.
 * Subclasses change the behaviour through the virtual methods, several of which do nothing here.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// The board screen's controller of the controls around the board: new game, undo, flip, preview bar,
/// back. It checks whether a control may act now and forwards it to the board controller.
/// </summary>
public class BasePlayerGUI : AdsBaseScene, IShortcutTarget
{
    public DialogConfirm? dialogConfirm;
    public BoardManager? boardManager;
    public Node? groupMenuBottom;
    public Node? groupMenuTop;
    public Node? groupMenuPreview;
    public Node? _PanelInfo;
    public TextNode? textBtnFlipBoard;
    public Node? btnFlipBoard;
    public Node? btnResign;
    public Node? btnDraw;

    /// <summary>Leaves the screen; the scene base's back step unless set.</summary>
    public Action? backToPreviousScene;

    /// <summary>
    /// Holds the running slide of either direction, so `OnDisable` can cancel it before its
    /// completion step touches the bars.
    /// </summary>
    private readonly HandleSlot previewSlide = new();
    private readonly HandleSlot pendingStart = new();

    public BasePlayerGUI(GameRuntime runtime) : base(runtime)
    {
    }

    /// <summary>
    /// Flips at the start of a slide, not at its end, so a repeated open or close call returns
    /// early while the bars still move.
    /// </summary>
    public bool IsPreviewOpen { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The game starts 0.3 s after the board size message, not on it, and with `isNew` false;
        // the confirmed shortcut passes true.
        Subscribe(M.MSG_UPATE_BOARD_SIZE, _ => pendingStart.Set(DelayedCall(0.3, () => _NewGame(false))));
        // This way out skips both the question and `_BackGame`, unlike `_ProcessBackEvent`.
        Subscribe(M.MSG_BACK_PRESS_NOT_CONFIRM, _ => LeaveScreen());
        // Board screens have no entrance animation.
        _OnAnimationComplete();
        _KeepScreenOn();
    }

    protected override void OnDisable()
    {
        previewSlide.Cancel();
        _KeepScreenOff();
        base.OnDisable();
    }

    /// <summary>
    /// Reached from `_OnAnimationComplete`, which `OnEnable` calls itself, so these subscriptions
    /// exist as soon as the screen is enabled.
    /// </summary>
    protected override void _RegisterEvent()
    {
        Subscribe(M.MSG_KEEP_SCREEN_ON, _ => _KeepScreenOn());
        Subscribe(M.MSG_KEEP_SCREEN_OFF, _ => _KeepScreenOff());
    }

    protected internal override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        _UpdateEndControls();
    }

    /// <summary>Resign and Offer draw look and act live only while they can end the game.</summary>
    protected void _UpdateEndControls()
    {
        // Polled on every update, so no code that changes the game state has to refresh the
        // buttons.
        if (boardManager == null) return;
        SetLive(btnResign, boardManager._CanRequestResign());
        SetLive(btnDraw, boardManager._CanRequestDraw());
    }

    private static void SetLive(Node? button, bool live)
    {
        // `InputEnabled` doubles as the record of the last state: when it already matches, `Alpha`
        // is left alone. Code that sets `InputEnabled` elsewhere must therefore set `Alpha` too,
        // or the look goes stale.
        if (button == null || button.InputEnabled == live) return;
        button.InputEnabled = live;
        button.Alpha = live ? 1f : 0.4f;
    }

    public virtual void _AddMove(string move)
    {
    }

    public virtual void _UndoMove()
    {
    }

    /// <summary>
    /// Gates `_OpenPreview`: an override returning false keeps the preview shut, and the preview
    /// keys then report the command as not handled.
    /// </summary>
    public virtual bool IsAIReady() => true;

    public virtual void _NewGame(bool isNew) => boardManager?._NewGame(isNew);

    public void _Undo()
    {
        if (boardManager == null || !boardManager._CanUndoState()) return;
        _ProcessUndo();
    }

    public bool _CheckCanUndo() => boardManager?._CanUndoState() ?? false;

    /// <summary>
    /// Does not check whether undo is allowed; `_Undo` does that first, so callers should go
    /// through it.
    /// </summary>
    public virtual void _ProcessUndo() => boardManager?._Undo();

    public void _FlipBoard()
    {
        if (boardManager != null && boardManager._CanFlipBoard()) boardManager._FlipBoard();
    }

    /// <summary>Sends the board into preview and slides the preview bar in.</summary>
    public virtual void _OpenPreview()
    {
        if (!IsAIReady() || IsPreviewOpen) return;
        IsPreviewOpen = true;
        Publish(M.MSG_PREVIEW);
        if (groupMenuPreview != null) groupMenuPreview.Active = true;
        // The moves are inserted at 0 and run side by side. The interval gives the sequence its
        // 0.5 s even if every bar is null, so the completion step still has a slide to follow.
        TweenSequence seq = Runtime.Tweens.Sequence().AppendInterval(0.5);
        if (groupMenuBottom != null) seq.Insert(0, groupMenuBottom.MoveTo(new Vector2(1240, groupMenuBottom.Position.Y), 0.5));
        if (groupMenuTop != null) seq.Insert(0, groupMenuTop.MoveTo(new Vector2(-1240, groupMenuTop.Position.Y), 0.5));
        if (groupMenuPreview != null) seq.Insert(0, groupMenuPreview.MoveTo(new Vector2(0, groupMenuPreview.Position.Y), 0.5));
        // The old bars are switched off only after they have left the view; doing it earlier would
        // make them vanish mid-slide.
        previewSlide.Set(seq.OnComplete(() =>
        {
            if (groupMenuBottom != null) groupMenuBottom.Active = false;
            if (groupMenuTop != null) groupMenuTop.Active = false;
        }).Play());
    }

    public void _ClosePreview()
    {
        if (!IsPreviewOpen) return;
        IsPreviewOpen = false;
        // Opening left these inactive, so they must be active again before they slide back to X 0.
        if (groupMenuBottom != null) groupMenuBottom.Active = true;
        if (groupMenuTop != null) groupMenuTop.Active = true;
        TweenSequence seq = Runtime.Tweens.Sequence().AppendInterval(0.5);
        if (groupMenuBottom != null) seq.Insert(0, groupMenuBottom.MoveTo(new Vector2(0, groupMenuBottom.Position.Y), 0.5));
        if (groupMenuTop != null) seq.Insert(0, groupMenuTop.MoveTo(new Vector2(0, groupMenuTop.Position.Y), 0.5));
        if (groupMenuPreview != null) seq.Insert(0, groupMenuPreview.MoveTo(new Vector2(-1240, groupMenuPreview.Position.Y), 0.5));
        // `MSG_CLOSE_PREVIEW` goes out when the slide ends, whereas `MSG_PREVIEW` goes out before
        // its slide begins. Listeners thus stay in preview for the 0.5 s of closing.
        previewSlide.Set(seq.OnComplete(() =>
        {
            Publish(M.MSG_CLOSE_PREVIEW);
            if (groupMenuPreview != null) groupMenuPreview.Active = false;
        }).Play());
    }

    public void _GoPreviewFirst() => boardManager?._GoPreviewFirst();

    public void _GoPreviewLast() => boardManager?._GoPreviewLast();

    public void _GoPreviewLeft() => boardManager?._GoPreviewLeft();

    public void _GoPreviewRight() => boardManager?._GoPreviewRight();

    public void _OnBackClick() => _BackEvent();

    /// <summary>The desktop's keys do what the screen's buttons do; the preview keys open the preview first.</summary>
    public virtual bool OnShortcut(ShortcutCommand command)
    {
        switch (command)
        {
            case ShortcutCommand.Undo:
                _Undo();
                // True means the key was taken, not that a move was undone: `_Undo` may have
                // refused.
                return true;
            case ShortcutCommand.Flip:
                _FlipBoard();
                return true;
            case ShortcutCommand.PreviewLeft or ShortcutCommand.PreviewRight or ShortcutCommand.PreviewFirst or ShortcutCommand.PreviewLast:
                if (!IsPreviewOpen) _OpenPreview();
                // `_OpenPreview` refuses while `IsAIReady` is false, so the state is checked
                // again. If it opened, the same key press also steps: PreviewLeft on a closed
                // preview opens it and goes one left without waiting for the slide.
                if (!IsPreviewOpen) return false;
                if (command == ShortcutCommand.PreviewLeft) _GoPreviewLeft();
                else if (command == ShortcutCommand.PreviewRight) _GoPreviewRight();
                else if (command == ShortcutCommand.PreviewFirst) _GoPreviewFirst();
                else _GoPreviewLast();
                return true;
            case ShortcutCommand.CopyFen:
                if (boardManager?.Board == null) return false;
                boardManager._CopyFEN();
                return true;
            case ShortcutCommand.NewGame:
                dialogConfirm?._ShowDialogConfirm("TEXT_CONFIRM_RELOAD_GAME", () => _NewGame(true), null);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The back key: a shown loading panel is dismissed, then an open dialog is closed, else the player is asked before leaving.</summary>
    public override void _BackEvent()
    {
        if (_HidePanelLoadingAds()) return;
        if (_CloseTopDialog()) return;
        _ShowConfirmBackEventGame();
    }

    public void _ShowConfirmBackEventGame()
        => dialogConfirm?._ShowDialogConfirm("TEXT_CONFIRM_EXIT_THIS_MATCH", _ProcessBackEvent, null);

    public void _ProcessBackEvent()
    {
        // The board is told before the scene changes, while this screen is still the current one.
        boardManager?._BackGame();
        LeaveScreen();
    }

    private void LeaveScreen()
    {
        _HideBanner();
        if (backToPreviousScene != null) backToPreviousScene();
        else _BackScene();
    }
}
