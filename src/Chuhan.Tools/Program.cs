/*
 * Routes the first command-line argument to the tool whose Name equals it, case included, and
 * passes on the remaining arguments. Tools are found by reflection, so a new concrete ITool in
 * this assembly needs no registration, only a public parameterless constructor. Main merely binds
 * Run to the console; other callers can supply their own writer.
 */
using System.Reflection;

namespace Chuhan.Tools;

public static class ToolsProgram
{
    public static int Main(string[] args) => Run(args, Console.Out);

    /// <summary>All tools of this assembly, by name.</summary>
    public static IReadOnlyList<ITool> Tools { get; } = typeof(ToolsProgram).Assembly.GetTypes()
        .Where(t => typeof(ITool).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (ITool)Activator.CreateInstance(t)!)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToList();

    /// <summary>Dispatches one tool command; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        // No arguments at all counts as a request for help and exits with 0, whereas an unknown
        // command prints the same help but exits with 2.
        string command = args.Length > 0 ? args[0] : "help";
        if (command is "help" or "--help" or "-h")
        {
            PrintHelp(output);
            return 0;
        }
        ITool? tool = Tools.FirstOrDefault(t => t.Name == command);
        if (tool == null)
        {
            output.WriteLine($"unknown command: {command}");
            PrintHelp(output);
            return 2;
        }
        return tool.Run(args[1..], output);
    }

    private static void PrintHelp(TextWriter output)
    {
        output.WriteLine("Chuhan tools");
        output.WriteLine("usage: Chuhan.Tools <command> [options]");
        output.WriteLine("  help                 this text");
        foreach (ITool tool in Tools)
            output.WriteLine($"  {tool.Name,-20} {tool.Summary}");
    }
}
