using Chuhan.Desktop.Platform;
using Chuhan.Desktop.Rendering;
using Chuhan.Game.App;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using Raylib_cs;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Desktop;

/// <summary>
/// The window's one scene: whatever the game's screen switcher shows, over the run's one runtime. Input
/// goes to the runtime each frame; F2 switches the language, F3 the piece set, F4 the piece background and
/// F5 the board background. A script (scripted moves, a selection, the preview bar) may drive the first
/// screen for pictures and tests.
/// </summary>
public sealed class ShellSceneHost : IDesktopScene
{
    private readonly GameShell shell;
    private readonly PointerInput pointer;
    private readonly DesktopBackKey backKey;
    private readonly Action poll;
    private NodeRenderer? renderer;
    private IScreenScript? script;
    private int idleFrames;

    public ShellSceneHost(GameShell shell, DesktopBackKey backKey)
    {
        this.shell = shell;
        this.backKey = backKey;
        pointer = new PointerInput(shell.Runtime.Pointer);
        Drops = new FileDrops(FileDropDispatcher.ForShell(shell.Context));
        poll = () =>
        {
            pointer.Poll();
            backKey.Poll();
            PollStyleKeys();
            Drops.Poll();
        };
    }

    /// <summary>Files dropped onto the window; other screens add their handlers to its dispatcher.</summary>
    public FileDrops Drops { get; }

    /// <summary>The shown screen's layout: the portrait frame, or a board screen's wide one in a wide window.</summary>
    public System.Numerics.Vector2 LayoutSize => shell.Scenes.CurrentLayoutSize;

    public GameRuntime Runtime => shell.Runtime;

    /// <summary>Drives the screen shown now (call after the first screen is open).</summary>
    public IScreenScript? Script
    {
        get => script;
        set => script = value;
    }

    public bool IsSettled => idleFrames >= 20 && (script?.IsDone ?? true);

    public bool CoversLayout => true;

    public int? Signature => renderer?.Signature(shell.Runtime.Root);

    public void Prepare(DrawContext context) => Renderer(context).Prepare(shell.Runtime.Root);

    public void Update(float dt, Letterbox box)
    {
        try
        {
            shell.RunFrame(dt, poll);
        }
        catch (AggregateException e)
        {
            foreach (Exception inner in e.InnerExceptions) MyDebug.LogWarning("frame: {0}", inner);
        }
        GameSceneManager scenes = shell.Scenes;
        bool idle = scenes.Current is { } current && current.IsSettled() && !scenes.IsLoadPending && shell.Runtime.Jobs.RunningCount == 0;
        idleFrames = idle ? idleFrames + 1 : 0;
        if (idleFrames > 2 && script is { IsDone: false } s && s.Step()) idleFrames = 0;
    }

    public void Draw(DrawContext context) => Renderer(context).Draw(shell.Runtime.Root);

    private NodeRenderer Renderer(DrawContext context)
    {
        renderer ??= new NodeRenderer(context.Artwork, context.Fonts, shell.Runtime.Localization);
        renderer.PixelsPerUnit = context.Box.Scale;
        return renderer;
    }

    private void PollStyleKeys()
    {
        GameRuntime runtime = shell.Runtime;
        if (KeysPressed.Has(KeyboardKey.F2))
        {
            var langs = LocalizationTables.Languages;
            int i = Math.Max(0, langs.ToList().IndexOf(runtime.Localization.CurrentLanguage));
            runtime.Localization.SetLanguage(langs[(i + 1) % langs.Count]);
        }
        if (KeysPressed.Has(KeyboardKey.F3))
        {
            GameData.SetPieceType(1 - GameData.GetPieceType());
            runtime.Bus.Publish(MSG.MSG_RELOAD_PIECES_BOARD);
        }
        if (KeysPressed.Has(KeyboardKey.F4))
        {
            GameData.SetBGPiece(1 - GameData.GetBGPiece());
            runtime.Bus.Publish(MSG.MSG_RELOAD_BG_PIECE);
        }
        if (KeysPressed.Has(KeyboardKey.F5))
        {
            GameData.SetBGBoard(1 - GameData.GetBGBoard());
            runtime.Bus.Publish(MSG.MSG_RELOAD_BG_BOARD);
        }
    }

    /// <summary>The game ends with the window: the screen shown closes (saving a game in progress), then the services.</summary>
    public void Dispose() => shell.Dispose();
}

/// <summary>Steps a screen through scripted input, one step per idle moment.</summary>
public interface IScreenScript
{
    bool IsDone { get; }

    /// <summary>Does the next step; true when it started something the screen must settle from.</summary>
    bool Step();
}
