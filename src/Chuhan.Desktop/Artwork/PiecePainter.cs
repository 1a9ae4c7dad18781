using System.Numerics;
using Chuhan.Desktop.Text;
using Chuhan.Game.UI;
using Raylib_cs;
using static Chuhan.Desktop.Artwork.Pen;

namespace Chuhan.Desktop.Artwork;

/// <summary>Piece discs and the icons drawn on them. Icons are painted white; the view tints them.</summary>
internal sealed class PiecePainter(FontCache fonts)
{
    // PieceType order: KING, ROOK, HORSE, CANNON, ADVISOR, ELEPHANT, PAWN.
    private const string RedChars = "帥俥傌炮仕相兵";
    private const string BlackChars = "將車馬砲士象卒";

    public static string CharacterOf(int pieceType, bool isRed)
        => pieceType is >= 1 and <= 7 ? (isRed ? RedChars : BlackChars)[pieceType - 1].ToString() : "";

    public void PaintDisc(BoardBGPiece bg, bool isRed, float w, float h)
    {
        var pen = new Pen(0, 0, w, h);
        // Soft shadow below the disc.
        pen.Circle(0.0f, 0.06f, 0.96f, Rgba(0, 0, 0, 40));
        pen.Circle(0.0f, 0.04f, 0.93f, Rgba(0, 0, 0, 50));
        if (bg == BoardBGPiece.BG_2)
        {
            Color body = isRed ? Rgba(205, 62, 44) : Rgba(46, 46, 52);
            Color light = isRed ? Rgba(232, 104, 80) : Rgba(86, 86, 96);
            Color rim = isRed ? Rgba(240, 196, 110) : Rgba(196, 196, 206);
            pen.Circle(0, 0, 0.92f, rim);
            pen.Circle(0, 0, 0.84f, body);
            Gradient(pen, 0.80f, light, body);
            pen.Ring(0, 0, 0.70f, 0.74f, Fade(rim, 0.85f));
            return;
        }
        Color edge = Rgba(176, 128, 70);
        Color face = Rgba(248, 230, 192);
        Color faceEdge = Rgba(228, 196, 146);
        Color ink = isRed ? Rgba(184, 5, 5) : Rgba(50, 50, 68);
        pen.Circle(0, 0, 0.92f, edge);
        pen.Circle(0, 0, 0.86f, faceEdge);
        Gradient(pen, 0.84f, face, faceEdge);
        pen.Ring(0, 0, 0.72f, 0.76f, Fade(ink, 0.75f));
    }

    private static void Gradient(Pen pen, float r, Color inner, Color outer)
    {
        Vector2 c = pen.P(0, -0.12f);
        Raylib.DrawCircleGradient((int)c.X, (int)c.Y, pen.L(r), inner, outer);
        // DrawCircleGradient centres on whole pixels; an outline keeps the edge round at small sizes.
        pen.Ring(0, 0, r - 0.02f, r + 0.005f, outer);
    }

    public void PaintIcon(BoardPieceType set, int pieceType, bool isRed, float w, float h)
    {
        if (set == BoardPieceType.PIECE_2)
        {
            // The silhouettes fill their box; keep them inside the disc's inner ring.
            float inset = Math.Min(w, h) * 0.12f;
            PieceSymbols.Paint(new Pen(inset, inset, w - 2 * inset, h - 2 * inset), pieceType);
            return;
        }
        string ch = CharacterOf(pieceType, isRed);
        if (ch.Length == 0) return;
        float size = Math.Min(w, h) * 0.86f;
        Font font = fonts.Get(FontKind.Pieces, size);
        Vector2 m = Raylib.MeasureTextEx(font, ch, size, 0);
        Raylib.DrawTextEx(font, ch, new Vector2((w - m.X) / 2f, (h - m.Y) / 2f), size, 0, Color.White);
    }
}
