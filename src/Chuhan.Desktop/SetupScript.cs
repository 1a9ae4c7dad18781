using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Setup;
using Chuhan.Game.UI;

namespace Chuhan.Desktop;

/// <summary>
/// Drives the setup screen once its start completes: loads a FEN (checked like any pasted text), may select the
/// piece on a point, or fills the saved positions up to a number and opens their list, which it may scroll without
/// end (for frame timing).
/// </summary>
public sealed class SetupScript(EnshrineScreen screen, string? fen, string? select, int savedList, bool scroll, bool analysis = false) : IScreenScript
{
    private int step;
    private AnalysisPanel? panel;

    // With the analysis on, the picture waits for lines as deep as the two-player screen's.
    public bool IsDone => step > 2 && !(savedList > 0 && scroll)
                          && (panel == null || panel.Live.Snapshot.Depth >= TwoPlayerScene.SETTLED_ANALYSIS_DEPTH);

    public bool Step()
    {
        EnshrineChess c = screen.Controller;
        if (!c.IsStarted) return false;
        switch (step++)
        {
            case 0:
                if (analysis)
                {
                    panel = screen.Screen.GetComponent<AnalysisPanel>();
                    panel?.Show(true);
                }
                if (fen != null && !c._LoadUntrustedText(fen)) MyDebug.LogWarning("--fen refused: {0}", c.LastNotice ?? "");
                return fen != null;
            case 1:
                if (select != null && ChessBoardUtils.StringToMove(select + select) is { } m && PieceOn(m.fromRow, m.fromCol) is { } piece)
                {
                    piece.OnRightButtonDown(screen.Geometry.ScreenOfCell(m.fromRow, m.fromCol));
                    piece.OnRightButtonUp(screen.Geometry.ScreenOfCell(m.fromRow, m.fromCol));
                }
                return false;
            case 2:
                if (savedList > 0) OpenSavedList();
                return savedList > 0;
            default:
                Scroll();
                return false;
        }
    }

    private BaseEnshrinePiece? PieceOn(int row, int col)
        => screen.Pool.Pieces.FirstOrDefault(p => p.isInBoard && p.pos.Row == row && p.pos.Col == col);

    private void OpenSavedList()
    {
        var db = screen.Controller.chineseChessDB;
        if (db == null) return;
        string position = screen.Controller.CurrentFen;
        long t0 = DateTime.Now.Ticks;
        for (int i = db.GetTotalMyPuzzle(); i < savedList; i++) db.InsertMyPuzzle("Position" + i, position, t0 + i);
        screen.Controller._ShowListMyPuzzle();
    }

    private float direction = 1;

    /// <summary>A row per frame, down to the end and back up.</summary>
    private void Scroll()
    {
        RecyclingList list = screen.Controller.dialogListSavedPuzzles!.List.List;
        if (list.Scroll >= list.MaxScroll) direction = -1;
        else if (list.Scroll <= 0) direction = 1;
        list.OnScroll(direction * list.RowHeight);
    }
}
