/*
 * Covers the two ways a position reaches the setup board: a FEN on the command line and a dropped
 * file. The first test takes two screenshots through DisplayLauncher and compares their red ink,
 * counted by RedInk; it is skipped where no display can be had. The second calls ReadDropped
 * directly on temporary files and needs no display.
 */
using System.Text;
using Chuhan.Desktop.Platform;

namespace Chuhan.Desktop.Tests;

/// <summary>The setup board in the real window, and the text a dropped file hands it.</summary>
public sealed class SetupWindowTests
{
    private const int W = 540, H = 960;

    [SkippableFact]
    public void A_fen_given_on_the_command_line_stands_on_the_setup_board()
    {
        DisplayLauncher? launcher = DisplayLauncher.Find();
        Skip.If(launcher is null, "no display: neither DISPLAY nor xvfb-run is available");
        string folder = Path.Combine(Path.GetTempPath(), "chuhan-setup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            PngImage empty = launcher!.Shot(folder, "empty", W, H, ["--scene", "SETUP"]);
            PngImage built = launcher.Shot(folder, "built", W, H, ["--scene", "SETUP", "--fen", "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1"]);
            Assert.Equal((W, H), (built.Width, built.Height));
            // Red ink on the board's middle (the trays above and below are left out): none on the empty board.
            Assert.Equal(0, RedInk(empty));
            Assert.True(RedInk(built) > 50, $"{RedInk(built)} red pixels on the built board");
        }
        finally
        {
            // A failed clean-up is swallowed, so it can't hide the result of the test.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Samples every second pixel both ways, 230 by 245 points, so the result is about a quarter of
    /// the true red area. Changing the step means changing the threshold of 50 too.
    /// </summary>
    private static int RedInk(PngImage shot)
    {
        int n = 0;
        for (int y = 240; y < 730; y += 2)
            for (int x = 40; x < 500; x += 2)
            {
                (byte r, byte g, byte b) = shot.Pixel(x, y);
                if (r > 140 && g < 70 && b < 70) n++;
            }
        return n;
    }

    [Fact]
    public void A_dropped_file_gives_its_text_without_a_byte_order_mark_and_at_most_its_first_characters()
    {
        string folder = Directory.CreateTempSubdirectory("chuhan-drop").FullName;
        try
        {
            string fen = Path.Combine(folder, "p.fen");
            // The encoder puts a byte order mark in the file; the expected text lacks it but keeps
            // the final newline.
            File.WriteAllText(fen, "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            Assert.Equal("3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1\n", DesktopExtraInput.ReadDropped(fen));
            string big = Path.Combine(folder, "big.txt");
            // The text must be longer than MAX_DROPPED_CHARS, or the cut would not be exercised.
            File.WriteAllText(big, new string('9', 100_000));
            Assert.Equal(DesktopExtraInput.MAX_DROPPED_CHARS, DesktopExtraInput.ReadDropped(big).Length);
            // A missing file and a folder both give empty text rather than an exception.
            Assert.Equal("", DesktopExtraInput.ReadDropped(Path.Combine(folder, "missing.fen")));
            Assert.Equal("", DesktopExtraInput.ReadDropped(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
