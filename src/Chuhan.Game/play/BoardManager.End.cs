/*
 * Closes a game on the board and saves one that is left midway. Both draw paths switch touch off,
 * store the replay record, open the result dialog and then call _UpdateChessListState(true), which
 * cancels the turn, announces the end and stores the header. The dialog code starts no game and
 * shows no ad itself: it hands over callbacks, and those for a new game, the next level or an ad
 * publish messages on the bus. Leaving the screen takes another path, through _SaveChessState,
 * which keeps the header in the playing state.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

// The end of a game: draws, the result dialog, the replay record, the stored header and saving on leaving.
public partial class BoardManager
{
    /// <summary>Analytics sink for level logs (name, kind); none in headless runs.</summary>
    public Action<string, string>? analyticsLog;

    protected virtual void _ProcessDraw(DrawType drawType)
    {
        if (_IsEndGame()) return;
        isTouchReady = false;
        if (drawType is DrawType.LIGHT_PIECE or DrawType.NO_EVOLUTION or DrawType.MAX_MOVE or DrawType.LOOP_FEN)
        {
            EndGameCause cause = drawType.ToEndGameCause();
            _NoteDraw();
            PlaySound(a => a._PlaySoundDraw());
            _UpdateReviewEndGame(GameState.DRAW, cause);
            _ShowDialogNewGame(GameState.DRAW, cause, ChessColor.WHITE, false);
        }
        // Sits outside the test above, so a draw type not listed there still stops the players and
        // closes the header, but leaves no replay record and opens no dialog.
        _UpdateChessListState(true);
    }

    protected void _CheckRequestDrawGame()
    {
        // An offer still open when the game ended some other way has nothing left to end.
        if (!_CanRequestDraw()) return;
        isTouchReady = false;
        _NoteDraw();
        PlaySound(a => a._PlaySoundDraw());
        _UpdateReviewEndGame(GameState.DRAW, EndGameCause.USER_REQUEST);
        _ShowDialogNewGame(GameState.DRAW, EndGameCause.USER_REQUEST, ChessColor.WHITE, false);
        _UpdateChessListState(true);
    }

    /// <summary>Stores the finished game and its positions for replay.</summary>
    protected virtual void _UpdateReviewEndGame(GameState gameState, EndGameCause endGameCause)
    {
        AbsPlayer? a = _GetPlayer(true), b = _GetPlayer(false);
        if (a != null && b != null && boardState != null)
        {
            // The final position and the list of entries both come from the record, so the stored
            // game agrees with itself even while the board shows something else. Without a record
            // the list is empty.
            gameSession._UpdateReview(recordStore, a, b, gameState, endGameCause, _LiveFen(), chessStateList?._SnapshotEntries() ?? []);
        }
        // Runs even when a player or the board is missing and nothing was stored.
        _UpdateGameIsOver();
    }

    /// <summary>The position of the game as played: the record's last entry (the board may show a preview or an undo in flight).</summary>
    protected string _LiveFen()
    {
        string last = chessStateList?._GetLastFen() ?? string.Empty;
        return last.Length > 0 ? last : boardState?._ToFen() ?? string.Empty;
    }

    /// <summary>
    /// Chooses three things for the dialog: the main action (a new game unless a level step is on
    /// offer), the ad callback, and whether the next level is announced.
    /// </summary>
    protected void _ShowDialogNewGame(GameState _gameState, EndGameCause _endGameCause, ChessColor _winColor, bool isFinalWin)
    {
        Action ok = _CallbackNewGame;
        Action? ads = null;
        bool nextLevel = false;
        LEVEL current = gameSession.CLevel;
        LEVEL next = LevelUtils._GetNextLevel(current);
        bool enshrine = GameData._IsEnshrine();
        bool single = gameSession.GameType == GameType.SINGLE_PLAYER;
        switch (_gameState)
        {
            case GameState.LOSE:
                ads = _CallbackAdsLose;
                // A lost game can still offer the next level if that level is locked and may be
                // opened by watching an ad. The main action then asks for confirmation first, but
                // only when the next level really ranks above the current one; otherwise it stays
                // a plain new game.
                if (single && !enshrine && !LevelUtils._IsUnLockLevel(next) && LevelUtils._CanNextLevelWithShowAds(next))
                {
                    nextLevel = true;
                    if (LevelUtils._CompareLevel(next, current) > 0) ok = _CallbackConfirmShowRewardedAds;
                }
                parts.dialogLose?._ShowDialogWinLose(ok, null, ads, (int)GameState.LOSE, nextLevel, _endGameCause, _winColor);
                break;
            case GameState.WIN:
                if (single)
                {
                    ads = _CallbackAdsWin;
                    // The step up is offered at one exact win count, not from it onwards. If the
                    // next level needs a win to unlock, the count for the current level must be 1;
                    // at 2 the dialog offers a plain new game again. If it needs none, the count
                    // must be 0.
                    if (!enshrine && LevelUtils._IsUnLockLevel(next)
                        && (GameData.GetStatiticsWin((int)current) == (LevelUtils._RequireWinUnlockLevel(next) ? 1 : 0))
                        && LevelUtils._CompareLevel(next, current) > 0)
                    {
                        nextLevel = true;
                        ok = _CallbackNextLevel;
                        // The rating prompt takes the place of the ad callback set above, so the
                        // dialog gets one or the other.
                        if (_CanShowDialogRatingGame()) ads = _ShowDialogRatingGame;
                        _LogEventLevelUp(false);
                    }
                }
                else if (gameSession.GameType == GameType.TWO_PLAYER)
                {
                    ads = _CallBackEndGameTwoPlayer;
                }
                // Returns early so that two win dialogs never open together. A screen without the
                // final dialog falls through to the ordinary one.
                if (parts.dialogFinalWin != null && single && isFinalWin)
                {
                    parts.dialogFinalWin._ShowDialogFinalWin(ok, null, ads);
                    return;
                }
                parts.dialogWin?._ShowDialogWinLose(ok, null, ads, (int)GameState.WIN, nextLevel, _endGameCause, _winColor);
                break;
            case GameState.DRAW:
                parts.dialogDraw?._ShowDialogWinLose(ok, null, _CallbackAdsDraw, (int)GameState.DRAW, false, _endGameCause, _winColor);
                break;
        }
    }

    /// <summary>Stores the header; when finished, the players stop first.</summary>
    protected virtual void _UpdateChessListState(bool isFinish)
    {
        if (isFinish)
        {
            // Cleared so that an undo waiting for the judge is not left over once the game has
            // ended.
            undoAfterJudging = false;
            _CancelTurn();
            Publish(M.MSG_END_GAME);
        }
        AbsPlayer? a = _GetPlayer(true), b = _GetPlayer(false);
        if (a == null || b == null)
        {
            // With a player missing only the session's state changes; no header is stored.
            gameSession.GameState = isFinish ? ChineseChessState.END_GAME : ChineseChessState.PLAYING;
            return;
        }
        gameSession._UpdateChessListState(recordStore, a, b, isFinish);
    }

    protected void _ProcessUpdateChessListState()
    {
        // The call passes false, which stands for a game in play, so a finished game must not
        // reach it or it could be marked as playing again.
        if (gameSession.GameState == ChineseChessState.PLAYING) _UpdateChessListState(false);
    }

    protected void _CallbackNewGame() => Publish(M.MSG_NEW_GAME);

    protected virtual void _CallbackNextLevel()
    {
        // Steps up from the level in the settings, not the session's, and writes it before the
        // message goes out, so whoever starts the new game on that message reads the new level.
        GameData.SetSinglePlayerLevel((int)LevelUtils._GetNextLevel(GameData.GetSinglePlayerLevel()));
        Publish(M.MSG_NEW_GAME);
    }

    protected void _CallbackConfirmShowRewardedAds()
        => parts.dialogConfirm?._ShowDialogConfirm("TEXT_CONFIRM_SHOW_ADS_NEXT_LEVEL", _CallbackAdsNextLevel, null);

    protected void _CallbackAdsNextLevel() => Publish(M.MSG_SHOW_REWARDED_ADS);

    protected void _CallbackAdsWin() => RequestInterAds(remoteConfig?.GetInterPerWin() ?? 1);

    protected void _CallbackAdsLose() => RequestInterAds(remoteConfig?.GetInterPerLose() ?? 1);

    protected void _CallbackAdsDraw() => RequestInterAds(remoteConfig?.GetInterPerDraw() ?? 1);

    protected void _CallBackEndGameTwoPlayer() => RequestInterAds(remoteConfig?.GetInterEndGameTwoPlayer() ?? 1);

    private void RequestInterAds(int frequency)
    {
        // Common gate for the ad callbacks above; each passes its own frequency, which is 1 when
        // there is no remote configuration.
        if (!_CheckShowAdsEnshrine()) return;
        Publish(M.MSG_SHOW_INTER_ADS, frequency);
    }

    protected void _LogEventLevelUp(bool bonusWatchVideo)
        => analyticsLog?.Invoke(LevelUtils._GetNameLogOfLevel(gameSession.CLevel), bonusWatchVideo ? "level_up_bonus" : "level_up");

    /// <summary>Saves the game on leaving the screen; once per leave.</summary>
    protected void _SaveChessState()
    {
        if (isSaveBackGame || chessStateList == null) return;
        // Positions are saved before the record is emptied; the other way round there would be
        // nothing left to save.
        chessStateList._SaveSate(gameSession.GameType, recordStore);
        chessStateList._ClearState();
        _ProcessUpdateChessListState();
    }

    protected void ProcessLogStartLevel(float delay, LEVEL level)
        => pendingLogStart.Set(DelayedCall(delay, () =>
        {
            // The check runs when the delay expires, while the level is the one given at the call.
            if (!GameData._IsEnshrine()) analyticsLog?.Invoke(LevelUtils._GetNameLogOfLevel(level), "start");
        }));

    protected void ProcessLogLevelWithType(float delay, LEVEL level, int type)
        => pendingLogLevel.Set(DelayedCall(delay, () =>
        {
            if (!GameData._IsEnshrine()) analyticsLog?.Invoke(LevelUtils._GetNameLogOfLevel(level), type switch { 0 => "win", 1 => "lose", _ => "draw" });
        }));
}
