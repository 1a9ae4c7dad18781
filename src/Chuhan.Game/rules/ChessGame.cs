using System.Globalization;

namespace Chuhan.Game.Rules;

/// <summary>
/// One position of a game record, as stored: rows of owner −99999 or −88888 are the game in progress,
/// rows owned by a review id are a finished game.
/// </summary>
public sealed class ChessGame
{
    public int ID { get; set; }
    public int ChessListID { get; set; }
    public string Fen { get; set; } = "";
    public string LastMove { get; set; } = "";
    public int EatPiece { get; set; } = -1;
    public int Index { get; set; }
    public int CountCaptureYou { get; set; }
    public int CountCaptureRival { get; set; }
    public string PieceCaptureKingYou { get; set; } = "";
    public string PieceCaptureKingRival { get; set; } = "";

    public ChessGame Clone() => (ChessGame)MemberwiseClone();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[ChessGame: Id={0}, ChessListID={1}, Fen={2}, LastMove={3}, EatPiece={4}, Index={5}",
        ID, ChessListID, Fen, LastMove, EatPiece, Index);
}
