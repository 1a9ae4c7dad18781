/*
 * Runs the help command in process and expects exit code 0 and a usage text.
 */
namespace Chuhan.Tools.Tests;

public class ToolsHelpTests
{
    [Fact]
    public void Help_lists_commands()
    {
        var output = new StringWriter();
        int code = Chuhan.Tools.ToolsProgram.Run(["help"], output);
        Assert.Equal(0, code);
        Assert.Contains("usage", output.ToString());
    }
}
