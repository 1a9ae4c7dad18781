using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Setup;

/// <summary>
/// The pool of the 32 setup pieces: black's sixteen, then red's, each kind in the order rook, horse, elephant,
/// advisor, king, advisor, elephant, horse, rook, cannon, cannon, five pawns. The pool is built once, keyed by
/// piece id (red = type, black = type + 8); pieces wait in their colour's tray at their kind's slot.
/// </summary>
public sealed class PiecePuzzleManager : AbsComponent
{
    public const int MAX_ROW = 10, MAX_COL = 9;

    private static readonly PieceType[] InitOrder =
    [
        PieceType.ROOK, PieceType.HORSE, PieceType.ELEPHANT, PieceType.ADVISOR, PieceType.KING, PieceType.ADVISOR, PieceType.ELEPHANT,
        PieceType.HORSE, PieceType.ROOK, PieceType.CANNON, PieceType.CANNON, PieceType.PAWN, PieceType.PAWN, PieceType.PAWN,
        PieceType.PAWN, PieceType.PAWN,
    ];

    public Dictionary<int, List<BaseEnshrinePiece>> poolObjects = new();
    public Pieces_Location? pieceLocationBlack, pieceLocationWhite;
    public Node? pieceParentWhite, pieceParentBlack;
    public float pieceScale = 0.99f;

    /// <summary>Waiting pieces are drawn this much smaller than those on the board.</summary>
    public float trayScale = 1f;
    public bool isInitPool;

    private readonly List<BaseEnshrinePiece> inOrder = new(32);
    private readonly SetupBoardGeometry geometry;
    private readonly Node boardLayer;
    private readonly ChessParser chessParser;
    private readonly MyAudioManager? audio;

    public PiecePuzzleManager(GameRuntime runtime, SetupBoardGeometry geometry, Node boardLayer, ChessParser chessParser, MyAudioManager? audio)
        : base(runtime)
    {
        this.geometry = geometry;
        this.boardLayer = boardLayer;
        this.chessParser = chessParser;
        this.audio = audio;
    }

    /// <summary>A piece is flying to its cell.</summary>
    public bool IsAnyPieceMoving => inOrder.Exists(p => p.IsSliding);

    /// <summary>Every pooled piece in pool order.</summary>
    public IReadOnlyList<BaseEnshrinePiece> Pieces => inOrder;

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe(MSG.MSG_RELOAD_PIECES_BOARD, _ => ReloadImages());
        Subscribe(MSG.MSG_RELOAD_BG_PIECE, _ => ReloadImages());
    }

    /// <summary>Keeps the trays given first, then builds the pool once.</summary>
    public void _SetParentPool(Node _parentWhite, Node _parentBlack, bool _isReview, float _pieceScale)
    {
        pieceParentWhite ??= _parentWhite;
        pieceParentBlack ??= _parentBlack;
        pieceScale = _pieceScale;
        pieceLocationBlack ??= Pieces_Location.ForRow(geometry, SetupBoardGeometry.TRAY_ROW_BLACK);
        pieceLocationWhite ??= Pieces_Location.ForRow(geometry, SetupBoardGeometry.TRAY_ROW_RED);
        if (!isInitPool) _InitPool();
        if (_isReview) _ResetPostion(true);
    }

    private void _InitPool()
    {
        isInitPool = true;
        foreach (ChessColor color in new[] { ChessColor.BLACK, ChessColor.WHITE })
        {
            Node tray = color == ChessColor.WHITE ? pieceParentWhite! : pieceParentBlack!;
            Pieces_Location slots = color == ChessColor.WHITE ? pieceLocationWhite! : pieceLocationBlack!;
            foreach (PieceType type in InitOrder)
            {
                BaseEnshrinePiece piece = Create(type, color, tray);
                piece._Init(type, color, tray, slots.Of(type));
                LoadImage(piece);
                piece.scaleOnBoard = pieceScale;
                piece.scaleInTray = pieceScale * trayScale;
                piece.View.Scale = new Vector2(piece.scaleInTray);
                piece.View.DrawOrder = 1;
                piece.View.Position = piece.basePos;
                int id = PieceUtils.GetPieceId(type, color);
                if (!poolObjects.TryGetValue(id, out List<BaseEnshrinePiece>? list)) poolObjects[id] = list = new List<BaseEnshrinePiece>();
                list.Add(piece);
                inOrder.Add(piece);
            }
        }
    }

    private BaseEnshrinePiece Create(PieceType type, ChessColor color, Node tray)
    {
        var disc = new ImageNode("", $"Setup{color}{type}{inOrder.Count}") { Size = new Vector2(BoardLayout.PIECE_SIZE) };
        disc.AddChild(new ImageNode("", "Icon") { Size = new Vector2(BoardLayout.ICON_SIZE) });
        tray.AddChild(disc);
        disc.AddComponent(new PieceGUI(Runtime, disc, color));
        BaseEnshrinePiece piece = type switch
        {
            PieceType.KING => new EnshrineKing(Runtime, disc, geometry, boardLayer, chessParser, audio),
            PieceType.ADVISOR => new EnshrineAdvisor(Runtime, disc, geometry, boardLayer, chessParser, audio),
            PieceType.ELEPHANT => new EnshrineElephant(Runtime, disc, geometry, boardLayer, chessParser, audio),
            PieceType.HORSE => new EnshrineHourse(Runtime, disc, geometry, boardLayer, chessParser, audio),
            PieceType.ROOK => new EnshrineChariot(Runtime, disc, geometry, boardLayer, chessParser, audio),
            PieceType.CANNON => new EnshrineCannon(Runtime, disc, geometry, boardLayer, chessParser, audio),
            PieceType.PAWN => new EnshrinePawn(Runtime, disc, geometry, boardLayer, chessParser, audio),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a piece type"),
        };
        disc.AddComponent(piece);
        return piece;
    }

    private void ReloadImages()
    {
        foreach (BaseEnshrinePiece piece in inOrder) LoadImage(piece);
    }

    private static void LoadImage(BaseEnshrinePiece piece)
    {
        if (piece.View.Children.Count > 0 && piece.View.Children[0] is ImageNode icon) PieceLook.Apply(icon, piece.Kind, piece.Color);
    }

    public void _ChangeDragPiece(bool isLock)
    {
        foreach (BaseEnshrinePiece piece in inOrder) piece.LockDrag = isLock;
    }

    /// <summary>Every piece does the plain return to its tray; with <paramref name="isDisablAction"/> its input is switched off.</summary>
    public void _ResetPostion(bool isDisablAction)
    {
        foreach (BaseEnshrinePiece piece in inOrder)
        {
            piece._ResetBasePos();
            piece.SetSelected(false);
            piece.canAction = !isDisablAction;
        }
    }

    /// <summary>The first pooled piece of <paramref name="id"/> (a <see cref="CHESS_PIECE"/> code) that is not on the board.</summary>
    public BaseEnshrinePiece? _GetPieceAt(int id)
    {
        foreach (BaseEnshrinePiece piece in inOrder)
            if ((int)piece.chessType == id && !piece.isInBoard) return piece;
        return null;
    }

    /// <summary>False when a piece of another code waits in its tray at the info's tray cell.</summary>
    public bool _CheckResetPosition(ChessParser grid, PieceEnshrineInfo info)
    {
        _ = grid;
        foreach (BaseEnshrinePiece piece in inOrder)
        {
            if (!piece.IsBase || piece.chessType == info.chessType) continue;
            if (BaseEnshrinePiece.Same(geometry.CellAt(piece.basePos), info.moveTo)) return false;
        }
        return true;
    }

    /// <summary>Places pieces for the grid in row order; a code with no spare piece stays in the grid alone.</summary>
    public void _LoadBoard(ChessParser grid, bool isAnimation)
    {
        for (int row = 0; row < MAX_ROW; row++)
            for (int col = 0; col < MAX_COL; col++)
            {
                int code = grid._GetBoardVal(row, col);
                if (code <= 0) continue;
                _GetPieceAt(code)?.SetPos(row, col, isAnimation);
            }
    }

    /// <summary>Every piece that will stand on an occupied cell starts upright.</summary>
    public void _ResetRotationPieces(ChessParser grid)
    {
        foreach (BaseEnshrinePiece piece in inOrder)
        {
            piece.View.Rotation = 0;
            if (piece.View.Children.Count > 0) piece.View.Children[0].Rotation = 0;
        }
        _ = grid;
    }

    /// <summary>
    /// A finished game's last position: pieces placed without animation, input off; in a two-player review the
    /// icons of the side that is not <paramref name="mColor"/> are turned, and with black at the near edge every
    /// piece is turned so that icons stay upright on the turned board.
    /// </summary>
    public void _LoadBoardReview(GameType gameType, ChessColor mColor, ChessParser grid, bool isFlipBoard, bool isAnimation)
    {
        _ = isFlipBoard;
        for (int row = 0; row < MAX_ROW; row++)
            for (int col = 0; col < MAX_COL; col++)
            {
                int code = grid._GetBoardVal(row, col);
                if (code <= 0 || _GetPieceAt(code) is not { } piece) continue;
                piece.SetPos(row, col, isAnimation);
                piece.canAction = false;
                ChessColor color = Rules.BoardUtils._GetColorFromChessType(code);
                if (piece.View.Children.Count > 0)
                    piece.View.Children[0].Rotation = gameType == GameType.TWO_PLAYER && color != mColor ? 180 : 0;
                piece.View.Rotation = mColor == ChessColor.BLACK ? 180 : 0;
            }
    }
}
