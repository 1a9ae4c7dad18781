/*
 * Keeps search data for one position, identified by two lock words, not dwKey.
 */
namespace Chuhan.Game.Engines.Builtin;

/// <summary>One transposition-table slot.</summary>
public struct HashItem
{
    public sbyte ucDepth;
    public sbyte ucFlag;
    public short svl;
    public ushort wmv;
    public uint dwLock0;
    public uint dwLock1;
}
