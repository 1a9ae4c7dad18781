/*
 * Command-line wrapper that builds the game database from a source folder into the file given by
 * --out. Run checks the arguments, settles the folder and leaves the building to
 * PreparedDatabaseBuilder, reporting how many puzzles went in. It returns 0 on success, 1 when the
 * folder is missing or the build fails, and 2 without an output file.
 */
using Chuhan.Game.Storage;

namespace Chuhan.Tools.Storage;

/// <summary>Builds the prepared game database from the text sources in assets/db.</summary>
public sealed class BuildDbTool : ITool
{
    public string Name => "build-db";

    public string Summary => "--out FILE [--source DIR]  prepared game database from assets/db (schema, puzzles)";

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        string? outFile = options.Get("out");
        if (string.IsNullOrEmpty(outFile))
        {
            output.WriteLine("usage: build-db --out FILE [--source DIR]");
            return 2;
        }
        // The fallback searches run only when --source is absent; a given folder is used as it
        // stands, and a wrong one shows up as a build error.
        string? source = options.Get("source") ?? PreparedDatabaseBuilder.FindSourceFolder(Directory.GetCurrentDirectory())
                         ?? PreparedDatabaseBuilder.FindSourceFolder(AppContext.BaseDirectory);
        if (source == null)
        {
            output.WriteLine("build-db: no assets/db folder found; pass --source DIR");
            return 1;
        }
        try
        {
            int count = PreparedDatabaseBuilder.BuildFromFolder(source, outFile);
            output.WriteLine($"build-db: {count} puzzles from {source} written to {outFile}");
            return 0;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException
                                      or Microsoft.Data.Sqlite.SqliteException)
        {
            output.WriteLine($"build-db: {e.Message}");
            return 1;
        }
    }
}
