/*
 * Turns the outcome of a game into translated text: the cause, the name of the losing side, and
 * the titles and messages of the result dialogs. The enum version of _GetMsgCause does the main
 * work; its integer overload first passes stored numbers through the normalisers at the end of the
 * class, which replace unknown values with a default instead of failing. An empty string means
 * there is no text for that case, and the single-player dialog relies on this to choose a fallback
 * message. Nothing is cached or kept between calls.
 */
using System.Globalization;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Play;

/// <summary>Cause texts and result-dialog texts, translated when built.</summary>
public static class MessageUtils
{
    private static string T(ILocalization l, string key) => l.Get(key);

    /// <summary>The cause part of a result, already normalised inputs.</summary>
    public static string _GetMsgCause(ILocalization l, GameType gameType, GameState endGameState, EndGameCause _causeType, ChessColor winColor)
    {
        switch (_causeType)
        {
            case EndGameCause.OVER_TIME:
                return string.Format(CultureInfo.InvariantCulture, "{0}: {1}", _GetRivalPlayer(l, gameType, endGameState, winColor), T(l, "TEXT_TIME_UP"));
            case EndGameCause.LIGHT_PIECE:
                return T(l, "TEXT_LIGHT_PIECE");
            case EndGameCause.MAX_MOVE:
                return T(l, "TEXT_RULE_DRAW");
            case EndGameCause.LOOP_FEN:
                return T(l, "TEXT_LOOP_FEN_DRAW");
            case EndGameCause.INVALID_CAPTURE_KING:
                return string.Format(CultureInfo.InvariantCulture, "{0}: {1}", _GetRivalPlayer(l, gameType, endGameState, winColor), T(l, "TEXT_RULE_CHECKING_KING"));
            case EndGameCause.NO_EVOLUTION:
                return T(l, "TEXT_NO_EVOLUTION");
            case EndGameCause.USER_REQUEST:
                // LOSE and WIN are seen from the player's side in single player. A two-player
                // resignation has to arrive as WIN with the winner's colour, because LOSE ignores
                // winColor: BLACK as winner gives TEXT_CAUSE_WHITE_RESIGN. A two-player draw
                // matches no arm and gives an empty string.
                return endGameState switch
                {
                    GameState.LOSE => T(l, "TEXT_CAUSE_RESIGN"),
                    GameState.WIN => T(l, winColor == ChessColor.BLACK ? "TEXT_CAUSE_WHITE_RESIGN" : "TEXT_CAUSE_BLACK_RESIGN"),
                    GameState.DRAW when gameType == GameType.SINGLE_PLAYER => T(l, "TEXT_CAUSE_OFFER_DRAW"),
                    _ => string.Empty,
                };
            // Causes with no case above, such as NORMAL and CAN_MOVE, give an empty text, which
            // callers take as "show the result alone".
            default:
                return string.Empty;
        }
    }

    /// <summary>The normalising variant: raw stored numbers in.</summary>
    public static string _GetMsgCause(ILocalization l, int _gameType, int _endGameState, int _causeType, int _winColor)
        => _GetMsgCause(l, _GetGameType(_gameType), _GetGameState(_endGameState), _GetEndGameCause(_causeType), _GetGameColor(_winColor));

    /// <summary>
    /// Names the side that lost. Single player decides by endGameState and ignores winColor;
    /// two-player decides by winColor and ignores endGameState, so a BLACK winner gives TEXT_RED.
    /// </summary>
    public static string _GetRivalPlayer(ILocalization l, GameType gameType, GameState endGameState, ChessColor winColor) => gameType switch
    {
        GameType.SINGLE_PLAYER => T(l, endGameState == GameState.WIN ? "TEXT_COMPUTER" : "TEXT_YOU"),
        GameType.TWO_PLAYER => T(l, winColor == ChessColor.BLACK ? "TEXT_RED" : "TEXT_BLACK"),
        _ => string.Empty,
    };

    /// <summary>
    /// LOSE has no title here, so a decided two-player game must be passed as WIN together with the
    /// winner's colour.
    /// </summary>
    public static string _GetTitleDialogByEndGameStateTP(ILocalization l, GameState endGameState, ChessColor winColor) => endGameState switch
    {
        GameState.DRAW => T(l, "TEXT_DRAW"),
        GameState.WIN => T(l, winColor == ChessColor.BLACK ? "TEXT_BACK_WIN" : "TEXT_RED_WIN"),
        _ => string.Empty,
    };

    public static string _GetMsgWinDialogByEndGameStateSP(ILocalization l, GameState endGameState, EndGameCause _causeType)
    {
        // _GetRivalPlayer does not read the colour in single player, so a win on time names the
        // computer whatever colour is passed.
        string cause = _GetMsgCause(l, GameType.SINGLE_PLAYER, endGameState, _causeType, ChessColor.WHITE);
        if (!string.IsNullOrEmpty(cause)) return cause;
        return endGameState switch
        {
            GameState.WIN => T(l, "TEXT_CONGRATULATIONS") + "!",
            GameState.LOSE => T(l, "TEXT_TRY_AGAIN") + "!",
            _ => string.Empty,
        };
    }

    public static string _GetMsgWinDialogByEndGameStatePuzzle(ILocalization l, GameState endGameState) => endGameState switch
    {
        GameState.LOSE => T(l, "TEXT_LOSE") + "!",
        GameState.WIN => T(l, "TEXT_CONGRATULATIONS") + "!",
        _ => string.Empty,
    };

    /// <summary>Stored game types; the two-player value stays two-player.</summary>
    public static GameType _GetGameType(int _type) => _type is >= 0 and <= 4 ? (GameType)_type : GameType.NONE;

    /// <summary>
    /// An unknown number becomes NORMAL, which has no cause text, so a bad stored cause drops the
    /// reason but keeps the result.
    /// </summary>
    public static EndGameCause _GetEndGameCause(int _cause) => _cause is >= 0 and <= 8 ? (EndGameCause)_cause : EndGameCause.NORMAL;

    public static ChessColor _GetGameColor(int _color) => _color == 1 ? ChessColor.BLACK : ChessColor.WHITE;

    /// <summary>
    /// Only -1 and 1 are decisive; 0 and any other number, such as 5, read as a draw.
    /// </summary>
    public static GameState _GetGameState(int _gameState) => _gameState switch
    {
        -1 => GameState.LOSE,
        1 => GameState.WIN,
        _ => GameState.DRAW,
    };
}
