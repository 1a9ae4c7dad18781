using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.UI;

/// <summary>How the piece icons sit on their discs: tint, scale and offset per style.</summary>
public static class BoardUtils
{
    public static readonly RgbaColor COLOR_TYPE_01_RED = new(184, 5, 5, 255);
    public static readonly RgbaColor COLOR_TYPE_01_BLACK = new(50, 50, 68, 255);
    public static readonly RgbaColor COLOR_TYPE_02_RED = new(31, 31, 31, 255);
    public static readonly RgbaColor COLOR_TYPE_02_BLACK = new(230, 230, 230, 255);

    public static RgbaColor _GetColorOfPieces(BoardBGPiece bgPieceType, ChessColor _pieceColor) => (bgPieceType, _pieceColor) switch
    {
        (BoardBGPiece.BG_1, ChessColor.WHITE) => COLOR_TYPE_01_RED,
        (BoardBGPiece.BG_1, ChessColor.BLACK) => COLOR_TYPE_01_BLACK,
        (BoardBGPiece.BG_2, ChessColor.WHITE) => COLOR_TYPE_02_RED,
        (BoardBGPiece.BG_2, ChessColor.BLACK) => COLOR_TYPE_02_BLACK,
        _ => RgbaColor.White,
    };

    public static float _GetPieceScale(BoardBGPiece bgPieceType, BoardPieceType boardPieceType)
        => boardPieceType == BoardPieceType.PIECE_1 ? 1.02f : bgPieceType == BoardBGPiece.BG_1 ? 1.06f : 1.14f;

    public static void _UpdatePieceScale(Node _img, BoardBGPiece bgPieceType, BoardPieceType boardPieceType)
        => _img.Scale = new Vector2(_GetPieceScale(bgPieceType, boardPieceType));

    /// <summary>
    /// Icon offset inside the disc, in layout units with y upwards. Our glyphs are drawn centred in their
    /// box, so only the optical centre needs a nudge: serif characters sit a touch high, the crown and the
    /// cannon are heavier on one side. Upside down, the nudge turns with the icon.
    /// </summary>
    public static Vector2 _GetPieceOffset(BoardBGPiece bgPieceType, BoardPieceType boardPieceType, PieceType pieceType, ChessColor color, bool isFlip)
    {
        _ = bgPieceType;
        _ = color;
        Vector2 offset = boardPieceType == BoardPieceType.PIECE_1
            ? new Vector2(0, -1)
            : pieceType switch
            {
                PieceType.KING => new Vector2(0, -2),
                PieceType.CANNON => new Vector2(2, 0),
                PieceType.HORSE => new Vector2(-1, 0),
                _ => Vector2.Zero,
            };
        return isFlip ? -offset : offset;
    }

    /// <summary>Places the icon node at its offset (node space has y downwards).</summary>
    public static void _UpdatePiecePosition(Node _img, BoardBGPiece _boardBGPieceType, BoardPieceType _boardPieceType, PieceType _pieceType,
        ChessColor _chessColor, bool isFlip)
    {
        Vector2 o = _GetPieceOffset(_boardBGPieceType, _boardPieceType, _pieceType, _chessColor, isFlip);
        _img.Position = new Vector2(o.X, -o.Y);
    }
}
