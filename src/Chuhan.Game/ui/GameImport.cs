using System.Globalization;
using Chuhan.Game.Play;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Storage;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.UI;

/// <summary>
/// Game files in the app: a game read from a file or the clipboard opens on the replay screen, a refused
/// one shows why and changes nothing; the game on a board screen goes out to a file and the clipboard.
/// </summary>
public static class GameImport
{
    public const string TEXT_GAME_FILE_INVALID = "TEXT_GAME_FILE_INVALID";
    public const string TEXT_GAME_EXPORTED = "TEXT_GAME_EXPORTED";
    public const string TEXT_CLIPBOARD_NO_GAME = "TEXT_CLIPBOARD_NO_GAME";

    /// <summary>Reads <paramref name="text"/> as a game file; true when the replay screen now opens it.</summary>
    public static bool OpenText(SceneContext context, string? text)
    {
        ReplayGame? game = GameFiles.FromPgn(text, out string? error);
        return Open(context, game, error);
    }

    /// <summary>Reads a file's bytes (capped, UTF-8 or GB18030) as a game file.</summary>
    public static bool OpenFile(SceneContext context, string path)
    {
        ReplayGame? game;
        string? error;
        try
        {
            using FileStream stream = File.OpenRead(path);
            game = GameFiles.FromPgn(stream, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            game = null;
            error = e.Message;
        }
        return Open(context, game, error);
    }

    /// <summary>The clipboard's text as a game file (a home-screen and replay-list action).</summary>
    public static bool OpenClipboard(SceneContext context)
    {
        string text = context.Runtime.Services.Clipboard.GetText();
        if (string.IsNullOrWhiteSpace(text))
        {
            ShowMessage(context, TEXT_CLIPBOARD_NO_GAME);
            return false;
        }
        return OpenText(context, text);
    }

    private static bool Open(SceneContext context, ReplayGame? game, string? error)
    {
        if (game == null)
        {
            ShowMessage(context, context.Runtime.Localization.Get(TEXT_GAME_FILE_INVALID) + "\n" + (error ?? ""));
            return false;
        }
        context.Replay.ChooseImported(game);
        SceneType from = context.Scenes.currentSceneType;
        context.Scenes._NextScene(SceneType.REVIEW_PLAYER);
        // A replay opened over a replay leads back where the first one did, not to the game it replaced.
        if (from == SceneType.REVIEW_PLAYER) context.Scenes.preSceneType = SceneType.HOME;
        return true;
    }

    private static void ShowMessage(SceneContext context, string message) => context.Scenes.Current?.Scene?.dialogMessage?._ShowDialogMessage(message);

    /// <summary>
    /// Writes <paramref name="game"/> to exports/ in the data folder (or <paramref name="path"/>) and puts the
    /// text on the clipboard; answers the file written, or none with the reason.
    /// </summary>
    public static string? Export(Framework.GameRuntime runtime, ReplayGame game, out string? error, string? path = null)
    {
        NotationStyle style = GameData.EffectiveMoveNotation(runtime.Localization.CurrentLanguage);
        // Other programs read coordinates, WXF and Chinese; the other styles go out as WXF (the writer's rule).
        string text = GameFiles.ToPgn(game, style, DateTime.Now);
        runtime.Services.Clipboard.SetText(text);
        string file = path ?? Path.Combine(runtime.Services.AppInfo.DataFolder, GameFiles.EXPORT_FOLDER, GameFiles.ExportFileName(DateTime.Now));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            string temp = file + ".part";
            File.WriteAllText(temp, text, new System.Text.UTF8Encoding(false));
            File.Move(temp, file, overwrite: true);
            error = null;
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The board's record as a game to export: a finished game carries its result, a running one "*".</summary>
    public static ReplayGame FromBoard(BoardManager board, string? result = null)
    {
        List<Rules.ChessGame> entries = board.Record?._SnapshotEntries() ?? [];
        return new ReplayGame
        {
            Entries = entries, Result = result ?? PgnGame.RESULT_UNKNOWN,
            Red = board.Runtime.Localization.Get("TEXT_RED"), Black = board.Runtime.Localization.Get("TEXT_BLACK"),
        };
    }

    /// <summary>Exports the board's game and tells the player where it went (or why it could not).</summary>
    public static void ExportBoard(BoardManager board, DialogMessage? message, string? result = null)
        => ExportGame(board.Runtime, FromBoard(board, result), message);

    /// <summary>Exports <paramref name="game"/> and tells the player where it went (or why it could not).</summary>
    public static void ExportGame(Framework.GameRuntime runtime, ReplayGame? game, DialogMessage? message)
    {
        if (game == null) return;
        string? file = Export(runtime, game, out string? error);
        string text = file != null
            ? string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", runtime.Localization.Get(TEXT_GAME_EXPORTED), file)
            : runtime.Localization.Get(TEXT_GAME_FILE_INVALID) + "\n" + error;
        message?._ShowDialogMessage(text);
    }
}
