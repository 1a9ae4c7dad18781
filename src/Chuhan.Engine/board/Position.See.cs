using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Board;

/// <summary>
/// Static exchange evaluation: plays the capture sequence on one point with the least valuable attacker
/// each time, recomputing attackers on the changed board so cannon screens and horse legs stay right.
/// </summary>
public sealed partial class Position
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
        int attacker = board[from];
        int victim = board[to];
        int changes = 0;
        // Remember the points we change so the board can be put back exactly.
        seeSquares[changes] = from;
        seePieces[changes++] = attacker;
        seeSquares[changes] = to;
        seePieces[changes++] = victim;

        int d = 0;
        seeGain[0] = SeeValue[TypeOf(victim)];
        board[to] = attacker;
        board[from] = 0;
        int stm = ColorOf(attacker) ^ 1;
        int onTarget = attacker;
        while (d < 30)
        {
            int sq = LeastValuableAttacker(to, stm);
            if (sq == 0) break;
            d++;
            seeGain[d] = SeeValue[TypeOf(onTarget)] - seeGain[d - 1];
            if (Math.Max(-seeGain[d - 1], seeGain[d]) < 0) break;
            onTarget = board[sq];
            seeSquares[changes] = sq;
            seePieces[changes++] = onTarget;
            board[to] = onTarget;
            board[sq] = 0;
            stm ^= 1;
        }
        while (d > 0)
        {
            seeGain[d - 1] = -Math.Max(-seeGain[d - 1], seeGain[d]);
            d--;
        }
        for (int i = changes - 1; i >= 0; i--) board[seeSquares[i]] = seePieces[i];
        return seeGain[0];
    }

    /// <summary>Point of a piece of <paramref name="color"/> that attacks the point (the cheapest), 0 when none.</summary>
    public int AttackerOf(int sq, int color) => LeastValuableAttacker(sq, color);

    private int LeastValuableAttacker(int sq, int color)
    {
        int[] b = board;
        int pawn = (color << 3) | Pawn;
        if (b[sq - Forward(color)] == pawn) return sq - Forward(color);
        if (Crossed(color, sq))
        {
            if (b[sq - 1] == pawn) return sq - 1;
            if (b[sq + 1] == pawn) return sq + 1;
        }
        if (InPalace[color][sq])
        {
            int advisor = (color << 3) | Advisor;
            foreach (int step in AdvisorSteps)
                if (b[sq + step] == advisor) return sq + step;
        }
        if (OwnHalf[color][sq])
        {
            int elephant = (color << 3) | Elephant;
            foreach (int step in ElephantSteps)
                if (b[sq + step] == elephant && b[sq + step / 2] == 0) return sq + step;
        }
        int horse = (color << 3) | Horse;
        for (int i = 0; i < 8; i++)
            if (b[sq - HorseJumps[i]] == horse && b[sq + HorseAttackLegs[i]] == 0) return sq - HorseJumps[i];

        int cannon = (color << 3) | Cannon, rook = (color << 3) | Rook;
        int rookSq = 0;
        for (int dIdx = 0; dIdx < 4; dIdx++)
        {
            int step = KingSteps[dIdx];
            int s = sq + step;
            while (InBoard[s] && b[s] == 0) s += step;
            if (!InBoard[s]) continue;
            if (b[s] == rook) rookSq = s;
            s += step;
            while (InBoard[s] && b[s] == 0) s += step;
            if (InBoard[s] && b[s] == cannon) return s;
        }
        if (rookSq != 0) return rookSq;
        if (InPalace[color][sq])
        {
            int king = (color << 3) | King;
            foreach (int step in KingSteps)
                if (b[sq + step] == king) return sq + step;
        }
        return 0;
    }
}
