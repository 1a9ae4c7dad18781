/*
 * Parses arguments once in the constructor, and the getters then look names up without their
 * leading dashes. A name takes the next argument as its value unless that also starts with two
 * dashes, so "--divide --depth 3" stores divide without a value and depth as "3". A repeated name
 * keeps the last entry.
 */
namespace Chuhan.Tools;

/// <summary>Reads "--name value" and "--flag" options from a tool's arguments.</summary>
public sealed class ToolArgs
{
    private readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);
    private readonly List<string> positional = [];

    public ToolArgs(IEnumerable<string> args)
    {
        string? pending = null;
        foreach (string arg in args)
        {
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (pending != null) options[pending] = null;
                pending = arg[2..];
            }
            else if (pending != null)
            {
                options[pending] = arg;
                pending = null;
            }
            else
            {
                positional.Add(arg);
            }
        }
        if (pending != null) options[pending] = null;
    }

    public IReadOnlyList<string> Positional => positional;

    public bool Has(string name) => options.ContainsKey(name);

    /// <summary>
    /// Null means either absent or given without a value; Has tells the two apart.
    /// </summary>
    public string? Get(string name) => options.TryGetValue(name, out string? v) ? v : null;

    public string Get(string name, string fallback) => Get(name) ?? fallback;

    /// <summary>
    /// Text that does not parse yields the fallback silently, just like a missing option.
    /// </summary>
    public int GetInt(string name, int fallback)
        => int.TryParse(Get(name), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public double GetDouble(string name, double fallback)
        => double.TryParse(Get(name), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : fallback;
}
