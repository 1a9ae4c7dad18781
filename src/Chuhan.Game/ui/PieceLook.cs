using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>A piece icon dressed for the chosen styles, for views outside the board's own pool (setup pieces, mini boards).</summary>
public static class PieceLook
{
    /// <summary>Image, tint, offset and scale of the icon of a <paramref name="type"/> of <paramref name="color"/> in the stored styles.</summary>
    public static void Apply(ImageNode icon, PieceType type, ChessColor color, bool placeAndScale = true)
    {
        var bg = (BoardBGPiece)GameData.GetBGPiece();
        var set = (BoardPieceType)GameData.GetPieceType();
        icon.ArtworkKey = ArtworkKeys.Icon(set, (int)type, color == ChessColor.WHITE);
        icon.Color = BoardUtils._GetColorOfPieces(bg, color);
        if (!placeAndScale) return;
        BoardUtils._UpdatePiecePosition(icon, bg, set, type, color, false);
        BoardUtils._UpdatePieceScale(icon, bg, set);
    }
}
