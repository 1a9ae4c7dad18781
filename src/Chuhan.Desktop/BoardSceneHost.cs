/*
 * Runs the board screen inside the desktop window. The constructor builds the runtime, the node
 * tree and the controller, starts a game and queues any scripted moves. Update then places the
 * tree in the letterbox, runs one frame of the game loop with input polled inside it, and updates
 * the audio. It also counts idle frames: after a few of them the next scripted step is played, and
 * after more the scene reports itself settled. Drawing goes through one renderer, created on first
 * use.
 */
using Chuhan.Desktop.Platform;
using Chuhan.Desktop.Rendering;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using Raylib_cs;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Desktop;

/// <summary>
/// The board screen in the window: the game runtime on the desktop's services, the board's node tree
/// and its controller. F2 switches the language, F3 the piece set, F4 the piece background and F5 the
/// board background, all while the board is shown; F12 saves a picture of the window.
/// </summary>
public sealed class BoardSceneHost : IDesktopScene
{
    private readonly GameRuntime runtime;
    private readonly BoardScreen screen;
    private readonly BoardPreviewController controller;
    private readonly PointerInput pointer;
    private readonly DesktopBackKey backKey;
    private readonly MyAudioManager audio;
    private readonly DesktopLifetime lifetime;
    private NodeRenderer? renderer;
    /// <summary>
    /// Consecutive frames in which the controller was idle. A scripted step sets it back to 0, so
    /// the animation it starts is waited for.
    /// </summary>
    private int idleFrames;

    public BoardSceneHost(PlatformServices services, LocalizationTable localization, MyAudioManager audio, DesktopBackKey backKey,
        DesktopLifetime lifetime, string? fen, IReadOnlyList<string>? moves = null, string? select = null)
    {
        runtime = new GameRuntime(services, new ThreadPoolJobExecutor(), localization);
        this.audio = audio;
        this.backKey = backKey;
        this.lifetime = lifetime;
        pointer = new PointerInput(runtime.Pointer);
        // With no screen before this one, the back key leaves the app.
        backKey.Pressed += lifetime.Quit;
        screen = BoardScreen.Build(runtime, audio);
        runtime.Root.AddChild(screen.Root);
        controller = screen.ControllerNode.AddComponent(new BoardPreviewController(runtime, screen, audio));
        screen.Start();
        controller._NewGame(fen, isAnimation: true);
        // The moves are only queued here. Update plays them one at a time once the board has come
        // to rest.
        foreach (string m in moves ?? Array.Empty<string>()) script.Enqueue(m);
        this.select = select;
    }

    private readonly Queue<string> script = new();
    private string? select;

    public GameRuntime Runtime => runtime;

    /// <summary>
    /// Needs 20 idle frames in a row with no scripted move or selection left, so a picture taken
    /// now shows the final position.
    /// </summary>
    public bool IsSettled => idleFrames >= 20 && script.Count == 0 && select is null;

    public bool CoversLayout => true;

    /// <summary>
    /// Null until the first Prepare or Draw has created the renderer.
    /// </summary>
    public int? Signature => renderer?.Signature(runtime.Root);

    public void Prepare(DrawContext context)
    {
        Renderer(context).Prepare(runtime.Root);
    }

    private NodeRenderer Renderer(DrawContext context)
    {
        renderer ??= new NodeRenderer(context.Artwork, context.Fonts, runtime.Localization);
        // Set on every use, since the box scale can change with the window while the renderer is
        // kept.
        renderer.PixelsPerUnit = context.Box.Scale;
        return renderer;
    }

    public void Update(float dt, Letterbox box)
    {
        // The tree is placed before the frame runs, so taps polled in this frame meet the board
        // where it is now shown.
        screen.Root.Position = box.Offset;
        screen.Root.Scale = new System.Numerics.Vector2(box.Scale);
        try
        {
            runtime.Loop.RunFrame(dt, () =>
            {
                pointer.Poll();
                backKey.Poll();
                PollStyleKeys();
            });
        }
        catch (AggregateException e)
        {
            // Failures inside a frame are logged one by one and the frame goes on, so audio and
            // the idle count are still updated.
            foreach (Exception inner in e.InnerExceptions) MyDebug.LogWarning("frame: {0}", inner);
        }
        audio.Update(dt);
        idleFrames = controller.IsIdle ? idleFrames + 1 : 0;
        // Three idle frames in a row are needed before the next scripted step.
        if (idleFrames > 2) RunScript();
    }

    /// <summary>Plays the scripted moves through the same taps a player makes, then the scripted selection.</summary>
    private void RunScript()
    {
        float w = controller.WidthOfUnit, h = controller.HeightOfUnit;
        if (script.TryDequeue(out string? text))
        {
            // Expects well-formed text such as "h2e2", since the result is used without a null
            // check.
            Game.Rules.Move m = Game.Rules.ChessBoardUtils.StringToMove(text)!;
            // The piece is selected first, and the move is tried only if that worked. When either
            // is refused, the selection is cleared and the script continues with the next move.
            if (!controller._SelectPieceAt(true, new Game.Rules.Position(m.fromRow, m.fromCol), w, h, true, false, true)
                || !controller._ProcessMove(Game.Rules.ChessBoardUtils.ToBoard2DPoint(m.toRow, m.toCol, w, h), false))
            {
                MyDebug.LogWarning("scripted move {0} refused", text);
                controller._UnSelectPiece(true);
            }
            idleFrames = 0;
            return;
        }
        if (select is null) return;
        // A point is read by doubling it into a move: "b3" becomes "b3b3", whose starting square
        // is the point wanted.
        Game.Rules.Move at = Game.Rules.ChessBoardUtils.StringToMove(select + select)!;
        var point = new Game.Rules.Position(at.fromRow, at.fromCol);
        if (controller._SelectPieceAt(true, point, w, h, true, true, true))
        {
            runtime.Bus.Publish(MSG.MSG_PIECE_SELECT, point);
        }
        // Cleared even when the selection was refused, so it is tried once and cannot keep the
        // scene from settling.
        select = null;
        idleFrames = 0;
    }

    private void PollStyleKeys()
    {
        if (KeysPressed.Has(KeyboardKey.F2))
        {
            var langs = LocalizationTables.Languages;
            // A current language missing from the list gives -1, which is raised to 0. The next
            // line steps forward and wraps from the last language to the first.
            int i = Math.Max(0, langs.ToList().IndexOf(runtime.Localization.CurrentLanguage));
            runtime.Localization.SetLanguage(langs[(i + 1) % langs.Count]);
        }
        if (KeysPressed.Has(KeyboardKey.F3))
        {
            // The setting is 0 or 1, so 1 minus it gives the other. It is stored before the
            // message goes out, so a listener that reads the setting finds the new value.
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

    public void Draw(DrawContext context)
    {
        Renderer(context).Draw(runtime.Root);
    }

    public void Dispose()
    {
        // The lifetime and the back key come from outside and may outlive this scene. Without this
        // the key would keep calling Quit after the scene is gone.
        backKey.Pressed -= lifetime.Quit;
        screen.Root.Destroy();
    }
}
