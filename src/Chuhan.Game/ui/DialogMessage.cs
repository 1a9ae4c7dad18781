/*
 * Opens the dialog with a message key and up to two callbacks, which last for that one opening:
 * _DialogOkClick runs one, _CloseDialog the other, and OnDisable drops both.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>A message with one button; it closes itself.</summary>
public class DialogMessage : DialogManager, IDialogMessage
{
    public TextNode? textMessage;
    public TextNode? textButtonOK;
    private Action? callbackOK;
    private Action? callbackAds;

    public DialogMessage(GameRuntime runtime, Node contents, Node? bgTrans = null, MyAudioManager? audio = null)
        : base(runtime, contents, bgTrans, audio)
    {
    }

    public string? Message => textMessage?.TextKey;

    protected override void OnDisable()
    {
        callbackOK = callbackAds = null;
        base.OnDisable();
    }

    public void _ShowDialogMessage(string message) => _ShowDialogMessage(message, null, (string?)null);

    public void _ShowDialogMessage(string message, Action? _callbackOK, string? text_btn_ok)
    {
        _ShowDialog();
        textMessage?.SetKey(message);
        textButtonOK?.SetKey(text_btn_ok ?? "TEXT_OK");
        callbackOK = _callbackOK;
    }

    public void _ShowDialogMessage(string message, string? button_text, Action? _callback, Action? _callbackAds)
    {
        _ShowDialog();
        textMessage?.SetKey(message);
        // A null text keeps the button's present caption, whereas the overload above falls back to
        // TEXT_OK.
        if (button_text != null) textButtonOK?.SetKey(button_text);
        callbackOK = _callback;
        callbackAds = _callbackAds;
    }

    public void _DialogOkClick()
    {
        // Taken before hiding, because OnDisable clears the field. The callback runs while the
        // closing tween is still going, so opening this same dialog from it would be refused by
        // the base guard.
        Action? ok = callbackOK;
        _HideDialog();
        ok?.Invoke();
    }

    public void _CloseDialog()
    {
        Action? ads = callbackAds;
        _HideDialog();
        ads?.Invoke();
    }
}
