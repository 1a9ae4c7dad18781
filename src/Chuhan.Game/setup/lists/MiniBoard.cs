using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Game.Setup;

/// <summary>
/// A small board that shows a position without playing it: the board image and up to 32 discs, made once and
/// reused for every position it shows (a list row binds a new one as it scrolls into view, the finished game's
/// preview its final position).
/// </summary>
public sealed class MiniBoard
{
    private readonly ImageNode board;
    private readonly List<(ImageNode Disc, ImageNode Icon)> discs = new(32);
    private readonly ChessParser grid = new();
    private readonly float unit;

    public MiniBoard(Node parent, string name, Vector2 at, float width)
    {
        float scale = width / BoardLayout.BOARD_WIDTH;
        unit = BoardLayout.UNIT * scale;
        Root = parent.AddChild(new Node(name) { Position = at, Size = new Vector2(width, BoardLayout.BOARD_HEIGHT * scale) });
        board = Root.AddChild(new ImageNode("", name + "Board") { Size = Root.Size });
        Area = Root.AddChild(new Node(name + "Area") { Position = new Vector2(-4 * unit, -4.5f * unit), Size = new Vector2(8 * unit, 9 * unit), Pivot = Vector2.Zero });
        for (int i = 0; i < 32; i++)
        {
            var disc = Area.AddChild(new ImageNode("", name + "Disc" + i) { Size = new Vector2(unit * 1.02f), Active = false });
            var icon = disc.AddChild(new ImageNode("", "Icon") { Size = new Vector2(unit * 1.02f * 0.8f) });
            discs.Add((disc, icon));
        }
    }

    public Node Root { get; }
    public Node Area { get; }

    /// <summary>Pieces shown now.</summary>
    public int PieceCount { get; private set; }

    /// <summary>
    /// Shows a FEN (setup or board letters); an unreadable text shows the empty board. On a board the caller turned
    /// (<paramref name="turned"/>) the discs turn back so icons stay upright; in a two-player game
    /// (<paramref name="twoPlayerNear"/>: the near side) the far side's icons face away.
    /// </summary>
    public void Show(string? fen, bool turned = false, ChessColor? twoPlayerNear = null)
    {
        board.ArtworkKey = ArtworkKeys.Board((BoardBGType)GameData.GetBGBoard());
        var bg = (BoardBGPiece)GameData.GetBGPiece();
        grid.Reset();
        if (fen != null && fen.Length < FenUtils.MaxFenLen * 4) FenParser.Parser(grid, fen, true);
        int used = 0;
        for (int row = 0; row < SetupRules.MAX_ROW && used < discs.Count; row++)
            for (int col = 0; col < SetupRules.MAX_COL && used < discs.Count; col++)
            {
                int code = grid._GetBoardVal(row, col);
                if (code <= 0) continue;
                (ImageNode disc, ImageNode icon) = discs[used++];
                ChessColor color = Rules.BoardUtils._GetColorFromChessType(code);
                PieceType type = Rules.BoardUtils._GetTypeOfChess(code);
                disc.Active = true;
                disc.Position = new Vector2(col * unit, row * unit);
                disc.ArtworkKey = ArtworkKeys.PieceBackground(bg, color == ChessColor.WHITE);
                PieceLook.Apply(icon, type, color, placeAndScale: false);
                bool faceAway = twoPlayerNear is ChessColor near && color != near;
                disc.Rotation = (turned ? 180f : 0f) + (faceAway ? 180f : 0f);
            }
        HideFrom(used);
    }

    /// <summary>Every disc put away (the board stays).</summary>
    public void Clear() => HideFrom(0);

    private void HideFrom(int used)
    {
        PieceCount = used;
        for (int i = used; i < discs.Count; i++) discs[i].Disc.Active = false;
    }
}
