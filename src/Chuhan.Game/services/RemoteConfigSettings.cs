namespace Chuhan.Game.Services;

/// <summary>Local defaults of the remote switches; the Ipad_ fields are the values on a tablet.</summary>
public sealed class RemoteConfigSettings
{
    public int Interstitial_Per_Win { get; init; } = 2;
    public int Interstitial_Per_EndGame_Win { get; init; } = 5;
    public int Interstitial_Per_Lose { get; init; } = 5;
    public int Interstitial_Per_Draw { get; init; } = 3;
    public int Interstitial_End_Game_Two_Player { get; init; } = 3;
    public int App_Open_Show_From_FG { get; init; } = 3;
    public int Ipad_Interstitial_Per_Win { get; init; } = 2;
    public int Ipad_Interstitial_Per_EndGame_Win { get; init; } = 4;
    public int Ipad_Interstitial_Per_Lose { get; init; } = 4;
    public int Ipad_Interstitial_Per_Draw { get; init; } = 2;
    public int Ipad_Interstitial_End_Game_Two_Player { get; init; } = 2;
    public int Ipad_App_Open_Show_From_FG { get; init; } = 2;

    /// <summary>Seconds.</summary>
    public int INTER_DELAY_SHOW { get; init; } = 60;

    public int REWARD_TYPE { get; init; } = 1;
    public bool Use_Adaptive_Banner { get; init; }
    public bool USE_APP_OPEN { get; init; } = true;
    public bool USE_GDPR { get; init; } = true;
    public bool CAN_PLAY_BG { get; init; } = true;
    public bool IS_SHOW_SUGGESS_RATING { get; init; }
    public int REQUIRE_DAYS_PASSED { get; init; } = 5;
    public int REQUIRE_COUNT_OPEN_GAME { get; init; } = 10;
    public bool USE_BOOK_ONLINE { get; init; } = true;
    public bool PRI_ENGINE_ONLINE { get; init; } = true;
    public bool USE_SF_ENGINE { get; init; } = true;
    public bool USE_NNUE { get; init; } = true;

    /// <summary>Download address of the evaluation file; none is built in, so the file is fetched only when one is configured.</summary>
    public string SF_NNUE_PATH { get; init; } = "";

    public string BONUS_DEVICES { get; init; } = "";

    /// <summary>
    /// Where the remote document is fetched from: a JSON object of key/value pairs. None by default, so
    /// the local defaults (and the override file) stand.
    /// </summary>
    public string? RemoteUrl { get; init; }

    /// <summary>File in the data folder whose JSON key/value pairs win over the defaults and the fetched values.</summary>
    public string OverrideFileName { get; init; } = "remote_config.json";
}
