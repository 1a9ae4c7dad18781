/*
 * Asks one question at a time and keeps its callbacks only for that showing. The
 * _ShowDialogConfirm variants open the dialog, set the texts and store the callbacks; the handlers
 * from BindButtons, or the back key, run them and then hide the dialog. OnDisable drops the
 * callbacks, so each question must pass its own.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>A yes/no question; a button runs its action and closes the dialog.</summary>
public class DialogConfirm : DialogManager, IDialogConfirm
{
    public TextNode? textMessage;
    public TextNode? textButtonOK;
    public TextNode? textButtonCancel;
    public Node? btnOK;
    public Node? btnCancel;
    private Action? callbackOK;
    private Action? callbackCancel;
    private Action? callbackAds;

    public DialogConfirm(GameRuntime runtime, Node contents, Node? bgTrans = null, MyAudioManager? audio = null)
        : base(runtime, contents, bgTrans, audio)
    {
    }

    public string? Message => textMessage?.TextKey;

    /// <summary>Wires the buttons: each runs its operation and closes.</summary>
    public void BindButtons()
    {
        if (btnOK != null)
        {
            btnOK.Clicked += _ =>
            {
                _OnButtonOKClick();
                _HideDialog();
            };
        }
        if (btnCancel != null)
        {
            btnCancel.Clicked += _ =>
            {
                _OnButtonCancelClick();
                _HideDialog();
            };
        }
    }

    protected override void OnDisable()
    {
        callbackOK = callbackCancel = callbackAds = null;
        base.OnDisable();
    }

    public void _ShowDialogConfirm(string message, Action? _callbackOK, Action? _callbackCancel, string? text_btn_ok = null,
        string? text_btn_cancel = null)
    {
        _ShowDialog();
        textMessage?.SetKey(message);
        callbackOK = _callbackOK;
        callbackCancel = _callbackCancel;
        callbackAds = null;
        textButtonOK?.SetKey(text_btn_ok ?? "TEXT_YES");
        textButtonCancel?.SetKey(text_btn_cancel ?? "TEXT_NO");
    }

    public void _ShowDialogConfirmWith(string message, object?[] args, Action? _callbackOK, Action? _callbackCancel)
    {
        _ShowDialogConfirm(message, _callbackOK, _callbackCancel);
        // Sets the text again, now with its arguments, over the plain key set by the call above.
        textMessage?.SetKey(message, args);
    }

    public void _ShowDialogConfirmNewGame(string message, Action? _callbackOK, Action? _callbackCancel, Action? _callbackAds,
        string? text_btn_ok = null, string? text_btn_cancel = null)
    {
        _ShowDialogConfirm(message, _callbackOK, _callbackCancel, text_btn_ok, text_btn_cancel);
        // Must follow _ShowDialogConfirm, which resets callbackAds to null.
        callbackAds = _callbackAds;
    }

    public void _OnButtonOKClick()
    {
        // Both callbacks are copied first, because the first one may disable this dialog or ask a
        // new question, and either changes the fields.
        Action? ok = callbackOK, ads = callbackAds;
        ok?.Invoke();
        ads?.Invoke();
    }

    /// <summary>The back key answers a question with its cancel button.</summary>
    public override void _OnBackKey()
    {
        // Ignored while the dialog is still opening or closing.
        if (!IsShowFinish || !IsHideFinish) return;
        _OnButtonCancelClick();
        _HideDialog();
    }

    public void _OnButtonCancelClick()
    {
        Action? cancel = callbackCancel, ads = callbackAds;
        cancel?.Invoke();
        ads?.Invoke();
    }
}
