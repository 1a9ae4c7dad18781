using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;

namespace Chuhan.Game.Engines.Builtin;

/// <summary>Orders moves by their history score, highest first (the moves that cut off most often).</summary>
public sealed class CompareHistory : IComparer<int>
{
    public static readonly CompareHistory Instance = new();

    public int Compare(int x, int y) => m_search.nHistoryTable[y] - m_search.nHistoryTable[x];
}

/// <summary>Orders captures best first: most valuable victim, then least valuable attacker.</summary>
public sealed class CompareMvvLva : IComparer<int>
{
    public static readonly CompareMvvLva Instance = new();

    public static readonly sbyte[] cucMvvLva =
    [
        0, 0, 0, 0, 0, 0, 0, 0,
        5, 1, 1, 3, 4, 3, 2, 0,
        5, 1, 1, 3, 4, 3, 2, 0,
    ];

    public static int MvvLva(int mv)
        => (cucMvvLva[pos.ucpcSquares[DST(mv)]] << 3) - cucMvvLva[pos.ucpcSquares[SRC(mv)]];

    public int Compare(int mv1, int mv2) => MvvLva(mv2) - MvvLva(mv1);
}

/// <summary>Orders book records by their lock word read as unsigned.</summary>
public sealed class CompareBookItem : IComparer<BookItem>
{
    public static readonly CompareBookItem Instance = new();

    public int Compare(BookItem x, BookItem y) => x.dwLock.CompareTo(y.dwLock);
}
