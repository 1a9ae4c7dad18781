using System.Numerics;
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>
/// The analysis tools of one board screen: the live panel over the top of the screen and the game review's
/// curve under the board, both off until asked for. A screen attaches it with its board and a way to read
/// the shown position and the game's record; the screen's node owns everything, so closing the screen ends
/// the search and the review.
/// </summary>
public sealed class BoardAnalysis : AbsComponent
{
    public const string MENU_ANALYSIS = "TEXT_ANALYSIS", MENU_REVIEW = "TEXT_REVIEW_GAME";

    /// <summary>The curve's top in the tall layout: under the board's one-line move list, over the near player's panel.</summary>
    public const float CURVE_TOP = 1612f;

    private readonly ChessDB? db;
    private readonly Func<ChessStateList?> record;
    private readonly Node screen;
    private GameReviewJob? review;
    private GameAnalysis? written;
    private List<string> played = [], better = [];
    private int shownPly = -1;

    public AnalysisPanel Panel { get; }

    /// <summary>The screen's move list: a finished review writes its marks there.</summary>
    public MoveListView? MoveList { get; set; }

    /// <summary>Review the game as soon as its record has a move (the replay screen), tied to this stored game.</summary>
    public int? ReviewWhenLoaded { get; set; }
    public EvalCurveView Curve { get; }

    /// <summary>Ply of the record a click on the curve asked for (the screen moves there when it can).</summary>
    public event Action<int>? PlyChosen;

    private BoardAnalysis(GameRuntime runtime, Node screen, BoardScreen board, Func<string?> shownFen, Func<ChessStateList?> record,
        ChessDB? db) : base(runtime)
    {
        this.db = db;
        this.record = record;
        this.screen = screen;
        Panel = screen.AddComponent(new AnalysisPanel(runtime, screen, new Vector2(0, 150), BoardLayout.SCREEN_WIDTH, board.Area,
            shownFen, () => GameData.EffectiveMoveNotation(runtime.Localization.CurrentLanguage)));
        Panel.Show(false);
        AnalysisPanel.WarmUpNotation();
        Curve = new EvalCurveView(screen, new Vector2(0, CURVE_TOP), BoardLayout.SCREEN_WIDTH);
        Curve.Root.Visible = false;
        Curve.PlyClicked += ply => PlyChosen?.Invoke(ply);
    }

    /// <summary>Adds the tools to a board screen (hidden) and returns them; with a side layout they move with it.</summary>
    public static BoardAnalysis Attach(GameRuntime runtime, Node screen, BoardScreen board, Func<string?> shownFen,
        Func<ChessStateList?> record, ChessDB? db, BoardSideLayout? layout = null)
    {
        BoardAnalysis tools = screen.AddComponent(new BoardAnalysis(runtime, screen, board, shownFen, record, db));
        if (layout != null)
        {
            layout.Switched += tools.Fit;
            tools.Fit(layout.IsWide);
        }
        return tools;
    }

    /// <summary>
    /// Tall: the panel over the far player's panel, the curve over the near one's. Wide: the same two places in the
    /// side panel, where the players' panels went.
    /// </summary>
    public void Fit(bool wide)
    {
        if (wide)
        {
            Panel.Place(new Vector2(BoardSideLayout.SIDE_LEFT, 100), BoardSideLayout.SIDE_WIDTH);
            Curve.Place(new Vector2(BoardSideLayout.SIDE_LEFT, 790), BoardSideLayout.SIDE_WIDTH);
        }
        else
        {
            Panel.Place(new Vector2(0, 150), BoardLayout.SCREEN_WIDTH);
            Curve.Place(new Vector2(0, CURVE_TOP), BoardLayout.SCREEN_WIDTH);
        }
    }

    /// <summary>Menu entries that switch the panel and start the review.</summary>
    public IReadOnlyList<(string Key, Action Act)> MenuEntries => [(MENU_ANALYSIS, TogglePanel), (MENU_REVIEW, () => StartReview())];

    public void TogglePanel() => Panel.Show(!Panel.IsShown);

    public GameReviewJob? Review => review;

    /// <summary>Reviews the game in the record (the start and every ply) at the review time per position.</summary>
    public bool StartReview(ReviewLimits? limits = null, int reviewId = 0)
    {
        ChessStateList? list = record();
        if (list == null || list._Count() < 2) return false;
        IReadOnlyList<ChessGame> entries = list.ListStates;
        string startFen = entries[0].Fen;
        List<string> moves = entries.Skip(1).Select(e => e.LastMove).ToList();
        review?.Cancel();
        review = new GameReviewJob(Runtime, db);
        Curve.Root.Visible = true;
        Curve.SetProgress(0);
        review.ProgressChanged += (done, total) => Curve.SetProgress((double)done / total);
        review.Finished += (analysis, _) =>
        {
            Curve.SetAnalysis(analysis);
            MoveList?.SetAnnotation(ply => ply < 1 || ply > analysis.Plies.Count ? null : analysis.Plies[ply - 1].Mark switch
            {
                ReviewMark.BLUNDER => "??",
                ReviewMark.MISTAKE => "?",
                _ => null,
            });
        };
        review.Failed += () => Curve.Root.Visible = false;
        Own(review);
        review.Start(startFen, moves, limits ?? new ReviewLimits(GameReviewJob.DEFAULT_MOVE_TIME_MS), reviewId);
        return true;
    }

    /// <summary>The curve follows the record's cursor (preview steps, a click) with the shown ply's move and mark.</summary>
    protected internal override void Update(float deltaTime)
    {
        if (ReviewWhenLoaded is int reviewId && review == null && (record()?._Count() ?? 0) >= 2)
            StartReview(reviewId: reviewId);
        GameAnalysis? shown = Curve.Analysis;
        if (shown == null || !Curve.Root.Visible) return;
        if (!ReferenceEquals(shown, written))
        {
            written = shown;
            (played, better) = shown.WriteMoves(GameData.EffectiveMoveNotation(Runtime.Localization.CurrentLanguage));
            shownPly = -1;
        }
        int ply = record()?._GetCurrentIndex() ?? 0;
        if (ply == shownPly || ply > shown.Moves.Count) return;
        shownPly = ply;
        Curve.ShowPly(ply, played, better);
    }

    /// <summary>Both tools are idle or done: the panel has lines deep enough to show, the review has its curve.</summary>
    public bool IsSettled(int depth)
        => (!Panel.IsShown || Panel.Live.Snapshot.Depth >= depth) && review?.IsRunning != true;

    public Node Screen => screen;
}
