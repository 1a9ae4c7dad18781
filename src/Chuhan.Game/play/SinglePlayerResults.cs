using Chuhan.Game.Engines;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

/// <summary>
/// What a finished game against the computer changes in the player's record: statistics per level, the
/// levels it opens, and what the result dialog may offer. The stored values live in <see cref="GameData"/>;
/// <see cref="LevelUtils"/> reads them back to decide which levels are open.
/// </summary>
public static class SinglePlayerResults
{
    /// <summary>The player's result and the stored cause for a decisive end found after a move.</summary>
    /// <param name="playerToMove">the side to move is the player's</param>
    public static (GameState State, EndGameCause Cause)? Judge(WinLoseType type, bool playerToMove) => type switch
    {
        WinLoseType.INVALID_CAPTURE_KING => (playerToMove ? GameState.WIN : GameState.LOSE, EndGameCause.INVALID_CAPTURE_KING),
        WinLoseType.CANT_MOVE => (playerToMove ? GameState.LOSE : GameState.WIN, EndGameCause.CAN_MOVE),
        WinLoseType.COMPUTER_CANT_MOVE => (GameState.WIN, EndGameCause.CAN_MOVE),
        WinLoseType.CURRENT_WIN => (playerToMove ? GameState.WIN : GameState.LOSE, EndGameCause.NORMAL),
        _ => null,
    };

    /// <summary>
    /// Counts a result: per number of seconds with a custom think time, nowhere for a game from the setup
    /// board, otherwise in the level's statistics. False when nothing was counted.
    /// </summary>
    public static bool Note(GameState result, LEVEL level, int customThinkSeconds, bool isEnshrine)
    {
        int l = (int)level;
        if (customThinkSeconds > 0 && level == LEVEL.INVINCIBLE)
        {
            switch (result)
            {
                case GameState.WIN: GameData.AddStatiticsWin(l, customThinkSeconds); break;
                case GameState.LOSE: GameData.AddStatiticsLose(l, customThinkSeconds); break;
                default: GameData.AddStatiticsDraw(l, customThinkSeconds); break;
            }
            return true;
        }
        if (isEnshrine) return false;
        switch (result)
        {
            case GameState.WIN: GameData.AddStatiticsWin(l); break;
            case GameState.LOSE: GameData.AddStatiticsLose(l); break;
            default: GameData.AddStatiticsDraw(l); break;
        }
        return true;
    }

    /// <summary>Games counted at a level: the three counts together (the stored total is written by no game).</summary>
    public static int Played(LEVEL level)
        => GameData.GetStatiticsWin((int)level) + GameData.GetStatiticsLose((int)level) + GameData.GetStatiticsDraw((int)level);

    /// <summary>After a win: the next level is offered when this was the first win here and it is open now.</summary>
    public static bool CanOfferNextLevelAfterWin(LEVEL level, bool isEnshrine)
    {
        if (isEnshrine) return false;
        LEVEL next = LevelUtils._GetNextLevel(level);
        return LevelUtils._CompareLevel(next, level) > 0 && LevelUtils._IsUnLockLevel(next)
               && GameData.GetStatiticsWin((int)level) == (LevelUtils._RequireWinUnlockLevel(next) ? 1 : 0);
    }

    /// <summary>After a loss: a still locked next level below the master levels may be opened by a rewarded advert.</summary>
    public static bool CanOfferNextLevelAfterLoss(LEVEL level, bool isEnshrine)
    {
        if (isEnshrine) return false;
        LEVEL next = LevelUtils._GetNextLevel(level);
        return LevelUtils._CompareLevel(next, level) > 0 && !LevelUtils._IsUnLockLevel(next)
               && LevelUtils._CanNextLevelWithShowAds(next);
    }

    /// <summary>The rewarded advert was watched: the next level opens and becomes the level played.</summary>
    public static LEVEL BonusRewardNextLevel(LEVEL level)
    {
        LEVEL next = LevelUtils._GetNextLevel(level);
        GameData.SetUnlockLevel((int)next);
        GameData.SetSinglePlayerLevel((int)next);
        return next;
    }

    /// <summary>The first win by mate at the top level, outside the setup board, opens the final-win dialog once.</summary>
    public static bool TakeFinalWin(GameState result, EndGameCause cause, LEVEL level, bool isEnshrine)
    {
        if (result != GameState.WIN || cause != EndGameCause.CAN_MOVE || level != LEVEL.INVINCIBLE || isEnshrine) return false;
        if (GameData.IsShowFinalWin()) return false;
        GameData.SetShowFinalWin();
        return true;
    }

    /// <summary>The rating prompt's conditions except the final one-in-four draw.</summary>
    public static bool MayAskForRating(bool isEnshrine, bool networkReachable, bool remoteSwitch, int requiredDays,
        int requiredOpens)
        => !isEnshrine && networkReachable && remoteSwitch && !GameData.IsRated()
           && GameData.GetDaysPassed() >= requiredDays && GameData.CountOpenGame() >= requiredOpens;
}
