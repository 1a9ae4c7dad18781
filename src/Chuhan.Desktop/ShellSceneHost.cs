using Chuhan.Desktop.Platform;
using Chuhan.Desktop.Rendering;
using Chuhan.Game.App;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.UI;
using Raylib_cs;

namespace Chuhan.Desktop;

/// <summary>
/// The window's one scene: whatever the game's screen switcher shows, over the run's one runtime. Input
/// goes to the runtime each frame, the shortcuts to the screen shown (<see cref="Shortcuts"/>); F2 switches the language, F3 the piece set, F4 the piece background and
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
    private int screenIdleFrames;

    public ShellSceneHost(GameShell shell, DesktopBackKey backKey, DesktopAppFocus? focus = null)
    {
        this.shell = shell;
        this.backKey = backKey;
        pointer = new PointerInput(shell.Runtime.Pointer, X11RawButtons.TryOpen());
        var extra = new DesktopExtraInput(shell);
        Drops = new FileDrops(FileDropDispatcher.ForShell(shell.Context));
        poll = () =>
        {
            pointer.Poll();
            shell.Tooltips.Hover(pointer.Hover);
            extra.Poll();
            backKey.Poll();
            focus?.Poll();
            PollStyleKeys();
            PollShortcuts();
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
        bool screenIdle = scenes.Current is { } current && current.IsSettled() && !scenes.IsLoadPending;
        bool idle = screenIdle && shell.Runtime.Jobs.RunningCount == 0;
        idleFrames = idle ? idleFrames + 1 : 0;
        screenIdleFrames = screenIdle ? screenIdleFrames + 1 : 0;
        if (script is { IsDone: false } s && (idleFrames > 2 || (s.StepsDuringJobs && screenIdleFrames > 2)) && s.Step())
            idleFrames = screenIdleFrames = 0;
    }

    public void Draw(DrawContext context) => Renderer(context).Draw(shell.Runtime.Root);

    public bool IsEngineSearching => shell.Services.Engines?.myChessEngineManager.isWattingBestMove ?? false;

    private NodeRenderer Renderer(DrawContext context)
    {
        renderer ??= new NodeRenderer(context.Artwork, context.Fonts, shell.Runtime.Localization);
        renderer.PixelsPerUnit = context.Box.Scale;
        return renderer;
    }

    /// <summary>The style keys change the stored settings like the settings panel does, so they are kept too.</summary>
    private void PollStyleKeys()
    {
        GameSettings settings = shell.Services.Settings;
        if (KeysPressed.Has(KeyboardKey.F2))
        {
            var langs = LocalizationTables.Languages;
            int i = Math.Max(0, langs.ToList().IndexOf(settings.Language));
            settings.Language = langs[(i + 1) % langs.Count];
        }
        if (KeysPressed.Has(KeyboardKey.F3)) settings.PieceArtwork = 1 - settings.PieceArtwork;
        if (KeysPressed.Has(KeyboardKey.F4)) settings.PieceBackground = 1 - settings.PieceBackground;
        if (KeysPressed.Has(KeyboardKey.F5)) settings.BoardBackground = 1 - settings.BoardBackground;
    }

    /// <summary>The keyboard and mouse-wheel shortcuts of the screen's buttons.</summary>
    private void PollShortcuts()
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        void On(KeyboardKey key, bool withCtrl, ShortcutCommand command)
        {
            if (KeysPressed.Has(key) && ctrl == withCtrl) Shortcuts.Dispatch(shell.Scenes, command);
        }
        On(KeyboardKey.Z, true, ShortcutCommand.Undo);
        On(KeyboardKey.C, true, ShortcutCommand.CopyFen);
        On(KeyboardKey.V, true, ShortcutCommand.PasteFen);
        On(KeyboardKey.N, true, ShortcutCommand.NewGame);
        On(KeyboardKey.F, false, ShortcutCommand.Flip);
        On(KeyboardKey.Left, false, ShortcutCommand.PreviewLeft);
        On(KeyboardKey.Right, false, ShortcutCommand.PreviewRight);
        On(KeyboardKey.Home, false, ShortcutCommand.PreviewFirst);
        On(KeyboardKey.End, false, ShortcutCommand.PreviewLast);
        On(KeyboardKey.F1, false, ShortcutCommand.Help);
        float wheel = Raylib.GetMouseWheelMove();
        // With the puzzle menu open the wheel belongs to its grid (the extra input scrolls it), not to the preview.
        if (wheel != 0 && shell.Scenes.Current?.PartsAs<EndGameScreen>()?.Menu is { IsOpen: true }) return;
        if (wheel > 0) Shortcuts.Dispatch(shell.Scenes, ShortcutCommand.PreviewLeft);
        else if (wheel < 0) Shortcuts.Dispatch(shell.Scenes, ShortcutCommand.PreviewRight);
    }

    /// <summary>The game ends with the window: the screen shown closes (saving a game in progress), then the services.</summary>
    public void Dispose()
    {
        pointer.Dispose();
        shell.Dispose();
    }
}

/// <summary>Steps a screen through scripted input, one step per idle moment.</summary>
public interface IScreenScript
{
    bool IsDone { get; }

    /// <summary>True when a step need not wait for background jobs (a long analysis) to finish.</summary>
    bool StepsDuringJobs => false;

    /// <summary>Does the next step; true when it started something the screen must settle from.</summary>
    bool Step();
}
