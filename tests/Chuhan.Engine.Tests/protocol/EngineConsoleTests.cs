/*
 * Feeds text commands to an EngineConsole on top of a real EngineSession and checks the lines that
 * come back. Both write into one blocking queue, and Expect takes lines from it in order until one
 * has the wanted prefix. Skipped lines are gone, so the Expect calls must follow the order in
 * which the answers arrive. The test framework builds a new instance for each test case, which
 * gives it its own queue, session and temporary folder.
 */
using System.Collections.Concurrent;
using Chuhan.Engine.Eval;
using Chuhan.Engine.Protocol;
using Chuhan.EngineCli;

namespace Chuhan.Engine.Tests.Protocol;

/// <summary>The console's own commands run like searches: stoppable, never blocking the protocol, refusing bad input.</summary>
public sealed class EngineConsoleTests : IDisposable
{
    private readonly BlockingCollection<string> lines = new();
    private readonly EngineSession session;
    private readonly EngineConsole console;
    private readonly string dir = Directory.CreateTempSubdirectory("chuhan-console-").FullName;

    public EngineConsoleTests()
    {
        session = new EngineSession(EngineKind.E_CLASSIC, lines.Add, hashMb: 8);
        console = new EngineConsole(session, lines.Add);
    }

    public void Dispose()
    {
        // The console goes first, because it was built on the session and may still have a command
        // running there when a test fails.
        console.Dispose();
        session.Dispose();
        Directory.Delete(dir, true);
    }

    private string Expect(string prefix, int timeoutMs = 20_000)
    {
        var seen = new List<string>();
        DateTime end = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        // The deadline covers the whole wait, not one line. Clamping at 0 matters because TryTake
        // reads -1 as "wait forever" and rejects other negative values.
        while (lines.TryTake(out string? l, Math.Max(0, (int)(end - DateTime.UtcNow).TotalMilliseconds)))
        {
            if (l.StartsWith(prefix, StringComparison.Ordinal)) return l;
            seen.Add(l);
        }
        Assert.Fail($"no '{prefix}'; seen: {string.Join(" | ", seen.TakeLast(5))}");
        return "";
    }

    [Fact]
    public void Perft_during_an_endless_search_stops_the_search_and_counts()
    {
        console.Run("position startpos");
        console.Run("go infinite");
        console.Run("perft 3");
        // An infinite search gives its bestmove only once stopped, so this line shows that perft
        // ended the search before the count came out.
        Expect("bestmove");
        Assert.Equal("nodes 79666", Expect("nodes"));
    }

    [Theory]
    [InlineData("perft 12")]
    [InlineData("bench 30")]
    public void A_long_count_answers_isready_and_ends_on_stop_and_on_quit(string command)
    {
        console.Run(command);
        // Run has to return while the count is still going, so the depths are far too large to
        // finish within the test.
        Assert.True(console.IsBusy);
        Assert.True(console.Run("isready"));
        Expect("readyok");
        Assert.True(console.IsBusy);

        Assert.True(console.Run("stop"));
        // There is no wait between stop and this check: the command must have ended by the time
        // Run returns.
        Assert.False(console.IsBusy);
        Expect($"info string {command.Split(' ')[0]} stopped");

        // The command is started again so that quit also meets a running count; Run returns false
        // to tell the caller to end its loop.
        console.Run(command);
        Assert.False(console.Run("quit"));
        Assert.False(console.IsBusy);
    }

    [Theory]
    [InlineData("perft x", "info string perft: depth must be a whole number from 0 to 12")]
    [InlineData("perft -1", "info string perft: depth must be a whole number from 0 to 12")]
    [InlineData("perft 13", "info string perft: depth must be a whole number from 0 to 12")]
    [InlineData("bench deep", "info string bench: depth must be a whole number from 1 to 30")]
    [InlineData("bench 40", "info string bench: depth must be a whole number from 1 to 30")]
    [InlineData("bench 5 0", "info string bench: threads must be a whole number from 1 to 64")]
    [InlineData("evalfile", "info string evalfile: needs the path of the file to write")]
    public void Bad_input_is_answered_with_an_error_line(string command, string answer)
    {
        // Bad input still returns true, since only quit ends the loop. The cases include 13, one
        // past the perft limit, and a valid bench depth with 0 threads.
        Assert.True(console.Run(command));
        Assert.Equal(answer, Expect("info string"));
        Assert.False(console.IsBusy);
    }

    [Fact]
    public void Evalfile_writes_a_new_file_and_replaces_only_an_evaluation_file()
    {
        // The space in the name checks that everything after "evalfile " is taken as the path.
        string fresh = Path.Combine(dir, "new file.nnue");
        console.Run("evalfile " + fresh);
        Assert.Equal("wrote " + fresh, Expect("wrote"));
        Assert.NotNull(EvalFile.Load(fresh, out _));

        console.Run("evalfile " + fresh);
        Expect("wrote");
        // One file in the folder means the replacement left no temporary copy behind.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData("other", "exists and is not an evaluation file")]
    [InlineData("folder", "is a folder")]
    [InlineData("missing-folder", "no folder")]
    public void Evalfile_leaves_what_is_not_its_own_alone(string kind, string reason)
    {
        string target = Path.Combine(dir, "target");
        if (kind == "other") File.WriteAllText(target, "precious");
        if (kind == "folder") Directory.CreateDirectory(target);
        // The parent folder does not exist here, and the last assertion checks that the command
        // did not create it.
        if (kind == "missing-folder") target = Path.Combine(dir, "nowhere", "x.nnue");

        console.Run("evalfile " + target);

        Assert.Contains(reason, Expect("info string evalfile"), StringComparison.Ordinal);
        if (kind == "other") Assert.Equal("precious", File.ReadAllText(target));
        Assert.False(Directory.Exists(Path.Combine(dir, "nowhere")));
    }

    [Fact]
    public void An_over_long_line_is_read_no_further_than_the_limit_and_refused()
    {
        // The 13 characters before the nines push the line past the limit.
        string fen = "position fen " + new string('9', EngineSession.MaxLineLength);
        var reader = new BoundedLineReader(new StringReader(fen + "\nisready\n"), EngineSession.MaxLineLength);

        string first = reader.ReadLine()!;
        // One character beyond the limit is kept, which lets the session tell an over-long line
        // from one of exactly the allowed length. The rest is dropped, so the next read starts at
        // "isready".
        Assert.Equal(EngineSession.MaxLineLength + 1, first.Length);
        console.Run(first);
        Assert.Equal("fen_no_ok", Expect("fen_no_ok"));
        Assert.Equal("isready", reader.ReadLine());
        Assert.Null(reader.ReadLine());
    }
}
