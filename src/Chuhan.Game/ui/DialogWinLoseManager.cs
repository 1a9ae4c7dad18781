/*
 * Runs the opening and closing of a result dialog as two timed transitions. _BeginShowDialog
 * activates and places the node, _ShowDialog fades the background and images in and then calls
 * _EndShowDialog; _HideDialog calls _BeginHideDialog, fades the background out, calls
 * _EndHideDialog and deactivates the node. isShowFinish and isHideFinish are both true at rest,
 * and a new transition starts only then. Subclasses add their content through the virtual hooks.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>Base of the result dialog: slides to its place, fades the background in and out.</summary>
public class DialogWinLoseManager : AbsComponent, IBackClosable
{
    protected readonly MyAudioManager? audioManager;
    protected Node? currentRectTransform;
    protected float currentYPos;
    protected bool isHideFinish = true;
    protected bool isShowFinish = true;
    public Vector2 targetPos;
    public bool isBlockSound;
    protected readonly Node? bgTrans;
    public List<Node> listImgs = [];
    private readonly HandleSlot sequence = new();

    public DialogWinLoseManager(GameRuntime runtime, Node? bgTrans = null, MyAudioManager? audioManager = null) : base(runtime)
    {
        this.bgTrans = bgTrans;
        this.audioManager = audioManager;
    }

    public bool IsShowFinish => isShowFinish;
    public bool IsHideFinish => isHideFinish;
    /// <summary>
    /// True from activation, during the fade in as well, until hiding starts.
    /// </summary>
    public bool IsOpen => Node?.Active == true && isHideFinish;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Taken on the first enable only: this is the resting height to which _HideDialog returns
        // the node.
        if (currentRectTransform == null)
        {
            currentRectTransform = Node;
            currentYPos = Node?.Position.Y ?? 0f;
        }
        if (isBlockSound && audioManager != null) audioManager._blockSound = true;
    }

    protected override void OnDisable()
    {
        if (isBlockSound && audioManager != null) audioManager._blockSound = false;
        base.OnDisable();
    }

    protected virtual void _BeginShowDialog()
    {
        if (Node == null) return;
        Node.Active = true;
        if (bgTrans != null) bgTrans.Alpha = 0f;
        // The node jumps to the target height at once and keeps its X; just the alphas are
        // animated.
        Node.Position = new Vector2(Node.Position.X, targetPos.Y);
        foreach (Node img in listImgs) img.Alpha = 0f;
    }

    public virtual void _ShowDialog()
    {
        if (!isShowFinish || !isHideFinish) return;
        Publish(M.MSG_R_HIDE_BANNER);
        isShowFinish = false;
        // The interval gives the sequence its half second even without a background or images; the
        // fades are inserted at 0 and run alongside it.
        TweenSequence seq = Runtime.Tweens.Sequence(Node).AppendInterval(0.5);
        if (bgTrans != null) seq.Insert(0, bgTrans.FadeTo(0.8f, 0.5));
        foreach (Node img in listImgs) seq.Insert(0, img.FadeTo(1f, 0.5));
        sequence.Set(seq.OnComplete(() =>
        {
            // Set before the hook, so that code in _EndShowDialog may already call _HideDialog.
            isShowFinish = true;
            _EndShowDialog();
        }).Play());
    }

    /// <summary>The back key while the result is shown: it closes as its close button would.</summary>
    public virtual void _OnBackKey() => _HideDialog();

    public virtual void _HideDialog()
    {
        if (!isShowFinish || !isHideFinish) return;
        _BeginHideDialog();
        isHideFinish = false;
        TweenSequence seq = Runtime.Tweens.Sequence(Node).AppendInterval(0.3);
        if (bgTrans != null) seq.Insert(0, bgTrans.FadeTo(0f, 0.3));
        sequence.Set(seq.OnComplete(() =>
        {
            if (Node != null) Node.Position = new Vector2(Node.Position.X, currentYPos);
            _EndHideDialog();
            Publish(M.MSG_R_SHOW_BANNER);
            // Cleared for the next show before deactivation, so OnDisable already finds the dialog
            // at rest.
            isHideFinish = true;
            if (Node != null) Node.Active = false;
        }).Play());
    }

    protected virtual void _EndShowDialog()
    {
    }

    protected virtual void _BeginHideDialog()
    {
    }

    protected virtual void _EndHideDialog()
    {
    }
}
