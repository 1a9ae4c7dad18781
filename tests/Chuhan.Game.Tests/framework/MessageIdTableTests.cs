/*
 * Compares the declared id constants with tables written out by hand. Parse turns a table into
 * name and value pairs, Declared reads the same pairs from a type by reflection, and the two lists
 * must match item by item. Adding, renaming, renumbering or moving a constant therefore means
 * changing its table as well.
 */
using System.Reflection;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.Tests.Framework;

/// <summary>Every id is wired by value across the game, so one changed number silently cuts a receiver off.</summary>
public class MessageIdTableTests
{
    /// <summary>
    /// Entries are separated by a comma and one space, name and number by one space, and Parse
    /// relies on exactly that. Gaps such as 13, 14 and 74 are numbers with no id.
    /// </summary>
    private const string GameIds =
        "MSG_PIECE_RESET_SELECT 1, MSG_PIECE_SELECT 2, MSG_PIECE_MOVE_TO 3, MSG_PIECE_EAT 4, MSG_PIECE_UN_SELECT 5, "
        + "MSG_PIECE_SELECT_AND_MOVE 6, MSG_CHANGE_PLAYER 7, MSG_PREVIEW 8, MSG_CLOSE_PREVIEW 9, MSG_PIECE_MOVE_TO_FINISH 10, "
        + "MSG_PREVIEW_MOVE_LEFT 11, MSG_PREVIEW_MOVE_RIGHT 12, MSG_START_THINK 15, MSG_STOP_THINK 16, MSG_REQUEST_SHOW_PREVIEW 17, "
        + "MSG_CHECKING_KING_RED 18, MSG_CHECKING_KING_BLACK 19, MSG_CLEAR_CHECKING 20, MSG_INVALID_CAPTURE_KING_RED 21, MSG_INVALID_CAPTURE_KING_BLACK 22, "
        + "MSG_UNDO_LAST 23, MSG_UNDO_FIRST 24, MSG_START_GAME 25, MSG_END_GAME 26, MSG_BACK_PRESS 27, "
        + "MSG_NEW_GAME 28, MSG_OVER_TIME 29, MSG_PIECE_RESTORE 30, MSG_PIECE_RESTORE_ALL 31, MSG_UPATE_BOARD_SIZE 32, "
        + "MSG_KEEP_SCREEN_ON 33, MSG_KEEP_SCREEN_OFF 34, MSG_PIECE_EAT_PREVIEW 35, MSG_SHOW_INTER_ADS 36, MSG_PIECE_REQUEST_CHECK_RESET_POS 37, "
        + "MSG_PIECE_RESULT_CHECK_RESET_POS 38, MSG_BOARD_OVER 39, MSG_ITEM_END_GAME_CLICK 40, MSG_ITEM_REVIEW_CLICK 41, MSG_ADD_MOVE 42, "
        + "MSG_BEST_MOVE 43, MSG_INFO_DEPTH 44, MSG_BEGIN_DEPTH_INFO 45, MSG_CHANGE_CHECKING_SETTINGS 46, MSG_CHECK_BEST_MOVE 49, "
        + "MSG_BEST_MOVE_BOOK_ONLINE 50, MSG_ADD_STEP_MOVE_FINISH 52, MSG_START_CHECK_OVER_TIME 53, MSG_STOP_CHECK_OVER_TIME 54, MSG_NEAR_TIME_OVER 55, "
        + "MSG_CHECK_TIME_OVER 56, MSG_START_BOOK_ONLINE 58, MSG_NEXT_GAME 59, MSG_START_HINT 60, MSG_FINISH_HINT 61, "
        + "MSG_SHOW_REWARDED_ADS 62, MSG_RELOAD_PIECES_BOARD 63, MSG_R_HIDE_BANNER 64, MSG_R_SHOW_BANNER 65, MSG_HIDE_DIALOG 66, "
        + "MSG_ITEM_MY_PUZZLE_CLICK 67, MSG_RELOAD_BG_BOARD 68, MSG_RELOAD_BG_PIECE 69, MSG_COMPUTER_CANNOT_MOVE 70, MSG_BACK_PRESS_NOT_CONFIRM 71, "
        + "MSG_CONTINUE_UNDO_GAME 72, MSG_UPDATE_NNUE_PATH 73, MSG_INVALID_NNUE_ENGINE 75, MSG_FIX_BUG_ENGINE_MOVE 76, MSG_HANDLER_ENGINE 77, "
        + "MSG_FIX_NNUE_ERROR 78, MSG_FIX_BUG_ENGINE 79, MSG_SAVE_FAILED 90";

    /// <summary>
    /// Message ids and the paid event kinds share one table because they are declared in the same
    /// class.
    /// </summary>
    private const string AdIds =
        "MSG_ADMOD_REWARDED_FAILED_TO_LOAD 88881, MSG_ADMOD_REWARDED_BONUS 88882, MSG_ADMOD_FULL_SCREEN_OPEN 88885, "
        + "MSG_ADMOD_FULL_SCREEN_CLOSE 88886, MSG_ADMOD_PAID_EVENT 88887, MSG_ADMOD_FULL_SCREEN_INTER_CLOSE 88888, "
        + "MSG_ADMOD_FULL_SCREEN_REWARDED_INTER_CLOSE 88889, MSG_ADMOD_APP_OPEN_CLOSE 88891, "
        + "TYPE_PAID_EVENT_BANNER 60001, TYPE_PAID_EVENT_INTERSTITIAL 60002, TYPE_PAID_EVENT_REWARD_INTERSTITIAL 60003, "
        + "TYPE_PAID_EVENT_APP_OPEN 60004, TYPE_PAID_EVENT_REWARD 60005";

    /// <summary>
    /// "MSG_PREVIEW 8" becomes ("MSG_PREVIEW", 8). An entry without a number throws, so a damaged
    /// table fails the test.
    /// </summary>
    private static List<(string name, int value)> Parse(string table)
        => table.Split(", ").Select(e => e.Split(' ')).Select(p => (p[0], int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();

    private static List<(string name, int value)> Declared(Type type)
        => type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .OrderBy(f => f.MetadataToken)
            .Select(f => (f.Name, (int)f.GetValue(null)!))
            .ToList();

    [Fact]
    public void Game_ids_have_their_names_values_and_declaration_order()
        => Assert.Equal(Parse(GameIds), Declared(typeof(MessagesID)));

    [Fact]
    public void Advertising_ids_and_revenue_kinds_have_their_values()
    {
        // Written in full because the short name MessagesID means the class nested in
        // ServiceShareData here.
        Assert.Equal(Parse(AdIds), Declared(typeof(Chuhan.Game.Services.MessagesID)));
        // IsLiteral is true only for const fields; a static readonly field would pass the value
        // check above but could not be used as a case label.
        Assert.All(typeof(Chuhan.Game.Services.MessagesID).GetFields(), f => Assert.True(f.IsLiteral, f.Name));
    }
}
