namespace Chuhan.Game.Services;

public enum MAdFormat
{
    BANNER = 1,
    INTER = 2,
    REWARD = 3,
    REWARD_INTER = 4,
    APP_OPEN = 5,
}

public enum ADS_TYPE
{
    INTER = 0,
    REWARD = 1,
}

/// <summary>One advert's revenue, as handed to analytics.</summary>
public sealed class MyAdRevenue
{
    public const string PLATFORM = "GoogleAdmod";
    public const string CURRENCY = "USD";

    public string ad_platform { get; init; } = PLATFORM;
    public string ad_unit_name { get; init; } = "";
    public MAdFormat ad_format { get; init; }
    public double value { get; init; }

    /// <summary>Always US dollars; the currency the provider reports is not used.</summary>
    public string currency { get; init; } = CURRENCY;

    /// <summary>
    /// Micros to units the way the revenue has always been reported: single precision for the division,
    /// then four decimals, ties to even.
    /// </summary>
    public static double ValueOfMicros(long micros)
    {
        float units = (float)micros / 1000000f;
        return Math.Round((double)units, 4, MidpointRounding.ToEven);
    }

    public static MyAdRevenue Of(MAdFormat format, string unitId, AdValue paid) => new()
    {
        ad_unit_name = unitId,
        ad_format = format,
        value = ValueOfMicros(paid.Micros),
    };
}
