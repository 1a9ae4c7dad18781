/*
 * Checks how text from the online book becomes a list of moves or a decision to ask the engine or
 * give up. ParseBook is tested for special words, field reading, filtering, the limit of seven
 * moves, repeats and malformed numbers, and ParseEngine for pulling a single move out of its
 * answer. Entry and Answer build well-formed bodies, so that a test varies just the values it is
 * about. The last test feeds both parsers large bodies of noise.
 */
using System.Text;
using Chuhan.Game.Engines.Cloud;

namespace Chuhan.Game.Tests.Engines.Cloud;

public class BookOnlineAnswerParserTests
{
    /// <summary>
    /// Formats with the invariant culture: a decimal comma in the win rate would look like the
    /// comma between fields.
    /// </summary>
    internal static string Entry(string move, int score, int rank, float winrate, string note = "! (10-20)") =>
        FormattableString.Invariant($"move:{move},score:{score},rank:{rank},note:{note},winrate:{winrate}");

    /// <summary>
    /// A bar separates entries, so no entry may contain one.
    /// </summary>
    internal static string Answer(params string[] entries) => string.Join("|", entries);

    /// <summary>
    /// Case and surrounding blanks do not matter. "unknown" and "nobestmove" pass the question on
    /// to the engine, while a finished game, an invalid board or a blank or null body ends it
    /// without a result. A bare "move:h2e2" lacks the other fields and so does not count as an
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("unknown", BookAnswerKind.ASK_ENGINE)]
    [InlineData("  UNKNOWN\n", BookAnswerKind.ASK_ENGINE)]
    [InlineData("nobestmove", BookAnswerKind.ASK_ENGINE)]
    [InlineData("checkmate", BookAnswerKind.NO_RESULT)]
    [InlineData("stalemate", BookAnswerKind.NO_RESULT)]
    [InlineData("invalid board", BookAnswerKind.NO_RESULT)]
    [InlineData("", BookAnswerKind.NO_RESULT)]
    [InlineData("   \r\n", BookAnswerKind.NO_RESULT)]
    [InlineData(null, BookAnswerKind.NO_RESULT)]
    // Any mention of an end word wins over listed moves.
    [InlineData("move:h2e2,score:1,rank:2,note:! (1-2),winrate:55.5|checkmate", BookAnswerKind.NO_RESULT)]
    [InlineData("move:h2e2,score:1,rank:2,note:! (1-2),winrate:55.5|unknown", BookAnswerKind.ASK_ENGINE)]
    // Text without a single parsable move asks the engine.
    [InlineData("hello world", BookAnswerKind.ASK_ENGINE)]
    [InlineData("move:h2e2", BookAnswerKind.ASK_ENGINE)]
    public void Outcome_of_special_and_empty_answers(string? body, BookAnswerKind expected)
    {
        Assert.Equal(expected, BookOnlineAnswerParser.ParseBook(body).Kind);
    }

    /// <summary>
    /// The second entry covers a negative score, a win rate without decimals and a note whose outer
    /// blanks are trimmed. Entries come out in the order of the answer.
    /// </summary>
    [Fact]
    public void Reads_every_field_of_an_entry()
    {
        BookAnswer answer = BookOnlineAnswerParser.ParseBook(
            "move:h2e2,score:12,rank:2,note:! (40-35),winrate:55.37|move:b0c2,score:-7,rank:1,note: * (2-1) ,winrate:48");

        Assert.Equal(BookAnswerKind.MOVES, answer.Kind);
        Assert.Collection(answer.Moves,
            m =>
            {
                Assert.Equal("h2e2", m._move);
                Assert.Equal(12, m._score);
                Assert.Equal(2, m._rank);
                Assert.Equal("! (40-35)", m._note);
                Assert.Equal(55.37f, m._winrate);
            },
            m =>
            {
                Assert.Equal("b0c2", m._move);
                Assert.Equal(-7, m._score);
                Assert.Equal(1, m._rank);
                Assert.Equal("* (2-1)", m._note);
                Assert.Equal(48f, m._winrate);
            });
    }

    /// <summary>
    /// Win rates run from 60 down to 53 and the ranks are 2, so the filters pass all eight. Just
    /// the limit of seven removes the last one, b2f2.
    /// </summary>
    [Fact]
    public void Eight_good_entries_keep_the_first_seven()
    {
        string[] moves = ["h2e2", "b2e2", "h0g2", "b0c2", "g3g4", "c3c4", "h2d2", "b2f2"];
        string body = Answer(moves.Select((m, i) => Entry(m, 10 - i, 2, 60f - i)).ToArray());

        BookAnswer answer = BookOnlineAnswerParser.ParseBook(body);

        Assert.Equal(moves.Take(7), answer.Moves.Select(m => m._move));
    }

    /// <summary>
    /// Both bounds are inclusive: 44.9 fails where 45 passes, and rank -1 fails where rank 0
    /// passes.
    /// </summary>
    [Fact]
    public void Low_win_rate_and_negative_rank_are_never_kept()
    {
        string body = Answer(
            Entry("h2e2", 5, 2, 44.9f),
            Entry("b2e2", 5, -1, 70f),
            Entry("h0g2", 5, 0, 45f));

        BookAnswer answer = BookOnlineAnswerParser.ParseBook(body);

        Assert.Equal(["h0g2"], answer.Moves.Select(m => m._move));
    }

    /// <summary>
    /// Entries that parse but are filtered out leave the list empty, which counts the same as
    /// having found no entry.
    /// </summary>
    [Fact]
    public void Only_rejected_entries_ask_the_engine()
    {
        BookAnswer answer = BookOnlineAnswerParser.ParseBook(Answer(Entry("h2e2", 5, 2, 44.9f), Entry("b2e2", 5, -1, 70f)));
        Assert.Equal(BookAnswerKind.ASK_ENGINE, answer.Kind);
    }

    /// <summary>
    /// Eight entries hold seven different moves. The first h2e2 stays although its repeat has the
    /// better win rate, and h2d2 at the end would be lost if the repeat took one of the seven
    /// slots.
    /// </summary>
    [Fact]
    public void A_repeated_move_is_kept_once_and_does_not_use_a_slot()
    {
        var entries = new List<string> { Entry("h2e2", 9, 2, 60f), Entry("h2e2", 1, 1, 80f) };
        entries.AddRange(new[] { "b2e2", "h0g2", "b0c2", "g3g4", "c3c4", "h2d2" }.Select(m => Entry(m, 1, 1, 50f)));

        BookAnswer answer = BookOnlineAnswerParser.ParseBook(Answer(entries.ToArray()));

        Assert.Equal(7, answer.Moves.Count);
        BookOnlineMoveInfo first = Assert.Single(answer.Moves, m => m._move == "h2e2");
        Assert.Equal(60f, first._winrate);
        Assert.Equal("h2d2", answer.Moves[^1]._move);
    }

    /// <summary>
    /// 99999999999 does not fit an int and so becomes 0. "--1" becomes 0 too and not a negative
    /// rank, which would drop the entry. Field names match in either case, but the move keeps the
    /// case it came in.
    /// </summary>
    [Theory]
    // Unparsable numbers read as 0: a win rate of 0 is dropped, a rank of 0 is kept.
    [InlineData("move:h2e2,score:??,rank:?,note:x,winrate:50", "h2e2", 0, 0, 50f)]
    [InlineData("move:h2e2,score:-,rank:--1,note:x,winrate:50", "h2e2", 0, 0, 50f)]
    [InlineData("move:h2e2,score:99999999999,rank:99999999999,note:x,winrate:50", "h2e2", 0, 0, 50f)]
    [InlineData("move:H2E2,score:3,rank:1,note:,winrate:50.", "H2E2", 3, 1, 50f)]
    [InlineData("MOVE : h2e2, score :3 , rank : 1, note : ? , winrate : 47.5", "h2e2", 3, 1, 47.5f)]
    public void Odd_numbers_and_spacing(string body, string move, int score, int rank, float winrate)
    {
        BookOnlineMoveInfo info = Assert.Single(BookOnlineAnswerParser.ParseBook(body).Moves);
        Assert.Equal(move, info._move);
        Assert.Equal(score, info._score);
        Assert.Equal(rank, info._rank);
        Assert.Equal(winrate, info._winrate);
    }

    /// <summary>
    /// The win rate reads as 0 in these rows, which is below 45. The sole entry is dropped and the
    /// engine is asked.
    /// </summary>
    [Theory]
    [InlineData("move:h2e2,score:3,rank:1,note:x,winrate:[50]")]
    [InlineData("move:h2e2,score:3,rank:1,note:x,winrate:")]
    [InlineData("move:h2e2,score:3,rank:1,note:x,winrate:]50")]
    public void A_win_rate_that_does_not_parse_is_dropped(string body)
    {
        Assert.Equal(BookAnswerKind.ASK_ENGINE, BookOnlineAnswerParser.ParseBook(body).Kind);
    }

    /// <summary>
    /// The move is the text between the first colon and the next, with blanks and punctuation
    /// removed. The leading "move" must be lower case here, unlike in ParseBook, and anything
    /// without a usable move gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("move:h2e2", "h2e2")]
    [InlineData("  move:h2e2\n", "h2e2")]
    [InlineData("move: h-2 e2 !", "h2e2")]
    [InlineData("move:h2e2:ponder:b9c7", "h2e2")]
    [InlineData("move:", "")]
    [InlineData("move", "")]
    [InlineData("move:--", "")]
    [InlineData("nobestmove", "")]
    [InlineData("Move:h2e2", "")]
    [InlineData("invalid board", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Engine_answer(string? body, string expected)
    {
        Assert.Equal(expected, BookOnlineAnswerParser.ParseEngine(body));
    }

    [Fact]
    public void A_megabyte_of_noise_parses_without_error()
    {
        // A fixed seed gives the same noise on every run, so a failure can be repeated.
        var random = new Random(7);
        var bytes = new byte[1 << 20];
        random.NextBytes(bytes);
        // Byte sequences that are not valid UTF-8 turn into replacement characters here, so the
        // parsers still get an ordinary string.
        string binary = Encoding.UTF8.GetString(bytes);
        string printable = new(Enumerable.Range(0, 1 << 20).Select(_ => (char)random.Next(32, 127)).ToArray());
        // Fragments of the format repeated without ever completing an entry.
        string fragments = string.Concat(Enumerable.Repeat("move:h2e2,score:1,rank:2,note:", 40_000));

        foreach (string body in new[] { binary, printable, fragments })
        {
            BookAnswer answer = BookOnlineAnswerParser.ParseBook(body);
            // Random text could contain a valid entry by chance, so the check is on the limits and
            // not on the kind.
            Assert.True(answer.Kind != BookAnswerKind.MOVES || answer.Moves.Count <= BookOnlineAnswerParser.MAX_BOOK_MOVES);
            Assert.All(answer.Moves, m => Assert.True(m._rank >= 0 && m._winrate >= 45f));
            // The result does not matter here; the call just must not throw.
            _ = BookOnlineAnswerParser.ParseEngine(body);
        }
        Assert.Equal(BookAnswerKind.ASK_ENGINE, BookOnlineAnswerParser.ParseBook(fragments).Kind);
    }
}
