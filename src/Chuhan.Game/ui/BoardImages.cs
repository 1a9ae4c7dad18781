using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>Shows the board background chosen in the settings.</summary>
public sealed class BoardGUI(GameRuntime runtime, ImageNode board) : AbsComponent(runtime)
{
    protected override void OnEnable()
    {
        base.OnEnable();
        _LoadBoard();
        Subscribe(MSG.MSG_RELOAD_BG_BOARD, _ => _LoadBoard());
    }

    public void _LoadBoard() => board.ArtworkKey = ArtworkKeys.Board((BoardBGType)GameData.GetBGBoard());
}

/// <summary>Shows the piece background of its colour chosen in the settings, at its natural size.</summary>
public sealed class PieceGUI(GameRuntime runtime, ImageNode disc, ChessColor color) : AbsComponent(runtime)
{
    public ChessColor color = color;

    protected override void OnEnable()
    {
        base.OnEnable();
        _LoadBackground();
        Subscribe(MSG.MSG_RELOAD_BG_PIECE, _ => _LoadBackground());
    }

    public void _LoadBackground()
    {
        disc.ArtworkKey = ArtworkKeys.PieceBackground((BoardBGPiece)GameData.GetBGPiece(), color == ChessColor.WHITE);
        disc.Size = new Vector2(BoardLayout.PIECE_SIZE);
    }
}

/// <summary>
/// Fits the board to the screen once, when the screen starts: on a tablet the board area takes its whole
/// parent, otherwise it and the listed elements are scaled by the width. Then tells the screen the board
/// is laid out.
/// </summary>
public abstract class BoardSizeBase(GameRuntime runtime, Node own, Node boardContent) : AbsComponent(runtime)
{
    public const float REFERENCE_WIDTH = 1080f;
    public const float BOARD_WIDTH = 1062f;

    public Node boardContent = boardContent;
    public List<Node> listScale = new();

    private bool started;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (started) return;
        started = true;
        _Apply();
    }

    public void _Apply()
    {
        bool tablet = DeviceUtils.IsIpadOrTablet(Runtime.Services.Screen);
        if (tablet && boardContent.Parent is { } parent)
        {
            // Stretched over the parent. Children are placed from the content's centre, so the centre
            // goes to the parent's centre and the box takes the parent's size.
            RectF p = parent.LocalBounds;
            boardContent.Size = new Vector2(p.Width, p.Height);
            boardContent.Position = new Vector2(p.X + p.Width / 2f, p.Y + p.Height / 2f);
            boardContent.Scale = Vector2.One;
        }
        else if (boardContent.Size.X > 0)
        {
            float s = own.Size.X * BOARD_WIDTH / REFERENCE_WIDTH / boardContent.Size.X;
            boardContent.Scale = new Vector2(s);
            foreach (Node n in listScale) n.Scale = new Vector2(s);
        }
        if (tablet) OnTablet();
        Publish(MSG.MSG_UPATE_BOARD_SIZE);
    }

    /// <summary>A last touch after the board was stretched over a tablet's screen.</summary>
    protected virtual void OnTablet()
    {
    }
}

/// <summary>The game screens' board fitting.</summary>
public sealed class BoardSize(GameRuntime runtime, Node own, Node boardContent) : BoardSizeBase(runtime, own, boardContent);

/// <summary>The set-up screen's board fitting: a little smaller on a tablet, leaving room around the board.</summary>
public sealed class BoardSizeEnshrine(GameRuntime runtime, Node own, Node boardContent) : BoardSizeBase(runtime, own, boardContent)
{
    public const float TABLET_SCALE = 0.96f;

    protected override void OnTablet() => boardContent.Scale = new Vector2(TABLET_SCALE);
}
