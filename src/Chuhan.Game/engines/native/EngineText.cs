using System.Text.RegularExpressions;

namespace Chuhan.Game.Engines.Native;

/// <summary>White-space handling shared by the command lines and the reply parser.</summary>
internal static partial class EngineText
{
    /// <summary>Every run of white space becomes one space.</summary>
    public static string CollapseSpaces(string text) => WhiteSpaceRun().Replace(text, " ");

    /// <summary>A reply line's words: trimmed, runs of white space collapsed, split at spaces.</summary>
    public static string[] Tokens(string line) => CollapseSpaces(line.Trim()).Split(' ');

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpaceRun();
}
