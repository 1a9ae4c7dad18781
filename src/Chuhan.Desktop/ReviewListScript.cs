using Chuhan.Game.Rules;
using Chuhan.Game.Setup;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Desktop;

/// <summary>
/// Once home's entrance is over, fills the finished games up to a number (both kinds of game, every result, a few
/// final positions) and opens their list; it may scroll the list without end (for frame timing).
/// </summary>
public sealed class ReviewListScript(HomeScene home, int games, bool scroll) : IScreenScript
{
    private static readonly string[] FinalPositions =
    [
        ChessData.WHITE_BASE_FEN,
        "3k5/9/9/9/9/9/9/3R5/4A4/4K4 b - - 0 1",
        "rnbakab1r/9/1c4nc1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C1N2/9/RNBAKAB1R b - - 0 1",
    ];

    private DialogListReview? dialog;
    private float direction = 1;

    public bool IsDone => dialog is { IsShowFinish: true } d && d.List.List.Count > 0 && !scroll;

    public bool Step()
    {
        if (!home.IsEntranceComplete) return false;
        if (dialog == null)
        {
            Fill();
            dialog = DialogListReview.Show(home);
            return true;
        }
        if (scroll) Scroll();
        return false;
    }

    private void Fill()
    {
        ChessDB? db = home.Context.ChessDB;
        if (db == null) return;
        long t0 = DateTime.Now.Ticks;
        for (int i = db.GetTotalRecordReview(); i < games; i++)
        {
            ChessColor near = i / 2 % 2 == 0 ? ChessColor.WHITE : ChessColor.BLACK;
            db.InsertReview(i % 3 - 1, i % 2, near, FinalPositions[i % FinalPositions.Length], 111, 600 + i, 300 + i, 290 + i, 0,
                t0 - (games - i) * TimeSpan.TicksPerMinute);
        }
    }

    /// <summary>A row per frame, down to the end and back up.</summary>
    private void Scroll()
    {
        RecyclingList list = dialog!.List.List;
        if (list.Scroll >= list.MaxScroll) direction = -1;
        else if (list.Scroll <= 0) direction = 1;
        list.OnScroll(direction * list.RowHeight);
    }
}
