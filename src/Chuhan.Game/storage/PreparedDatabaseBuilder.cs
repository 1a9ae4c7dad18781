namespace Chuhan.Game.Storage;

/// <summary>Builds the prepared game database from its text sources: schema script and puzzle collection.</summary>
public static class PreparedDatabaseBuilder
{
    /// <summary>
    /// Writes a fresh prepared file to <paramref name="outFile"/> (replacing any file there) and returns
    /// the number of puzzles. The puzzles are stored plain first and then enciphered in place, the same
    /// walk a maintainer runs on a collection.
    /// </summary>
    public static int Build(string schemaSql, string collectionText, string outFile)
    {
        List<EndGame> puzzles = EndGameCollection.Parse(collectionText);
        string folder = Path.GetDirectoryName(Path.GetFullPath(outFile))!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, Path.GetFileName(outFile) + ".building");
        if (File.Exists(temp)) File.Delete(temp);

        using (var dataService = DataService.CreateFromScript(temp, schemaSql))
        {
            foreach (EndGame puzzle in puzzles) dataService.InsertEndGame(puzzle);
            using var chessDB = ChessDB.OverDataService(dataService);
            new ToolEncrypt(chessDB).EncryptData();
            dataService.Vacuum();
        }
        File.Move(temp, outFile, overwrite: true);
        return puzzles.Count;
    }

    /// <summary>The text sources under a folder such as assets/db.</summary>
    public static int BuildFromFolder(string sourceFolder, string outFile)
        => Build(File.ReadAllText(Path.Combine(sourceFolder, SCHEMA_FILE)),
            File.ReadAllText(Path.Combine(sourceFolder, COLLECTION_FILE)), outFile);

    public const string SCHEMA_FILE = "schema.sql";
    public const string COLLECTION_FILE = "endgames.txt";

    /// <summary>The nearest assets/db folder at or above <paramref name="start"/>; null when there is none.</summary>
    public static string? FindSourceFolder(string start)
    {
        for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "db");
            if (File.Exists(Path.Combine(candidate, SCHEMA_FILE))) return candidate;
        }
        return null;
    }
}
