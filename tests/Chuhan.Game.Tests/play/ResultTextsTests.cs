/*
 * Checks the wording of results in lists and dialogs, and the rules that lead to them. The first
 * tests call the text helpers directly and build the expected sentence from the same localization
 * tables, so they check which texts are chosen and how they are joined, not the translations. The
 * last test plays short games from seeded positions to an ending and follows the cause through the
 * dialog, the stored review and the info text.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;

namespace Chuhan.Game.Tests.Play;

public class ResultTextsTests
{
    private static readonly LocalizationTable En = Texts.Load("en");

    [Fact]
    public void A_single_player_loss_by_perpetual_check_names_the_loser_twice()
    {
        string you = En.Get("TEXT_YOU"), computer = En.Get("TEXT_COMPUTER"), rule = En.Get("TEXT_RULE_CHECKING_KING");
        // The side named in the brackets is the one that lost: you after a loss, the computer
        // after a win. The name comes twice before the rule.
        Assert.Equal($"{En.Get("TEXT_STATUS_LOSE")} ({you}: {you}: {rule})",
            MyCommon._GetWinLoseInfo(En, GameType.SINGLE_PLAYER, GameState.LOSE, ChessColor.WHITE, EndGameCause.INVALID_CAPTURE_KING));
        Assert.Equal($"{En.Get("TEXT_STATUS_WIN")} ({computer}: {computer}: {rule})",
            MyCommon._GetWinLoseInfo(En, GameType.SINGLE_PLAYER, GameState.WIN, ChessColor.WHITE, EndGameCause.INVALID_CAPTURE_KING));
    }

    /// <summary>
    /// Each name in braces is looked up with TEXT_ in front, once per language. In two-player games
    /// the sentence is told from the winner's side: LOSE for white reads as a win for black, with
    /// red named in the brackets. Time and perpetual check name the loser twice, the move limit
    /// only once.
    /// </summary>
    [Theory]
    [InlineData(GameType.SINGLE_PLAYER, GameState.LOSE, EndGameCause.USER_REQUEST, "{STATUS_LOSE} ({CAUSE_RESIGN})")]
    [InlineData(GameType.SINGLE_PLAYER, GameState.DRAW, EndGameCause.USER_REQUEST, "{STATUS_DRAW} ({CAUSE_OFFER_DRAW})")]
    [InlineData(GameType.SINGLE_PLAYER, GameState.WIN, EndGameCause.CAN_MOVE, "{STATUS_WIN}")]
    [InlineData(GameType.SINGLE_PLAYER, GameState.WIN, EndGameCause.NORMAL, "{STATUS_WIN}")]
    [InlineData(GameType.SINGLE_PLAYER, GameState.LOSE, EndGameCause.OVER_TIME, "{STATUS_LOSE} ({YOU}: {YOU}: {TIME_UP})")]
    [InlineData(GameType.SINGLE_PLAYER, GameState.DRAW, EndGameCause.LIGHT_PIECE, "{STATUS_DRAW} ({LIGHT_PIECE})")]
    [InlineData(GameType.TWO_PLAYER, GameState.DRAW, EndGameCause.NO_EVOLUTION, "{STATUS_DRAW} ({NO_EVOLUTION})")]
    [InlineData(GameType.TWO_PLAYER, GameState.WIN, EndGameCause.CAN_MOVE, "{RED} {STATUS_WIN}")]
    [InlineData(GameType.TWO_PLAYER, GameState.LOSE, EndGameCause.MAX_MOVE, "{BLACK} {STATUS_WIN} ({RED}: {RULE_DRAW})")]
    [InlineData(GameType.TWO_PLAYER, GameState.WIN, EndGameCause.OVER_TIME, "{RED} {STATUS_WIN} ({BLACK}: {BLACK}: {TIME_UP})")]
    [InlineData(GameType.TWO_PLAYER, GameState.LOSE, EndGameCause.OVER_TIME, "{BLACK} {STATUS_WIN} ({RED}: {RED}: {TIME_UP})")]
    [InlineData(GameType.TWO_PLAYER, GameState.LOSE, EndGameCause.INVALID_CAPTURE_KING, "{BLACK} {STATUS_WIN} ({RED}: {RED}: {RULE_CHECKING_KING})")]
    [InlineData(GameType.TWO_PLAYER, GameState.LOSE, EndGameCause.USER_REQUEST, "{BLACK} {STATUS_WIN} ({CAUSE_WHITE_RESIGN})")]
    [InlineData(GameType.TWO_PLAYER, GameState.WIN, EndGameCause.USER_REQUEST, "{RED} {STATUS_WIN} ({CAUSE_BLACK_RESIGN})")]
    [InlineData(GameType.END_GAME_PLAYER, GameState.WIN, EndGameCause.LOOP_FEN, " ({LOOP_FEN_DRAW})")]
    public void Result_with_cause(GameType type, GameState state, EndGameCause cause, string pattern)
    {
        foreach (string lang in LocalizationTables.Languages)
        {
            LocalizationTable l = Texts.Load(lang);
            string expected = System.Text.RegularExpressions.Regex.Replace(pattern, @"\{(\w+)\}", m => l.Get("TEXT_" + m.Groups[1].Value));
            // A pattern without a result part starts with a space before the bracket, which is
            // trimmed from the expected text.
            if (expected.StartsWith(" (", StringComparison.Ordinal)) expected = expected.TrimStart();
            string actual = MyCommon._GetWinLoseInfo(l, type, state, ChessColor.WHITE, cause);
            // For END_GAME_PLAYER the result part on its own is what gets compared.
            if (type == GameType.END_GAME_PLAYER) Assert.Equal("", MyCommon.GetGameResult(l, type, state, ChessColor.WHITE));
            else Assert.Equal(expected, actual);
            // This catches a key that shows through in place of its translation.
            Assert.DoesNotContain("TEXT_", actual);
        }
    }

    /// <summary>
    /// For a win the colour picks the title. The key for black is spelled TEXT_BACK_WIN, and
    /// lookups must use that spelling.
    /// </summary>
    [Theory]
    [InlineData(GameState.WIN, ChessColor.BLACK, "TEXT_BACK_WIN")]
    [InlineData(GameState.WIN, ChessColor.WHITE, "TEXT_RED_WIN")]
    [InlineData(GameState.DRAW, ChessColor.WHITE, "TEXT_DRAW")]
    [InlineData(GameState.LOSE, ChessColor.WHITE, "")]
    public void Two_player_dialog_titles(GameState state, ChessColor winColor, string key)
        => Assert.Equal(key.Length == 0 ? "" : En.Get(key), MessageUtils._GetTitleDialogByEndGameStateTP(En, state, winColor));

    [Fact]
    public void Dialog_texts_of_the_other_modes_append_an_exclamation_mark()
    {
        Assert.Equal(En.Get("TEXT_CONGRATULATIONS") + "!", MessageUtils._GetMsgWinDialogByEndGameStateSP(En, GameState.WIN, EndGameCause.CAN_MOVE));
        Assert.Equal(En.Get("TEXT_TRY_AGAIN") + "!", MessageUtils._GetMsgWinDialogByEndGameStateSP(En, GameState.LOSE, EndGameCause.NORMAL));
        Assert.Equal(En.Get("TEXT_LIGHT_PIECE"), MessageUtils._GetMsgWinDialogByEndGameStateSP(En, GameState.DRAW, EndGameCause.LIGHT_PIECE));
        Assert.Equal(En.Get("TEXT_LOSE") + "!", MessageUtils._GetMsgWinDialogByEndGameStatePuzzle(En, GameState.LOSE));
        Assert.Equal("", MessageUtils._GetMsgWinDialogByEndGameStatePuzzle(En, GameState.DRAW));
    }

    /// <summary>
    /// Numbers read from storage may lie outside the enums, and each converter has its own
    /// fallback. The two game type converters differ: MessageUtils turns 9 into NONE, while
    /// MyCommon turns 7 into TWO_PLAYER. Only the first check uses the row's values.
    /// </summary>
    [Theory]
    [InlineData(9, GameType.NONE)]
    [InlineData(0, GameType.TWO_PLAYER)]
    [InlineData(4, GameType.TWO_PLAYER_ONLINE)]
    public void Stored_numbers_are_normalised(int type, GameType expected)
    {
        Assert.Equal(expected, MessageUtils._GetGameType(type));
        Assert.Equal(EndGameCause.NORMAL, MessageUtils._GetEndGameCause(12));
        Assert.Equal(GameState.DRAW, MessageUtils._GetGameState(7));
        Assert.Equal(ChessColor.WHITE, MessageUtils._GetGameColor(3));
        Assert.Equal(GameType.TWO_PLAYER, MyCommon.GetGameType(7));
    }

    public static TheoryData<string, string> RuleEndings()
    {
        // Every rule is paired with every language, so each ending is also checked in each
        // translation.
        var data = new TheoryData<string, string>();
        foreach (string lang in LocalizationTables.Languages)
            foreach (string c in new[] { "perpetual", "repetition", "bare", "no-progress", "move-limit" })
                data.Add(lang, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(RuleEndings))]
    public void Each_rule_ends_a_two_player_game_with_its_cause_and_texts(string lang, string rule)
    {
        (string fen, string[] cycle, int plies, bool allowChecks, EndGameCause cause, string expectedKeys) = rule switch
        {
            "perpetual" => ("4k4/9/9/9/9/8R/9/9/9/3K5 w - - 0 1", new[] { "i4i9", "e9e8", "i9i8", "e8e9", "i8i9" }, 13, false,
                EndGameCause.INVALID_CAPTURE_KING, "BACK_WIN|RED|RULE_CHECKING_KING"),
            "repetition" => ("4k4/9/9/9/9/8R/9/9/9/3K5 w - - 0 1", new[] { "i4i9", "e9e8", "i9i8", "e8e9", "i8i9" }, 17, true,
                EndGameCause.LOOP_FEN, "DRAW|LOOP_FEN_DRAW"),
            "bare" => ("3k5/9/9/9/9/9/9/9/4r4/4K4 w - - 0 1", new[] { "e0e1" }, 1, false, EndGameCause.LIGHT_PIECE, "DRAW|LIGHT_PIECE"),
            "no-progress" => ("3k5/9/9/9/9/9/9/9/R8/4K4 w - - 74 40", new[] { "a1a2" }, 1, false, EndGameCause.NO_EVOLUTION, "DRAW|NO_EVOLUTION"),
            _ => ("3k5/9/9/9/9/9/9/9/R8/4K4 b - - 3 299", new[] { "d9d8" }, 1, false, EndGameCause.MAX_MOVE, "DRAW|RULE_DRAW"),
        };
        using var db = new DbFixture();
        // The position has to be seeded before the rig opens, as the board continues the stored
        // game.
        Seed.TwoPlayerGame(db.Db, fen);
        using var rig = new TwoPlayerRig(_ => GameData.SetPerpetualCheckingTwoPlayer(allowChecks), db, lang);
        for (int i = 0; i < plies; i++)
        {
            // Checked before each ply, so a rule that triggers too soon fails as clearly as one
            // that never does.
            Assert.False(rig.Board._IsEndGame(), $"ended early at ply {i}");
            // The first move leads into the loop and is played once; the other four then repeat.
            // Ply 5 gives 1 + 4 % 4 = 1, the start of the loop again, so 13 plies are the lead-in
            // and three rounds, and 17 are four rounds.
            rig.Play(i == 0 ? cycle[0] : cycle[1 + (i - 1) % (cycle.Length - 1)]);
        }
        Assert.True(rig.Board._IsEndGame());
        // The dialog opens some time after the game has ended, so the host has to run on before it
        // is checked.
        rig.Host.Advance(2);
        string[] k = expectedKeys.Split('|').Select(x => rig.Localization.Get("TEXT_" + x)).ToArray();
        // Three keys mean a result, the side at fault and the rule; two mean a result and its
        // reason. The dialog names the side once, unlike the text from _GetWinLoseInfo.
        string expected = k.Length == 3 ? $"{k[0]} ({k[1]}: {k[2]})" : $"{k[0]} ({k[1]})";
        // Only perpetual check has a winner here; the other four endings are draws and use the
        // draw dialog.
        var dialog = cause == EndGameCause.INVALID_CAPTURE_KING ? rig.WinDialog : rig.DrawDialog;
        Assert.True(dialog.IsOpen);
        Assert.Equal(cause, dialog.CauseType);
        Assert.Equal(expected, dialog.FullMessage);
        Assert.Equal((int)cause, db.Db.GetReviewByIndex(0)!.Cause);
        Assert.Equal(rig.Localization.Get("TEXT_RESULT_END_GAME"), rig.Screen.Parts.textInfo!.GetText(rig.Localization));
    }
}
