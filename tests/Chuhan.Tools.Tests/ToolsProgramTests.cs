/*
 * Covers the entry point's exit codes, 0 for help and 2 for an unknown command, and the parser
 * that splits a tool's arguments into options, flags and positionals.
 */
namespace Chuhan.Tools.Tests;

public class ToolsProgramTests
{
    [Fact]
    public void Help_lists_commands_and_unknown_command_is_bad_usage()
    {
        var output = new StringWriter();
        Assert.Equal(0, Chuhan.Tools.ToolsProgram.Run(["help"], output));
        Assert.Contains("usage", output.ToString());
        Assert.Equal(2, Chuhan.Tools.ToolsProgram.Run(["no-such-tool"], new StringWriter()));
    }

    [Fact]
    public void ToolArgs_reads_options_flags_and_positionals()
    {
        // "--verbose" is followed by another option, so it takes no value: Has finds it while Get
        // gives null. A missing number yields the caller's default, here 3.
        var a = new Chuhan.Tools.ToolArgs(["in.txt", "--out", "f.dat", "--verbose", "--depth", "8"]);
        Assert.Equal("f.dat", a.Get("out"));
        Assert.True(a.Has("verbose"));
        Assert.Null(a.Get("verbose"));
        Assert.Equal(8, a.GetInt("depth", 1));
        Assert.Equal(3, a.GetInt("missing", 3));
        Assert.Equal(["in.txt"], a.Positional);
    }
}
