/*
 * Shows the outcome of a game as a message that unfolds and types itself out, then offers the
 * buttons. A show call stores the caller's callbacks, resets the nodes in _BeginShowDialog, picks
 * the text, sizes the box and starts the base class's fade with _ShowDialog; when the fade ends,
 * the base calls _EndShowDialog, which plays the typing sequence and turns the buttons on. OK and
 * cancel run their callbacks and end in _HideDialog, whose _BeginHideDialog hook stops the typing.
 * The callbacks are kept until the dialog is disabled.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>The result dialog: title and cause for its game type, a sized message box typed out, then the buttons.</summary>
public class DialogWinLose : DialogWinLoseManager, IDialogWinLose
{
    public readonly GameType gameType;
    public Node? winLoseContent;
    public TextNode? textMessage;
    public TextNode? textButtonOK;
    public Node? btnOK;
    public Node? btnCancel;
    public Node? bg_text_msg;
    public Node? wl_icon;
    public Node? ads_icon;
    public float dialogWidth = 900f;

    /// <summary>Pictures of the winning side (red, black) for a two-player result; none keeps the configured one.</summary>
    public IReadOnlyList<string>? winIcons;
    private Action? callbackOK;
    private Action? callbackCancel;
    private Action? callbackAds;
    /// <summary>
    /// Holds the unfold-and-type sequence. Hiding or disabling cancels it, so that its last step
    /// cannot turn the buttons back on in a closing dialog.
    /// </summary>
    private readonly HandleSlot typing = new();
    /// <summary>
    /// Must be set before _ShowDialog, because _EndShowDialog reads it when the fade is over.
    /// </summary>
    private string fullMessage = string.Empty;

    public DialogWinLose(GameRuntime runtime, GameType gameType, Node? bgTrans = null, MyAudioManager? audio = null)
        : base(runtime, bgTrans, audio)
    {
        this.gameType = gameType;
    }

    /// <summary>The whole message (the text node types it out).</summary>
    public string FullMessage => fullMessage;
    public int EndGameState { get; private set; }
    public EndGameCause CauseType { get; private set; }
    public ChessColor WinColor { get; private set; }
    public bool CanNextLevel { get; private set; }
    public int ShowCount { get; private set; }

    /// <summary>Opening, or its message still being typed out.</summary>
    public bool IsAnimating => Node?.Active == true && (!isShowFinish || !isHideFinish || typing.IsActive);

    /// <summary>
    /// Call once, after the button fields are set: a second call would add the handlers again and
    /// run each callback twice per click.
    /// </summary>
    public void BindButtons()
    {
        if (btnOK != null) btnOK.Clicked += _ => _OnButtonOKClick();
        if (btnCancel != null) btnCancel.Clicked += _ => _OnButtonCancelClick();
    }

    protected override void OnDisable()
    {
        // Releases the caller's delegates, so a later click cannot run callbacks that belong to an
        // earlier result.
        callbackOK = callbackCancel = callbackAds = null;
        typing.Cancel();
        base.OnDisable();
    }

    protected override void _BeginShowDialog()
    {
        base._BeginShowDialog();
        // The buttons stay off until the whole message is typed; _EndShowDialog turns them on.
        if (btnOK != null) btnOK.Active = false;
        if (btnCancel != null) btnCancel.Active = false;
        if (textMessage != null)
        {
            textMessage.Active = false;
            textMessage.SetLiteral(string.Empty);
        }
        // Full width but no height: the start of the unfolding in _EndShowDialog.
        if (bg_text_msg != null) bg_text_msg.Scale = new Vector2(1f, 0f);
    }

    public void _ShowDialogWinLose(Action? _callbackOK, Action? _callbackCancel, Action? _callbackAds, int _endGameState,
        bool canNextLevel, EndGameCause _causeType, ChessColor winColor)
    {
        // Refused while a fade in or out is running, so the callbacks and text of the running
        // transition are not replaced halfway.
        if (!isShowFinish || !isHideFinish) return;
        callbackOK = _callbackOK;
        callbackCancel = _callbackCancel;
        callbackAds = _callbackAds;
        EndGameState = _endGameState;
        CauseType = _causeType;
        WinColor = winColor;
        CanNextLevel = canNextLevel;
        ShowCount++;
        _BeginShowDialog();
        if (ads_icon != null) ads_icon.Active = false;
        ILocalization l = Runtime.Localization;
        GameState state = MessageUtils._GetGameState(_endGameState);
        string message;
        bool sized = true;
        switch (gameType)
        {
            case GameType.TWO_PLAYER:
                message = MessageUtils._GetTitleDialogByEndGameStateTP(l, state, winColor);
                // A cause other than NORMAL is added in brackets, giving "title (cause)"; a blank
                // cause adds nothing.
                if (_causeType != EndGameCause.NORMAL)
                {
                    string cause = MessageUtils._GetMsgCause(l, GameType.TWO_PLAYER, state, _causeType, winColor);
                    if (!string.IsNullOrWhiteSpace(cause)) message += " (" + cause + ")";
                }
                break;
            case GameType.END_GAME_PLAYER:
                message = MessageUtils._GetMsgWinDialogByEndGameStatePuzzle(l, state);
                break;
            case GameType.SINGLE_PLAYER:
                message = MessageUtils._GetMsgWinDialogByEndGameStateSP(l, state, _causeType);
                break;
            default:
                message = string.Empty;
                // Other game types have no text, so the box keeps the size it had.
                sized = false;
                break;
        }
        fullMessage = message;
        if (sized) SizeBox(message);
        // Index 0 is red's picture and index 1 black's; any winner other than BLACK takes index 0.
        if (gameType == GameType.TWO_PLAYER && winIcons is { Count: >= 2 } && wl_icon is ImageNode icon)
            icon.ArtworkKey = winIcons[winColor == ChessColor.BLACK ? 1 : 0];
        if (textButtonOK != null)
        {
            // A puzzle result matches none of these cases and keeps the caption it was built with.
            // Single player without a next level offers a new game after a win and a replay after
            // anything else.
            if (!canNextLevel)
            {
                if (gameType == GameType.SINGLE_PLAYER) textButtonOK.SetKey(state == GameState.WIN ? "TEXT_NEW_GAME" : "TEXT_REPLAY");
                else if (gameType == GameType.TWO_PLAYER) textButtonOK.SetKey("TEXT_NEW_GAME");
            }
            else if (gameType == GameType.SINGLE_PLAYER)
            {
                textButtonOK.SetKey("TEXT_NEXT_LEVEL");
                if (state == GameState.LOSE && ads_icon != null) ads_icon.Active = true;
            }
        }
        _ShowDialog();
    }

    /// <summary>Box height by the number of words: 100 below 5, 180 below 9, else 360; 92 % of the dialog wide.</summary>
    public static float BoxHeight(string message)
    {
        // Four words give 100, five to eight give 180, nine or more give 360.
        int words = StringUtils._CountWord(message);
        return words < 5 ? 100f : words < 9 ? 180f : 360f;
    }

    /// <summary>
    /// The lift is half the growth over the smallest box: seven words give a height of 180 and a
    /// lift of 40, nine words 360 and 130.
    /// </summary>
    private void SizeBox(string message) => SizeBox(BoxHeight(message), (BoxHeight(message) - 100f) * 0.5f);

    /// <summary>
    /// Sizes the message box and raises the content by <paramref name="lift"/> so a taller box keeps its
    /// lower edge above the buttons (node space grows downwards, hence the minus).
    /// </summary>
    private void SizeBox(float height, float lift)
    {
        if (bg_text_msg != null) bg_text_msg.Size = new Vector2(dialogWidth * 0.92f, height);
        // The text follows the box height just when it is the box's child; placed elsewhere, it
        // keeps its own size.
        if (textMessage != null && textMessage.Parent == bg_text_msg) textMessage.Size = new Vector2(textMessage.Size.X, height);
        // Set as an absolute offset, not added to the old one, so repeated shows do not drift
        // upwards.
        if (winLoseContent != null) winLoseContent.Position = new Vector2(winLoseContent.Position.X, -lift);
    }

    /// <summary>
    /// Same flow with a fixed text; EndGameState, CauseType, WinColor, CanNextLevel and the OK
    /// caption keep their earlier values.
    /// </summary>
    public void _ShowDialogFinalWin(Action? _callbackOK, Action? _callbackCancel, Action? _callbackAds)
    {
        if (!isShowFinish || !isHideFinish) return;
        callbackOK = _callbackOK;
        callbackCancel = _callbackCancel;
        callbackAds = _callbackAds;
        ShowCount++;
        if (ads_icon != null) ads_icon.Active = false;
        _BeginShowDialog();
        fullMessage = Runtime.Localization.Get("TEXT_FINAL_WIN") + "!";
        // Skips the word count; 50 is again half of 200 less 100.
        SizeBox(200f, 50f);
        _ShowDialog();
    }

    protected override void _EndShowDialog()
    {
        TweenSequence seq = Runtime.Tweens.Sequence(Node);
        // The interval stands in for a missing box, so the typing starts after 0.2 seconds either
        // way.
        if (bg_text_msg != null) seq.Append(bg_text_msg.ScaleTo(Vector2.One, 0.2));
        else seq.AppendInterval(0.2);
        seq.AppendCallback(() =>
        {
            if (textMessage == null) return;
            textMessage.Active = true;
            textMessage.SetLiteral(string.Empty);
        });
        int length = fullMessage.Length;
        float shown = 0f;
        seq.Append(Tween.To(() => shown, v =>
        {
            shown = v;
            // The tween runs from 0 to the text length: at 7.6 of 20 the first 8 characters show.
            // Math.Min keeps the slice inside the string.
            textMessage?.SetLiteral(fullMessage[..Math.Min(length, (int)MathF.Round(v))]);
        }, length, 0.6));
        seq.AppendCallback(() =>
        {
            // Writes the full text once more, so the end result does not depend on the tween's
            // last rounded step.
            textMessage?.SetLiteral(fullMessage);
            if (btnOK != null) btnOK.Active = true;
            if (btnCancel != null) btnCancel.Active = true;
        });
        typing.Set(seq.Play());
    }

    public void _OnButtonOKClick()
    {
        // Both delegates are copied first: if the OK callback disables the dialog, OnDisable
        // clears the fields, and the advert callback would be lost.
        Action? ok = callbackOK, ads = callbackAds;
        ok?.Invoke();
        ads?.Invoke();
        _HideDialog();
    }

    public override void _OnBackKey() => _OnButtonCancelClick();

    public void _OnButtonCancelClick()
    {
        callbackCancel?.Invoke();
        _OnCloseDialog();
    }

    public void _OnCloseDialog()
    {
        Action? ads = callbackAds;
        // The advert callback runs just when the draw gives 1; the dialog hides in both cases.
        if (RandomUtils._NextInt(0, 1) == 1) ads?.Invoke();
        _HideDialog();
    }

    protected override void _BeginHideDialog()
    {
        typing.Cancel();
        if (btnOK != null) btnOK.Active = false;
        if (btnCancel != null) btnCancel.Active = false;
        if (textMessage != null) textMessage.Active = false;
        // Folds in 0.2 seconds, within the 0.3 the base takes before it deactivates the node.
        if (bg_text_msg != null) Runtime.Tweens.Play(bg_text_msg.ScaleTo(new Vector2(1f, 0f), 0.2));
    }
}
