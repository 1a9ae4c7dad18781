namespace Chuhan.Tools;

/// <summary>
/// One command of the tools executable. Implementations are found by reflection, so adding a tool is
/// adding a class: no central list to edit.
/// </summary>
public interface ITool
{
    /// <summary>The word typed after the executable, e.g. "build-book".</summary>
    string Name { get; }

    /// <summary>One line for the help text, options included.</summary>
    string Summary { get; }

    /// <summary>Runs the command; returns the process exit code (0 ok, 1 failure, 2 bad usage).</summary>
    int Run(string[] args, TextWriter output);
}
