/*
 * Gives record tests a live board with a ChessStateList beside it, optionally backed by a database
 * and a message bus; the constructor sets up the start position and Play makes each move on the
 * board, then records it.
 */
using Chuhan.Game.Rules;

namespace Chuhan.Game.Tests.Rules;

/// <summary>A board and its record, played by move strings the way the board controller does.</summary>
internal sealed class RecordedGame : IDisposable
{
    public RecordedGame(string fen = ChessData.WHITE_BASE_FEN, GameType type = GameType.TWO_PLAYER,
        ChessColor myColor = ChessColor.WHITE, Chuhan.Game.Storage.ChessDB? db = null, Chuhan.Game.Framework.MessageBus? bus = null)
    {
        Record = new ChessStateList(bus);
        Record._Attach(type, db == null ? null : new Chuhan.Game.Storage.ChessDBRecordSink(db));
        Board.MyColor = myColor;
        Record._InitState(Board, myColor, ChessColor.WHITE, fen);
        // _InitState was told that white plays first, so a text with black to move needs the side
        // set afterwards.
        if (fen.Contains(" b", StringComparison.Ordinal)) Board.CurrentSide = ChessColor.BLACK;
    }

    public BoardState Board { get; } = new();

    public ChessStateList Record { get; }

    public void Play(params string[] moves)
    {
        foreach (string text in moves)
        {
            Move move = ChessBoardUtils.StringToMove(text)!;
            Piece piece = Board._GetPieceAt(move.fromRow, move.fromCol) ?? throw new InvalidOperationException("no piece for " + text);
            Assert.True(piece.CanMove(Board, move.toRow, move.toCol, false), "illegal " + text);
            // The captured piece is looked up before the board changes, and the entry is added
            // only afterwards, so that it holds the position reached.
            Board._UpdatePieceMove(piece, Board._GetPieceAt(move.toRow, move.toCol), move.toRow, move.toCol, true);
            Record._AddStepMove(Board);
        }
    }

    /// <summary>Red and black each take a horse out and back: the start position every four plies.</summary>
    public static readonly string[] HorseShuffle = ["b0c2", "b9c7", "c2b0", "c7b9"];

    public void Dispose()
    {
        Record.Dispose();
        Board.Dispose();
    }
}
