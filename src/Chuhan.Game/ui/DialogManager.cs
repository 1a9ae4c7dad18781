/*
 * Animates a dialog's content between hidden and shown, as the base on which the concrete dialogs
 * build. _ShowDialog collects the child images and texts, activates the node and tweens up to full
 * size; _HideDialog runs the reverse and deactivates the node when the tween ends. The flags
 * isShowFinish and isHideFinish are both true at rest, and one is false while its tween runs,
 * which is how overlapping requests are refused. Both directions share the lists from Gather,
 * which are built once, so a child added later is not in them.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>A dialog that opens and closes with a fade-and-scale animation; requests during an animation are dropped.</summary>
public class DialogManager : AbsComponent, IBackClosable
{
    protected readonly MyAudioManager? audioManager;
    protected Node? currentRectTransform;
    protected float currentYPos;
    public float HideDuration = 0.25f;
    public float TargetScaleHide = 0.6f;
    public float ShowDuration = 0.38f;
    public float FromScaleShow = 0.6f;
    public bool isBlockSound;
    protected readonly Node contents;
    protected readonly Node? bgTrans;
    protected bool isHideFinish = true;
    protected bool isShowFinish = true;
    private readonly HandleSlot sequenceDelayBlockSound = new();
    private readonly HandleSlot sequence = new();
    /// <summary>
    /// Each image is kept with the alpha it had when gathered, because the fades drive it to 0 and
    /// opening must restore it: an image at 0.5 goes to 0 and back to 0.5, not to 1. Texts have no
    /// such record and end at 1.
    /// </summary>
    private List<(Node Image, float Alpha)>? listImgChildsContent;
    private List<TextNode>? listTextChildsContent;
    public Action? callbackCloseDialog;

    public DialogManager(GameRuntime runtime, Node contents, Node? bgTrans = null, MyAudioManager? audioManager = null) : base(runtime)
    {
        this.contents = contents;
        this.bgTrans = bgTrans;
        this.audioManager = audioManager;
    }

    public bool IsShowFinish => isShowFinish;
    public bool IsHideFinish => isHideFinish;

    /// <summary>Open: the dialog's node is active and not closing.</summary>
    public bool IsOpen => Node?.Active == true && isHideFinish;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (currentRectTransform == null)
        {
            currentRectTransform = Node;
            currentYPos = Node?.Position.Y ?? 0f;
            if (bgTrans != null) bgTrans.Alpha = 0f;
        }
        if (isBlockSound && audioManager != null)
        {
            audioManager._blockSound = true;
            // 0.6 seconds outlasts the default opening of 0.38 seconds, so the block covers the
            // whole animation.
            sequenceDelayBlockSound.Set(DelayedCall(0.6, () => audioManager._blockSound = false));
        }
    }

    protected override void OnDisable()
    {
        // The delayed unblock is dropped and its work done here at once; without that, a dialog
        // disabled within 0.6 seconds would leave _blockSound true.
        sequenceDelayBlockSound.Cancel();
        if (isBlockSound && audioManager != null) audioManager._blockSound = false;
        base.OnDisable();
    }

    public void _PlaySoundClick() => audioManager?._PlaySoundClick();

    protected virtual void _BeginShowDialog()
    {
        if (Node != null)
        {
            BringInFrontOfOpenDialogs(Node);
            Node.Active = true;
        }
        if (bgTrans != null) bgTrans.Alpha = 0f;
    }

    // A dialog opened over another one is drawn, and takes the pointer, in front of it.
    private static void BringInFrontOfOpenDialogs(Node node)
    {
        if (node.Parent == null) return;
        foreach (Node sibling in node.Parent.Children)
        {
            // The order rises as the loop goes, so the node ends above the open sibling dialogs:
            // from 100, with siblings at 105 and 103, it becomes 106 at the first, and the second
            // no longer qualifies. Closed dialogs and siblings without a DialogManager are passed
            // over.
            if (sibling != node && sibling.Active && sibling.GetComponent<DialogManager>() != null && sibling.DrawOrder >= node.DrawOrder)
                node.DrawOrder = sibling.DrawOrder + 1;
        }
    }

    public virtual void _ShowDialog()
    {
        if (GameData.isBlockTouch || !isShowFinish || !isHideFinish) return;
        if (isBlockSound && audioManager != null) audioManager._blockSound = true;
        // The parts the last close hid come back first, so that what the dialog's own components
        // choose when it opens (a lock mark, a button shown later) has the last word.
        Gather();
        contents.Active = true;
        foreach ((Node img, _) in listImgChildsContent!)
        {
            img.Alpha = 0f;
            img.Active = true;
        }
        foreach (TextNode t in listTextChildsContent!)
        {
            t.Alpha = 0f;
            t.Active = true;
        }
        _BeginShowDialog();
        contents.Scale = new Vector2(FromScaleShow);
        contents.Alpha = 0f;
        // Set before the tween starts, so that a close pressed during the opening is dropped by
        // the guard in _HideDialog.
        isShowFinish = false;
        TweenSequence seq = Runtime.Tweens.Sequence(contents);
        seq.Append(contents.ScaleTo(1f, ShowDuration, Ease.OutBack)).Join(contents.FadeTo(1f, ShowDuration));
        if (bgTrans != null) seq.Join(bgTrans.FadeTo(0.8f, ShowDuration));
        foreach ((Node img, float alpha) in listImgChildsContent) seq.Join(img.FadeTo(alpha, ShowDuration));
        foreach (TextNode t in listTextChildsContent) seq.Join(t.FadeTo(1f, ShowDuration));
        sequence.Set(seq.OnComplete(() => isShowFinish = true).Play());
    }

    /// <summary>The back key while this dialog is open: it closes, as its close button would.</summary>
    public virtual void _OnBackKey() => _HideDialog();

    public virtual void _HideDialog()
    {
        callbackCloseDialog?.Invoke();
        if (!isShowFinish || !isHideFinish) return;
        Gather();
        foreach (TextNode t in listTextChildsContent!) t.Active = false;
        isHideFinish = false;
        TweenSequence seq = Runtime.Tweens.Sequence(contents);
        seq.Append(contents.ScaleTo(TargetScaleHide, HideDuration, Ease.InBack)).Join(contents.FadeTo(0f, HideDuration));
        if (bgTrans != null) seq.Join(bgTrans.FadeTo(0f, HideDuration));
        foreach ((Node img, _) in listImgChildsContent!) seq.Join(img.FadeTo(0f, HideDuration));
        sequence.Set(seq.OnComplete(() =>
        {
            foreach ((Node img, _) in listImgChildsContent) img.Active = false;
            foreach (TextNode t in listTextChildsContent) t.Active = false;
            // Reset before the node is deactivated, so that code reacting to the deactivation
            // finds the dialog at rest.
            isHideFinish = true;
            if (Node != null) Node.Active = false;
        }).Play());
    }

    private void Gather()
    {
        // Only the first call walks the tree. A second walk after a fade would record alpha 0 for
        // the images, and they would stay invisible at later openings.
        if (listImgChildsContent != null) return;
        listImgChildsContent = [];
        listTextChildsContent = [];
        Walk(contents);
    }

    private void Walk(Node n)
    {
        foreach (Node c in n.Children)
        {
            // Plain nodes go into neither list but are still descended into, so an image inside a
            // grouping node is found. The contents node itself is left out, since its own fade is
            // tweened separately.
            if (c is TextNode t) listTextChildsContent!.Add(t);
            else if (c is ImageNode or ShapeNode) listImgChildsContent!.Add((c, c.Alpha));
            Walk(c);
        }
    }
}
