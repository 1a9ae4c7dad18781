using System.Globalization;

namespace Chuhan.Engine.Search;

/// <summary>
/// Search features that a measurement can turn off (CHUHAN_SEARCH_OFF=name,name...) and the search's
/// margins (CHUHAN_SEARCH_PARAMS=name=value,...), both read once at start-up. As static readonly values
/// they are constants to the optimising compiler, so a feature left on costs nothing in the node loop.
/// An unknown name stops the engine: a typo would otherwise measure nothing.
/// </summary>
internal static class SearchSwitches
{
    public const string OffVariable = "CHUHAN_SEARCH_OFF";
    public const string ParamsVariable = "CHUHAN_SEARCH_PARAMS";

    /// <summary>The features, by the names the variable uses.</summary>
    public static readonly string[] FeatureNames =
        ["nullthin", "qschecks", "qsstore"];

    private static readonly HashSet<string> Off = ParseOff(Environment.GetEnvironmentVariable(OffVariable));

    /// <summary>No null move with fewer than two rooks, horses and cannons (else: with none).</summary>
    public static readonly bool NullThin = !Off.Contains("nullthin");
    /// <summary>Quiet checks at the first quiescence ply.</summary>
    public static readonly bool QuiescenceChecks = !Off.Contains("qschecks");
    /// <summary>Quiescence results stored in the table.</summary>
    public static readonly bool QuiescenceStore = !Off.Contains("qsstore");

    internal static HashSet<string> ParseOff(string? text)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text)) return set;
        foreach (string raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string name = raw.ToLowerInvariant();
            if (Array.IndexOf(FeatureNames, name) < 0)
                throw new ArgumentException($"{OffVariable}: unknown search feature '{raw}' (known: {string.Join(", ", FeatureNames)})");
            set.Add(name);
        }
        return set;
    }
}

/// <summary>
/// The search's margins and reduction constants. Defaults are the shipped values; CHUHAN_SEARCH_PARAMS
/// overrides any of them for tuning runs (the tools' spsa command reads the list).
/// </summary>
public static class SearchParams
{
    public const string Variable = SearchSwitches.ParamsVariable;

    /// <summary>Name, default, and the range a tuner may explore.</summary>
    public readonly record struct Param(string Name, int Default, int Min, int Max);

    public static readonly Param[] All =
    [
        new("rfpmargin", 80, 30, 160),
        new("rfpimproving", 20, 0, 60),
        new("nullbase", 3, 2, 5),
        new("nulldiv", 200, 80, 400),
        new("razormargin", 250, 100, 500),
        new("futbase", 90, 20, 200),
        new("futmul", 90, 30, 180),
        new("seeprune", 120, 40, 250),
        new("lmrbase", 75, 0, 150),
        new("lmrdiv", 210, 130, 350),
        new("lmrhist", 8000, 2000, 20000),
        new("aspdelta", 30, 10, 80),
        new("qsdelta", 200, 50, 400),
    ];

    private static readonly Dictionary<string, int> Values = Parse(Environment.GetEnvironmentVariable(SearchSwitches.ParamsVariable));

    internal static readonly int RfpMargin = Values["rfpmargin"];
    internal static readonly int RfpImproving = Values["rfpimproving"];
    internal static readonly int NullBase = Values["nullbase"];
    internal static readonly int NullDiv = Values["nulldiv"];
    internal static readonly int RazorMargin = Values["razormargin"];
    internal static readonly int FutilityBase = Values["futbase"];
    internal static readonly int FutilityMul = Values["futmul"];
    internal static readonly int SeePrune = Values["seeprune"];
    /// <summary>Late-move reduction: (base / 100) + ln(depth) ln(moves) / (div / 100).</summary>
    internal static readonly int LmrBase = Values["lmrbase"];
    internal static readonly int LmrDiv = Values["lmrdiv"];
    internal static readonly int LmrHistory = Values["lmrhist"];
    internal static readonly int AspirationDelta = Values["aspdelta"];
    internal static readonly int QuiescenceDelta = Values["qsdelta"];

    /// <summary>The defaults with the "name=value,..." overrides applied; unknown names and bad numbers throw.</summary>
    public static Dictionary<string, int> Parse(string? text)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Param p in All) values[p.Name] = p.Default;
        if (string.IsNullOrWhiteSpace(text)) return values;
        foreach (string raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] kv = raw.Split('=', 2, StringSplitOptions.TrimEntries);
            string name = kv[0].ToLowerInvariant();
            if (!values.ContainsKey(name))
                throw new ArgumentException($"{SearchSwitches.ParamsVariable}: unknown search parameter '{kv[0]}'");
            if (kv.Length < 2 || !int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                throw new ArgumentException($"{SearchSwitches.ParamsVariable}: '{raw}' is not name=integer");
            values[name] = v;
        }
        return values;
    }
}
