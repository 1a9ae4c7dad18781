using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Desktop;

/// <summary>
/// The replay screen opened directly (tool screen REVIEW, for pictures and frame timing): a game file given
/// with --pgn, else the newest finished game in the data folder, else a short demonstration game.
/// </summary>
public static class ReviewToolScreen
{
    public const string NAME = "REVIEW";

    /// <summary>Thirty-two plies of a central-cannon opening.</summary>
    public const string DEMO_MOVES = "h2e2 h9g7 h0g2 i9h9 i0h0 h7i7 h0h4 b9c7 b0c2 c6c5 b2a2 b7b3 a0b0 b3b5 g3g4 a9b9 "
                                     + "g2f4 g6g5 g4g5 g7f5 b0b5 b9b5 e2e6 c7e6 c3c4 b5b2 c2d4 f5d4 c4c5 b2b0 d0e1 d4c2";

    public static GameScreen Build(SceneContext context, string? pgnFile)
    {
        Choose(context, pgnFile);
        return ReviewScene.Build(context);
    }

    private static void Choose(SceneContext context, string? pgnFile)
    {
        if (pgnFile != null)
        {
            ReplayGame? game = null;
            string? error;
            try
            {
                using FileStream s = File.OpenRead(pgnFile);
                game = GameFiles.FromPgn(s, out error);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
            }
            if (game != null)
            {
                context.Replay.ChooseImported(game);
                return;
            }
            MyDebug.LogWarning("--pgn {0}: {1}", pgnFile, error ?? "");
        }
        if (context.ChessDB?.GetReviewByIndex(0) is { } newest)
        {
            context.Replay.ChooseReview(newest.ID);
            return;
        }
        List<Move> moves = DEMO_MOVES.Split(' ').Select(m => ChessBoardUtils.StringToMove(m)!).ToList();
        context.Replay.ChooseImported(new ReplayGame
        {
            Entries = GameFiles.EntriesOf(ChessData.WHITE_BASE_FEN, moves),
            Red = context.Runtime.Localization.Get("TEXT_RED"), Black = context.Runtime.Localization.Get("TEXT_BLACK"),
        });
    }
}

/// <summary>Takes the replay screen to one ply (--ply), or plays it automatically (--preview), for pictures.</summary>
public sealed class ReviewScript(ReviewScreen screen, int? ply, bool play, bool waitReview = false) : IScreenScript
{
    private const int MAX_PLY_ATTEMPTS = 600;
    private bool done;
    private int plyAttempts;

    // The game review searches in the background for a long while; the step only needs the loaded board.
    public bool StepsDuringJobs => true;

    // With --review the picture waits for the game review's curve and the panel's lines.
    public bool IsDone => done && !screen.Board.IsAutoPlay
                          && (!waitReview || screen.Screen.GetComponent<BoardAnalysis>() is not { } a
                              || (a.Curve.Analysis != null && a.IsSettled(TwoPlayerScene.SETTLED_ANALYSIS_DEPTH)));

    public bool Step()
    {
        if (done) return false;
        if (play)
        {
            done = true;
            screen.Board._OnButtonPlayClick();
            return true;
        }
        if (ply is int n)
        {
            // The board takes the step only once the game has loaded and it stands in the replay state; until
            // then the step is tried again on the next frame (a loaded machine or the review's first search
            // can hold the load past the first settled frames).
            int target = Math.Clamp(n, 0, screen.Board.PlyCount);
            if (screen.Board.PlyCount > 0 || n == 0) screen.Board.GoToPly(target);
            done = (screen.Board.PlyCount > 0 && screen.Board.ShownPly == target) || ++plyAttempts >= MAX_PLY_ATTEMPTS;
            return done;
        }
        done = true;
        return false;
    }
}
