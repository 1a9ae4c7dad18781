using System.Globalization;

namespace Chuhan.Game.Engines.Analysis;

/// <summary>
/// An engine's view of a position from red's side: centipawns, or a mate encoded as ±(<see cref="MATE"/> − plies
/// to the mate), positive when red mates. A position whose side to move has already lost is a mate in 0 plies.
/// </summary>
public readonly record struct EvalScore(int Value)
{
    public const int MATE = 30000;
    public const int MATE_BOUND = MATE - 1000;

    /// <summary>Beyond this lead a game is decided; losses are counted only up to it.</summary>
    public const int DECIDED_CP = 1200;

    public bool IsMate => Math.Abs(Value) >= MATE_BOUND;

    /// <summary>Plies to the mate (0 when the game is already over).</summary>
    public int MatePlies => IsMate ? MATE - Math.Abs(Value) : -1;

    /// <summary>Moves to the mate as UCI counts them, signed for the side that mates (red positive).</summary>
    public int MateMoves => IsMate ? Math.Sign(Value) * ((MatePlies + 1) / 2) : 0;

    /// <summary>The score with mates capped to the decided lead: what a lost move is measured on.</summary>
    public int Capped => Math.Clamp(Value, -DECIDED_CP, DECIDED_CP);

    /// <summary>The score for the given side (red true).</summary>
    public int For(bool red) => red ? Value : -Value;

    /// <summary>Red's winning chances in [0, 1], for the evaluation bar and curve (mates at the ends).</summary>
    public double RedShare => IsMate ? (Value > 0 ? 1.0 : 0.0) : 1.0 / (1.0 + Math.Exp(-Value / 250.0));

    public static EvalScore Mated(bool redToMove) => new(redToMove ? -MATE : MATE);

    /// <summary>From a UCI score ("cp N" or "mate N", for the side to move).</summary>
    public static EvalScore FromUci(bool isMate, int value, bool redToMove)
    {
        int forMover = !isMate ? Math.Clamp(value, -MATE_BOUND + 1, MATE_BOUND - 1)
            : value > 0 ? MATE - (2 * value - 1)
            : -MATE + 2 * -value;
        return new EvalScore(redToMove ? forMover : -forMover);
    }

    /// <summary>"+0.34", "-1.20", "M3" (red mates in three), "-M3", "M0" for a finished game.</summary>
    public string ToText()
    {
        if (IsMate) return (Value > 0 ? "M" : "-M") + ((MatePlies + 1) / 2).ToString(CultureInfo.InvariantCulture);
        string pawns = (Math.Abs(Value) / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
        return Value > 0 ? "+" + pawns : Value < 0 ? "-" + pawns : pawns;
    }
}
