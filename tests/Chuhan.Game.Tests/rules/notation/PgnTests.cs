/*
 * Checks PGN export and import against each other and against fixed texts. The round-trip test
 * takes a seeded random game from NotationTestPositions, writes it with PgnWriter and compares
 * what PgnReader returns, while other tests pin the exact text for known moves or feed the reader
 * hand-written files. Theory data members supply most cases, and moves are compared through their
 * coordinate strings. Bad input must come back as a failed PgnReadResult with a message, not as an
 * exception. CountingStream serves the size-cap test, where it shows how much the reader consumed.
 */
using System.Text;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Game.Tests.Rules.Notation;

public class PgnTests
{
    /// <summary>
    /// Compared with each round-trip case's FEN to decide whether the written text must carry the
    /// set-up tags.
    /// </summary>
    private const string Start = ChessData.WHITE_BASE_FEN;

    /// <summary>A set-up position with black to move and counters other than the start's.</summary>
    private const string SetUpBlackToMove = "3akab2/9/4b4/p3p3p/2p3p2/9/P1P1P1P1P/4B4/4A4/2RAK1B2 b - - 4 17";

    /// <summary>
    /// Pairs each notation style with both start positions, taking the styles from the enum so that
    /// a new one is covered without an edit here. Seeds count up from 1, so the first style gets 1
    /// and 2, the next 3 and 4; a failing game can be replayed from its seed.
    /// </summary>
    public static TheoryData<NotationStyle, string, int> RoundTrips()
    {
        TheoryData<NotationStyle, string, int> data = [];
        int seed = 1;
        foreach (NotationStyle style in Enum.GetValues<NotationStyle>())
            foreach (string fen in new[] { Start, SetUpBlackToMove })
                data.Add(style, fen, seed++);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void An_exported_game_reads_back_to_the_same_moves_tags_result_and_final_position(NotationStyle style, string fen, int seed)
    {
        (List<Move> moves, string finalFen) = NotationTestPositions.RandomGame(fen, seed, 150);
        // The result is set by hand and need not match the random position: the reader has to
        // return the stated result, not judge the board.
        PgnGame game = new() { StartFen = fen, Result = PgnGame.RESULT_BLACK_WINS };
        game.Moves.AddRange(moves);
        // Quotes and a backslash would end or distort a quoted tag value unless the writer escapes
        // them and the reader undoes it. The names below do the same job for text outside ASCII.
        game.SetTag("Event", "Club \"open\" \\ 2026");
        game.SetTag("Red", "Lý Lai Quần");
        game.SetTag("Black", "张强");
        game.SetTag("Date", "2026.12.24");
        game.SetTag("Opening", "中炮");

        string text = PgnWriter.Write(game, style);
        PgnReadResult read = PgnReader.Read(text);

        Assert.True(read.IsOk, read.Error);
        PgnGame back = read.Game!;
        // Comparing strings keeps the check on the squares moved between, whatever equality Move
        // defines.
        Assert.Equal(moves.Select(m => m.ToString()), back.Moves.Select(m => m.ToString()));
        Assert.Equal(finalFen, read.FinalFen);
        // The reader returns the start position in the form ConvertToFENCMLO gives, so the
        // expected value needs the same conversion.
        Assert.Equal(FenUtils.ConvertToFENCMLO(fen), back.StartFen);
        Assert.Equal(PgnGame.RESULT_BLACK_WINS, back.Result);
        foreach (string tag in new[] { "Event", "Red", "Black", "Date", "Opening" })
            Assert.Equal(game.GetTag(tag), back.GetTag(tag));
        // A set-up game must carry both tags. For the standard start this only demands that they
        // do not both appear; the next test checks that no FEN tag is written at all.
        Assert.Equal(fen != Start, text.Contains("[FEN ", StringComparison.Ordinal) && text.Contains("[SetUp \"1\"]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same two moves, h2e2 and h9g7, in four spellings. A null formatTag means the text must
    /// hold no Format tag, which is the rule for both Chinese styles; there red's files are Chinese
    /// numerals and black's are full-width digits.
    /// </summary>
    [Theory]
    [InlineData(NotationStyle.ICCS, "[Format \"ICCS\"]", "1. H2-E2 H9-G7")]
    [InlineData(NotationStyle.WXF, "[Format \"WXF\"]", "1. C2.5 H8+7")]
    [InlineData(NotationStyle.ZH_HANS, null, "1. 炮二平五 马８进７")]
    [InlineData(NotationStyle.ZH_HANT, null, "1. 炮二平五 馬８進７")]
    public void Each_move_form_is_written_with_its_format_tag(NotationStyle style, string? formatTag, string moves)
    {
        PgnGame game = new();
        game.Moves.AddRange([ChessBoardUtils.StringToMove("h2e2")!, ChessBoardUtils.StringToMove("h9g7")!]);
        string text = PgnWriter.Write(game, style);
        // Pins the tag order and the placeholders of a game whose tags were not set: question
        // marks for text and date, and * for the result.
        Assert.StartsWith("[Game \"Chinese Chess\"]\n[Event \"?\"]\n[Site \"?\"]\n[Date \"????.??.??\"]\n[Red \"?\"]\n[Black \"?\"]\n[Result \"*\"]\n", text);
        if (formatTag == null) Assert.DoesNotContain("[Format", text);
        else Assert.Contains(formatTag, text);
        // The blank line separates tags from moves, and the result token closes the move text.
        Assert.Contains($"\n\n{moves} *\n", text);
        Assert.DoesNotContain("[FEN", text);
    }

    /// <summary>
    /// The FEN ends in "b - - 4 17", so black's opening move is written as "17..." and red's reply
    /// starts number 18. Numbering from 1, or without the dots, would give black's move to red.
    /// </summary>
    [Fact]
    public void A_game_from_a_set_up_position_with_black_to_move_numbers_from_its_full_move()
    {
        PgnGame game = new() { StartFen = SetUpBlackToMove };
        game.Moves.AddRange([ChessBoardUtils.StringToMove("c5c4")!, ChessBoardUtils.StringToMove("c3c4")!]);
        string text = PgnWriter.Write(game, NotationStyle.WXF);
        Assert.Contains("[SetUp \"1\"]\n[FEN \"" + SetUpBlackToMove + "\"]\n", text);
        Assert.Contains("17... P3+1 18. P7+1 *", text);
    }

    /// <summary>
    /// Each entry holds a case name, the text and the expected main-line moves in coordinate form.
    /// In the first, parentheses inside comments must not count as variations, the nested
    /// variations must be skipped whole, and text after the * must be ignored, which leaves five
    /// moves. The other entries cover mixed spellings, a Format tag that disagrees with the moves,
    /// missing tags and a second game in the same text.
    /// </summary>
    public static TheoryData<string, string, string[]> WellFormedFiles => new()
    {
        {
            "comments, variations, NAGs, numbers and suffixes",
            "[Game \"Chinese Chess\"]\n[Event \"test\"]\n[Format \"WXF\"]\n% a line for programs\n\n"
                + "1. C2.5 {central (cannon) } H8+7 $1 ; the usual reply (really)\n"
                + "2. H2+3!? (2. R1+1 {side (line) } (2. P7+1) R9+1) 2... R9.8 3. R1.2 * 1-0 ignored\n",
            ["h2e2", "h9g7", "h0g2", "i9h9", "i0h0"]
        },
        {
            "Chinese moves without a Format tag, glued to their numbers",
            "[Game \"Chinese Chess\"]\n[Result \"0-1\"]\n\n1.炮二平五 馬8進7 2.傌二進三 车９平８ 0-1\n",
            ["h2e2", "h9g7", "h0g2", "i9h9"]
        },
        {
            "coordinates in both spellings and a black first move",
            "[Game \"Chinese Chess\"]\n[SetUp \"1\"]\n[FEN \"" + SetUpBlackToMove + "\"]\n[Format \"ICCS\"]\n\n17... C5-C4 18. c3c4 1/2-1/2\n",
            ["c5c4", "c3c4"]
        },
        {
            "moves in another form than the Format tag says",
            "[Game \"Chinese Chess\"]\n[Format \"ICCS\"]\n\n1. 炮二平五 H8+7 *\n",
            ["h2e2", "h9g7"]
        },
        {
            "a bare move list from the clipboard",
            "1. h2e2 h9g7 2. h0g2",
            ["h2e2", "h9g7", "h0g2"]
        },
        {
            "only the first of two games",
            "[Game \"Chinese Chess\"]\n\n1. h2e2 *\n\n[Game \"Chinese Chess\"]\n\n1. b2e2 *\n",
            ["h2e2"]
        },
    };

    [Theory]
    [MemberData(nameof(WellFormedFiles))]
    public void Well_formed_files_are_read(string name, string text, string[] moves)
    {
        PgnReadResult read = PgnReader.Read(text);
        Assert.True(read.IsOk, $"{name}: {read.Error}");
        Assert.Equal(moves, read.Game!.Moves.Select(m => m.ToString()));
    }

    /// <summary>
    /// Three cases of precedence: a closing 1-0 counts without a Result tag, a tag of 0-1 holds
    /// against a closing *, and with neither the result is *.
    /// </summary>
    [Fact]
    public void Result_tags_and_tokens_decide_the_result()
    {
        Assert.Equal("1-0", PgnReader.Read("[Game \"Chinese Chess\"]\n\n1. h2e2 1-0").Game!.Result);
        Assert.Equal("0-1", PgnReader.Read("[Result \"0-1\"]\n\n1. h2e2 *").Game!.Result);
        Assert.Equal("*", PgnReader.Read("1. h2e2").Game!.Result);
    }

    [Fact]
    public void A_legacy_chinese_encoded_file_is_decoded()
    {
        // .NET offers code page 54936 (GB18030) only after this registration, so it must come
        // before GetEncoding. The reader is then given bare bytes and has to work out the encoding
        // itself.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        byte[] bytes = Encoding.GetEncoding(54936).GetBytes("[Game \"Chinese Chess\"]\n[Red \"张强\"]\n\n1. 炮二平五 马８进７ *\n");
        PgnReadResult read = PgnReader.Read(new MemoryStream(bytes));
        Assert.True(read.IsOk, read.Error);
        Assert.Equal("张强", read.Game!.GetTag("Red"));
        Assert.Equal(2, read.Game.Moves.Count);
    }

    /// <summary>
    /// Draws from characters that carry meaning in PGN, such as digits, piece letters, brackets,
    /// quotes and comment marks, so the noise reaches more of the parser than arbitrary letters
    /// would. The same length and seed give the same text.
    /// </summary>
    private static string Noise(int length, int seed)
    {
        Random random = new(seed);
        const string alphabet = "abcdefghi0123456789+-.=KRHCAEP 炮马车进退平[]{}()\";\n$%*";
        char[] chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
        return new string(chars);
    }

    private const string Header = "[Game \"Chinese Chess\"]\n[Event \"x\"]\n\n";

    /// <summary>
    /// Each entry holds a case name, the text and a fragment the error must contain. In the
    /// move-limit case four plies bring both horses home again, so the cycle stays legal when
    /// repeated; 501 cycles make 2004 moves, just over the limit of 2000. Positions in messages
    /// count plies, so the word after "1. h2e2" is move 2, black's.
    /// </summary>
    public static TheoryData<string, string, string> HostileTexts => new()
    {
        { "empty", "  \n ", "empty" },
        { "cut in a tag", "[Game \"Chinese Chess\"]\n[Event \"Clu", "is not closed" },
        { "a tag without its end", "[Game \"Chinese Chess\"]\n[Event \"x\"\n[Site \"y\"]\n\n1. h2e2 *", "not closed with ']'" },
        { "a tag without a value", "[Event]\n1. h2e2 *", "no quoted value" },
        { "a tag value longer than allowed", $"[Event \"{new string('x', 5000)}\"]\n\n1. h2e2 *", "longer than 4096" },
        { "cut in a move", Header + "1. h2e2 h9", "move 2 (black) at line 4" },
        { "cut between moves", Header + "1. h2e2 h9g7 2. ", "without a result" },
        { "cut in a comment", Header + "1. h2e2 { the reply is", "comment opened at line 4 is not closed" },
        { "cut in a variation", Header + "1. h2e2 (1. b2e2 h9g7", "variation opened at line 4" },
        { "a wrong move", Header + "1. h2e2 h2e2 *", "move 2 (black) at line 4: \"h2e2\" fits no legal move" },
        { "a move in no notation", Header + "1. h2e2 hello *", "\"hello\" is not a move" },
        { "a huge comment", Header + "1. h2e2 {" + new string('z', 200_000) + "} *", "longer than 65536" },
        { "a huge line comment", Header + "1. h2e2 ;" + new string('z', 200_000) + "\n*", "longer than 65536" },
        { "a very long word", Header + "1. " + new string('h', 100) + " *", "unreadable text at line 4" },
        { "a stray parenthesis", Header + "1. h2e2 ) *", "closes no variation" },
        { "a stray brace", Header + "1. h2e2 } *", "closes nothing" },
        { "a bad NAG", Header + "1. h2e2 $x *", "unreadable NAG" },
        { "a bad FEN tag", "[FEN \"rnbakabnr/9 w\"]\n\n1. h2e2 *", "not a valid position (2 ranks, not 10)" },
        { "a FEN without a black king", "[FEN \"9/9/9/9/9/9/9/9/9/4K4 w\"]\n\n1. e0e1 *", "(black has no king)" },
        { "a FEN with three rooks", "[FEN \"3k5/9/9/9/9/9/9/9/R3R3R/4K4 w\"]\n\n*", "(red has more than 2 rooks)" },
        { "a FEN whose side not to move is in check", "[FEN \"4k4/9/9/9/9/9/9/9/4R4/3K5 w\"]\n\n*", "not to move is in check" },
        { "too many moves", Header + string.Concat(Enumerable.Repeat("h0g2 h9g7 g2h0 g7h9 ", 501)) + "*", "more than 2000 moves" },
        { "half a megabyte of noise", Noise(500_000, 7), "" },
        { "ten megabytes of noise", Noise(10 << 20, 8), "longer than" },
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Malformed_or_hostile_text_gives_a_clear_message_and_no_game(string name, string text, string message)
    {
        PgnReadResult read = PgnReader.Read(text);
        Assert.False(read.IsOk, name);
        // A failed read must hand over neither a partial game nor a position, even when valid
        // moves came before the error.
        Assert.Null(read.Game);
        Assert.Null(read.FinalFen);
        Assert.False(string.IsNullOrWhiteSpace(read.Error), name);
        Assert.Contains(message, read.Error);
    }

    [Fact]
    public void A_stream_larger_than_the_cap_is_refused_without_reading_it_all()
    {
        using CountingStream stream = new(10 << 20);
        PgnReadResult read = PgnReader.Read(stream);
        Assert.False(read.IsOk);
        Assert.Contains("larger than", read.Error);
        // One byte past the cap is enough to prove the stream too large, so the reader may take no
        // more than that.
        Assert.True(stream.Position <= PgnText.MAX_FILE_BYTES + 1);
    }

    /// <summary>An endless-looking stream of spaces that counts what was taken from it.</summary>
    private sealed class CountingStream(long length) : Stream
    {
        /// <summary>
        /// Bytes handed out so far. Only Read moves it, so it measures what the caller really
        /// consumed.
        /// </summary>
        private long position;

        public override bool CanRead => true;
        /// <summary>
        /// A reader that checks this first cannot rely on Length and has to count bytes as they
        /// arrive.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;

        public override long Position
        {
            get => position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Gives the smaller of the request and the remainder: with 10 bytes left and 4096
            // asked for, n is 10. At the end n is 0, which is how a Stream reports its end. The
            // cast cannot overflow, because the result is never above count.
            int n = (int)Math.Min(count, length - position);
            Array.Fill(buffer, (byte)' ', offset, n);
            position += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
