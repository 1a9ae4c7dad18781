using System.Numerics;
using Chuhan.Game.Engines.Analysis;
using Chuhan.Game.Framework;

namespace Chuhan.Game.UI;

/// <summary>
/// The evaluation curve of a reviewed game under the board: red's winning chances over the plies (mates at the
/// edges), a dot on every mistake and blunder, the shown ply marked; a click picks the nearest ply. While the
/// review runs it is a progress bar.
/// </summary>
public sealed class EvalCurveView
{
    public const float HEIGHT = 170f;

    private static readonly RgbaColor Back = new(28, 24, 22, 235), Line = new(246, 232, 204), Mid = new(120, 110, 100),
        Mistake = new(230, 160, 40), Blunder = new(220, 50, 40), Bar = new(60, 150, 90);

    private readonly Node root;
    private readonly Node curve;
    private readonly ShapeNode progressBar, cursor;
    private readonly TextNode progressText, plyText;
    private GameAnalysis? analysis;

    /// <summary>Told the ply (0 = the start) a click chose.</summary>
    public event Action<int>? PlyClicked;

    public EvalCurveView(Node parent, Vector2 at, float width)
    {
        root = parent.AddChild(new ShapeNode(ShapeKind.Rectangle, "EvalCurve")
        {
            Pivot = Vector2.Zero, Position = at, Size = new Vector2(width, HEIGHT), Color = Back, DrawOrder = 50, Interactive = true,
        });
        root.AddChild(new ShapeNode(ShapeKind.Line, "EvalCurveMiddle")
        {
            Pivot = Vector2.Zero, Position = new Vector2(0, HEIGHT / 2), Size = new Vector2(width, 0), Color = Mid, StrokeWidth = 2,
        });
        curve = root.AddChild(new Node("EvalCurveLine") { Pivot = Vector2.Zero, Size = root.Size });
        cursor = root.AddChild(new ShapeNode(ShapeKind.Rectangle, "EvalCurveCursor")
        {
            Pivot = new Vector2(0.5f, 0), Size = new Vector2(4, HEIGHT), Color = Line.WithAlpha(140), Visible = false,
        });
        progressBar = root.AddChild(new ShapeNode(ShapeKind.Rectangle, "ReviewProgress")
        {
            Pivot = Vector2.Zero, Position = new Vector2(0, HEIGHT - 16), Size = new Vector2(0, 16), Color = Bar,
        });
        progressText = root.AddChild(new TextNode("ReviewProgressText")
        {
            Pivot = Vector2.Zero, Size = root.Size, FontSize = 32, Color = Line,
        });
        plyText = root.AddChild(new TextNode("EvalCurvePly")
        {
            Pivot = Vector2.Zero, Position = new Vector2(16, 6), Size = new Vector2(width - 32, 40), FontSize = 30, Color = Line,
            HorizontalAlign = TextAlign.Start,
        });
        root.Clicked += e =>
        {
            if (analysis == null) return;
            float x = e.PositionIn(root).X;
            PlyClicked?.Invoke((int)MathF.Round(Math.Clamp(x / root.Size.X, 0, 1) * analysis.Moves.Count));
        };
    }

    public Node Root => root;

    private static string Describe(PlyReview p, IReadOnlyList<string> played, IReadOnlyList<string>? better)
    {
        string text = $"{p.Ply}. {played[p.Ply - 1]}   {p.After.ToText()}";
        if (p.Mark == ReviewMark.NONE) return text;
        text += p.Mark == ReviewMark.BLUNDER ? "   blunder" : "   mistake";
        string instead = better != null && better[p.Ply - 1].Length > 0 ? better[p.Ply - 1] : p.BetterMove ?? "";
        return instead.Length > 0 ? $"{text}, better {instead}" : text;
    }

    public GameAnalysis? Analysis => analysis;

    /// <summary>Moves the curve to <paramref name="at"/> with <paramref name="width"/> (a layout switch) and draws it again.</summary>
    public void Place(Vector2 at, float width)
    {
        root.Position = at;
        root.Size = new Vector2(width, HEIGHT);
        foreach (Node c in root.Children)
            if (c.Name is "EvalCurveMiddle" or "ReviewProgressText" or "EvalCurveLine") c.Size = new Vector2(width, c.Size.Y);
        if (analysis != null) SetAnalysis(analysis);
    }

    /// <summary>The review is running: the bar fills, the curve waits.</summary>
    public void SetProgress(double share)
    {
        progressBar.Visible = progressText.Visible = true;
        progressBar.Size = new Vector2(root.Size.X * (float)Math.Clamp(share, 0, 1), 16);
        progressText.SetLiteral($"Reviewing... {share * 100:0}%");
    }

    /// <summary>Draws the curve of a finished review.</summary>
    public void SetAnalysis(GameAnalysis review)
    {
        analysis = review;
        progressBar.Visible = progressText.Visible = false;
        foreach (Node c in curve.Children.ToList()) c.Destroy();
        int n = review.Positions.Count;
        Vector2 Point(int i) => new(n > 1 ? i * root.Size.X / (n - 1) : 0,
            (float)(HEIGHT - 8 - (HEIGHT - 16) * review.Positions[i].Score.RedShare));
        for (int i = 1; i < n; i++)
        {
            Vector2 a = Point(i - 1), b = Point(i);
            // A line shape runs from its box's top-left to its bottom-right corner: a falling segment is drawn from its right end.
            curve.AddChild(new ShapeNode(ShapeKind.Line)
            {
                Pivot = Vector2.Zero, Position = a, Size = b - a, Color = Line, StrokeWidth = 3,
            });
        }
        foreach (PlyReview p in review.Plies)
        {
            if (p.Mark == ReviewMark.NONE) continue;
            curve.AddChild(new ShapeNode(ShapeKind.Ellipse, p.Mark == ReviewMark.BLUNDER ? "Blunder" : "Mistake")
            {
                Pivot = new Vector2(0.5f), Position = Point(p.Ply), Size = new Vector2(p.Mark == ReviewMark.BLUNDER ? 18 : 14),
                Color = p.Mark == ReviewMark.BLUNDER ? Blunder : Mistake,
            });
        }
    }

    /// <summary>The line above the curve: what the shown ply was and what it lost.</summary>
    public string PlyText => plyText.GetText(null);

    /// <summary>Marks the shown ply on the curve and writes its move, score, mark and the engine's better move.</summary>
    public void ShowPly(int ply, IReadOnlyList<string>? played = null, IReadOnlyList<string>? better = null)
    {
        if (analysis == null) return;
        plyText.SetLiteral(ply < 1 || ply > analysis.Plies.Count || played == null ? "" : Describe(analysis.Plies[ply - 1], played, better));
        cursor.Visible = true;
        cursor.Position = new Vector2(analysis.Moves.Count > 0 ? ply * root.Size.X / analysis.Moves.Count : 0, 0);
    }
}
