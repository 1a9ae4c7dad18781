/*
 * Finds the painting code for a string key and runs it on the current render target. Paint tries
 * whole-key matches for boards, discs and the screen background, then falls back to the key's
 * prefix. Its result tells ArtworkCache whether to keep the baked image or remember the key as
 * unknown. IsOpaque is a separate, static answer about the same keys, which the cache uses to pick
 * a path without blending.
 */
using Chuhan.Desktop.Text;
using Chuhan.Game.UI;

namespace Chuhan.Desktop.Artwork;

/// <summary>Paints one artwork key into the current target, filling (0, 0)-(w, h).</summary>
public sealed class ArtworkPainter
{
    private readonly BoardPainter board;
    private readonly PiecePainter pieces;

    public ArtworkPainter(FontCache fonts)
    {
        board = new BoardPainter(fonts);
        pieces = new PiecePainter(fonts);
    }

    /// <summary>Artwork that covers its whole box: drawn without blending, which saves the most pixels.</summary>
    public static bool IsOpaque(string key)
        => key == BoardScreen.SCREEN_BACKGROUND || key == ArtworkKeys.Board(BoardBGType.BG_1) || key == ArtworkKeys.Board(BoardBGType.BG_2);

    /// <summary>False for a key this painter does not know (nothing is drawn).</summary>
    public bool Paint(string key, float w, float h)
    {
        if (key == ArtworkKeys.Board(BoardBGType.BG_1)) { board.Paint(BoardBGType.BG_1, w, h); return true; }
        if (key == ArtworkKeys.Board(BoardBGType.BG_2)) { board.Paint(BoardBGType.BG_2, w, h); return true; }
        foreach (BoardBGPiece bg in new[] { BoardBGPiece.BG_1, BoardBGPiece.BG_2 })
        {
            foreach (bool red in new[] { true, false })
            {
                if (key == ArtworkKeys.PieceBackground(bg, red)) { pieces.PaintDisc(bg, red, w, h); return true; }
            }
        }
        if (key == BoardScreen.SCREEN_BACKGROUND) { ScreenBackground.Paint(w, h); return true; }
        // The five characters of "HINT/" are cut off because MarkerPainter switches on the bare
        // name: "HINT/select" arrives as "select".
        if (key.StartsWith("HINT/", StringComparison.Ordinal)) return MarkerPainter.TryPaint(key[5..], w, h);
        // The whole key is passed on here, since PaintIcon compares it with complete keys from
        // ArtworkKeys.Icon.
        if (key.StartsWith("PIECES/", StringComparison.Ordinal)) return PaintIcon(key, w, h);
        if (key.StartsWith("UI/", StringComparison.Ordinal)) return PuzzleArtPainter.TryPaint(key[3..], w, h);
        return false;
    }

    private bool PaintIcon(string key, float w, float h)
    {
        foreach (BoardPieceType set in new[] { BoardPieceType.PIECE_1, BoardPieceType.PIECE_2 })
        {
            for (int t = 1; t <= 7; t++)
            {
                foreach (bool red in new[] { true, false })
                {
                    // Rebuilding the candidate keys, 2 sets × 7 types × 2 colours = 28 at most,
                    // avoids parsing the key format here.
                    if (key != ArtworkKeys.Icon(set, t, red)) continue;
                    pieces.PaintIcon(set, t, red, w, h);
                    return true;
                }
            }
        }
        return false;
    }
}
