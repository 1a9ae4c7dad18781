namespace Chuhan.Tools;

public static class ToolsProgram
{
    public static int Main(string[] args) => Run(args, Console.Out);

    /// <summary>Dispatches one tool command; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        string command = args.Length > 0 ? args[0] : "help";
        switch (command)
        {
            case "help":
            case "--help":
            case "-h":
                PrintHelp(output);
                return 0;
            default:
                output.WriteLine($"unknown command: {command}");
                PrintHelp(output);
                return 2;
        }
    }

    private static void PrintHelp(TextWriter output)
    {
        output.WriteLine("Chuhan tools");
        output.WriteLine("usage: Chuhan.Tools <command> [options]");
        output.WriteLine("  help                 this text");
    }
}
