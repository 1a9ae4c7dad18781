/*
 * Gathers FEN fields through chained setters, each returning this same builder, and joins them in
 * Build; setters may run in any order, and a skipped one leaves its default.
 */
using System.Globalization;

namespace Chuhan.Game.Rules;

/// <summary>Collects the parts of a FEN and writes the six fields.</summary>
public sealed class FenBuilder
{
    private string board = string.Empty;
    private ChessColor currentSide = ChessColor.WHITE;
    private int halfmoveCLock;
    private int fullmoveNumber = 1;

    public FenBuilder Board(string value)
    {
        board = value ?? string.Empty;
        return this;
    }

    public FenBuilder CurrentSide(ChessColor value)
    {
        currentSide = value;
        return this;
    }

    public FenBuilder HalfmoveCLock(int value)
    {
        halfmoveCLock = value;
        return this;
    }

    public FenBuilder FullmoveNumber(int value)
    {
        fullmoveNumber = value;
        return this;
    }

    /// <summary>
    /// The two dashes are fixed text; board X with the other defaults gives "X w - - 0 1",
    /// formatted alike under every locale.
    /// </summary>
    public string Build()
        => string.Create(CultureInfo.InvariantCulture,
            $"{board} {(currentSide == ChessColor.BLACK ? "b" : "w")} - - {halfmoveCLock} {fullmoveNumber}");
}
