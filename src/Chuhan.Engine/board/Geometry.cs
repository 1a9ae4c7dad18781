using System.Runtime.CompilerServices;

namespace Chuhan.Engine.Board;

/// <summary>
/// The 16x16 padded board: point (row, col) lives at (row + 3) * 16 + col + 3, so every step and jump
/// stays inside the array and off-board points are caught by one table lookup.
/// </summary>
public static unsafe class Geometry
{
    public const int Rows = 10;
    public const int Cols = 9;
    public const int Size = 256;

    public const int Red = 0;
    public const int Black = 1;

    public const int Empty = 0;
    public const int King = 1;
    public const int Rook = 2;
    public const int Horse = 3;
    public const int Cannon = 4;
    public const int Advisor = 5;
    public const int Elephant = 6;
    public const int Pawn = 7;

    public static readonly bool[] InBoard = GC.AllocateArray<bool>(Size, pinned: true);
    /// <summary>[color][sq]: inside that colour's palace.</summary>
    public static readonly bool[][] InPalace = [new bool[Size], new bool[Size]];
    /// <summary>[color][sq]: on that colour's own side of the river.</summary>
    public static readonly bool[][] OwnHalf = [new bool[Size], new bool[Size]];

    // The same tables as raw pointers (pinned, never moved) for the hot paths: no bounds checks.
    private static readonly bool[] PalaceFlat = GC.AllocateArray<bool>(2 * Size, pinned: true);
    private static readonly bool[] OwnHalfFlat = GC.AllocateArray<bool>(2 * Size, pinned: true);
    private static readonly int[] HorseFlat = GC.AllocateArray<int>(24, pinned: true);
    public static readonly bool* InBoardPtr;
    /// <summary>[(color &lt;&lt; 8) | sq].</summary>
    public static readonly bool* InPalacePtr;
    /// <summary>[(color &lt;&lt; 8) | sq].</summary>
    public static readonly bool* OwnHalfPtr;
    public static readonly int* HorseJumpsPtr, HorseLegsPtr, HorseAttackLegsPtr;
    private static readonly int[] HorseFromFlat = GC.AllocateArray<int>(2 * 8 * Size + Size, pinned: true);
    /// <summary>
    /// From each point the horse jumps that stay on the board, in the order of <see cref="HorseJumps"/>:
    /// [sq * 8 + k] the jump and its leg, count in <see cref="HorseJumpCountPtr"/>[sq].
    /// </summary>
    public static readonly int* HorseJumpFromPtr, HorseLegFromPtr, HorseJumpCountPtr;

    public static readonly int[] KingSteps = [-16, 16, -1, 1];
    public static readonly int[] AdvisorSteps = [-17, -15, 15, 17];
    public static readonly int[] ElephantSteps = [-34, -30, 30, 34];
    /// <summary>Horse jumps and, at the same index, the leg point that must be empty.</summary>
    public static readonly int[] HorseJumps = [-33, -31, -18, -14, 14, 18, 31, 33];
    public static readonly int[] HorseLegs = [-16, -16, -1, 1, -1, 1, 16, 16];
    /// <summary>Seen from the target: the horse stands at target - jump, its leg at target - jump + leg.</summary>
    public static readonly int[] HorseAttackLegs = new int[8];

    static Geometry()
    {
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Cols; c++)
            {
                int sq = Square(r, c);
                InBoard[sq] = true;
                bool palaceCol = c is >= 3 and <= 5;
                InPalace[Red][sq] = palaceCol && r >= 7;
                InPalace[Black][sq] = palaceCol && r <= 2;
                OwnHalf[Red][sq] = r >= 5;
                OwnHalf[Black][sq] = r <= 4;
            }
        }
        for (int i = 0; i < 8; i++) HorseAttackLegs[i] = -HorseJumps[i] + HorseLegs[i];
        for (int sq = 0; sq < Size; sq++)
        {
            for (int color = 0; color < 2; color++)
            {
                PalaceFlat[(color << 8) | sq] = InPalace[color][sq];
                OwnHalfFlat[(color << 8) | sq] = OwnHalf[color][sq];
            }
        }
        for (int i = 0; i < 8; i++)
        {
            HorseFlat[i] = HorseJumps[i];
            HorseFlat[8 + i] = HorseLegs[i];
            HorseFlat[16 + i] = HorseAttackLegs[i];
        }
        for (int sq = 0; sq < Size; sq++)
        {
            int k = 0;
            for (int i = 0; i < 8 && InBoard[sq]; i++)
            {
                if (!InBoard[sq + HorseJumps[i]]) continue;
                HorseFromFlat[sq * 8 + k] = HorseJumps[i];
                HorseFromFlat[8 * Size + sq * 8 + k] = HorseLegs[i];
                k++;
            }
            HorseFromFlat[16 * Size + sq] = k;
        }
        HorseJumpFromPtr = Pinned.Ptr(HorseFromFlat);
        HorseLegFromPtr = HorseJumpFromPtr + 8 * Size;
        HorseJumpCountPtr = HorseJumpFromPtr + 16 * Size;
        InBoardPtr = Pinned.Ptr(InBoard);
        InPalacePtr = Pinned.Ptr(PalaceFlat);
        OwnHalfPtr = Pinned.Ptr(OwnHalfFlat);
        HorseJumpsPtr = Pinned.Ptr(HorseFlat);
        HorseLegsPtr = HorseJumpsPtr + 8;
        HorseAttackLegsPtr = HorseJumpsPtr + 16;
    }

    public static int Square(int row, int col) => ((row + 3) << 4) + col + 3;
    public static int RowOf(int sq) => (sq >> 4) - 3;
    public static int ColOf(int sq) => (sq & 15) - 3;
    public static int ColorOf(int piece) => piece >> 3;
    public static int TypeOf(int piece) => piece & 7;
    public static int MakePiece(int color, int type) => (color << 3) | type;
    public static int Forward(int color) => color == Red ? -16 : 16;

    /// <summary>Mirror a point top to bottom (the other colour's view of the same place).</summary>
    public static int Flip(int sq) => Square(9 - RowOf(sq), ColOf(sq));

    /// <summary>Index 0-89 of a point, row by row from black's back rank.</summary>
    public static int Index90(int sq) => RowOf(sq) * Cols + ColOf(sq);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Crossed(int color, int sq) => !OwnHalfPtr[(color << 8) | sq];
}
