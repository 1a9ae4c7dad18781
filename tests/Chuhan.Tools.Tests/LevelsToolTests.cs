/*
 * Runs the levels command in process and reads its text report to see which engine and evaluation
 * file each level would get. One test uses the files beside the test build. The other builds its
 * own assets and data folders, first with a damaged shipped file and then with a valid download
 * added, so the same command must change its answer between the two runs.
 */
using Chuhan.Engine.Eval;
using Chuhan.Game.Engines;

namespace Chuhan.Tools.Tests;

/// <summary>The levels tool reports what the app's engine services pick, offline.</summary>
public sealed class LevelsToolTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chuhan-levels-test-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Puts the command name in front and insists on exit code 0, so callers only look at the text.
    /// </summary>
    private static string Run(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, ToolsProgram.Run(["levels", .. args], output));
        return output.ToString();
    }

    /// <summary>
    /// The space after the level name stops a name from matching a longer one that begins with it.
    /// Single throws when the row is missing or appears twice.
    /// </summary>
    private static string Row(string text, string level)
        => text.Split('\n').Single(l => l.StartsWith(level + " ", StringComparison.Ordinal)).TrimEnd();

    [Fact]
    public void On_a_fresh_install_the_top_level_gets_the_neural_engine_with_the_shipped_file()
    {
        string shipped = NNueFileManager.ShippedFilePath(Path.Combine(AppContext.BaseDirectory, "assets"));

        string text = Run();

        Assert.Contains($"evaluation file: {shipped} (SHIPPED)", text);
        // The row must end with the path, so the spaces between engine and file are part of the
        // expected column layout.
        Assert.EndsWith("E_NEURAL     " + shipped, Row(text, "INVINCIBLE"));
        Assert.Contains("E_CLASSIC", Row(text, "GRAND_MASTER"));
        Assert.Contains("E_CHALLENGER", Row(text, "BEGINNER_1"));
    }

    [Fact]
    public void With_a_damaged_shipped_file_the_top_level_falls_back_to_the_classic_engine_and_a_download_serves()
    {
        string assets = Path.Combine(folder, "assets");
        string shipped = NNueFileManager.ShippedFilePath(assets);
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        byte[] bytes = EvalFile.Encode(EvalParams.CreateDefault());
        // One flipped bit in the last byte keeps the length right but makes the file invalid.
        bytes[^1] ^= 1;
        File.WriteAllBytes(shipped, bytes);
        string data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;

        string text = Run("--assets", assets, "--data", data);
        Assert.Contains("evaluation file: none (NONE)", text);
        Assert.Contains("E_CLASSIC", Row(text, "INVINCIBLE"));

        string downloaded = Path.Combine(data, NNueFileManager.NNUE_FILE_NAME);
        EvalFile.Write(downloaded, EvalParams.CreateDefault());
        text = Run("--assets", assets, "--data", data);
        Assert.EndsWith("E_NEURAL     " + downloaded, Row(text, "INVINCIBLE"));
        // The damaged shipped file is passed over, not deleted.
        Assert.True(File.Exists(shipped));
    }
}
