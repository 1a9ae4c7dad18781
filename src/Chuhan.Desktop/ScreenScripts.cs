using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.UI;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Desktop;

/// <summary>
/// Plays scripted moves on the two-player screen through the board's input, tap by tap, then may select a
/// piece and open the preview bar.
/// </summary>
public sealed class TwoPlayerScript(TwoPlayerScreen screen, IEnumerable<string> moves, bool openPreview, string? select = null,
    bool showAnalysis = false, bool review = false) : IScreenScript
{
    private bool analysisAsked = !showAnalysis && !review;
    private string? toSelect = select;
    // The bar's slide lasts half a second.
    private const int PREVIEW_SLIDE_FRAMES = 40;
    private readonly Queue<string> script = new(moves);
    private bool tappedFrom;
    private int previewFrames = -1;

    public bool IsDone => script.Count == 0 && toSelect is null && analysisAsked && (!openPreview || previewFrames > PREVIEW_SLIDE_FRAMES);

    public bool Step()
    {
        if (script.Count == 0)
        {
            if (!analysisAsked)
            {
                analysisAsked = true;
                BoardAnalysis? tools = screen.Screen.GetComponent<BoardAnalysis>();
                if (showAnalysis) tools?.Panel.Show(true);
                if (review) tools?.StartReview();
                return true;
            }
            if (toSelect is not null)
            {
                Move at = ChessBoardUtils.StringToMove(toSelect + toSelect)!;
                toSelect = null;
                if (!screen.Board.TapPoint(at.fromRow, at.fromCol)) MyDebug.LogWarning("scripted selection refused");
                return true;
            }
            if (!openPreview) return false;
            if (previewFrames < 0) screen.Panel._OpenPreview();
            previewFrames++;
            return false;
        }
        string text = script.Peek();
        if (screen.Board._IsEndGame())
        {
            script.Clear();
            return false;
        }
        Move m = ChessBoardUtils.StringToMove(text)!;
        if (!tappedFrom)
        {
            tappedFrom = screen.Board.TapPoint(m.fromRow, m.fromCol);
            if (!tappedFrom)
            {
                MyDebug.LogWarning("scripted move {0} refused", text);
                script.Dequeue();
            }
            return false;
        }
        tappedFrom = false;
        script.Dequeue();
        if (!screen.Board.TapPoint(m.toRow, m.toCol)) MyDebug.LogWarning("scripted move {0} refused", text);
        return true;
    }
}

/// <summary>
/// Plays the person's side of a game against the computer, tap by tap, whenever the person is to move: each
/// scripted move when it is legal then, else the first legal move (the computer's replies are not known in
/// advance). The computer answers on its own.
/// </summary>
public sealed class SinglePlayerScript(SinglePlayerScreen screen, IEnumerable<string> moves) : IScreenScript
{
    private readonly Queue<string> script = new(moves);
    private Move? pending;

    public bool IsDone => script.Count == 0 && pending == null;

    public bool Step()
    {
        var board = screen.Board;
        if (board._IsEndGame())
        {
            script.Clear();
            pending = null;
            return false;
        }
        if (!board._IsReadyMove() || !board._IsCPlayerYou()) return false;
        if (pending is { } target)
        {
            pending = null;
            if (!board.TapPoint(target.toRow, target.toCol)) MyDebug.LogWarning("scripted move {0} refused", target);
            return true;
        }
        if (!script.TryDequeue(out string? text)) return false;
        BoardState position = board.Board!;
        Move m = position._CheckCanMove(text) ?? position._GenerateAllMoves(position.CurrentSide)[0];
        if (!board.TapPoint(m.fromRow, m.fromCol)) return false;
        pending = m;
        return true;
    }
}

/// <summary>
/// The bare board (tool screen BOARD): the board's view with its plain controller, both sides moved by hand,
/// without clocks or end rules; for looking at positions and styles. The back key quits.
/// </summary>
public static class BoardToolScreen
{
    public const string NAME = "BOARD";

    public static GameScreen Build(SceneContext context, string? fen)
    {
        GameRuntime runtime = context.Runtime;
        BoardScreen screen = BoardScreen.Build(runtime, context.Audio);
        runtime.Root.AddChild(screen.Root);
        var controller = screen.ControllerNode.AddComponent(new BoardPreviewController(runtime, screen, context.Audio));
        var scene = new QuitOnBack(runtime);
        scene.UseServices(context);
        screen.Root.AddComponent(scene);
        screen.Start();
        controller._NewGame(fen, isAnimation: true);
        scene._OnAnimationComplete();
        return new GameScreen(screen.Root, scene, new BoardTool(controller, screen)) { IsSettled = () => controller.IsIdle };
    }

    /// <summary>The parts the script drives.</summary>
    public sealed record BoardTool(BoardPreviewController Controller, BoardScreen Screen);

    private sealed class QuitOnBack(GameRuntime runtime) : BaseScene(runtime)
    {
        public override void _BackEvent() => _QuitGame();
    }
}

/// <summary>Plays scripted moves on the bare board through the same taps a player makes, then the scripted selection.</summary>
public sealed class BoardScript(BoardToolScreen.BoardTool board, IEnumerable<string> moves, string? select) : IScreenScript
{
    private readonly BoardPreviewController controller = board.Controller;
    private readonly Queue<string> script = new(moves);
    private string? select = select;

    public bool IsDone => script.Count == 0 && select is null;

    public bool Step()
    {
        ChessBoardUtils.CaculatorSizeOfUnit(board.Screen.Pieces.Size, out float w, out float h);
        if (script.TryDequeue(out string? text))
        {
            Move m = ChessBoardUtils.StringToMove(text)!;
            if (!controller._SelectPieceAt(true, new Position(m.fromRow, m.fromCol), w, h, true, false, true)
                || !controller._ProcessMove(ChessBoardUtils.ToBoard2DPoint(m.toRow, m.toCol, w, h), false))
            {
                MyDebug.LogWarning("scripted move {0} refused", text);
                controller._UnSelectPiece(true);
            }
            return true;
        }
        if (select is null) return false;
        Move at = ChessBoardUtils.StringToMove(select + select)!;
        var point = new Position(at.fromRow, at.fromCol);
        if (controller._SelectPieceAt(true, point, w, h, true, true, true)) controller.Runtime.Bus.Publish(MSG.MSG_PIECE_SELECT, point);
        select = null;
        return true;
    }
}

/// <summary>
/// The puzzle screen for pictures: the chosen puzzle without its menu, then red's moves tapped on the board,
/// each after the defender has answered the one before.
/// </summary>
public sealed class EndGameScript(EndGameScreen screen, IEnumerable<string> moves) : IScreenScript
{
    private readonly Queue<string> script = new(moves);
    private bool menuClosed;

    public bool IsDone => menuClosed && script.Count == 0;

    /// <summary>Makes puzzle <paramref name="number"/> of <paramref name="level"/> the one the puzzle screen opens with.</summary>
    public static bool Choose(Chuhan.Game.App.GameShell shell, Chuhan.Game.Storage.END_GAME_LEVEL level, int number)
    {
        Chuhan.Game.Play.EndGameManager endGames = shell.Services.EndGames;
        endGames.CurrentLevel = level;
        int[] cats = endGames.GetCurrentCat();
        string? fen = Chuhan.Game.Play.EndGameUtils.FullFen(shell.Services.ChessDB.GetEndGameByIndex(cats[0], cats[1], number - 1));
        if (fen == null) return false;
        Chuhan.Game.Storage.GameData.SetCurrentEnshrine(fen);
        return true;
    }

    public bool Step()
    {
        if (!menuClosed)
        {
            menuClosed = true;
            screen.Menu._HideDialog();
            return true;
        }
        if (script.Count == 0 || screen.Board._IsEndGame())
        {
            script.Clear();
            return false;
        }
        Move m = ChessBoardUtils.StringToMove(script.Dequeue())!;
        screen.Board.TapPoint(m.fromRow, m.fromCol);
        if (!screen.Board.TapPoint(m.toRow, m.toCol)) MyDebug.LogWarning("scripted move {0} refused", m);
        return true;
    }
}
