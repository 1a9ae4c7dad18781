/*
 * Builds the result lines of finished games, from live values or from a stored Review. The Review
 * overload converts the stored integers to enums and calls the main _GetWinLoseInfo, which joins
 * the short result from GetGameResult with a cause worded by MessageUtils. Throughout, the state
 * is the result of the "you" side and the colour is that side's colour, not the winner's; the
 * winner is worked out where it is needed.
 */
using System.Globalization;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

/// <summary>Result texts of finished games (dialog, info line, review list).</summary>
public static class MyCommon
{
    private static string ColorName(ILocalization l, ChessColor c) => l.Get(c == ChessColor.BLACK ? "TEXT_BLACK" : "TEXT_RED");

    private static ChessColor Other(ChessColor c) => c == ChessColor.BLACK ? ChessColor.WHITE : ChessColor.BLACK;

    /// <summary>The short result: who won, or draw.</summary>
    public static string GetGameResult(ILocalization l, GameType gameType, GameState gameStatus, ChessColor color)
    {
        switch (gameType)
        {
            case GameType.TWO_PLAYER:
                if (gameStatus == GameState.DRAW) return l.Get("TEXT_STATUS_DRAW");
                if (gameStatus is not (GameState.WIN or GameState.LOSE)) return string.Empty;
                // The state belongs to the side that has this colour, so a loss makes the other
                // side the winner: WHITE with LOSE gives black as the winner.
                ChessColor winner = gameStatus == GameState.WIN ? color : Other(color);
                return string.Format(CultureInfo.InvariantCulture, "{0} {1}", ColorName(l, winner), l.Get("TEXT_STATUS_WIN"));
            case GameType.SINGLE_PLAYER:
                return gameStatus switch
                {
                    GameState.DRAW => l.Get("TEXT_STATUS_DRAW"),
                    GameState.WIN => l.Get("TEXT_STATUS_WIN"),
                    GameState.LOSE => l.Get("TEXT_STATUS_LOSE"),
                    _ => string.Empty,
                };
            default:
                return string.Empty;
        }
    }

    /// <summary>
    /// Call this only for decided games: every state except WIN counts as a loss for the "you"
    /// side, so a draw would still name a loser.
    /// </summary>
    public static string _GetLoseName(ILocalization l, GameState _state, GameType _type, ChessColor _color)
    {
        if (_type == GameType.SINGLE_PLAYER) return l.Get(_state == GameState.WIN ? "TEXT_COMPUTER" : "TEXT_YOU");
        bool youBlack = _color == ChessColor.BLACK;
        // Red lost when black is "you" and won, or when red is "you" and did not win. BLACK with
        // WIN gives TEXT_RED; WHITE with WIN gives TEXT_BLACK.
        bool redLost = youBlack ? _state == GameState.WIN : _state != GameState.WIN;
        return l.Get(redLost ? "TEXT_RED" : "TEXT_BLACK");
    }

    /// <summary>The result with its cause, as "{result} ({loser}: {cause})" or "{result} ({cause})".</summary>
    public static string _GetWinLoseInfo(ILocalization l, GameType gameType, GameState gameState, ChessColor color, EndGameCause cause)
    {
        string result = GetGameResult(l, gameType, gameState, color);
        string causeText = CauseText(l, gameType, gameState, color, cause);
        if (causeText.Length == 0) return result;
        // A draw has no loser to name, and the USER_REQUEST texts are already chosen by who
        // resigned, so both use the form without a name.
        if (gameState != GameState.DRAW && cause != EndGameCause.USER_REQUEST)
            return string.Format(CultureInfo.InvariantCulture, "{0} ({1}: {2})", result, _GetLoseName(l, gameState, gameType, color), causeText);
        return string.Format(CultureInfo.InvariantCulture, "{0} ({1})", result, causeText);
    }

    // A stored two-player game names its sides by colour: its cause reads as the result dialog showed it,
    // with the real winner (the you side only when it won), so a loss never blames the winner.
    private static string CauseText(ILocalization l, GameType gameType, GameState gameState, ChessColor color, EndGameCause cause)
    {
        if (gameType == GameType.TWO_PLAYER && gameState is GameState.WIN or GameState.LOSE)
        {
            // MessageUtils expects the winner's colour with WIN for two players. WHITE with LOSE
            // is therefore passed as WIN with BLACK, and a resignation then reads as white's.
            ChessColor winner = gameState == GameState.WIN ? color : Other(color);
            return MessageUtils._GetMsgCause(l, GameType.TWO_PLAYER, GameState.WIN, cause, winner).Trim();
        }
        // The integer overload normalises once more, so a state that is neither win nor loss is
        // worded as a draw.
        return MessageUtils._GetMsgCause(l, (int)gameType, (int)gameState, (int)cause, (int)color).Trim();
    }

    /// <summary>
    /// A Review with an unknown state reads as a draw, and one with an unknown cause shows only its
    /// result.
    /// </summary>
    public static string _GetWinLoseInfo(ILocalization l, Review review)
        => _GetWinLoseInfo(l, GetGameType(review.Type), MessageUtils._GetGameState(review.State), GetColor(review.Color),
            MessageUtils._GetEndGameCause(review.Cause));

    /// <summary>The name of one side of a stored game.</summary>
    public static string _GetName(ILocalization l, Review review, bool isYou)
    {
        GameType type = GetGameType(review.Type);
        ChessColor color = GetColor(review.Color);
        // Games against the computer name the sides by role, so the stored colour matters only for
        // the other types.
        if (type == GameType.SINGLE_PLAYER || type == GameType.END_GAME_PLAYER)
            return l.Get(isYou ? "TEXT_YOU" : "TEXT_COMPUTER");
        return ColorName(l, isYou ? color : Other(color));
    }

    /// <summary>
    /// Unlike MessageUtils._GetGameType, 0 and out-of-range numbers become TWO_PLAYER here, so such
    /// a record still gets a result text and colour names.
    /// </summary>
    public static GameType GetGameType(int type) => type is >= 1 and <= 4 ? (GameType)type : GameType.TWO_PLAYER;

    public static ChessColor GetColor(int color) => color == 1 ? ChessColor.BLACK : ChessColor.WHITE;
}
