/*
 * Drives the notation and pgn commands through ToolsProgram.Run and checks exit codes and printed
 * lines. The notation tests turn coordinate moves into each style and feed the result back in; the
 * pgn tests write a game to a temporary file and read it again. Results and error messages are
 * looked for at the end of the output, and bad input must give exit code 2.
 */
using Chuhan.Game.Rules;

namespace Chuhan.Tools.Tests.Rules;

public class NotationToolsTests
{
    /// <summary>
    /// Empty lines are dropped and the rest trimmed, so lines[^1] is the last line with text,
    /// whatever newline the writer uses.
    /// </summary>
    private static (int code, string[] lines) Run(params string[] args)
    {
        StringWriter output = new();
        int code = ToolsProgram.Run(args, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("iccs", "h2e2 h9g7 h0g2 i9h9")]
    [InlineData("wxf", "C2.5 H8+7 H2+3 R9.8")]
    [InlineData("zh-Hans", "炮二平五 马８进７ 马二进三 车９平８")]
    [InlineData("zh-Hant", "炮二平五 馬８進７ 傌二進三 車９平８")]
    [InlineData("en", "C2=5 H8+7 H2+3 R9=8")]
    [InlineData("vi", "P2-5 M8.7 M2.3 X9-8")]
    public void Notation_prints_the_moves_in_the_style_on_its_last_line(string style, string expected)
    {
        (int code, string[] lines) = Run("notation", "--fen", ChessData.WHITE_BASE_FEN, "--moves", "h2e2 h9g7 h0g2 i9h9", "--style", style);
        Assert.Equal(0, code);
        Assert.Equal(expected, lines[^1]);
        // The style's own text is accepted as input too.
        (code, lines) = Run("notation", "--moves", expected, "--style", style);
        // This second run passes no position, so it also shows that the tool starts from the
        // standard one by default.
        Assert.Equal(0, code);
        Assert.Equal(expected, lines[^1]);
    }

    /// <summary>
    /// In turn: the piece has already left h2 when move 2 asks for it, the style is unknown, the
    /// position has two ranks instead of ten, and Chinese text is given where WXF is expected.
    /// </summary>
    [Theory]
    [InlineData("--moves", "h2e2 h2e2", "--style", "wxf", "bad move: move 2")]
    [InlineData("--moves", "C2.5", "--style", "fr", "unknown style")]
    [InlineData("--fen", "rnbakabnr/9 w", "--moves", "h2e2", "invalid FEN")]
    [InlineData("--moves", "炮二平五", "--style", "wxf", "bad move: move 1")]
    public void Notation_refuses_bad_input_with_exit_code_2(string a, string b, string c, string d, string message)
    {
        (int code, string[] lines) = Run("notation", a, b, c, d);
        Assert.Equal(2, code);
        Assert.Contains(message, lines[^1]);
    }

    [Theory]
    [InlineData("iccs")]
    [InlineData("wxf")]
    [InlineData("zh-Hans")]
    public void Pgn_writes_a_file_that_it_reads_back_to_the_final_position(string style)
    {
        string path = Path.Combine(Path.GetTempPath(), $"notation-{Guid.NewGuid():N}.pgn");
        try
        {
            (int code, _) = Run("pgn", "--moves", "h2e2 h9g7 h0g2 i9h9 i0h0 b7b3", "--style", style,
                "--red", "甲", "--black", "乙", "--result", "1-0", "--out", path);
            Assert.Equal(0, code);
            string text = File.ReadAllText(path);
            // The players' names are not ASCII, so this also checks that the file's encoding keeps
            // them.
            Assert.Contains("[Red \"甲\"]", text);
            Assert.Contains("[Result \"1-0\"]", text);

            // Reading back passes no style, so the reader has to cope with each of the three from
            // the file alone.
            string[] lines;
            (code, lines) = Run("pgn", "--in", path);
            Assert.Equal(0, code);
            // None of the six plies captures, so the count before the move number is 6, and three
            // full moves make the next one number 4 with red to move.
            Assert.Equal("rnbakabr1/9/6nc1/p1p1p1p1p/9/9/PcP1P1P1P/1C2C1N2/9/RNBAKABR1 w - - 6 4", lines[^1]);
            Assert.Contains("6 plies, result 1-0", lines[^2]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("huge")]
    [InlineData("missing")]
    public void Pgn_refuses_a_bad_file_with_exit_code_2(string kind)
    {
        string path = Path.Combine(Path.GetTempPath(), $"notation-{Guid.NewGuid():N}.pgn");
        try
        {
            // The first move is good and the second is not a move, so the fault lies in the middle
            // of the text.
            if (kind == "noise") File.WriteAllText(path, "[Game \"Chinese Chess\"]\n\n1. h2e2 zzz *");
            // 3 << 20 is 3,145,728 zero bytes, that is 3 MiB. For the kind "missing" neither line
            // writes, so the path does not exist.
            if (kind == "huge") File.WriteAllBytes(path, new byte[3 << 20]);
            (int code, string[] lines) = Run("pgn", "--in", path);
            Assert.Equal(2, code);
            Assert.Contains(kind == "missing" ? "cannot open" : "bad game file", lines[^1]);
        }
        finally
        {
            // Delete does not throw for an absent file, so the missing case needs no check here.
            File.Delete(path);
        }
    }

    [Fact]
    public void Pgn_without_in_or_out_shows_its_usage()
    {
        (int code, string[] lines) = Run("pgn");
        Assert.Equal(2, code);
        // With neither a file to read nor one to write there is nothing to do, so the usage text
        // must close the output.
        Assert.StartsWith("usage: pgn", lines[^1]);
    }
}
