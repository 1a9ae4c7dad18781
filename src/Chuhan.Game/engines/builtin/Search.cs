namespace Chuhan.Game.Engines.Builtin;

/// <summary>Search tables and the book. Created once; history, killers and hash carry over between searches.</summary>
public sealed class Search
{
    public int mvResult;
    public int[] nHistoryTable = new int[BuiltinSearch_AI.HISTORY_SIZE];
    public int[][] mvKillers = CreateKillers();
    public HashItem[] HashTable = new HashItem[BuiltinSearch_AI.HASH_SIZE];
    public int nBookSize;
    public BookItem[] BookTable = [];

    private static int[][] CreateKillers()
    {
        var killers = new int[BuiltinSearch_AI.LIMIT_DEPTH][];
        for (int i = 0; i < killers.Length; i++) killers[i] = new int[2];
        return killers;
    }

    /// <summary>Index of some record with the item's lock, or a negative number.</summary>
    public int BinarySearch(BookItem item)
        => Array.BinarySearch(BookTable, 0, nBookSize, item, CompareBookItem.Instance);
}
