/*
 * Checks which analytics events a single-player board sends when the player moves up a level. Each
 * test installs an in-memory preference store before anything touches GameData, replaces the
 * board's analyticsLog with a list, and then triggers the level change directly instead of playing
 * a game.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Play;

public class LevelUpLogTests
{
    private sealed class SinglePlayerBoard(GameRuntime runtime) : BoardManager(runtime, new GameSession(GameType.SINGLE_PLAYER))
    {
        /// <summary>
        /// Opens the end-of-game dialog as a win for red, which spares the test from playing to
        /// mate.
        /// </summary>
        public void ShowWin() => _ShowDialogNewGame(GameState.WIN, EndGameCause.CAN_MOVE, ChessColor.WHITE, false);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_win_that_opens_the_next_level_logs_the_level_up(int winsAtLevel, bool logged)
    {
        using var prefs = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        using var host = new HeadlessHost();
        // The win count must be stored before the dialog opens, because it decides whether the
        // next level is unlocked.
        for (int i = 0; i < winsAtLevel; i++) GameData.AddStatiticsWin((int)LEVEL.BEGINNER_1);
        var board = new SinglePlayerBoard(host.Runtime);
        var logs = new List<(string, string)>();
        board.analyticsLog = (name, kind) => logs.Add((name, kind));
        board.ShowWin();
        Assert.Equal(logged ? [(LevelUtils._GetNameLogOfLevel(LEVEL.BEGINNER_1), "level_up")] : [], logs);
    }

    [Fact]
    public void The_rewarded_next_level_logs_a_bonus_level_up()
    {
        using var prefs = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        using var host = new HeadlessHost();
        var board = new SinglePlayerBoard(host.Runtime);
        var logs = new List<(string, string)>();
        board.analyticsLog = (name, kind) => logs.Add((name, kind));
        board._BonusRewardNextLevel();
        Assert.Equal([(LevelUtils._GetNameLogOfLevel(LEVEL.BEGINNER_1), "level_up_bonus")], logs);
        // The event names the level being left, while the stored level has already moved on to the
        // next one.
        Assert.Equal((int)LevelUtils._GetNextLevel(LEVEL.BEGINNER_1), GameData.GetSinglePlayerLevel());
    }
}
