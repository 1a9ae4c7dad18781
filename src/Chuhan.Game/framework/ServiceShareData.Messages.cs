/*
 * Gives each bus message a distinct integer, so a sender and a receiver agree on a message by
 * sharing a field instead of repeating a number. The class holds no state that changes and no
 * logic: every field is set once from a literal, so the order of the declarations does not affect
 * their values. Nothing here checks for duplicates, and two fields with the same number would be
 * indistinguishable to code that compares ids. The fields are static readonly rather than const,
 * so they can be compared with == but cannot serve as case labels or attribute arguments.
 */
namespace Chuhan.Game;

public static partial class ServiceShareData
{
    /// <summary>Ids of the game's bus messages. Gaps in the numbering are unassigned.</summary>
    public static class MessagesID
    {
        /// <summary>
        /// Numbering starts at 1, so an int left at its default of 0 equals none of these ids.
        /// </summary>
        public static readonly int MSG_PIECE_RESET_SELECT = 1;
        public static readonly int MSG_PIECE_SELECT = 2;
        public static readonly int MSG_PIECE_MOVE_TO = 3;
        public static readonly int MSG_PIECE_EAT = 4;
        public static readonly int MSG_PIECE_UN_SELECT = 5;
        /// <summary>
        /// Has its own value, 6, so a comparison with 2 (select) or 3 (move to) does not match it.
        /// </summary>
        public static readonly int MSG_PIECE_SELECT_AND_MOVE = 6;
        public static readonly int MSG_CHANGE_PLAYER = 7;
        public static readonly int MSG_PREVIEW = 8;
        public static readonly int MSG_CLOSE_PREVIEW = 9;
        /// <summary>
        /// Ids are not grouped by subject: the MSG_PIECE_ names take 1 to 6, then 10, 30, 31, 35,
        /// 37 and 38. Test for them by name, since a numeric range would take in unrelated
        /// messages.
        /// </summary>
        public static readonly int MSG_PIECE_MOVE_TO_FINISH = 10;
        public static readonly int MSG_PREVIEW_MOVE_LEFT = 11;
        public static readonly int MSG_PREVIEW_MOVE_RIGHT = 12;
        public static readonly int MSG_START_THINK = 15;
        public static readonly int MSG_STOP_THINK = 16;
        public static readonly int MSG_REQUEST_SHOW_PREVIEW = 17;
        /// <summary>
        /// Red and black have separate ids, here and at 21 and 22, so code that covers both sides
        /// has to name both fields.
        /// </summary>
        public static readonly int MSG_CHECKING_KING_RED = 18;
        public static readonly int MSG_CHECKING_KING_BLACK = 19;
        public static readonly int MSG_CLEAR_CHECKING = 20;
        public static readonly int MSG_INVALID_CAPTURE_KING_RED = 21;
        public static readonly int MSG_INVALID_CAPTURE_KING_BLACK = 22;
        public static readonly int MSG_UNDO_LAST = 23;
        public static readonly int MSG_UNDO_FIRST = 24;
        public static readonly int MSG_START_GAME = 25;
        public static readonly int MSG_END_GAME = 26;
        public static readonly int MSG_BACK_PRESS = 27;
        public static readonly int MSG_NEW_GAME = 28;
        public static readonly int MSG_OVER_TIME = 29;
        public static readonly int MSG_PIECE_RESTORE = 30;
        public static readonly int MSG_PIECE_RESTORE_ALL = 31;
        /// <summary>
        /// The name is spelled UPATE, so a search for "UPDATE" misses it; a rename has to reach
        /// every use.
        /// </summary>
        public static readonly int MSG_UPATE_BOARD_SIZE = 32;
        public static readonly int MSG_KEEP_SCREEN_ON = 33;
        public static readonly int MSG_KEEP_SCREEN_OFF = 34;
        public static readonly int MSG_PIECE_EAT_PREVIEW = 35;
        public static readonly int MSG_SHOW_INTER_ADS = 36;
        public static readonly int MSG_PIECE_REQUEST_CHECK_RESET_POS = 37;
        public static readonly int MSG_PIECE_RESULT_CHECK_RESET_POS = 38;
        public static readonly int MSG_BOARD_OVER = 39;
        public static readonly int MSG_ITEM_END_GAME_CLICK = 40;
        public static readonly int MSG_ITEM_REVIEW_CLICK = 41;
        public static readonly int MSG_ADD_MOVE = 42;
        public static readonly int MSG_BEST_MOVE = 43;
        public static readonly int MSG_INFO_DEPTH = 44;
        public static readonly int MSG_BEGIN_DEPTH_INFO = 45;
        public static readonly int MSG_CHANGE_CHECKING_SETTINGS = 46;
        public static readonly int MSG_CHECK_BEST_MOVE = 49;
        public static readonly int MSG_BEST_MOVE_BOOK_ONLINE = 50;
        public static readonly int MSG_ADD_STEP_MOVE_FINISH = 52;
        public static readonly int MSG_START_CHECK_OVER_TIME = 53;
        public static readonly int MSG_STOP_CHECK_OVER_TIME = 54;
        public static readonly int MSG_NEAR_TIME_OVER = 55;
        public static readonly int MSG_CHECK_TIME_OVER = 56;
        public static readonly int MSG_START_BOOK_ONLINE = 58;
        public static readonly int MSG_NEXT_GAME = 59;
        public static readonly int MSG_START_HINT = 60;
        public static readonly int MSG_FINISH_HINT = 61;
        public static readonly int MSG_SHOW_REWARDED_ADS = 62;
        public static readonly int MSG_RELOAD_PIECES_BOARD = 63;
        public static readonly int MSG_R_HIDE_BANNER = 64;
        public static readonly int MSG_R_SHOW_BANNER = 65;
        public static readonly int MSG_HIDE_DIALOG = 66;
        public static readonly int MSG_ITEM_MY_PUZZLE_CLICK = 67;
        public static readonly int MSG_RELOAD_BG_BOARD = 68;
        public static readonly int MSG_RELOAD_BG_PIECE = 69;
        public static readonly int MSG_COMPUTER_CANNOT_MOVE = 70;
        /// <summary>
        /// Distinct from MSG_BACK_PRESS (27); a comparison with one does not match the other.
        /// </summary>
        public static readonly int MSG_BACK_PRESS_NOT_CONFIRM = 71;
        public static readonly int MSG_CONTINUE_UNDO_GAME = 72;
        public static readonly int MSG_UPDATE_NNUE_PATH = 73;
        public static readonly int MSG_INVALID_NNUE_ENGINE = 75;
        public static readonly int MSG_FIX_BUG_ENGINE_MOVE = 76;
        public static readonly int MSG_HANDLER_ENGINE = 77;
        public static readonly int MSG_FIX_NNUE_ERROR = 78;
        /// <summary>
        /// This name is also the start of MSG_FIX_BUG_ENGINE_MOVE (76), so a plain text search or
        /// replace hits both.
        /// </summary>
        public static readonly int MSG_FIX_BUG_ENGINE = 79;

        /// <summary>Saving fails (data: the text key naming why); published once per spell of failures.</summary>
        public static readonly int MSG_SAVE_FAILED = 90;
    }
}
