/*
 * Slides a panel in from the place it first stood in and back out again, with dialogState deciding
 * which requests count. _ShowDialog enables the panel and starts the opening slide; _CloseDialog,
 * called directly or by the hide-dialog message, reverses it. The state changes to MOVING before
 * each slide and to SHOW or HIDE when it completes, and the overridable hooks run around those
 * changes so that subclasses can add behaviour.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

public enum DIALOG_STATE
{
    HIDE = 0,
    MOVING = 1,
    SHOW = 2,
}

/// <summary>
/// A panel that slides in from its resting place off screen: hidden → moving → shown → moving → hidden;
/// a request that does not fit the state is ignored. While shown, the back key closes it.
/// </summary>
public class PanelDialogManager : AbsComponent
{
    public const double SHOW_SECONDS = 0.3, CLOSE_SECONDS = 0.25;

    private readonly GameSceneManager? scenes;
    private readonly Func<bool> isBlockTouch;
    private readonly HandleSlot sequence = new();
    private bool initialised;

    public PanelDialogManager(GameRuntime runtime, Node panel, GameSceneManager? scenes, Func<bool>? isBlockTouch = null) : base(runtime)
    {
        cTransfrom = panel;
        this.scenes = scenes;
        this.isBlockTouch = isBlockTouch ?? (() => false);
    }

    public Node cTransfrom { get; }
    /// <summary>
    /// Written once, by _InitDialog, so later openings and closings share the same resting place.
    /// </summary>
    public Vector2 basePosition { get; private set; }
    public DIALOG_STATE dialogState { get; private set; } = DIALOG_STATE.HIDE;

    public void _InitDialog()
    {
        if (initialised) return;
        initialised = true;
        basePosition = cTransfrom.Position;
    }

    public void _ShowDialog()
    {
        // MOVING is refused as well as SHOW, so a second press during either slide cannot start a
        // competing one.
        if (isBlockTouch() || dialogState != DIALOG_STATE.HIDE) return;
        // The resting place has to be recorded before the slide changes Position, or closing would
        // return the panel to the wrong spot.
        _InitDialog();
        cTransfrom.Active = true;
        Enabled = true;
        dialogState = DIALOG_STATE.MOVING;
        // Only x changes: a panel resting at (-1200, 300) slides to (0, 300).
        sequence.Set(Runtime.Tweens.Play(cTransfrom.MoveTo(new Vector2(0, basePosition.Y), SHOW_SECONDS, Ease.OutQuad))
            .OnComplete(() =>
            {
                dialogState = DIALOG_STATE.SHOW;
                _OnShowDialogFinish();
                _ShowBanner();
            }));
    }

    public void _CloseDialog()
    {
        if (dialogState != DIALOG_STATE.SHOW) return;
        dialogState = DIALOG_STATE.MOVING;
        _HideBanner();
        sequence.Set(Runtime.Tweens.Play(cTransfrom.MoveTo(basePosition, CLOSE_SECONDS, Ease.OutQuad)).OnComplete(() =>
        {
            dialogState = DIALOG_STATE.HIDE;
            cTransfrom.Active = false;
            _OnCloseDialogFinish();
        }));
    }

    public void _CloseDialogBackPress() => _CloseDialog();

    protected override void OnEnable()
    {
        base.OnEnable();
        _InitDialog();
        _UpdateState();
        _RegisterEvent();
    }

    protected override void _OnDispose()
    {
        _UnRegisterEvent();
        base._OnDispose();
    }

    public virtual void _UpdateState()
    {
    }

    protected virtual void _RegisterEvent() => Subscribe(M.MSG_HIDE_DIALOG, _ => _CloseDialogBackPress());

    protected virtual void _UnRegisterEvent()
    {
    }

    protected virtual void _OnShowDialogFinish()
    {
        if (scenes != null) scenes.isShowDialog = true;
    }

    protected virtual void _OnCloseDialogFinish()
    {
        // Cleared after the closing slide completes, so the scene manager still counts the dialog
        // as open while it moves out.
        if (scenes != null) scenes.isShowDialog = false;
    }

    protected virtual void _ShowBanner()
    {
    }

    protected virtual void _HideBanner()
    {
    }
}
