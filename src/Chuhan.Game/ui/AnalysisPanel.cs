using System.Globalization;
using System.Numerics;
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Game.UI;

/// <summary>
/// The engine's view of the shown position: an evaluation bar from red's side, one to three best lines in the
/// player's notation, an arrow on the board for each line's first move (the best one strongest), depth and
/// speed, and a switch for the number of lines. The engine runs in <see cref="LiveAnalysis"/>; each frame only
/// reads its newest snapshot, and a new shown position restarts it.
/// </summary>
public sealed class AnalysisPanel : AbsComponent
{
    public const float HEIGHT = 236f;
    private const float BarHeight = 30f, LineHeight = 44f, Pad = 14f;

    /// <summary>How often the texts follow the engine at most (seconds of real time): a fast search changes depth many times a second.</summary>
    private const double RefreshSeconds = 0.2;

    private static readonly RgbaColor Red = new(196, 52, 40), Dark = new(28, 24, 22), Paper = new(246, 232, 204);
    private static readonly RgbaColor[] ArrowColors = [new(40, 170, 90, 220), new(40, 120, 200, 150), new(200, 150, 40, 110)];

    private readonly LiveAnalysis live;
    private readonly bool ownsLive;
    private readonly Func<string?> shownFen;
    private readonly Func<NotationStyle> notation;
    private readonly Node panel;
    private readonly ShapeNode redPart;
    private readonly TextNode scoreText, infoText, linesButton;
    private readonly TextNode[] lineTexts = new TextNode[LiveAnalysis.MAX_LINES];
    private readonly Node arrowLayer;
    private readonly List<Node> arrows = [];
    private string? analysedFen;
    private int seenVersion = -1;
    private double lastRefresh = double.NegativeInfinity;
    private bool refreshDue;

    /// <summary>Lines asked of the engine (1-3).</summary>
    public int Lines { get; private set; } = 2;

    /// <summary>Texts of the lines as last shown (tests, screenshots).</summary>
    public IEnumerable<string> LineTexts => lineTexts.Where(t => t.Visible).Select(t => t.GetText(null));

    /// <summary>The arrows drawn on the board: from and to points of each line's first move, best first.</summary>
    public IReadOnlyList<Node> Arrows => arrows;

    public string ScoreText => scoreText.GetText(null);

    public LiveAnalysis Live => live;

    /// <param name="parent">Where the panel goes; it takes <paramref name="width"/> × <see cref="HEIGHT"/> from <paramref name="at"/>.</param>
    /// <param name="boardLayer">A layer of the board's area (row 0 at the top, a cell per <see cref="BoardLayout.UNIT"/>) for the arrows.</param>
    /// <param name="shownFen">The position shown now (read each frame; none when there is nothing to analyse).</param>
    public AnalysisPanel(GameRuntime runtime, Node parent, Vector2 at, float width, Node boardLayer, Func<string?> shownFen,
        Func<NotationStyle> notation, LiveAnalysis? live = null) : base(runtime)
    {
        this.shownFen = shownFen;
        this.notation = notation;
        ownsLive = live == null;
        this.live = live ?? new LiveAnalysis();
        panel = parent.AddChild(new ShapeNode(ShapeKind.Rectangle, "AnalysisPanel")
        {
            Pivot = Vector2.Zero, Position = at, Size = new Vector2(width, HEIGHT), Color = Dark.WithAlpha(235), DrawOrder = 50,
            Interactive = true,
        });
        panel.AddChild(new ShapeNode(ShapeKind.Rectangle, "EvalBarBlack")
        {
            Pivot = Vector2.Zero, Position = new Vector2(Pad, Pad), Size = new Vector2(width - 2 * Pad, BarHeight), Color = new RgbaColor(60, 60, 64),
        });
        redPart = panel.AddChild(new ShapeNode(ShapeKind.Rectangle, "EvalBarRed")
        {
            Pivot = Vector2.Zero, Position = new Vector2(Pad, Pad), Size = new Vector2((width - 2 * Pad) / 2, BarHeight), Color = Red,
        });
        scoreText = panel.AddChild(Text("EvalScore", new Vector2(Pad, Pad - 4), new Vector2(width - 2 * Pad, BarHeight + 8), 30f, TextAlign.Center));
        float y = Pad + BarHeight + 8;
        infoText = panel.AddChild(Text("EvalInfo", new Vector2(Pad, y), new Vector2(width - 260, LineHeight), 30f, TextAlign.Start));
        linesButton = panel.AddChild(Text("EvalLinesSwitch", new Vector2(width - Pad - 230, y), new Vector2(230, LineHeight), 30f, TextAlign.End));
        linesButton.Interactive = true;
        linesButton.Clicked += _ => SetLines(Lines % LiveAnalysis.MAX_LINES + 1);
        for (int k = 0; k < lineTexts.Length; k++)
            lineTexts[k] = panel.AddChild(Text($"EvalLine{k + 1}", new Vector2(Pad, y + LineHeight * (k + 1)), new Vector2(width - 2 * Pad, LineHeight), 34f, TextAlign.Start));
        WarmUpNotation();
        arrowLayer = boardLayer.AddChild(new Node("AnalysisArrows") { Pivot = Vector2.Zero, Size = boardLayer.Size, DrawOrder = 7 });
        ShowLinesSwitch();
        Clear();
    }

    private static int notationWarmed;

    /// <summary>
    /// Writes a move in every notation once on a worker: the first use of the notation code costs about 14 ms
    /// (loading and compiling it), which must not land in a frame.
    /// </summary>
    public static void WarmUpNotation()
    {
        if (Interlocked.Exchange(ref notationWarmed, 1) != 0) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            foreach (NotationStyle style in Enum.GetValues<NotationStyle>())
                MoveNotation.WriteMoves(ChessData.WHITE_BASE_FEN, [new Move(7, 7, 7, 4), new Move(0, 7, 2, 6)], style);
        });
    }

    /// <summary>Moves the panel to <paramref name="at"/> with <paramref name="width"/> (a layout switch).</summary>
    public void Place(Vector2 at, float width)
    {
        panel.Position = at;
        panel.Size = new Vector2(width, HEIGHT);
        foreach (Node c in panel.Children)
        {
            if (c == linesButton) c.Position = new Vector2(width - Pad - 230, c.Position.Y);
            else if (c == infoText) c.Size = new Vector2(width - 260, c.Size.Y);
            else if (c != redPart) c.Size = new Vector2(width - 2 * Pad, c.Size.Y);
        }
        AnalysisSnapshot s = live.Snapshot;
        SetBar(s.Fen == analysedFen ? s.Score : null);
    }

    /// <summary>Shows or hides the panel and its arrows; hidden, the engine stops.</summary>
    public void Show(bool on)
    {
        panel.Visible = on;
        arrowLayer.Visible = on;
    }

    public bool IsShown => panel.Visible;

    public void SetLines(int lines)
    {
        Lines = Math.Clamp(lines, 1, LiveAnalysis.MAX_LINES);
        ShowLinesSwitch();
        // Same position, other number of lines: the search starts again.
        analysedFen = null;
    }

    private void ShowLinesSwitch() => linesButton.SetLiteral(string.Format(CultureInfo.InvariantCulture, "Lines {0}/3", Lines));

    private static TextNode Text(string name, Vector2 at, Vector2 size, float font, TextAlign align) => new(name)
    {
        Pivot = Vector2.Zero, Position = at, Size = size, FontSize = font, Color = Paper, HorizontalAlign = align,
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        analysedFen = null;
    }

    protected override void OnDisable()
    {
        live.Stop();
        analysedFen = null;
        if (IsDestroyed && ownsLive) live.Dispose();
        base.OnDisable();
    }

    protected internal override void Update(float deltaTime)
    {
        string? fen = IsShown ? shownFen() : null;
        if (fen != analysedFen)
        {
            analysedFen = fen;
            Clear();
            if (fen == null) live.Stop();
            else live.Start(fen, Lines);
        }
        if (live.Version != seenVersion) refreshDue = true;
        double now = Runtime.Clock.UnscaledTime;
        if (!refreshDue || now - lastRefresh < RefreshSeconds) return;
        seenVersion = live.Version;
        refreshDue = false;
        lastRefresh = now;
        AnalysisSnapshot s = live.Snapshot;
        if (s.Fen == analysedFen && s.Lines.Count > 0) Show(s);
    }

    private void Clear()
    {
        SetBar(null);
        infoText.SetLiteral("...");
        foreach (TextNode t in lineTexts) t.Visible = false;
        foreach (Node a in arrows) a.Destroy();
        arrows.Clear();
    }

    private void SetBar(EvalScore? score)
    {
        float full = panel.Size.X - 2 * Pad;
        redPart.Size = new Vector2(full * (float)(score?.RedShare ?? 0.5), BarHeight);
        scoreText.SetLiteral(score?.ToText() ?? "");
    }

    private void Show(AnalysisSnapshot s)
    {
        SetBar(s.Score);
        infoText.SetLiteral(string.Format(CultureInfo.InvariantCulture, "depth {0}   {1}", s.Depth, Speed(s.Nps)));
        NotationStyle style = notation();
        foreach (Node a in arrows) a.Destroy();
        arrows.Clear();
        for (int k = 0; k < lineTexts.Length; k++)
        {
            bool has = k < s.Lines.Count && s.Lines[k].Pv.Length > 0;
            lineTexts[k].Visible = has;
            if (!has) continue;
            EngineLine line = s.Lines[k];
            // Enough moves for the width; the rest of a long line is not read anyway.
            IEnumerable<Move> moves = line.Pv.Take(8).Select(ChessBoardUtils.StringToMove).OfType<Move>();
            List<string> texts = MoveNotation.WriteMoves(s.Fen, moves, style);
            lineTexts[k].SetLiteral($"{k + 1}.  {line.Score.ToText(),6}   {string.Join("  ", texts)}");
            if (ChessBoardUtils.StringToMove(line.Pv[0]) is { } first) arrows.Add(Arrow(first, ArrowColors[k], k == 0 ? 26f : 18f));
        }
    }

    private static string Speed(long nps) => nps >= 1_000_000
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} Mn/s", nps / 1e6)
        : string.Format(CultureInfo.InvariantCulture, "{0} kn/s", nps / 1000);

    /// <summary>A shaft from the move's source to its target with a round head, in board cells.</summary>
    private Node Arrow(Move m, RgbaColor color, float thickness)
    {
        Vector2 from = new(m.fromCol * BoardLayout.UNIT, m.fromRow * BoardLayout.UNIT);
        Vector2 to = new(m.toCol * BoardLayout.UNIT, m.toRow * BoardLayout.UNIT);
        Vector2 d = to - from;
        var arrow = arrowLayer.AddChild(new Node("Arrow") { Pivot = Vector2.Zero, Size = Vector2.Zero });
        arrow.AddChild(new ShapeNode(ShapeKind.Rectangle, "Shaft")
        {
            Pivot = new Vector2(0, 0.5f), Position = from, Size = new Vector2(d.Length(), thickness), Color = color,
            Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI,
        });
        arrow.AddChild(new ShapeNode(ShapeKind.Ellipse, "Head")
        {
            Pivot = new Vector2(0.5f, 0.5f), Position = to, Size = new Vector2(thickness * 2.4f), Color = color,
        });
        return arrow;
    }
}
