namespace Chuhan.Game.Engines.Builtin;

/// <summary>One entry of the move history.</summary>
public struct MoveStruct
{
    public ushort wmv;
    public sbyte ucpcCaptured;
    public bool ucbCheck;

    /// <summary>Key of the position before the move.</summary>
    public uint dwKey;

    public void Set(int mv, int pcCaptured, bool bCheck, uint dwKey_)
    {
        wmv = (ushort)mv;
        ucpcCaptured = (sbyte)pcCaptured;
        ucbCheck = bCheck;
        dwKey = dwKey_;
    }
}
