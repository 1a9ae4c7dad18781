/*
 * Feeds outside text to the setup controller through _LoadUntrustedText and the paste button. A
 * refusal must return false, put a text key in LastNotice and the message dialog, and keep both
 * CurrentFen and the pieces on the board; a load must give a FEN that FenUtils accepts. SetupRig
 * supplies the controller, clipboard and frames, and the random test reuses one rig, so each trial
 * starts from the state the previous one left.
 */
using System.Text;
using Chuhan.Game.Rules;
using Chuhan.Game.Setup;
using Chuhan.Game.Tests.Play;

namespace Chuhan.Game.Tests.Setup;

/// <summary>Clipboard and dropped-file text is untrusted: whatever it is, it loads cleanly or is refused with a message, board untouched.</summary>
public sealed class UntrustedTextTests
{
    /// <summary>
    /// Written with all six fields, because the tests compare CurrentFen with it as an exact
    /// string. The rook checks the black king, which is allowed since Black is to move.
    /// </summary>
    private const string Start = "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1";

    /// <summary>
    /// The malformed FENs have, in order, nine ranks, the side letter r, ten pieces on the last
    /// rank, and only seven columns there. The last row has two red kings outside the palace and no
    /// black king, and the zone is the reason given.
    /// </summary>
    [Theory]
    [InlineData("", "TEXT_INVALID_FEN")]
    [InlineData("   \n\t ", "TEXT_INVALID_FEN")]
    [InlineData("hello", "TEXT_INVALID_FEN")]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9 w - - 0 1", "TEXT_INVALID_FEN")]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR r - - 0 1", "TEXT_INVALID_FEN")]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNRR w - - 0 1", "TEXT_INVALID_FEN")]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKAB w - - 0 1", "TEXT_INVALID_FEN")]
    [InlineData("3k5/9/9/9/9/9/9/3R5/4a4/4K4 w - - 0 1", SetupRules.TEXT_OUTSIDE_ZONE)]
    [InlineData("3k5/9/9/9/9/9/9/9/9/RRR1K4 w - - 0 1", SetupRules.TEXT_TOO_MANY)]
    [InlineData("3k5/9/9/9/9/9/9/9/9/KK7 w", SetupRules.TEXT_OUTSIDE_ZONE)]
    public void Refused_text_names_its_reason_and_leaves_the_board(string text, string reason)
    {
        using var rig = new SetupRig();
        rig.Controller._LoadFen(Start, false);
        Assert.False(rig.Controller._LoadUntrustedText(text));
        Assert.Equal(reason, rig.Controller.LastNotice);
        // The notice is set as soon as the load returns; the dialog is checked only after the
        // animation has run.
        rig.Animate();
        Assert.True(rig.Controller.dialogMessage!.IsOpen);
        Assert.Equal(reason, rig.Controller.dialogMessage.Message);
        Assert.Equal(Start, rig.Controller.CurrentFen);
        Assert.Equal("3k5/9/9/9/9/9/9/3R5/4A4/4K4", rig.BoardField());
    }

    [Fact]
    public void Pasting_from_the_clipboard_loads_the_text_with_its_side_to_move()
    {
        using var rig = new SetupRig();
        // Blanks and a line end surround the text, as in a real copy, and the side is switched to
        // Black so that a load which ignored the side field would show up.
        rig.Host.Services.Clipboard.SetText("  " + ChessData.WHITE_BASE_FEN.Replace(" w ", " b ") + "\r\n");
        rig.Shell.ClickNode("BtnPaste");
        rig.Animate();
        Assert.Equal("rheakaehr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RHEAKAEHR b - - 0 1", rig.Controller.CurrentFen);
        // The opening position uses the full set, so no piece of the pool may remain off the
        // board.
        Assert.All(rig.Pool.Pieces, p => Assert.True(p.isInBoard));
        Assert.Equal("TEXT_BLACK_MOVE", rig.Controller.textSideToMove!.TextKey);
    }

    /// <summary>Random text, mutated FENs and very long text: every answer is a load the rules core accepts, or a refusal by name.</summary>
    [Fact]
    public void Random_and_mutated_text_loads_cleanly_or_is_refused_with_the_board_unchanged()
    {
        using var rig = new SetupRig();
        var texts = Texts.Load("en");
        var random = new Random(1224);
        string[] seeds = [ChessData.WHITE_BASE_FEN, Start, "4k4/9/9/9/9/9/9/9/4A4/3K5 w", "2eakae2/9/4h4/p3p3p/9/2P6/P3P3P/4C4/9/2EAKAE2 w - - 3 12"];
        const string alphabet = "rnbakcpRNBAKCPheHE0123456789/ -wWbB\t\n\u00e9\u4e2d\0";
        int loaded = 0, refused = 0;
        for (int trial = 0; trial < 1500; trial++)
        {
            // Of every ten trials one is pure noise, one a long run of nines, one a seed with a
            // trailing x, and seven are mutated seeds.
            string text = (trial % 10) switch
            {
                0 => RandomText(random, alphabet, random.Next(0, 200)),
                1 => new string('9', random.Next(100, 20000)),
                2 => seeds[random.Next(seeds.Length)] + new string(' ', random.Next(200)) + "x",
                _ => Mutate(random, seeds[random.Next(seeds.Length)], alphabet),
            };
            // The comparison state is taken anew in each trial, because an earlier successful load
            // may have changed the board.
            string before = rig.Controller.CurrentFen;
            string boardBefore = rig.BoardField();
            bool ok = rig.Controller._LoadUntrustedText(text);
            rig.Host.RunFrame();
            if (ok)
            {
                loaded++;
                string now = rig.Controller.CurrentFen;
                Assert.True(FenUtils.ValidateFull(now), now);
                Assert.True(SetupRules.CheckHoldable(rig.Grid).IsValid);
                rig.BoardField();
            }
            else
            {
                refused++;
                Assert.Equal(before, rig.Controller.CurrentFen);
                Assert.Equal(boardBefore, rig.BoardField());
                string message = rig.Controller.LastNotice!;
                // The refusal must be a key with an English text, not a raw message.
                Assert.NotEqual(message, texts.Get(message));
            }
            // Closes the refusal dialog so that it does not carry over into the next trial.
            rig.Controller.dialogMessage!._CloseDialog();
        }
        // Both outcomes must occur often enough, or one branch above would go nearly untested.
        Assert.True(loaded > 50 && refused > 50, $"loaded {loaded}, refused {refused}");
    }

    private static string RandomText(Random random, string alphabet, int length)
    {
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(alphabet[random.Next(alphabet.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// Makes zero to three single-character edits: replace, insert or delete. Zero edits return the
    /// seed unchanged, which helps keep successful loads in the mix. The length test stops the loop
    /// once deletions have emptied the text, where indexing would throw.
    /// </summary>
    private static string Mutate(Random random, string fen, string alphabet)
    {
        var sb = new StringBuilder(fen);
        int edits = random.Next(0, 4);
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = random.Next(sb.Length);
            switch (random.Next(3))
            {
                case 0: sb[at] = alphabet[random.Next(alphabet.Length)]; break;
                case 1: sb.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                default: sb.Remove(at, 1); break;
            }
        }
        return sb.ToString();
    }
}
