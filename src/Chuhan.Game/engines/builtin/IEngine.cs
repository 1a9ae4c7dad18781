namespace Chuhan.Game.Engines.Builtin;

/// <summary>An engine that answers one position at a time.</summary>
public interface IEngine
{
    /// <summary>The chosen move as four digits, or "".</summary>
    string getBestMove(BuiltinSearchThinkType _thinkType, double seconds);

    /// <summary>Loads a position from FEN (placement and side at least); false when it cannot be read.</summary>
    bool _InputFen(string rawFen);

    void _SetLevel(LEVEL level);
}
