using Chuhan.Game.Framework;

namespace Chuhan.Game.Rules;

/// <summary>Fluent builder for board pieces; the kind's class follows from the type.</summary>
public sealed class PieceBuilder
{
    private PieceType type;
    private ChessColor color;
    private Position position = new();

    public PieceBuilder Type(PieceType value)
    {
        type = value;
        return this;
    }

    public PieceBuilder Color(ChessColor value)
    {
        color = value;
        return this;
    }

    public PieceBuilder Position(Position value)
    {
        ArgumentNullException.ThrowIfNull(value);
        position = value.Clone();
        return this;
    }

    public PieceBuilder Position(int row, int col)
    {
        position = new Position(row, col);
        return this;
    }

    /// <summary>Builds the piece; a type outside 1-7 is a programming error.</summary>
    public Piece Build()
    {
        Piece piece = PieceFactory.Create(type);
        piece.InitPiece(type, color);
        piece.Position = position;
        return piece;
    }
}

/// <summary>Maps a piece type to the class that carries its movement rule.</summary>
public static class PieceFactory
{
    public static Piece Create(PieceType type)
    {
        switch (type)
        {
            case PieceType.KING: return new King();
            case PieceType.ROOK: return new Rook();
            case PieceType.HORSE: return new Knight();
            case PieceType.CANNON: return new Cannon();
            case PieceType.ADVISOR: return new Advisor();
            case PieceType.ELEPHANT: return new Bitshop();
            case PieceType.PAWN: return new Pawn();
            default:
                MyDebug.Assert(false, $"no piece kind for type {(int)type}");
                throw new InvalidOperationException();
        }
    }

    /// <summary>A copy that keeps the piece's kind.</summary>
    public static Piece Copy(Piece piece) => piece switch
    {
        King k => new King(k),
        Rook r => new Rook(r),
        Knight n => new Knight(n),
        Cannon c => new Cannon(c),
        Advisor a => new Advisor(a),
        Bitshop b => new Bitshop(b),
        Pawn p => new Pawn(p),
        _ => new Piece(piece),
    };
}
