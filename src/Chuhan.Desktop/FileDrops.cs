using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.UI;
using Raylib_cs;

namespace Chuhan.Desktop;

/// <summary>
/// Files dropped onto the window, handed to whichever screen takes their kind of content: a game file
/// goes to the replay, a bare position (one FEN line) to the setup board once that registers. The first
/// handler whose test accepts the file's opening text wins; a file nobody takes gets a message.
/// </summary>
public sealed class FileDropDispatcher
{
    /// <summary>How much of a file is read to tell its kind (handlers read the whole file themselves, with their own limits).</summary>
    public const int SNIFF_BYTES = 4096;

    private readonly List<(string Kind, Func<string, bool> Accepts, Action<string> Open)> handlers = [];

    /// <summary>Adds a handler: <paramref name="accepts"/> sees the file's opening text, <paramref name="open"/> gets its path.</summary>
    public FileDropDispatcher Add(string kind, Func<string, bool> accepts, Action<string> open)
    {
        handlers.Add((kind, accepts, open));
        return this;
    }

    /// <summary>What a file nobody takes shows (set by the host).</summary>
    public Action<string>? Refused { get; set; }

    /// <summary>Dispatches one file; the kind that took it, or none.</summary>
    public string? Dispatch(string path)
    {
        string head = Sniff(path, out string? error);
        if (error != null)
        {
            Refused?.Invoke(error);
            return null;
        }
        foreach ((string kind, Func<string, bool> accepts, Action<string> open) in handlers)
        {
            if (!accepts(head)) continue;
            open(path);
            return kind;
        }
        Refused?.Invoke(Path.GetFileName(path));
        return null;
    }

    private static string Sniff(string path, out string? error)
    {
        try
        {
            using FileStream s = File.OpenRead(path);
            byte[] buffer = new byte[SNIFF_BYTES];
            int n = s.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            error = null;
            return System.Text.Encoding.UTF8.GetString(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return "";
        }
    }

    /// <summary>
    /// The app's handlers: a bare position goes to the shown screen when it takes text (the setup board checks
    /// it and names what is wrong), anything else is read as a game file and opens on the replay screen.
    /// </summary>
    public static FileDropDispatcher ForShell(SceneContext context)
        => new FileDropDispatcher { Refused = why => ShowRefusal(context, why) }
            .Add("fen", head => GameFiles.LooksLikeFen(head) && context.Scenes.Current?.Scene is ITextInputTarget,
                path => (context.Scenes.Current?.Scene as ITextInputTarget)?._OnTextDropped(Platform.DesktopExtraInput.ReadDropped(path)))
            .Add("pgn", head => !GameFiles.LooksLikeFen(head), path => GameImport.OpenFile(context, path));

    private static void ShowRefusal(SceneContext context, string why)
        => context.Scenes.Current?.Scene?.dialogMessage?._ShowDialogMessage(
            context.Runtime.Localization.Get(GameImport.TEXT_GAME_FILE_INVALID) + "\n" + why);
}

/// <summary>Reads the files Raylib reports dropped this frame (main thread) and dispatches them.</summary>
public sealed class FileDrops(FileDropDispatcher dispatcher)
{
    public FileDropDispatcher Dispatcher => dispatcher;

    public void Poll()
    {
        if (!Raylib.IsFileDropped()) return;
        foreach (string path in Raylib.GetDroppedFiles())
        {
            string? kind = dispatcher.Dispatch(path);
            MyDebug.Log("dropped {0}: {1}", path, kind ?? "refused");
        }
    }
}
