/*
 * Exercises the opening book builder and the search command through ToolsProgram.Run, and checks
 * that tool names are unique. The book test rebuilds the book from the repository's repertoire and
 * compares it byte for byte with the committed one, then walks its records. Built files go to a
 * temporary folder that each test instance owns and deletes.
 */
using Chuhan.Game.Engines.Builtin;
using Chuhan.Tools;

namespace Chuhan.Tools.Tests.Builtin;

public sealed class BuiltinToolsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chuhan-book-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Chuhan.sln. Parent is null above
    /// the drive's root, so a run outside the repository ends the loop and fails the assertion.
    /// </summary>
    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Chuhan.sln"))) d = d.Parent;
        Assert.NotNull(d);
        return d!.FullName;
    }

    [Fact]
    public void Shipped_book_is_the_build_of_the_shipped_repertoire()
    {
        string root = RepoRoot();
        string built = Path.Combine(dir, "BOOK.DAT");
        var output = new StringWriter();
        int rc = ToolsProgram.Run(["build-book", "--in", Path.Combine(root, "assets/book/repertoire.txt"), "--out", built], output);
        // The tool's own output serves as the failure message, so a refused repertoire line shows
        // up in the test report.
        Assert.True(rc == 0, output.ToString());

        byte[] shipped = File.ReadAllBytes(Path.Combine(root, "assets/book/BOOK.DAT"));
        // Changing the repertoire or the builder without rebuilding BOOK.DAT fails here.
        Assert.Equal(File.ReadAllBytes(built), shipped);
        Assert.Equal(0, shipped.Length % 8);
        int records = shipped.Length / 8;
        Assert.InRange(records, BuildBookTool.MIN_RECORDS, BuiltinSearch_AI.BOOK_SIZE);
        uint previous = 0;
        for (int i = 0; i < records; i++)
        {
            // A record takes 8 bytes: the lock is a 32-bit number at offset 0 and the weight a
            // 16-bit number at offset 6. Record 2, for example, has its lock at byte 16 and its
            // weight at byte 22.
            uint dwLock = BitConverter.ToUInt32(shipped, i * 8);
            // Locks may repeat but must not fall, so records with equal locks stand next to each
            // other.
            Assert.True(dwLock >= previous, $"record {i} out of order");
            Assert.True(BitConverter.ToUInt16(shipped, i * 8 + 6) > 0, $"record {i} has no weight");
            previous = dwLock;
        }
    }

    [Fact]
    public void Build_book_refuses_a_bad_line_and_writes_nothing()
    {
        string source = Path.Combine(dir, "rep.txt");
        File.WriteAllLines(source, ["# test", "3 h2e2 h9g7", "2 h2e2 h9g7 h0g2 h7h0 b0c2 i9i8 e2e9"]);
        string outPath = Path.Combine(dir, "out.dat");
        var output = new StringWriter();
        Assert.Equal(1, ToolsProgram.Run(["build-book", "--in", source, "--out", outPath], output));
        Assert.Contains("line 3: move 7 'e2e9' is not legal", output.ToString());
        Assert.False(File.Exists(outPath));

        // Exit code 2 stands for missing options, against 1 above for input that was read and
        // refused.
        Assert.Equal(2, ToolsProgram.Run(["build-book"], new StringWriter()));
    }

    [Fact]
    public void Search_prints_a_move_string_and_score()
    {
        var output = new StringWriter();
        // Both accepted moves mate at once. After b0b9 the rooks hold the two top ranks; after
        // b0d0 the king is checked on its file, d8 is covered and e9 would face the red king.
        int rc = ToolsProgram.Run(["search", "--fen", "3k5/R8/9/9/9/9/9/9/9/1R2K4 w", "--depth", "3", "--time", "5"], output);
        Assert.Equal(0, rc);
        string text = output.ToString();
        Assert.Matches(@"^(b0b9|b0d0) score 9999 ", text);

        Assert.Equal(2, ToolsProgram.Run(["search"], new StringWriter()));
        Assert.Equal(1, ToolsProgram.Run(["search", "--fen", "nonsense"], new StringWriter()));
    }

    [Fact]
    public void Every_tool_answers_to_a_name_of_its_own()
    {
        // Dispatch takes the first tool of a name: a second one of the same name could never be run.
        string[] clashes = ToolsProgram.Tools.GroupBy(t => t.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
        Assert.Empty(clashes);
    }
}
