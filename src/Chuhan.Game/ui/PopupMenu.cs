using System.Numerics;
using Chuhan.Game.Framework;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// A menu that pops up by scaling from nothing and closes the same way; the control that opens it closes
/// it again, and so does the back key while it is open.
/// </summary>
public sealed class PopupMenu : AbsComponent
{
    private readonly GameSceneManager? scenes;
    private readonly HandleSlot sequence = new();
    private bool isHideFinish = true, isShowFinish = true;

    public PopupMenu(GameRuntime runtime, Node menu, GameSceneManager? scenes) : base(runtime)
    {
        currentRectTransform = menu;
        this.scenes = scenes;
    }

    public Node currentRectTransform { get; }
    public double HideDuration { get; init; } = 1;
    public double ShowDuration { get; init; } = 1;
    public bool isShow { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        _RegisterEvent();
    }

    private void _RegisterEvent() => Subscribe(M.MSG_HIDE_DIALOG, _ => _CloseDialogBackPress());

    public void _CloseDialogBackPress() => _HideDialog(null);

    /// <summary>Opens the menu, or closes it when it is open.</summary>
    public void _ShowDialog()
    {
        if (!isHideFinish) return;
        if (isShow)
        {
            if (isShowFinish) _HideDialog();
            return;
        }
        currentRectTransform.Scale = Vector2.Zero;
        currentRectTransform.Active = true;
        isShowFinish = false;
        sequence.Set(Runtime.Tweens.Play(currentRectTransform.ScaleTo(1f, ShowDuration, Ease.OutBack)).OnComplete(() =>
        {
            isShowFinish = true;
            isShow = true;
            if (scenes != null) scenes.isShowDialog = true;
        }));
    }

    /// <summary>Closes the menu; <paramref name="then"/> runs once it is closed (a menu entry's action).</summary>
    public void _HideDialog(Action? then = null)
    {
        if (!isShowFinish || !isShow || !isHideFinish) return;
        isHideFinish = false;
        sequence.Set(Runtime.Tweens.Play(currentRectTransform.ScaleTo(0f, HideDuration, Ease.InBack)).OnComplete(() =>
        {
            isHideFinish = true;
            isShow = false;
            currentRectTransform.Active = false;
            if (scenes != null) scenes.isShowDialog = false;
            then?.Invoke();
        }));
    }
}
