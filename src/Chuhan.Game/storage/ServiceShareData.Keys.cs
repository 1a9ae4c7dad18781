/*
 * Holds the text under which each preference is stored, so that code saving a setting and code
 * reading it back meet on the same name. A value here is part of the player's saved data: once a
 * name's text changes, whatever was saved under the old text is no longer found by it. The C#
 * identifiers can be renamed freely, the quoted texts cannot. A name ending in an underscore is
 * only a stem and needs a level number appended before use; the others are whole names.
 */
namespace Chuhan.Game;

public static partial class ServiceShareData
{
    /// <summary>Names of every stored preference. Each per-level key is completed by the level number.</summary>
    public static class KEYS
    {
        /// <summary>
        /// A const is copied into the assemblies that use it, so after a change of text they must
        /// be rebuilt too, or they go on using the old name.
        /// </summary>
        public const string KEY_MUSIC = "key_music";
        public const string KEY_SOUND_FX = "key_sound_fx";
        public const string KEY_VIBRATE = "key_vibrate";
        public const string KEY_PIECE_ANIMATION_CHECK = "key_piece_animation_check";
        public const string KEY_PIECE_ANIMATION_MOVE = "key_piece_animation_move";
        public const string KEY_PIECE_HINT_CAPTURE = "key_piece_hint_capture";
        public const string KEY_PIECE_HINT_VALID_MOVE = "key_piece_hint_valid_move";
        public const string KEY_PIECE_FAST_MOVE = "key_piece_fast_move";
        public const string KEY_PIECE_DRAG_DROP = "key_piece_drag_drop";
        public const string KEY_RULE_P_CHECKING = "key_rule_p_checking";
        /// <summary>
        /// The one-player name is a prefix of this one, so the two rules stay apart only when names
        /// are compared whole; a search by prefix for the shorter would also match this.
        /// </summary>
        public const string KEY_RULE_P_CHECKING_TWO_PLAYER = "key_rule_p_checking_two_player";
        public const string KEY_SINGLE_PLAYER_LEVEL = "key_single_player_level";
        public const string KEY_SINGLE_PLAYER_TIME = "key_single_player_time";
        public const string KEY_SINGLE_PLAYER_COLOR = "key_single_player_color";
        public const string KEY_MOVE_FIST_SP = "key_move_fist_sp";
        public const string KEY_TWO_PLAYER_TIME = "key_two_player_time";
        public const string KEY_TWO_PLAYER_COLOR = "key_two_player_color";
        public const string KEY_MOVE_FIST_TP = "key_move_fist_tp";
        public const string KEY_FLIP_PIECES_TWO_PLAYER = "key_flip_pieces_two_player";
        public const string KEY_SCROLL_NEW_GAME_POS = "key_scroll_new_game_pos";
        public const string KEY_TIME_THINK_INVISIBLE = "key_time_think_invisible";
        /// <summary>
        /// Stem of a per-level counter: for level 3 the stored name is "key_statitics_sum_level_3".
        /// The spelling is part of the saved name and has to stay as it is.
        /// </summary>
        public const string KEY_STATITICS_SUM_LEVEL = "key_statitics_sum_level_";
        /// <summary>
        /// Sum, win, lose and draw have separate stems, so one level owns four independent entries;
        /// code that clears or copies a level's figures has to handle all four.
        /// </summary>
        public const string KEY_STATITICS_WIN_LEVEL = "key_statitics_win_level_";
        public const string KEY_STATITICS_LOSE_LEVEL = "key_statitics_lose_level_";
        public const string KEY_STATITICS_DRAW_LEVEL = "key_statitics_draw_level_";
        public const string KEY_UNLOCK_LEVEL = "key_unlock_level";
        public const string KEY_UNLOCK_ITEM_END_GAME = "key_unlock_item_end_game";
        public const string KEY_CURRENT_ENSHRINE = "key_current_enshrine";
        public const string KEY_DATABASE_VERSION = "key_database_version";
        public const string KEY_LAST_APP_VERSION = "key_last_app_version";
        public const string KEY_DAY_FIRST_OPEN = "key_day_first_open";
        public const string KEY_COUNT_OPEN = "key_count_open";
        public const string KEY_IS_RATED = "key_is_rated";
        public const string KEY_SHOW_FINAL_WIN = "key_show_final_win";
        public const string KEY_TIME_SHOW_INTER = "key_time_show_inter";
        public const string KEY_BG_BOARD = "key_bg_board";
        public const string KEY_BG_PIECE = "key_bg_piece";
        public const string KEY_PIECE_TYPE = "key_piece_type";
        public const string KEY_NNUE_PATH = "key_nnue_path";
        public const string KEY_DELETE_NNUE = "key_delete_nnue";

        /// <summary>Base URL of the cloud opening book; an empty text switches the client off.</summary>
        public const string KEY_CLOUD_BOOK_URL = "key_cloud_book_url";

        /// <summary>The interface language's code ("en", "vi", "zh-Hans", "zh-Hant"); none until the player picks one.</summary>
        public const string KEY_LANGUAGE = "key_language";

        /// <summary>The move list's notation by its short name; empty for the language's own.</summary>
        public const string KEY_MOVE_NOTATION = "key_move_notation";

        public const string KEY_ANALYTICS = "key_analytics";

        /// <summary>The desktop window: position, size and full-screen state of the last run.</summary>
        public const string KEY_WINDOW_X = "key_window_x";
        /// <summary>
        /// The window state is spread over five separate names, and nothing here ties them
        /// together, so a reader should expect that some may be present while others are not.
        /// </summary>
        public const string KEY_WINDOW_Y = "key_window_y";
        public const string KEY_WINDOW_WIDTH = "key_window_width";
        public const string KEY_WINDOW_HEIGHT = "key_window_height";
        public const string KEY_WINDOW_FULL_SCREEN = "key_window_full_screen";
    }
}
