/*
 * Turns one flat array of integers into the lookup tables that scoring reads, and supplies that
 * array when no evaluation file does. The constructor calls Rebuild, which folds material and
 * placement into signed per-piece sums, fills the phase weights and copies the term weights into
 * pinned memory. Rebuild runs only there, so the derived tables reflect the array as it was at
 * construction. Default values come from the embedded table or, if that is absent or rejected,
 * from HandValues, which asks DefaultPlacement about each point.
 */
using Chuhan.Engine.Board;
using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Eval;

/// <summary>
/// Every number the evaluation uses, in one flat table (so an evaluation file can replace it), plus the
/// per-(piece, point) sums derived from it for the position's incremental scores.
/// Layout: material middle/end game per kind, placement middle/end game per kind and point (red's view,
/// index row * 9 + col with row 0 the far rank), the phase weights of rook, horse and cannon, then a
/// middle-game and an end-game weight for each <see cref="Term"/>.
/// </summary>
public sealed unsafe class EvalParams : IPieceSquareScores
{
    public const int MaterialMg = 0;
    public const int MaterialEg = 7;
    public const int PlacementMg = 14;
    public const int PlacementEg = PlacementMg + 7 * 90;
    public const int PhaseWeights = PlacementEg + 7 * 90;
    public const int Terms = PhaseWeights + 3;
    /// <summary>
    /// The offsets come to 0, 7, 14, 644, 1274 and 1277, and with 13 terms Count is 1303.
    /// EvalFile.Decode accepts exactly this many values, so after a term is added, older files load
    /// only through LoadExtended.
    /// </summary>
    public const int Count = Terms + 2 * (int)Term.Count;

    /// <summary>The evaluation's counted features; each has a middle-game and an end-game weight.</summary>
    public enum Term
    {
        RookMobility,
        HorseMobility,
        CannonMobility,
        HorseBlockedLeg,
        MissingAdvisorPerAttacker,
        MissingElephantPerCannon,
        CannonOnKingFileScreen,
        CannonOnKingFileOpen,
        AdvisorPair,
        ElephantPair,
        CrossedAttacker,
        Tempo,
        RookOnKingFile,
        /// <summary>
        /// Serves as the number of terms, so it must stay last. A new term goes directly before it:
        /// files store weights in this order and LoadExtended keeps old values as a prefix, so an
        /// insertion higher up would shift their meaning.
        /// </summary>
        Count,
    }

    /// <summary>
    /// Holds the caller's array, not a copy. MgWeight and EgWeight read it directly, whereas
    /// TermWeights sees a copy.
    /// </summary>
    public int[] Values { get; }
    /// <summary>
    /// Indexed by piece &lt;&lt; 8 | square. Black's entries are negated, so both colours can be
    /// added into one sum in red's view.
    /// </summary>
    public int[] Mg { get; } = new int[16 * Size];
    public int[] Eg { get; } = new int[16 * Size];
    public int[] PhaseWeight { get; } = new int[16];
    public int MaxPhase { get; private set; }

    /// <summary>The term weights, middle game at 2 * term, end game after it (pinned, for the evaluator).</summary>
    private readonly int[] termWeights = GC.AllocateArray<int>(2 * (int)Term.Count, pinned: true);
    /// <summary>
    /// Valid only while this object is reachable, because its termWeights field is what keeps the
    /// pinned array alive.
    /// </summary>
    internal readonly int* TermWeights;

    public EvalParams(int[] values)
    {
        if (values.Length != Count) throw new ArgumentException($"expected {Count} values", nameof(values));
        Values = values;
        TermWeights = Pinned.Ptr(termWeights);
        Rebuild();
    }

    public int MgWeight(Term t) => Values[Terms + 2 * (int)t];
    public int EgWeight(Term t) => Values[Terms + 2 * (int)t + 1];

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
                    // Black reads the same table upside down: the value for row 2 goes to red on
                    // row 2 and, negated, to black on row 7 of the same column.
                    int redSq = Square(r, c), blackSq = Square(9 - r, c);
                    Mg[(MakePiece(Red, type) << 8) | redSq] = mg;
                    Eg[(MakePiece(Red, type) << 8) | redSq] = eg;
                    Mg[(MakePiece(Black, type) << 8) | blackSq] = -mg;
                    Eg[(MakePiece(Black, type) << 8) | blackSq] = -eg;
                }
            }
        }
        int rook = Values[PhaseWeights], horse = Values[PhaseWeights + 1], cannon = Values[PhaseWeights + 2];
        for (int color = 0; color < 2; color++)
        {
            PhaseWeight[MakePiece(color, Rook)] = rook;
            PhaseWeight[MakePiece(color, Horse)] = horse;
            PhaseWeight[MakePiece(color, Cannon)] = cannon;
        }
        // Counts four of each kind, two a side: the hand-set weights 6, 3 and 3 give 4 * 12 = 48.
        // The floor of 1 keeps the evaluator from dividing by zero when a table's phase weights
        // are all zero.
        MaxPhase = Math.Max(1, 4 * (rook + horse + cannon));
        // Copies into the existing array instead of replacing it, since TermWeights already points
        // there.
        Array.Copy(Values, Terms, termWeights, 0, termWeights.Length);
    }

    /// <summary>The built-in values: the tuned table shipped inside the library, else <see cref="HandValues"/>.</summary>
    public static int[] DefaultValues() => (int[])BuiltIn.Value.Clone();

    /// <summary>
    /// Decoded once, on first use, then shared. DefaultValues therefore hands out a clone, which a
    /// caller may change without altering later defaults.
    /// </summary>
    private static readonly Lazy<int[]> BuiltIn = new(LoadBuiltIn);

    private static int[] LoadBuiltIn()
    {
        using Stream? s = typeof(EvalParams).Assembly.GetManifestResourceStream("Chuhan.Engine.eval.tuned.chev");
        if (s == null) return HandValues();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        // A rejected table falls back silently, the reason being discarded. This includes one with
        // a different value count, so adding a term brings the hand-set values into use until the
        // resource is regenerated.
        return EvalFile.Decode(ms.ToArray(), out _)?.Values ?? HandValues();
    }

    /// <summary>The hand-set starting point of tuning: material, placement shaped by file, rank and palace.</summary>
    public static int[] HandValues()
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
        v[PhaseWeights] = 6;
        v[PhaseWeights + 1] = 3;
        v[PhaseWeights + 2] = 3;
        void Set(Term t, int m, int e)
        {
            v[Terms + 2 * (int)t] = m;
            v[Terms + 2 * (int)t + 1] = e;
        }
        Set(Term.RookMobility, 2, 3);
        Set(Term.HorseMobility, 5, 6);
        Set(Term.CannonMobility, 1, 1);
        // Negative because the count itself is positive: each blocked jump costs the horse's
        // owner.
        Set(Term.HorseBlockedLeg, -4, 0);
        Set(Term.MissingAdvisorPerAttacker, 12, 6);
        Set(Term.MissingElephantPerCannon, 18, 0);
        Set(Term.CannonOnKingFileScreen, 18, 0);
        Set(Term.CannonOnKingFileOpen, 40, 0);
        Set(Term.AdvisorPair, 12, 12);
        Set(Term.ElephantPair, 12, 12);
        Set(Term.CrossedAttacker, 10, 0);
        Set(Term.Tempo, 10, 10);
        Set(Term.RookOnKingFile, 15, 0);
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
                    // Before crossing the river only the river bank (row 5) and the centre file
                    // earn anything, at most 10 + 5.
                    int u = (r == 5 ? 10 : 0) + (c == 4 ? 5 : 0);
                    return (u, u);
                }
                // The last rank is marked down, as a pawn there can only move sideways. At row 2,
                // column 4 the result is 50 + 30 + 24 = 104, and 134 for the end game.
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
                // At row 2, column 4, m is 20 + 28 + 20 = 68, giving an end-game value of 68 * 3 /
                // 4 + 5 = 56.
                return (m, m * 3 / 4 + 5);
            }
            case Rook:
            {
                int m = r switch { 0 => 4, 1 or 2 or 3 => 14, 4 or 5 => 10, 6 => 4, _ => 0 };
                if (cd <= 1) m += 6;
                // Comes on top of the central bonus: row 0, column 3 totals 4 + 6 + 8 = 18, with
                // an end-game value of 9 + 6 = 15.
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
                // Rows 7 and beyond share the last value. At row 8, column 3 the king gets -12 - 6
                // = -18, but only -4 in the end game, where its file is ignored.
                int m = r == 9 ? 0 : r == 8 ? -12 : -30;
                if (c != 4) m -= 6;
                int e = r == 9 ? 0 : r == 8 ? -4 : -10;
                return (m, e);
            }
        }
        return (0, 0);
    }
}
