/*
 * Converts in two directions: --in reads a game file and prints a summary with the final FEN,
 * while --out builds a PgnGame from options and writes it. When both are given, --in wins.
 * ReadFile is shared within the assembly and prints its own failure reason, so callers need only
 * turn null into an exit code. Every failure in this tool exits with 2.
 */
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Tools;

/// <summary>Reads a game file and prints its final position, or writes one from a FEN and moves.</summary>
public sealed class PgnTool : ITool
{
    public string Name => "pgn";

    public string Summary => "--in FILE | --fen FEN --moves \"...\" --style iccs|wxf|zh-Hans|zh-Hant --out FILE [--red --black --event --site --date --result]";

    public int Run(string[] args, TextWriter output)
    {
        ToolArgs options = new(args);
        string? input = options.Get("in");
        if (input != null) return Import(input, output);
        string? target = options.Get("out");
        if (target == null)
        {
            output.WriteLine($"usage: pgn {Summary}");
            return 2;
        }
        return Export(options, target, output);
    }

    /// <summary>Reads a game file with the game's own reader; null (the reason printed) when it cannot be read.</summary>
    internal static PgnReadResult? ReadFile(string path, TextWriter output)
    {
        PgnReadResult read;
        try
        {
            using FileStream stream = File.OpenRead(path);
            read = PgnReader.Read(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"cannot open {path}: {e.Message}");
            return null;
        }
        // Failures come in two kinds: exceptions from opening or reading are handled above, while
        // bad content is reported through the result object.
        if (read.IsOk) return read;
        output.WriteLine($"bad game file: {read.Error}");
        return null;
    }

    private static int Import(string path, TextWriter output)
    {
        if (PgnTool.ReadFile(path, output) is not { } read) return 2;
        // ReadFile returns only results with IsOk set, which is what the null-forgiving operator
        // relies on.
        PgnGame game = read.Game!;
        output.WriteLine($"{game.GetTag("Red") ?? "?"} - {game.GetTag("Black") ?? "?"}, {game.Moves.Count} plies, result {game.Result}");
        output.WriteLine(read.FinalFen);
        return 0;
    }

    private static int Export(ToolArgs options, string target, TextWriter output)
    {
        if (!NotationTool.TryReadMoves(options, output, out string fen, out NotationStyle style, out List<Game.Rules.Move> moves)) return 2;
        string result = options.Get("result", PgnGame.RESULT_UNKNOWN);
        // Checked before the game is built, so an unknown result leaves the target file untouched.
        if (!PgnGame.IsResult(result))
        {
            output.WriteLine($"unknown result: {result} (1-0, 0-1, 1/2-1/2 or *)");
            return 2;
        }
        PgnGame game = new() { StartFen = fen, Result = result };
        game.Moves.AddRange(moves);
        // Option names are case-sensitive and typed in lower case, so the "Event" tag is looked up
        // as --event. Tags without a value are not set.
        foreach (string tag in new[] { "Event", "Site", "Date", "Red", "Black" })
            if (options.Get(tag.ToLowerInvariant()) is { } value) game.SetTag(tag, value);
        try
        {
            // The text is built before the file is opened, so an exception in the writer does not
            // truncate an existing file. The encoding omits the byte order mark.
            File.WriteAllText(target, PgnWriter.Write(game, style), new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"cannot write {target}: {e.Message}");
            return 2;
        }
        output.WriteLine($"wrote {moves.Count} plies to {target}");
        return 0;
    }
}
