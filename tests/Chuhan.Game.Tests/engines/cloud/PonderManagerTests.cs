/*
 * Drives PonderManager through cloud lookups against a local server: a book query first, then, if
 * the book has no usable move and the engine is allowed, a token search and an engine query. Most
 * tests script the replies in a PonderFixture, let LoadAndRun pump the main thread until the chain
 * has ended and settled, and then check state, messages and request targets. Tests of interruption
 * call Load alone and hold a reply back, so that they can act while a request is in flight.
 * CheckStart has to run before bestBookMoveOnlineResult is read, because that check picks the
 * move.
 */
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using static Chuhan.Game.Tests.Engines.Cloud.BookOnlineAnswerParserTests;

namespace Chuhan.Game.Tests.Engines.Cloud;

public class PonderManagerTests
{
    private const string StartRaw = PonderFixture.StartRaw;
    private const string WireStart = PonderFixture.WireStart;

    // Red moves that are legal in the start position.
    private static readonly string[] StartLegal = ["h2e2", "b2e2", "h0g2", "b0c2", "g3g4", "c3c4", "h2d2", "b2f2"];

    /// <summary>
    /// Builds a new board on each call, so no check can see state left behind by an earlier one.
    /// </summary>
    private static BoardState Board(string fen = PonderFixture.StartFen)
    {
        var board = new BoardState();
        board.FromFen(fen);
        return board;
    }

    private static bool CheckStart(PonderFixture f) => f.Ponder._CheckBestBookMoveOnline(Board());

    /// <summary>
    /// Entry i gets rank 10 - i and win rate 70 - i, so h2e2 leads with rank 10 and 70, and no two
    /// ranks tie, which keeps the choice free of chance. StartLegal has eight moves, so a higher
    /// count still gives eight.
    /// </summary>
    private static string SevenPlus(int count) =>
        Answer(StartLegal.Take(count).Select((m, i) => Entry(m, 20 - i, 10 - i, 70f - i)).ToArray());

    [Fact]
    public void Known_position_gives_book_moves_published_once_on_the_main_thread()
    {
        using var f = new PonderFixture(_ => CloudReply.Text(Answer(Entry("h2e2", 5, 2, 55f), Entry("b0c2", 9, 3, 60f), Entry("g3g4", 1, 1, 50f))));

        f.LoadAndRun();

        Assert.Equal(PONDER_TYPE.PONDER_BOOK, f.Ponder.ponderTye);
        // The keys keep the order of the answer, not of the win rates (55, 60, 50); the choice of
        // b0c2 below comes from its 60.
        Assert.Equal(["h2e2", "b0c2", "g3g4"], f.Ponder.dicBookOnline.Keys);
        Assert.Equal([true], f.PublishedOnMainThread);
        Assert.Equal(["/chessdb.php?action=queryall&learn=1&showall=0&board=" + WireStart], f.Server.Targets);
        Assert.True(f.Ponder.isNetworkAvailable);
        Assert.True(f.Ponder._IsReady());

        Assert.True(CheckStart(f));
        Assert.Equal("b0c2", f.Ponder.bestBookMoveOnlineResult);
        Assert.Equal("b0c2", f.Ponder._GetBestMoveBookOnline(Board(), "h0g2"));
        // The same placement with black to move is a different position, so the stored answer must
        // not be offered for it.
        Assert.Null(f.Ponder._GetBestMoveBookOnline(Board(StartRaw.Replace(" w", " b")), "h0g2"));
    }

    [Fact]
    public void Banned_moves_go_into_the_book_query()
    {
        using var f = new PonderFixture(_ => CloudReply.Text("checkmate"));

        f.LoadAndRun(banned: ["h2e2", "b2e2"]);

        // %7C is an escaped bar, so the server reads move:h2e2|move:b2e2. The ban part goes before
        // the board and is absent when nothing is banned, as the test above shows.
        Assert.Equal(["/chessdb.php?action=queryall&learn=1&showall=0&ban=move:h2e2%7Cmove:b2e2&board=" + WireStart], f.Server.Targets);
    }

    /// <summary>
    /// The third answer does list moves, but neither is usable: one has rank -1 despite its win
    /// rate of 70, the other has rank 2 but a win rate of only 44.9. The chain must then go on as
    /// if the book knew nothing.
    /// </summary>
    [Theory]
    [InlineData("unknown")]
    [InlineData("nobestmove")]
    [InlineData("move:h2e2,score:1,rank:-1,note:x,winrate:70|move:b2e2,score:1,rank:2,note:x,winrate:44.9")]
    public void Unknown_position_asks_the_engine_with_a_valid_token(string bookAnswer)
    {
        using var f = new PonderFixture(_ => CloudReply.Text(bookAnswer), _ => CloudReply.Text("move:h2e2"));

        f.LoadAndRun(moves: ["h2e2", "h9g7"]);

        string engine = Assert.Single(f.EngineTargets);
        Assert.StartsWith("/chessdb.php?action=queryengine&board=" + WireStart + "&movelist=h2e2%7Ch9g7&token=", engine);
        // The token is the last parameter, so what follows the last equals sign is the number
        // alone.
        int token = int.Parse(engine[(engine.LastIndexOf('=') + 1)..]);
        Assert.InRange(token, 10002, 99998);
        // The first accepted token from the running start value.
        Assert.Equal(token, CloudTokenSearch.FindToken(StartRaw, f.Ponder.cToken));

        // The fixture gives the scripted engine reply only if the MD5 digest of board and token
        // begins with a zero byte, and "invalid token" otherwise. Getting h2e2 therefore also
        // proves that the token fits the board as sent.
        Assert.Equal("h2e2", f.Ponder.bestMove);
        Assert.Equal(PONDER_TYPE.PONDER_ENGINE, f.Ponder.ponderTye);
        Assert.Empty(f.Ponder.dicBookOnline);
        Assert.Equal(1, f.PublishedCount);
        Assert.True(CheckStart(f));
        Assert.Equal("h2e2", f.Ponder._GetBestMoveBookOnline(Board(), "h0g2"));
    }

    [Fact]
    public void Engine_query_without_moves_has_no_movelist()
    {
        using var f = new PonderFixture(_ => CloudReply.Text("unknown"), _ => CloudReply.Text("move:h2e2"));

        f.LoadAndRun();

        // The pattern is anchored at both ends, so nothing, not even an empty movelist, may stand
        // between board and token.
        Assert.Matches(@"^/chessdb\.php\?action=queryengine&board=" + System.Text.RegularExpressions.Regex.Escape(WireStart) + @"&token=\d+$",
            Assert.Single(f.EngineTargets));
    }

    [Theory]
    [InlineData("checkmate")]
    [InlineData("stalemate")]
    [InlineData("invalid board")]
    [InlineData("")]
    public void Mate_stalemate_bad_board_and_empty_end_the_chain_without_a_result(string bookAnswer)
    {
        using var f = new PonderFixture(_ => CloudReply.Text(bookAnswer));

        f.LoadAndRun();

        Assert.Empty(f.EngineTargets);
        Assert.Equal(PONDER_TYPE.NONE, f.Ponder.ponderTye);
        Assert.Equal(0, f.PublishedCount);
        Assert.False(CheckStart(f));
        // An answer without a move still counts as an answer. Unlike a failed book request, it
        // leaves the client ready, so the next load is not skipped.
        Assert.True(f.Ponder._IsReady());
    }

    [Fact]
    public void Without_the_engine_option_unknown_ends_the_chain()
    {
        using var f = new PonderFixture(_ => CloudReply.Text("unknown"), _ => CloudReply.Text("move:h2e2"));

        f.LoadAndRun(useEngine: false);

        Assert.Empty(f.EngineTargets);
        Assert.Equal(PONDER_TYPE.NONE, f.Ponder.ponderTye);
        Assert.Equal(0, f.PublishedCount);
    }

    /// <summary>
    /// The reply has to begin with "move:" and go on with something that can be read as a move.
    /// "bestmove:h2e2" contains "move:h2e2", yet it is refused because the prefix is not at the
    /// start.
    /// </summary>
    [Theory]
    [InlineData("nobestmove")]
    [InlineData("invalid token")]
    [InlineData("move:")]
    [InlineData("move:!!")]
    [InlineData("bestmove:h2e2")]
    public void Engine_answer_without_a_move_gives_no_result(string engineAnswer)
    {
        using var f = new PonderFixture(_ => CloudReply.Text("unknown"), _ => CloudReply.Text(engineAnswer));

        f.LoadAndRun();

        Assert.Single(f.EngineTargets);
        Assert.Equal(PONDER_TYPE.NONE, f.Ponder.ponderTye);
        Assert.Equal("", f.Ponder.bestMove);
        Assert.Equal(0, f.PublishedCount);
        Assert.False(CheckStart(f));
    }

    /// <summary>
    /// Reading the reply does not test legality, so even zz99 sets PONDER_ENGINE; the refusal comes
    /// when the move is held against a board. In the start position a0a5 is blocked by the pawn on
    /// a3, h9g7 moves a black piece on red's turn, and e0e2 takes the king two steps.
    /// </summary>
    [Theory]
    [InlineData("move:a0a5")]
    [InlineData("move:h9g7")]
    [InlineData("move:zz99")]
    [InlineData("move:e0e2")]
    [InlineData("move:none")]
    public void An_illegal_engine_move_is_published_but_never_chosen(string engineAnswer)
    {
        using var f = new PonderFixture(_ => CloudReply.Text("unknown"), _ => CloudReply.Text(engineAnswer));

        f.LoadAndRun();

        Assert.Equal(PONDER_TYPE.PONDER_ENGINE, f.Ponder.ponderTye);
        Assert.False(CheckStart(f));
        Assert.Null(f.Ponder._GetBestMoveBookOnline(Board(), "h0g2"));
    }

    [Fact]
    public void Eight_candidates_keep_seven()
    {
        using var f = new PonderFixture(_ => CloudReply.Text(SevenPlus(8)));

        f.LoadAndRun();

        // The eighth move, b2f2, is dropped; it is last in the answer and also lowest by win rate,
        // at 63.
        Assert.Equal(StartLegal.Take(7), f.Ponder.dicBookOnline.Keys);
        Assert.True(CheckStart(f));
        Assert.Equal("h2e2", f.Ponder.bestBookMoveOnlineResult);
    }

    [Fact]
    public void Repeated_move_is_kept_once()
    {
        using var f = new PonderFixture(_ => CloudReply.Text(Answer(Entry("h2e2", 5, 2, 55f), Entry("h2e2", 9, 3, 90f), Entry("b0c2", 1, 1, 50f))));

        f.LoadAndRun();

        Assert.Equal(["h2e2", "b0c2"], f.Ponder.dicBookOnline.Keys);
        // The first entry of a repeated move wins: 55 stays, although the repeat claims 90.
        Assert.Equal(55f, f.Ponder.dicBookOnline["h2e2"]._winrate);
    }

    [Fact]
    public void Best_entry_of_rank_0_gives_no_result()
    {
        using var f = new PonderFixture(_ => CloudReply.Text(Answer(Entry("h2e2", 5, 2, 55f), Entry("b0c2", 9, 0, 60f))));

        f.LoadAndRun();

        Assert.Equal(PONDER_TYPE.PONDER_BOOK, f.Ponder.ponderTye);
        Assert.Equal(1, f.PublishedCount);
        // b0c2 leads with 60 but has rank 0, which rules out a choice. There is no fallback to
        // h2e2, although its rank is 2; the answer is published all the same.
        Assert.False(CheckStart(f));
        Assert.Null(f.Ponder._GetBestMoveBookOnline(Board(), "h0g2"));
    }

    [Fact]
    public void Equal_ranks_of_the_two_best_are_both_chosen_over_many_checks()
    {
        using var f = new PonderFixture(_ => CloudReply.Text(Answer(Entry("g3g4", 1, 1, 50f), Entry("b0c2", 9, 2, 60f), Entry("h2e2", 5, 2, 55f))));

        f.LoadAndRun();

        RandomUtils.Seed(21);
        var chosen = new HashSet<string?>();
        // Each check draws anew between the tied moves, so a single check could show only one of
        // them. The seed makes the 200 draws repeatable.
        for (int i = 0; i < 200; i++)
        {
            Assert.True(CheckStart(f));
            chosen.Add(f.Ponder.bestBookMoveOnlineResult);
        }
        // Sorted by win rate: g3g4, h2e2, b0c2; the best shares its rank with h2e2 only.
        Assert.Equal(new HashSet<string?> { "h2e2", "b0c2" }, chosen);
    }

    [Fact]
    public void An_illegal_book_move_is_never_chosen()
    {
        using var f = new PonderFixture(_ => CloudReply.Text(Answer(Entry("h2e2", 5, 2, 55f), Entry("a0a5", 9, 3, 60f))));

        f.LoadAndRun();

        // The best entry, a0a5, is illegal here, and the legal h2e2 does not step in for it: the
        // check fails as a whole.
        Assert.False(CheckStart(f));
        Assert.Null(f.Ponder._GetBestMoveBookOnline(Board(), "h0g2"));
    }

    [Fact]
    public void Slow_server_times_out_then_one_request_is_skipped_and_the_next_goes_out()
    {
        int calls = 0;
        // Only the first request stalls, and the limit of 1500 ms keeps the wait for the timeout
        // short. The count is interlocked because the handler runs on the server's side, not on
        // the test thread.
        using var f = new PonderFixture(_ => Interlocked.Increment(ref calls) == 1 ? CloudReply.Stall() : CloudReply.Text(SevenPlus(2)), overallMs: 1500);

        f.LoadAndRun();
        // A timeout of the book query does two things: it marks the network as unavailable, and it
        // leaves the client not ready, which costs the next load its request.
        Assert.False(f.Ponder._IsReady());
        Assert.False(f.Ponder.isNetworkAvailable);
        Assert.Equal(PONDER_TYPE.NONE, f.Ponder.ponderTye);
        Assert.Equal(CloudRequestState.TIMED_OUT, f.Ponder.request?.State);

        // Skipped: nothing is sent, the client re-arms.
        f.LoadAndRun();
        Assert.True(f.Ponder._IsReady());
        Assert.Single(f.Server.Targets);

        f.LoadAndRun();
        Assert.Equal(2, f.Server.Targets.Count);
        Assert.Equal(PONDER_TYPE.PONDER_BOOK, f.Ponder.ponderTye);
        Assert.True(f.Ponder.isNetworkAvailable);
        // The count covers the life of the fixture, so neither the load that timed out nor the
        // skipped one has published anything.
        Assert.Equal(1, f.PublishedCount);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("cut")]
    [InlineData("503")]
    public void Dropped_connection_is_an_error_that_skips_one_request(string kind)
    {
        // Broken for the whole first chain: the HTTP layer may retry a dropped connection once by itself.
        bool broken = true;
        using var f = new PonderFixture(_ =>
        {
            if (!Volatile.Read(ref broken)) return CloudReply.Text("checkmate");
            return kind switch
            {
                "close" => CloudReply.Close(),
                "cut" => CloudReply.Text(SevenPlus(3)) with { CutBody = true },
                _ => CloudReply.Text(SevenPlus(3), 503),
            };
        });

        f.LoadAndRun();
        Volatile.Write(ref broken, false);
        // The number may be above 1 if the HTTP layer has retried, so the checks below compare
        // with it instead of a fixed count.
        int sent = f.Server.Targets.Count;
        Assert.False(f.Ponder._IsReady());
        // Here the failure differs from a timeout: the client is not ready either, but the network
        // still counts as available.
        Assert.True(f.Ponder.isNetworkAvailable);
        Assert.Equal(CloudRequestState.ERROR, f.Ponder.request?.State);
        Assert.Equal(0, f.PublishedCount);
        // The 503 and the cut reply both carry three valid entries, so an empty dictionary shows
        // that the body of a failed request is not used.
        Assert.Empty(f.Ponder.dicBookOnline);

        f.LoadAndRun();
        Assert.Equal(sent, f.Server.Targets.Count);
        Assert.True(f.Ponder._IsReady());
        f.LoadAndRun();
        Assert.Equal(sent + 1, f.Server.Targets.Count);
    }

    [Fact]
    public void Engine_query_failure_ends_the_chain_but_keeps_the_client_ready()
    {
        using var f = new PonderFixture(_ => CloudReply.Text("unknown"), _ => CloudReply.Stall(), overallMs: 1500);

        f.LoadAndRun();

        Assert.Single(f.EngineTargets);
        // Only a failed book query makes the client skip a request. After a failed engine query it
        // stays ready, although this chain ends without a result.
        Assert.True(f.Ponder._IsReady());
        Assert.Equal(PONDER_TYPE.NONE, f.Ponder.ponderTye);
        Assert.Equal(0, f.PublishedCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_megabyte_of_noise_never_crashes_or_yields_an_illegal_move(int seed)
    {
        var random = new Random(seed);
        byte[] Noise()
        {
            var bytes = new byte[1 << 20];
            random.NextBytes(bytes);
            return bytes;
        }
        // Both replies are made before the fixture starts, so the server's side never touches the
        // Random, which must not be shared between threads.
        byte[] bookNoise = Noise();
        // Seed 2 puts a valid prefix before the noise, so that random bytes stand where the move
        // should be.
        byte[] engineNoise = seed == 2 ? "move:"u8.ToArray().Concat(Noise()).ToArray() : Noise();
        using var f = new PonderFixture(_ => CloudReply.Bytes(bookNoise), _ => CloudReply.Bytes(engineNoise));

        f.LoadAndRun();

        Assert.True(f.Ponder.isFinishRequest);
        // Chance may form a readable move, so the test does not demand an empty result, only that
        // whatever is chosen or offered is legal.
        if (CheckStart(f)) Assert.NotNull(Board()._CheckCanMove(f.Ponder.bestBookMoveOnlineResult));
        string? offered = f.Ponder._GetBestMoveBookOnline(Board(), "h0g2");
        Assert.True(offered == null || Board()._CheckCanMove(offered) != null);
    }

    [Fact]
    public void Noise_that_mentions_unknown_goes_on_to_the_engine()
    {
        var noise = new byte[200_000];
        new Random(9).NextBytes(noise);
        "unknown"u8.CopyTo(noise.AsSpan(100_000));
        // "unknown" sits at offset 100,000 of 200,000 bytes, so the book answer must be searched
        // for the word and not compared as a whole.
        using var f = new PonderFixture(_ => CloudReply.Bytes(noise), _ => CloudReply.Text("move:h2e2"));

        f.LoadAndRun();

        Assert.Single(f.EngineTargets);
        Assert.Equal(PONDER_TYPE.PONDER_ENGINE, f.Ponder.ponderTye);
    }

    [Fact]
    public void Without_internet_nothing_is_sent_and_the_old_answer_is_cleared()
    {
        using var f = new PonderFixture(_ => CloudReply.Text(SevenPlus(2)));
        f.LoadAndRun();
        Assert.Equal(PONDER_TYPE.PONDER_BOOK, f.Ponder.ponderTye);

        f.Network.IsInternetReachable = false;
        f.Load();

        // Nothing has been pumped since Load, so the chain must end and the old answer must go
        // inside that call.
        Assert.True(f.Ponder.isFinishRequest);
        Assert.Equal(PONDER_TYPE.NONE, f.Ponder.ponderTye);
        Assert.Empty(f.Ponder.dicBookOnline);
        Assert.Null(f.Ponder.cFen);
        f.Settle();
        Assert.Single(f.Server.Targets);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_base_url_switches_the_client_off(string baseUrl)
    {
        // The fixture puts in the server's address only for null, so the given text reaches
        // CloudBookHttp as it is.
        using var f = new PonderFixture(_ => CloudReply.Text(SevenPlus(2)), baseUrl: baseUrl);

        f.Load();
        f.Settle();

        Assert.True(f.Ponder.isFinishRequest);
        Assert.Empty(f.Server.Targets);
    }

    [Fact]
    public void A_new_chain_aborts_the_old_one_and_only_its_answer_counts()
    {
        var late = new TaskCompletionSource();
        // Only the query with a ban is answered at once. The plain one waits for late, so the
        // first chain is still open when the second begins.
        using var f = new PonderFixture(target => target.Contains("movelist", StringComparison.Ordinal) || !target.Contains("ban=", StringComparison.Ordinal)
            ? CloudReply.Text(Answer(Entry("h2e2", 1, 1, 60f))) with { Hold = late.Task }
            : CloudReply.Text(Answer(Entry("b0c2", 1, 1, 60f))));

        f.Load();
        Assert.True(f.PumpUntil(() => f.Server.Targets.Count >= 1));
        // Kept before the second Load, which puts its own request in this property.
        CloudRequest? first = f.Ponder.request;
        f.Load(banned: ["h2e2"]);
        f.RunChain();
        // Released only after the new chain has ended, so that a late h2e2 answer would have its
        // chance to overwrite b0c2 or publish twice.
        late.SetResult();
        f.Settle();

        Assert.Equal(CloudRequestState.ABORTED, first?.State);
        Assert.Equal(["b0c2"], f.Ponder.dicBookOnline.Keys);
        Assert.Equal(1, f.PublishedCount);
        Assert.True(f.Ponder._IsReady());
    }

    [Fact]
    public void Clearing_while_the_token_search_or_engine_query_runs_drops_its_answer()
    {
        var late = new TaskCompletionSource();
        using var f = new PonderFixture(_ => CloudReply.Text("unknown"), _ => CloudReply.Text("move:h2e2") with { Hold = late.Task });

        f.Load();
        // Waits until the engine query has reached the server; the clear below then hits a request
        // that is really in flight.
        Assert.True(f.PumpUntil(() => f.EngineTargets.Count == 1));
        CloudRequest? engineRequest = f.Ponder.request;
        f.Ponder.ClearAllPonder();
        late.SetResult();
        f.Settle();

        Assert.Equal(0, f.PublishedCount);
        Assert.Equal(PONDER_TYPE.NONE, f.Ponder.ponderTye);
        Assert.Equal("", f.Ponder.bestMove);
        Assert.Equal(CloudRequestState.ABORTED, engineRequest?.State);
        // Shows that the aborted request is the engine query and not the book query that went
        // before it.
        Assert.Contains("action=queryengine", engineRequest?.Url);
    }

    [Fact]
    public void Disabling_the_component_clears_the_chain()
    {
        var late = new TaskCompletionSource();
        using var f = new PonderFixture(_ => CloudReply.Text(SevenPlus(2)) with { Hold = late.Task });

        f.Load();
        Assert.True(f.PumpUntil(() => f.Server.Targets.Count >= 1));
        CloudRequest? inFlight = f.Ponder.request;
        // Switching the component off must do the same as ClearAllPonder: abort the request in
        // flight and end the chain, so the reply released next finds no one to take it.
        f.Ponder.Enabled = false;
        late.SetResult();
        f.Settle();

        Assert.Equal(CloudRequestState.ABORTED, inFlight?.State);
        Assert.Equal(0, f.PublishedCount);
        Assert.Empty(f.Ponder.dicBookOnline);
        Assert.True(f.Ponder.isFinishRequest);
    }

    [Fact]
    public void Valid_fen_and_clear()
    {
        using var f = new PonderFixture(_ => CloudReply.Text(SevenPlus(2)));
        Assert.False(f.Ponder._IsValidFen(Board()));

        f.LoadAndRun(fen: "  rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR   w  -  - 3 7 ");

        // Extra spaces and the trailing fields, counters 3 and 7 included, are gone: cFen holds
        // placement and side only, and boards are compared with that.
        Assert.Equal(StartRaw, f.Ponder.cFen);
        Assert.True(f.Ponder._IsValidFen(Board()));
        Assert.True(CheckStart(f));
        Assert.True(f.Ponder._IsValidBookMoveOnline());

        f.Ponder.ClearAllPonder();
        Assert.False(f.Ponder._IsValidFen(Board()));
        Assert.False(f.Ponder._IsValidBookMoveOnline());
        Assert.Null(f.Ponder._GetBestMoveBookOnline(Board(), "h0g2"));
    }

    [Fact]
    public void Answers_are_parsed_in_a_background_job_and_applied_on_the_main_thread()
    {
        var jobs = new ManualJobExecutor();
        using var f = new PonderFixture(_ => CloudReply.Text(SevenPlus(2)), executor: jobs);

        f.Load();
        Assert.True(f.PumpUntil(() => jobs.PendingCount == 1));
        // Settle watches running jobs only for a CountingJobExecutor, so with this executor it
        // returns although the parse job is still pending.
        f.Settle();

        // The body has arrived, but nothing is known until the parse job has run.
        Assert.False(f.Ponder.isFinishRequest);
        Assert.Equal(PONDER_TYPE.NONE, f.Ponder.ponderTye);
        Assert.Empty(f.Ponder.dicBookOnline);

        jobs.RunAll();
        // The job has parsed the answer but only queued its result; the state changes when the
        // main thread drains the dispatcher.
        Assert.Equal(PONDER_TYPE.NONE, f.Ponder.ponderTye);
        f.Runtime.Dispatcher.Drain();

        Assert.Equal(PONDER_TYPE.PONDER_BOOK, f.Ponder.ponderTye);
        Assert.Equal([true], f.PublishedOnMainThread);
    }

    [Fact]
    public void A_move_legal_when_chosen_is_not_offered_for_a_board_that_forbids_it()
    {
        using var f = new PonderFixture(_ => CloudReply.Text(Answer(Entry("h2e2", 5, 2, 55f))));
        f.LoadAndRun();
        Assert.True(CheckStart(f));

        // Same placement and side, but h2e2 was the move just made: a stale repeat is refused.
        var stale = new BoardState();
        stale.FromFen(PonderFixture.StartFen, lastMove: "h2e2");

        // The position check ignores the last move, so it passes here; the refusals below must
        // come from the check of the move itself.
        Assert.True(f.Ponder._IsValidFen(stale));
        Assert.Null(f.Ponder._GetBestMoveBookOnline(stale, "h0g2"));
        Assert.False(f.Ponder._CheckBestBookMoveOnline(stale));
    }
}
