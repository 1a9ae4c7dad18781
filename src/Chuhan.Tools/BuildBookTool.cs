/*
 * Turns the text repertoire into the binary opening book, or with --check only reports the
 * repertoire's bad lines. Both paths feed a BookBuilder, which parses lines and signals a bad one
 * with BookLineException. The build path stops at the first bad line, checks the record count and
 * only then writes; the check path catches the exception line by line and carries on.
 */
using Chuhan.Game.Engines.Builtin;

namespace Chuhan.Tools;

/// <summary>Builds the built-in searcher's opening book from the text repertoire.</summary>
public sealed class BuildBookTool : ITool
{
    public const string DEFAULT_SOURCE = "assets/book/repertoire.txt";
    public const int MIN_RECORDS = 3000;

    public string Name => "build-book";

    public string Summary => "--out FILE [--in REPERTOIRE] [--check]: build BOOK.DAT from the opening repertoire";

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        // Decided before --out is looked at, so a check needs no output path.
        if (options.Has("check")) return CheckAll(options.Get("in", DEFAULT_SOURCE), output);
        string? outPath = options.Get("out");
        if (string.IsNullOrWhiteSpace(outPath))
        {
            output.WriteLine("usage: build-book --out FILE [--in REPERTOIRE]");
            return 2;
        }
        string source = options.Get("in", DEFAULT_SOURCE);
        if (!File.Exists(source))
        {
            output.WriteLine($"repertoire not found: {source}");
            return 1;
        }

        var builder = new BookBuilder();
        try
        {
            builder.AddRepertoire(File.ReadLines(source));
        }
        catch (BookLineException e)
        {
            output.WriteLine($"{source}: {e.Message}; no book written");
            return 1;
        }
        BookItem[] items = builder.Build();
        // Tested before any file is opened, so an oversized repertoire leaves an existing book
        // untouched.
        if (items.Length > BuiltinSearch_AI.BOOK_SIZE)
        {
            output.WriteLine($"{items.Length} records exceed the {BuiltinSearch_AI.BOOK_SIZE} the searcher reads; no book written");
            return 1;
        }

        // The book is written beside its target and moved over it only once the stream is closed,
        // so a write that fails halfway does not replace the old book.
        string temp = outPath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            BookBuilder.Write(stream, items);
        File.Move(temp, outPath, overwrite: true);

        // Records with the same dwLock count as one position, so a position with three book moves
        // adds three records but one position.
        int positions = items.Select(i => i.dwLock).Distinct().Count();
        output.WriteLine($"{builder.LineCount} lines, {positions} positions, {items.Length} records -> {outPath}");
        if (items.Length < MIN_RECORDS) output.WriteLine($"warning: fewer than {MIN_RECORDS} records");
        return 0;
    }

    /// <summary>Lists every bad line instead of stopping at the first; writes nothing.</summary>
    private static int CheckAll(string source, TextWriter output)
    {
        if (!File.Exists(source))
        {
            output.WriteLine($"repertoire not found: {source}");
            return 1;
        }
        var builder = new BookBuilder();
        int lineNumber = 0, bad = 0;
        foreach (string line in File.ReadLines(source))
        {
            lineNumber++;
            // The try sits inside the loop so that one bad line is counted and reading goes on
            // with the next.
            try
            {
                builder.AddLine(line, lineNumber);
            }
            catch (BookLineException e)
            {
                output.WriteLine($"{source}: {e.Message}");
                bad++;
            }
        }
        output.WriteLine($"{builder.LineCount} good lines, {bad} bad, {builder.Build().Length} records");
        return bad == 0 ? 0 : 1;
    }
}
