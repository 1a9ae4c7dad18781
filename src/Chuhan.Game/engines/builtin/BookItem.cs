namespace Chuhan.Game.Engines.Builtin;

/// <summary>One book record: a position (by its second lock word), a move in it and the move's weight.</summary>
public struct BookItem
{
    public uint dwLock;
    public ushort wmv;
    public ushort wvl;
}
