/*
 * Lays out the artwork on one fixed sheet: two boards on top, eight rows of seven pieces below
 * them, and a strip of hint markers at the bottom. Draw issues the whole sheet again on each call
 * from constant positions, and nothing is kept between calls. Within a cell the background image
 * goes first, since the icon or marker lies on top of it.
 */
using System.Numerics;
using Chuhan.Desktop.Rendering;
using Chuhan.Game.UI;
using Raylib_cs;

namespace Chuhan.Desktop;

/// <summary>Every piece of artwork side by side (scene name ARTWORK), to look the set over.</summary>
public sealed class ArtworkSheetScene : IDesktopScene
{
    public const string NAME = "ARTWORK";

    /// <summary>
    /// Icon tints by piece background. On BG_1 the black side is dark, while on BG_2 the red side
    /// gets the dark tint and the black side the light one.
    /// </summary>
    private static readonly Color RedBg1 = new(184, 5, 5, 255), BlackBg1 = new(50, 50, 68, 255);
    private static readonly Color RedBg2 = new(31, 31, 31, 255), BlackBg2 = new(230, 230, 230, 255);

    /// <summary>
    /// Nothing here moves, so the scene counts as settled from the first frame.
    /// </summary>
    public bool IsSettled => true;

    public void Update(float dt, Letterbox box)
    {
    }

    public void Draw(DrawContext c)
    {
        c.Image(ArtworkKeys.Board(BoardBGType.BG_1), new Vector2(270, 300), new Vector2(531, 590), Vector2.One, 0, Color.White);
        c.Image(ArtworkKeys.Board(BoardBGType.BG_2), new Vector2(810, 300), new Vector2(531, 590), Vector2.One, 0, Color.White);
        float d = 120;
        int row = 0;
        foreach (BoardBGPiece bg in new[] { BoardBGPiece.BG_1, BoardBGPiece.BG_2 })
        {
            foreach (BoardPieceType set in new[] { BoardPieceType.PIECE_1, BoardPieceType.PIECE_2 })
            {
                foreach (bool red in new[] { true, false })
                {
                    // Rows are 134 units apart: row 0 is at 680 and row 7, the last of 2 * 2 * 2
                    // combinations, at 1618.
                    float y = 680 + row * (d + 14);
                    for (int t = 1; t <= 7; t++)
                    {
                        var at = new Vector2(90 + (t - 1) * (d + 30), y);
                        c.Image(ArtworkKeys.PieceBackground(bg, red), at, new Vector2(d, d), Vector2.One, 0, Color.White);
                        Color tint = bg == BoardBGPiece.BG_1 ? (red ? RedBg1 : BlackBg1) : (red ? RedBg2 : BlackBg2);
                        // The icon's size depends on the set, and for the second set on the
                        // background as well. PIECE_1 stays at 1.02 on both.
                        float scale = set == BoardPieceType.PIECE_1 ? 1.02f : bg == BoardBGPiece.BG_1 ? 1.06f : 1.14f;
                        c.Image(ArtworkKeys.Icon(set, t, red), at, new Vector2(d * 0.8f, d * 0.8f), new Vector2(scale), 0, tint);
                    }
                    row++;
                }
            }
        }
        string[] markers =
        {
            ArtworkKeys.HINT_STEP_MOVE_WHITE, ArtworkKeys.HINT_STEP_MOVE_BLACK, ArtworkKeys.HINT_CAPTURE_WHITE, ArtworkKeys.HINT_CAPTURE_BLACK,
            ArtworkKeys.HINT_LAST_MOVE_FROM_WHITE, ArtworkKeys.HINT_LAST_MOVE_TO_BLACK, ArtworkKeys.HINT_SELECT_PIECE, ArtworkKeys.HINT_CHECK, ArtworkKeys.HINT_ARROW,
        };
        for (int i = 0; i < markers.Length; i++)
        {
            var at = new Vector2(70 + i * 130, 1860);
            c.Image(ArtworkKeys.Board(BoardBGType.BG_1), at, new Vector2(120, 110), Vector2.One, 0, Color.White);
            // The first two entries, the step markers, are drawn small. Entry 7, the check marker,
            // keeps the width of 118 but is 40 high, so reordering the array means changing these
            // indexes too.
            float size = i < 2 ? 36 : 118;
            c.Image(markers[i], at, new Vector2(size, i == 7 ? 40 : size), Vector2.One, 0, Color.White);
        }
    }

    public void Dispose()
    {
    }
}
