using System.Globalization;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Tools.Storage;

/// <summary>
/// Writes game positions and guarded settings into a data folder until it is killed, reporting each
/// step once it is durable. The crash-safety check kills it at a random moment and reopens the folder.
/// </summary>
public sealed class StorageCrashWriterTool : ITool
{
    public const string LAST_KEY = "key_crash_last";
    public const string VALUE_KEY_PREFIX = "key_crash_value_";

    public string Name => "storage-crash-writer";

    public string Summary => "--dir DIR [--count N]  writes game rows and settings until killed (crash-safety check)";

    public int Run(string[] args, TextWriter output)
    {
        var options = new ToolArgs(args);
        string? dir = options.Get("dir");
        if (string.IsNullOrEmpty(dir))
        {
            output.WriteLine("usage: storage-crash-writer --dir DIR [--count N]");
            return 2;
        }
        int count = options.GetInt("count", int.MaxValue);
        EncryptedPlayerPrefs.Store = new FilePreferenceStore(dir);
        using var db = new ChessDB(dir);
        db.Start();
        var game = new List<ChessGame>();
        for (int i = 0; i < count; i++)
        {
            var position = new ChessGame
            {
                Fen = "position " + i.ToString(CultureInfo.InvariantCulture), LastMove = "h2e2", Index = i,
                PieceCaptureKingYou = "7,4,1",
            };
            game.Add(position);
            // Now and then the whole game is rewritten, as when the game screen closes.
            if (i % 25 == 24) db.InsertSinglePlayerChessGame(game.Select(g => g.Clone()).ToList());
            else if (!db.InserChessGame(1, position)) return 1;
            EncryptedPlayerPrefs.SetInt(VALUE_KEY_PREFIX + i.ToString(CultureInfo.InvariantCulture), i);
            EncryptedPlayerPrefs.SetInt(LAST_KEY, i);
            output.WriteLine("committed " + i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
        return 0;
    }
}
