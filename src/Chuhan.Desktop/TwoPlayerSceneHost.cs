/*
 * Joins the two-player board to the window's frame loop. Each Update fits the screen to the
 * letterbox, runs one frame of the game loop with input polled inside it, and then counts how long
 * the board has been at rest. That count paces the scripted moves, the opening of the preview bar
 * and the settled state. Draw renders the runtime's node tree, and Dispose takes down what the
 * constructor set up.
 */
using Chuhan.Desktop.Platform;
using Chuhan.Desktop.Rendering;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Desktop;

/// <summary>
/// The two-player screen in the window: the board controller of a game between two people, its panels,
/// clocks and dialogs, on the game database of the data folder. The back key asks before leaving; the
/// game is saved when the window closes and resumed at the next start.
/// </summary>
public sealed class TwoPlayerSceneHost : IDesktopScene
{
    private readonly GameRuntime runtime;
    private readonly ChessDB chessDB;
    private readonly TwoPlayerScreen screen;
    private readonly PointerInput pointer;
    private readonly DesktopBackKey backKey;
    private readonly MyAudioManager audio;
    private readonly Queue<string> script = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate instance the constructor added.
    /// </summary>
    private readonly Action backPressed;
    private NodeRenderer? renderer;
    /// <summary>
    /// Consecutive updates at rest; a busy frame or a finished scripted move sets it back to 0.
    /// </summary>
    private int idleFrames;
    /// <summary>
    /// True between the two taps of one scripted move: the source point is taken, the target is
    /// still to come.
    /// </summary>
    private bool tappedFrom;

    public TwoPlayerSceneHost(PlatformServices services, LocalizationTable localization, MyAudioManager audio, DesktopBackKey backKey,
        DesktopLifetime lifetime, IReadOnlyList<string>? moves = null)
    {
        runtime = new GameRuntime(services, new ThreadPoolJobExecutor(), localization);
        this.audio = audio;
        this.backKey = backKey;
        pointer = new PointerInput(runtime.Pointer);
        chessDB = new ChessDB(services.AppInfo.DataFolder, readPreparedCopy: PreparedDatabase.ReadDefault);
        chessDB.Start();
        screen = TwoPlayerScreenBuilder.Build(runtime, chessDB, audio);
        screen.Panel.backToPreviousScene = lifetime.Quit;
        backPressed = () => runtime.Bus.Publish(MSG.MSG_BACK_PRESS);
        backKey.Pressed += backPressed;
        foreach (string m in moves ?? Array.Empty<string>()) script.Enqueue(m);
    }

    public GameRuntime Runtime => runtime;

    /// <summary>Opens the preview bar once the scripted moves are played.</summary>
    public bool OpenPreview { get; init; }

    /// <summary>
    /// With OpenPreview set, the count starts at 0 in the update that opens the bar, so this can
    /// turn true 41 updates later.
    /// </summary>
    public bool IsSettled => idleFrames >= 20 && script.Count == 0 && (!OpenPreview || previewFrames > PREVIEW_SLIDE_FRAMES);

    // The bar's slide lasts half a second.
    private const int PREVIEW_SLIDE_FRAMES = 40;
    /// <summary>
    /// -1 until the bar is opened, then the number of updates since.
    /// </summary>
    private int previewFrames = -1;

    public bool CoversLayout => true;

    public void Update(float dt, Letterbox box)
    {
        screen.Screen.Position = box.Offset;
        screen.Screen.Scale = new System.Numerics.Vector2(box.Scale);
        try
        {
            runtime.Loop.RunFrame(dt, () =>
            {
                pointer.Poll();
                backKey.Poll();
            });
        }
        catch (AggregateException e)
        {
            // Failures gathered by the loop are logged one by one and the update goes on; other
            // exception types reach the caller.
            foreach (Exception inner in e.InnerExceptions) MyDebug.LogWarning("frame: {0}", inner);
        }
        audio.Update(dt);
        bool dialogBusy = screen.DialogWin.IsAnimating || screen.DialogDraw.IsAnimating;
        bool idle = (screen.Board._IsReadyMove() || screen.Board._IsEndGame()) && !dialogBusy;
        // A running background job also counts as busy, even when the board itself accepts a move.
        idleFrames = idle && runtime.Jobs.RunningCount == 0 ? idleFrames + 1 : 0;
        if (idleFrames > 2) RunScript();
        if (previewFrames >= 0) previewFrames++;
        else if (OpenPreview && idleFrames > 2 && script.Count == 0)
        {
            screen.Panel._OpenPreview();
            previewFrames = 0;
        }
    }

    /// <summary>Plays the scripted moves (for screenshots) through the board's input API, tap by tap.</summary>
    private void RunScript()
    {
        // The move is only peeked at, so it stays queued until its second tap and IsSettled
        // remains false in between.
        if (!script.TryPeek(out string? text) || screen.Board._IsEndGame()) return;
        Move m = ChessBoardUtils.StringToMove(text)!;
        if (!tappedFrom)
        {
            tappedFrom = screen.Board.TapPoint(m.fromRow, m.fromCol);
            if (!tappedFrom)
            {
                MyDebug.LogWarning("scripted move {0} refused", text);
                script.Dequeue();
            }
            return;
        }
        // Cleared whatever the second tap returns, so a refused target cannot leak into the next
        // move.
        tappedFrom = false;
        script.Dequeue();
        if (!screen.Board.TapPoint(m.toRow, m.toCol)) MyDebug.LogWarning("scripted move {0} refused", text);
        idleFrames = 0;
    }

    public void Draw(DrawContext context)
    {
        // Created at the first draw, since artwork and fonts arrive with the context.
        renderer ??= new NodeRenderer(context.Artwork, context.Fonts, runtime.Localization);
        renderer.PixelsPerUnit = context.Box.Scale;
        renderer.Draw(runtime.Root);
    }

    public void Dispose()
    {
        backKey.Pressed -= backPressed;
        // The screen was built on the database, so it closes first.
        screen.Close();
        chessDB.Dispose();
    }
}
