namespace Chuhan.Game.Engines.Builtin;

/// <summary>The hash keys: one for the side to move and one per piece slot and square.</summary>
public sealed class Zobrist
{
    public ZobristStruct Player;

    /// <summary>Slots 0-6 are red kinds, 7-13 black kinds.</summary>
    public ZobristStruct[][] Table = CreateTable();

    private static ZobristStruct[][] CreateTable()
    {
        var table = new ZobristStruct[14][];
        for (int i = 0; i < 14; i++) table[i] = new ZobristStruct[256];
        return table;
    }
}
