namespace Chuhan.Game.Rules.Notation;

/// <summary>How a text picks one of several like pieces standing on one file.</summary>
internal enum StackMark
{
    NONE,
    FRONT,
    MIDDLE,
    REAR,

    /// <summary>Counted from the front, 1 being the front piece.</summary>
    ORDINAL,
}

/// <summary>What a move text says: the parts every style shares, whatever its letters.</summary>
internal struct MoveQuery
{
    public PieceType Type;

    /// <summary>The mover's own file number 1-9; 0 when the text does not give it.</summary>
    public int File;

    public StackMark Mark;

    /// <summary>1-based, for <see cref="StackMark.ORDINAL"/>.</summary>
    public int Ordinal;

    /// <summary>+1 forward, -1 backward, 0 sideways (from the mover's side).</summary>
    public int Dir;

    /// <summary>Steps for a straight move forward or back, else the target file.</summary>
    public int Number;

    /// <summary>Size of the mover's stack, known only when writing (styles pick their marks by it).</summary>
    public int StackCount;

    public readonly bool Fits(in MoveFacts f)
    {
        if (Type != f.Type || Dir != f.Dir || Number != f.Number) return false;
        if (File != 0 && File != f.File) return false;
        return Mark switch
        {
            StackMark.FRONT => f.StackCount >= 2 && f.StackIndex == 0,
            StackMark.REAR => f.StackCount >= 2 && f.StackIndex == f.StackCount - 1,
            StackMark.MIDDLE => f.StackCount >= 3 && f.StackCount % 2 == 1 && f.StackIndex == f.StackCount / 2,
            StackMark.ORDINAL => f.StackCount >= 2 && f.StackIndex == Ordinal - 1,
            _ => true,
        };
    }

    /// <summary>0-based place in the stack the mark names (for writing).</summary>
    public readonly int StackIndex => Mark switch
    {
        StackMark.FRONT => 0,
        StackMark.MIDDLE => StackCount / 2,
        StackMark.REAR => StackCount - 1,
        StackMark.ORDINAL => Ordinal - 1,
        _ => -1,
    };
}

/// <summary>One legal move described the way every notation sees it.</summary>
internal readonly record struct MoveFacts(
    Move Move,
    PieceType Type,
    ChessColor Side,
    int File,
    int StackIndex,
    int StackCount,
    int Dir,
    int Number);
