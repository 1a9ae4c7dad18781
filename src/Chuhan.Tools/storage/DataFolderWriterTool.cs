using System.Globalization;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Tools.Storage;

/// <summary>
/// Plays a copy of the game that records positions into a data folder, as the game does: takes the folder's
/// lock, appends rows after those already stored, and with --hold pauses half-way until a line arrives on its
/// input. Two of them on one folder show whether a second copy is kept out (--no-lock shows what happens
/// without the lock).
/// </summary>
public sealed class DataFolderWriterTool : ITool
{
    public const int EXIT_ALREADY_OPEN = 3;

    public string Name => "data-folder-writer";

    public string Summary => "--dir DIR [--rows N] [--hold] [--no-lock]  records rows as one copy of the game (lock check)";

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        string? dir = options.Get("dir");
        if (string.IsNullOrEmpty(dir))
        {
            output.WriteLine("usage: data-folder-writer --dir DIR [--rows N] [--hold] [--no-lock]");
            return 2;
        }
        DataFolderLock? folderLock = null;
        if (!options.Has("no-lock"))
        {
            folderLock = DataFolderLock.TryAcquire(dir, out string refusal);
            if (folderLock == null)
            {
                output.WriteLine(refusal);
                return EXIT_ALREADY_OPEN;
            }
        }
        using (folderLock)
        {
            int rows = options.GetInt("rows", 10);
            using var db = new ChessDB(dir);
            db.Start();
            int next = db.GetCurrentSinglePlayerChessGame()?.Count() ?? 0;
            for (int i = 0; i < rows; i++)
            {
                if (options.Has("hold") && i == rows / 2)
                {
                    output.WriteLine("holding");
                    output.Flush();
                    Console.In.ReadLine();
                }
                var position = new ChessGame { Fen = "position", LastMove = "h2e2", Index = next + i };
                if (!db.InserChessGame(1, position)) return 1;
            }
            output.WriteLine("recorded " + rows.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
    }
}
