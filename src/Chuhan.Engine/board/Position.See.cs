using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Board;

/// <summary>
/// Static exchange evaluation: plays the capture sequence on one point with the least valuable attacker
/// each time, recomputing attackers on the changed board so cannon screens and horse legs stay right.
/// </summary>
public sealed unsafe partial class Position
{
    /// <summary>Rough piece values for exchanges, by kind.</summary>
    public static readonly int[] SeeValue = [0, 5000, 900, 400, 450, 200, 200, 100];

    private readonly int[] seeGain = new int[40];
    private readonly int[] seeSquares = new int[40];
    private readonly int[] seePieces = new int[40];

    /// <summary>Expected material result of the capture (or quiet move) for the side making it.</summary>
    public int See(int move)
    {
        int from = Move.From(move), to = Move.To(move);
        int* b = pBoard;
        int attacker = b[from];
        int victim = b[to];
        int changes = 0;
        // Remember the points we change so the board can be put back exactly.
        seeSquares[changes] = from;
        seePieces[changes++] = attacker;
        seeSquares[changes] = to;
        seePieces[changes++] = victim;

        int d = 0;
        seeGain[0] = SeeValue[TypeOf(victim)];
        b[to] = attacker;
        b[from] = 0;
        // Line occupancy follows the pieces taken off, so the sliders below are table reads.
        Toggle(from);
        int stm = ColorOf(attacker) ^ 1;
        int onTarget = attacker;
        while (d < 30)
        {
            int sq = LeastValuableAttacker(to, stm);
            if (sq == 0) break;
            d++;
            seeGain[d] = SeeValue[TypeOf(onTarget)] - seeGain[d - 1];
            if (Math.Max(-seeGain[d - 1], seeGain[d]) < 0) break;
            onTarget = b[sq];
            seeSquares[changes] = sq;
            seePieces[changes++] = onTarget;
            b[to] = onTarget;
            b[sq] = 0;
            Toggle(sq);
            stm ^= 1;
        }
        while (d > 0)
        {
            seeGain[d - 1] = -Math.Max(-seeGain[d - 1], seeGain[d]);
            d--;
        }
        for (int i = changes - 1; i >= 0; i--) b[seeSquares[i]] = seePieces[i];
        Toggle(from);
        for (int i = 2; i < changes; i++) Toggle(seeSquares[i]);
        return seeGain[0];
    }

    /// <summary>Point of a piece of <paramref name="color"/> that attacks the point (the cheapest), 0 when none.</summary>
    public int AttackerOf(int sq, int color) => LeastValuableAttacker(sq, color);

    private int LeastValuableAttacker(int sq, int color)
    {
        int* b = pBoard;
        int pawn = (color << 3) | Pawn;
        if (b[sq - Forward(color)] == pawn) return sq - Forward(color);
        if (Crossed(color, sq))
        {
            if (b[sq - 1] == pawn) return sq - 1;
            if (b[sq + 1] == pawn) return sq + 1;
        }
        bool inPalace = InPalacePtr[(color << 8) | sq];
        if (inPalace)
        {
            int advisor = (color << 3) | Advisor;
            if (b[sq - 17] == advisor) return sq - 17;
            if (b[sq - 15] == advisor) return sq - 15;
            if (b[sq + 15] == advisor) return sq + 15;
            if (b[sq + 17] == advisor) return sq + 17;
        }
        if (OwnHalfPtr[(color << 8) | sq])
        {
            int elephant = (color << 3) | Elephant;
            if (b[sq - 34] == elephant && b[sq - 17] == 0) return sq - 34;
            if (b[sq - 30] == elephant && b[sq - 15] == 0) return sq - 30;
            if (b[sq + 30] == elephant && b[sq + 15] == 0) return sq + 30;
            if (b[sq + 34] == elephant && b[sq + 17] == 0) return sq + 34;
        }
        int horse = (color << 3) | Horse;
        int* jumps = HorseJumpsPtr, attackLegs = HorseAttackLegsPtr;
        for (int i = 0; i < 8; i++)
            if (b[sq - jumps[i]] == horse && b[sq + attackLegs[i]] == 0) return sq - jumps[i];

        int cannon = (color << 3) | Cannon, rook = (color << 3) | Rook;
        // A cannon behind a screen goes first (up, down, left, right); of the rooks, the last one seen.
        int rookSq = 0;
        int r = (sq >> 4) - 3, c = (sq & 15) - 3;
        int ri = (c << 10) | pRankBits[r], fi = (r << 10) | pFileBits[c];
        int x = LineTables.FileFirstLowPtr[fi];
        if (x >= 0)
        {
            int t = sq + ((x - r) << 4);
            if (b[t] == rook) rookSq = t;
            x = LineTables.FileSecondLowPtr[fi];
            if (x >= 0 && b[t = sq + ((x - r) << 4)] == cannon) return t;
        }
        x = LineTables.FileFirstHighPtr[fi];
        if (x < Rows)
        {
            int t = sq + ((x - r) << 4);
            if (b[t] == rook) rookSq = t;
            x = LineTables.FileSecondHighPtr[fi];
            if (x < Rows && b[t = sq + ((x - r) << 4)] == cannon) return t;
        }
        x = LineTables.RankFirstLowPtr[ri];
        if (x >= 0)
        {
            int t = sq + x - c;
            if (b[t] == rook) rookSq = t;
            x = LineTables.RankSecondLowPtr[ri];
            if (x >= 0 && b[t = sq + x - c] == cannon) return t;
        }
        x = LineTables.RankFirstHighPtr[ri];
        if (x < Cols)
        {
            int t = sq + x - c;
            if (b[t] == rook) rookSq = t;
            x = LineTables.RankSecondHighPtr[ri];
            if (x < Cols && b[t = sq + x - c] == cannon) return t;
        }
        if (rookSq != 0) return rookSq;
        if (inPalace)
        {
            int king = (color << 3) | King;
            if (b[sq - 16] == king) return sq - 16;
            if (b[sq + 16] == king) return sq + 16;
            if (b[sq - 1] == king) return sq - 1;
            if (b[sq + 1] == king) return sq + 1;
        }
        return 0;
    }
}
