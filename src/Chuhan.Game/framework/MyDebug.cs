using System.Diagnostics;

namespace Chuhan.Game.Framework;

/// <summary>Developer log. Goes to stderr (and any attached listener); never shown to players.</summary>
public static class MyDebug
{
    /// <summary>Set to false to silence the log, e.g. in benchmarks.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Optional extra sink (tests capture lines through it).</summary>
    public static event Action<string>? LineWritten;

    public static void Log(string message) => Write("LOG", message);

    public static void Log(string format, params object?[] args) => Write("LOG", SafeFormat(format, args));

    public static void LogWarning(string message) => Write("WARN", message);

    public static void LogWarning(string format, params object?[] args) => Write("WARN", SafeFormat(format, args));

    /// <summary>Logs a warning only when <paramref name="condition"/> is false.</summary>
    public static void Warning(bool condition, string message)
    {
        if (!condition) LogWarning(message);
    }

    /// <summary>Raises when <paramref name="condition"/> is false: a programming error.</summary>
    public static void Assert(bool condition, string message = "Assertion failed")
    {
        if (!condition) throw new InvalidOperationException(message);
    }

    private static string SafeFormat(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(", ", args);
        }
    }

    private static void Write(string level, string message)
    {
        if (!Enabled) return;
        string line = $"[{level}] {message}";
        Debug.WriteLine(line);
        Console.Error.WriteLine(line);
        LineWritten?.Invoke(line);
    }
}
