using Chuhan.Engine.Board;
using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Eval;

/// <summary>
/// Every number the evaluation uses, in one flat table (so an evaluation file can replace it), plus the
/// per-(piece, point) sums derived from it for the position's incremental scores.
/// Layout: material middle/end game per kind, placement middle/end game per kind and point (red's view,
/// index row * 9 + col with row 0 the far rank), then the scalar weights of <see cref="W"/>.
/// </summary>
public sealed class EvalParams : IPieceSquareScores
{
    public const int MaterialMg = 0;
    public const int MaterialEg = 7;
    public const int PlacementMg = 14;
    public const int PlacementEg = PlacementMg + 7 * 90;
    public const int Scalars = PlacementEg + 7 * 90;
    public const int Count = Scalars + (int)W.Count;

    /// <summary>Scalar weights, offsets after <see cref="Scalars"/>.</summary>
    public enum W
    {
        PhaseRook,
        PhaseHorse,
        PhaseCannon,
        RookMobilityMg,
        RookMobilityEg,
        HorseMobilityMg,
        HorseMobilityEg,
        CannonMobilityMg,
        CannonMobilityEg,
        MissingAdvisorPerAttacker,
        MissingElephantPerCannon,
        CannonOnKingFileScreen,
        CannonOnKingFileOpen,
        AdvisorPair,
        ElephantPair,
        CrossedAttacker,
        Tempo,
        HorseBlockedLegPenalty,
        RookOnKingFile,
        Count,
    }

    public int[] Values { get; }
    public int[] Mg { get; } = new int[16 * Size];
    public int[] Eg { get; } = new int[16 * Size];
    public int[] PhaseWeight { get; } = new int[16];
    public int MaxPhase { get; private set; }

    public EvalParams(int[] values)
    {
        if (values.Length != Count) throw new ArgumentException($"expected {Count} values", nameof(values));
        Values = values;
        Rebuild();
    }

    public int this[W w] => Values[Scalars + (int)w];

    public static EvalParams CreateDefault() => new(DefaultValues());

    private void Rebuild()
    {
        Array.Clear(Mg);
        Array.Clear(Eg);
        Array.Clear(PhaseWeight);
        for (int type = King; type <= Pawn; type++)
        {
            for (int r = 0; r < Rows; r++)
            {
                for (int c = 0; c < Cols; c++)
                {
                    int idx = r * Cols + c;
                    int mg = Values[MaterialMg + type - 1] + Values[PlacementMg + (type - 1) * 90 + idx];
                    int eg = Values[MaterialEg + type - 1] + Values[PlacementEg + (type - 1) * 90 + idx];
                    int redSq = Square(r, c), blackSq = Square(9 - r, c);
                    Mg[(MakePiece(Red, type) << 8) | redSq] = mg;
                    Eg[(MakePiece(Red, type) << 8) | redSq] = eg;
                    Mg[(MakePiece(Black, type) << 8) | blackSq] = -mg;
                    Eg[(MakePiece(Black, type) << 8) | blackSq] = -eg;
                }
            }
        }
        for (int color = 0; color < 2; color++)
        {
            PhaseWeight[MakePiece(color, Rook)] = this[W.PhaseRook];
            PhaseWeight[MakePiece(color, Horse)] = this[W.PhaseHorse];
            PhaseWeight[MakePiece(color, Cannon)] = this[W.PhaseCannon];
        }
        MaxPhase = Math.Max(1, 4 * (this[W.PhaseRook] + this[W.PhaseHorse] + this[W.PhaseCannon]));
    }

    /// <summary>The built-in values: material, placement shaped by file, rank and palace, and weights.</summary>
    public static int[] DefaultValues()
    {
        int[] v = new int[Count];
        int[] mg = [0, 900, 400, 450, 200, 200, 100];
        int[] eg = [0, 950, 450, 420, 180, 180, 110];
        for (int t = 0; t < 7; t++)
        {
            v[MaterialMg + t] = mg[t];
            v[MaterialEg + t] = eg[t];
        }
        for (int type = King; type <= Pawn; type++)
        {
            for (int r = 0; r < Rows; r++)
            {
                for (int c = 0; c < Cols; c++)
                {
                    var (pm, pe) = DefaultPlacement(type, r, c);
                    v[PlacementMg + (type - 1) * 90 + r * Cols + c] = pm;
                    v[PlacementEg + (type - 1) * 90 + r * Cols + c] = pe;
                }
            }
        }
        int s = Scalars;
        v[s + (int)W.PhaseRook] = 6;
        v[s + (int)W.PhaseHorse] = 3;
        v[s + (int)W.PhaseCannon] = 3;
        v[s + (int)W.RookMobilityMg] = 2;
        v[s + (int)W.RookMobilityEg] = 3;
        v[s + (int)W.HorseMobilityMg] = 5;
        v[s + (int)W.HorseMobilityEg] = 6;
        v[s + (int)W.CannonMobilityMg] = 1;
        v[s + (int)W.CannonMobilityEg] = 1;
        v[s + (int)W.MissingAdvisorPerAttacker] = 12;
        v[s + (int)W.MissingElephantPerCannon] = 18;
        v[s + (int)W.CannonOnKingFileScreen] = 18;
        v[s + (int)W.CannonOnKingFileOpen] = 40;
        v[s + (int)W.AdvisorPair] = 12;
        v[s + (int)W.ElephantPair] = 12;
        v[s + (int)W.CrossedAttacker] = 10;
        v[s + (int)W.Tempo] = 10;
        v[s + (int)W.HorseBlockedLegPenalty] = 4;
        v[s + (int)W.RookOnKingFile] = 15;
        return v;
    }

    /// <summary>Placement for red at (row, col); row 0 is black's back rank.</summary>
    private static (int mg, int eg) DefaultPlacement(int type, int r, int c)
    {
        int cd = Math.Abs(c - 4);
        int adv = 9 - r;
        switch (type)
        {
            case Pawn:
            {
                if (r >= 5)
                {
                    int u = (r == 5 ? 10 : 0) + (c == 4 ? 5 : 0);
                    return (u, u);
                }
                int prox = r switch { 0 => -25, 4 => 10, _ => 30 };
                int centre = (4 - cd) * 6;
                return (50 + prox + centre, 80 + prox + centre);
            }
            case Horse:
            {
                int m = (4 - cd) * 5 + Math.Min(adv, 7) * 4;
                if (c is 0 or 8) m -= 15;
                if (r == 9) m -= 10;
                if (r is >= 1 and <= 3 && c is >= 2 and <= 6) m += 20;
                if (r == 0) m -= 15;
                return (m, m * 3 / 4 + 5);
            }
            case Rook:
            {
                int m = r switch { 0 => 4, 1 or 2 or 3 => 14, 4 or 5 => 10, 6 => 4, _ => 0 };
                if (cd <= 1) m += 6;
                if (c is 3 or 5 && r <= 2) m += 8;
                return (m, m / 2 + (4 - cd) * 2);
            }
            case Cannon:
            {
                int m = 0;
                if (c == 4) m += r >= 5 ? 20 : 10;
                if (r <= 1) m += 12;
                if (r is 2 or 3) m += 4;
                if (c is 0 or 8) m -= 6;
                return (m, m / 3);
            }
            case Advisor:
                return (r == 8 && c == 4 ? 10 : r == 7 ? -4 : 0, 0);
            case Elephant:
                return (r == 7 && c == 4 ? 10 : r == 5 ? -4 : c is 0 or 8 ? -3 : 0, 0);
            case King:
            {
                int m = r == 9 ? 0 : r == 8 ? -12 : -30;
                if (c != 4) m -= 6;
                int e = r == 9 ? 0 : r == 8 ? -4 : -10;
                return (m, e);
            }
        }
        return (0, 0);
    }
}
