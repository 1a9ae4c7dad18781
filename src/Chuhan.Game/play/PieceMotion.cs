using System.Numerics;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Play;

/// <summary>
/// How long the board view's animations take. Every view (drawn or headless) times its slides and
/// captures with these, so the turn cycle waits on the view's completion and never on a timer of its own.
/// </summary>
public static class PieceMotion
{
    /// <summary>The pause after a slide (and the wait of a jump: a drag or the move animation off).</summary>
    public const double PAUSE_AFTER_MOVE = 0.1;

    /// <summary>A captured piece's flight to the capturing side's tray.</summary>
    public const double EAT_SECONDS = 0.5;

    /// <summary>The pieces flying in from the board centre when a game is laid out.</summary>
    public const double LOAD_SECONDS = 0.6;

    /// <summary>Slide time between two layout points: the distance at 11 (fast: 15.6) cells per second, at least 0.1 s.</summary>
    public static double SlideSeconds(Vector2 from, Vector2 to, float widthOfUnit, float heightOfUnit, bool fast)
    {
        float speed = MathF.Min(widthOfUnit, heightOfUnit) * (fast ? ServiceShareData.MOVE_PIECE_SPEED_FAST : ServiceShareData.MOVE_PIECE_SPEED);
        return Math.Max(0.1, speed > 0 ? Vector2.Distance(from, to) / speed : 0.1);
    }

    /// <summary>The same between two board points on square cells.</summary>
    public static double SlideSeconds(int fromRow, int fromCol, int toRow, int toCol, bool fast)
        => SlideSeconds(ChessBoardUtils.ToBoard2DPoint(fromRow, fromCol, 1f, 1f), ChessBoardUtils.ToBoard2DPoint(toRow, toCol, 1f, 1f), 1f, 1f, fast);
}
