using Chuhan.Game.Rules;

namespace Chuhan.Game.Play;

// What the board controller asks of the screen's dialogs and toast; the screen's views implement them.

public interface IDialogConfirm
{
    void _ShowDialogConfirm(string message, Action? _callbackOK, Action? _callbackCancel, string? text_btn_ok = null, string? text_btn_cancel = null);

    /// <summary>A question whose text fills in <paramref name="args"/> (a side's name, say).</summary>
    void _ShowDialogConfirmWith(string message, object?[] args, Action? _callbackOK, Action? _callbackCancel)
        => _ShowDialogConfirm(message, _callbackOK, _callbackCancel);
}

public interface IDialogMessage
{
    void _ShowDialogMessage(string message);

    /// <summary>The message with one button of its own caption and action (the dialog closes first).</summary>
    void _ShowDialogMessage(string message, Action? _callbackOK, string? text_btn_ok);
}

public interface IDialogWinLose
{
    void _ShowDialogWinLose(Action? _callbackOK, Action? _callbackCancel, Action? _callbackAds, int _endGameState, bool canNextLevel,
        EndGameCause _causeType, ChessColor winColor);

    void _ShowDialogFinalWin(Action? _callbackOK, Action? _callbackCancel, Action? _callbackAds);
}

public interface IToast
{
    void _ShowToast(string text, float duration);
}
