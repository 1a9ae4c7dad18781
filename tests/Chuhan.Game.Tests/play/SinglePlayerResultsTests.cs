/*
 * Checks the rules applied after a single-player game without building a screen. Tests call
 * SinglePlayerResults.Note to record a result, then read the counters, the unlocked levels and the
 * offers that follow from it. These live in the preference store, so the order of calls within a
 * test matters. Others check how an end is judged for the player, when the final win dialog is due
 * and when a rating may be asked for.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Play;

/// <summary>Statistics per level, unlocking by wins and what the result dialog may offer.</summary>
public sealed class SinglePlayerResultsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with an empty store; the
    /// scope ends in Dispose.
    /// </summary>
    private readonly IDisposable store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());

    public void Dispose() => store.Dispose();

    [Fact]
    public void A_win_at_the_first_beginner_level_opens_the_amateur_level_after_the_two_others()
    {
        // Wins open the next level one by one: 111 -> 0 -> 1 -> 2.
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.BEGINNER_3));
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR));
        // BEGINNER_1 is 111 in the chain above, so this win reaches only the level numbered 0 and
        // leaves AMATEUR, number 2, locked.
        SinglePlayerResults.Note(GameState.WIN, LEVEL.BEGINNER_1, -1, false);
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR));
        // BEGINNER_3 is number 1, directly below AMATEUR, so this is the win that opens it; PRO_1
        // beyond it stays locked.
        SinglePlayerResults.Note(GameState.WIN, LEVEL.BEGINNER_3, -1, false);
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR));
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.PRO_1));
    }

    [Theory]
    // result, level, custom seconds, from the setup board, (win, lose, draw) counted at the level, per-seconds count
    [InlineData(GameState.WIN, LEVEL.AMATEUR, -1, false, 1, 0, 0, 0)]
    [InlineData(GameState.LOSE, LEVEL.PRO_2, -1, false, 0, 1, 0, 0)]
    [InlineData(GameState.DRAW, LEVEL.MASTER, -1, false, 0, 0, 1, 0)]
    [InlineData(GameState.WIN, LEVEL.AMATEUR, -1, true, 0, 0, 0, 0)]
    [InlineData(GameState.WIN, LEVEL.INVINCIBLE, 5, false, 0, 0, 0, 1)]
    [InlineData(GameState.LOSE, LEVEL.INVINCIBLE, 5, true, 0, 0, 0, 1)]
    public void Results_are_counted_per_level_or_per_think_time(GameState result, LEVEL level, int seconds,
        bool enshrine, int win, int lose, int draw, int perSeconds)
    {
        // Seconds of -1 mean no custom think time. A positive value moves the result from the
        // level's counters to a counter for that level and time.
        SinglePlayerResults.Note(result, level, seconds, enshrine);

        int l = (int)level;
        // All three counters are compared together, so a result counted under the wrong heading
        // fails as well as a missing one.
        Assert.Equal((win, lose, draw), (GameData.GetStatiticsWin(l), GameData.GetStatiticsLose(l), GameData.GetStatiticsDraw(l)));
        // Played is the sum of the three level counters, so it stays 0 for custom times and for
        // games from the setup board.
        Assert.Equal(win + lose + draw, SinglePlayerResults.Played(level));
        string prefix = result switch
        {
            GameState.WIN => ServiceShareData.KEYS.KEY_STATITICS_WIN_LEVEL,
            GameState.LOSE => ServiceShareData.KEYS.KEY_STATITICS_LOSE_LEVEL,
            _ => ServiceShareData.KEYS.KEY_STATITICS_DRAW_LEVEL,
        };
        // With 5 seconds at INVINCIBLE the count is 1 while the level counters stay 0, even for a
        // game from the setup board. Without a custom time there is no such counter to read, so 0
        // is compared with 0.
        Assert.Equal(perSeconds, seconds > 0 ? GameData.GetStatitics(prefix, l, seconds) : 0);
    }

    [Fact]
    public void Only_the_first_win_at_a_level_offers_the_next_one()
    {
        SinglePlayerResults.Note(GameState.WIN, LEVEL.AMATEUR, -1, false);
        // The win is noted before the question is asked, so a first win means a count of one at
        // this point; after the second Note the offer is gone.
        Assert.True(SinglePlayerResults.CanOfferNextLevelAfterWin(LEVEL.AMATEUR, false));
        Assert.False(SinglePlayerResults.CanOfferNextLevelAfterWin(LEVEL.AMATEUR, true));
        SinglePlayerResults.Note(GameState.WIN, LEVEL.AMATEUR, -1, false);
        Assert.False(SinglePlayerResults.CanOfferNextLevelAfterWin(LEVEL.AMATEUR, false));
        // The top level has nothing above it.
        SinglePlayerResults.Note(GameState.WIN, LEVEL.INVINCIBLE, -1, false);
        Assert.False(SinglePlayerResults.CanOfferNextLevelAfterWin(LEVEL.INVINCIBLE, false));
    }

    /// <summary>
    /// The store is empty for these cases, so the only open levels are those that need no win.
    /// </summary>
    [Theory]
    [InlineData(LEVEL.PRO_2, true)] // PRO_3 locked: offered through a rewarded advert
    [InlineData(LEVEL.PRO_3, false)] // MASTER is never opened by an advert
    [InlineData(LEVEL.BEGINNER_2, false)] // BEGINNER_3 is always open
    public void A_loss_offers_a_locked_next_level_below_master(LEVEL level, bool offered)
        => Assert.Equal(offered, SinglePlayerResults.CanOfferNextLevelAfterLoss(level, false));

    [Fact]
    public void The_rewarded_unlock_opens_the_next_level_and_plays_it()
    {
        // The argument is the level just played; the call returns the level above it, unlocks it
        // and saves it as the chosen single-player level.
        Assert.Equal(LEVEL.PRO_3, SinglePlayerResults.BonusRewardNextLevel(LEVEL.PRO_2));
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.PRO_3));
        Assert.Equal((int)LEVEL.PRO_3, GameData.GetSinglePlayerLevel());
        // The offer depends on the next level being locked, so unlocking it withdraws the offer.
        Assert.False(SinglePlayerResults.CanOfferNextLevelAfterLoss(LEVEL.PRO_2, false));
    }

    [Fact]
    public void The_final_win_dialog_comes_once_for_a_mate_at_the_top_level()
    {
        // The three refused calls each break one condition: the cause, the level, then the last
        // flag. They must not use up the single showing, which the fourth call takes.
        Assert.False(SinglePlayerResults.TakeFinalWin(GameState.WIN, EndGameCause.NORMAL, LEVEL.INVINCIBLE, false));
        Assert.False(SinglePlayerResults.TakeFinalWin(GameState.WIN, EndGameCause.CAN_MOVE, LEVEL.GRAND_MASTER, false));
        Assert.False(SinglePlayerResults.TakeFinalWin(GameState.WIN, EndGameCause.CAN_MOVE, LEVEL.INVINCIBLE, true));
        Assert.True(SinglePlayerResults.TakeFinalWin(GameState.WIN, EndGameCause.CAN_MOVE, LEVEL.INVINCIBLE, false));
        // The same arguments are refused now, because the successful call recorded that the dialog
        // was taken.
        Assert.False(SinglePlayerResults.TakeFinalWin(GameState.WIN, EndGameCause.CAN_MOVE, LEVEL.INVINCIBLE, false));
    }

    /// <summary>
    /// With CANT_MOVE the side to move has lost, while with INVALID_CAPTURE_KING the side to move
    /// wins, because the offence was the opponent's. The flag says whether the player is the one to
    /// move.
    /// </summary>
    [Theory]
    [InlineData(WinLoseType.CANT_MOVE, true, GameState.LOSE, EndGameCause.CAN_MOVE)]
    [InlineData(WinLoseType.CANT_MOVE, false, GameState.WIN, EndGameCause.CAN_MOVE)]
    [InlineData(WinLoseType.INVALID_CAPTURE_KING, true, GameState.WIN, EndGameCause.INVALID_CAPTURE_KING)]
    [InlineData(WinLoseType.INVALID_CAPTURE_KING, false, GameState.LOSE, EndGameCause.INVALID_CAPTURE_KING)]
    [InlineData(WinLoseType.CURRENT_WIN, true, GameState.WIN, EndGameCause.NORMAL)]
    [InlineData(WinLoseType.COMPUTER_CANT_MOVE, true, GameState.WIN, EndGameCause.CAN_MOVE)]
    public void Decisive_ends_are_judged_from_the_players_side(WinLoseType type, bool playerToMove, GameState state,
        EndGameCause cause)
        => Assert.Equal((state, cause), SinglePlayerResults.Judge(type, playerToMove));

    [Fact]
    public void The_rating_prompt_needs_every_condition()
    {
        // The stored state is prepared first: a first day and three opened games, which match the
        // last argument of 3 below.
        GameData.SetDayFirstOpen();
        for (int i = 0; i < 3; i++) GameData.AddOpenGame();
        // This call meets every condition. The five after it change one argument each, so a
        // failure points to a single condition.
        Assert.True(SinglePlayerResults.MayAskForRating(false, true, true, 0, 3));
        Assert.False(SinglePlayerResults.MayAskForRating(true, true, true, 0, 3));
        Assert.False(SinglePlayerResults.MayAskForRating(false, false, true, 0, 3));
        Assert.False(SinglePlayerResults.MayAskForRating(false, true, false, 0, 3));
        Assert.False(SinglePlayerResults.MayAskForRating(false, true, true, 1, 3));
        // Three opened games are not enough when the last argument is 4.
        Assert.False(SinglePlayerResults.MayAskForRating(false, true, true, 0, 4));
        GameData.SetRated();
        // The arguments are those of the accepted call, so only the stored rating can cause the
        // refusal.
        Assert.False(SinglePlayerResults.MayAskForRating(false, true, true, 0, 3));
    }
}
