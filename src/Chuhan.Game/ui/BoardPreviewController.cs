using System.Globalization;
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// A plain controller for the board screen: both sides move in turn by tap or drag, pieces slide and
/// capture, the last move and a check are marked. It has no clocks, no record and no end-of-game rules;
/// the game modes' controllers take its place on their screens.
/// </summary>
public sealed class BoardPreviewController : AbsComponent, IBoardController
{
    public const double LOAD_DURATION = 0.6;

    private readonly BoardScreen screen;
    private readonly MyAudioManager? audio;
    private readonly HashSet<Node> hooked = new();
    private readonly Node touchArea;
    private Vector2? pendingRelease;
    private int capturedByRed, capturedByBlack;

    public GameType gameType;
    public BoardState boardState = new();
    public float widthOfUnit = -1f;
    public float heightOfUnit = -1f;
    public bool isTouchReady = true;
    public bool isTouchAndMoveFirst;
    public bool isLoadPieceFinish;
    public bool isMoving;

    public BoardPreviewController(GameRuntime runtime, BoardScreen screen, MyAudioManager? audio, GameType gameType = GameType.TWO_PLAYER)
        : base(runtime)
    {
        this.screen = screen;
        this.audio = audio;
        this.gameType = gameType;
        // Taps on empty points land here; the piece views lie above it.
        touchArea = screen.Area.AddChild(new Node("BoardTouch")
        {
            Position = new Vector2(-BoardLayout.UNIT / 2f, -BoardLayout.UNIT / 2f),
            Pivot = Vector2.Zero,
            Size = screen.Area.Size + new Vector2(BoardLayout.UNIT),
            DrawOrder = -1,
        });
        touchArea.Released += OnRelease;
    }

    /// <summary>Nothing is sliding, flying or being judged: a screenshot may be taken.</summary>
    public bool IsIdle => isLoadPieceFinish && !isMoving;

    protected override void OnEnable()
    {
        base.OnEnable();
        ServiceShareData.canDragDropPiece = GameData.IsPieceDragDropOn();
        screen.ChessManager._SetParentPool(screen.Pieces);
        Runtime.Localization.LanguageChanged += OnChangeLocalizeEvent;
        Own(new ActionDisposable(() => Runtime.Localization.LanguageChanged -= OnChangeLocalizeEvent));
        screen.TopName.SetKey("TEXT_BLACK");
        screen.BottomName.SetKey("TEXT_RED");
        OnChangeLocalizeEvent();
    }

    /// <summary>Re-translates the texts that are built from several keys.</summary>
    public void OnChangeLocalizeEvent() => _UpdateTextInfoMove();

    public void _UpdateTextInfoMove()
    {
        string side = Runtime.Localization.Get(boardState.CurrentSide == ChessColor.WHITE ? "TEXT_WHITE_MOVE" : "TEXT_BLACK_MOVE");
        screen.InfoText.SetLiteral(string.Format(CultureInfo.InvariantCulture, "{0}. {1}", boardState.FullmoveNumber, side));
    }

    /// <summary>Sets up <paramref name="fen"/> (the start position when empty) and lays the pieces out.</summary>
    public void _NewGame(string? fen, bool isAnimation)
    {
        screen.BoardHint._ClearAllHint();
        screen.ChessManager._RefreshPool();
        boardState._ClearBoard();
        boardState.FromFen(string.IsNullOrWhiteSpace(fen) ? ChessData.WHITE_BASE_FEN : fen);
        boardState.MyColor = boardState.MyFirstColor = ChessColor.WHITE;
        capturedByRed = capturedByBlack = 0;
        _CaculatorSizeOfUnit();
        _LoadPieces(isAnimation);
        _UpdateTextInfoMove();
        _ShowCheck();
    }

    private void _CaculatorSizeOfUnit()
    {
        if (widthOfUnit > 0 && heightOfUnit > 0) return;
        ChessBoardUtils.CaculatorSizeOfUnit(screen.Pieces.Size, out widthOfUnit, out heightOfUnit);
    }

    public void _LoadPieces(bool isAnimation)
    {
        bool fly = isAnimation && GameData.IsPieceAnimationMoveOn();
        isLoadPieceFinish = false;
        TweenSequence? load = fly ? NewSequence() : null;
        screen.ChessManager._PlacePieces(boardState, gameType, load, LOAD_DURATION, Hook);
        audio?._PlaySoundReplay();
        if (load is null)
        {
            isLoadPieceFinish = true;
            return;
        }
        load.OnComplete(() => isLoadPieceFinish = true).Play();
    }

    private void Hook(Node view)
    {
        if (hooked.Add(view)) view.Released += OnRelease;
    }

    private void OnRelease(PointerEvent e) => pendingRelease = e.ScreenPosition;

    // The release is handled after the tap has gone to the piece views, as a frame step.
    protected internal override void Update(float deltaTime)
    {
        if (pendingRelease is not Vector2 screenPoint) return;
        pendingRelease = null;
        if (!_IsTouchReady()) return;
        if (isTouchAndMoveFirst)
        {
            isTouchAndMoveFirst = false;
            return;
        }
        Vector2 boardPos = BoardTree.ToBoardSpace(screen.Pieces.ScreenToLocal(screenPoint));
        _ProcessMove(boardPos, false);
    }

    public bool _IsTouchReady() => isTouchReady && !isMoving;

    public bool _CanTouchMove(Position position)
    {
        if (!_IsTouchReady() || !isLoadPieceFinish) return false;
        Piece? p = boardState._GetPieceAt(position._row, position._col);
        return p is not null && p.PieceColor == boardState.CurrentSide;
    }

    public bool _SelectPieceAt(bool isCheck, Position position, float w, float h, bool updateGui, bool showHint, bool isUser)
    {
        if (isUser && !_IsTouchReady()) return false;
        return screen.BoardHint._SelectPieceAt(isCheck, boardState, position, w, h, updateGui, showHint);
    }

    public void _UnSelectPiece(bool isResetIndex)
    {
        screen.BoardHint._UnSelectPiece(boardState);
        Publish(MSG.MSG_PIECE_UN_SELECT, isResetIndex);
    }

    public bool _ProcessMove(Vector2 boardPos, bool isTouchAndMove)
    {
        if (!isTouchReady || isMoving || !isLoadPieceFinish) return false;
        if (isTouchAndMove) isTouchAndMoveFirst = true;
        _CaculatorSizeOfUnit();
        Position target = ChessBoardUtils.ToBoardPostiont(boardPos, widthOfUnit, heightOfUnit);
        Piece? selected = boardState._GetCurrentSelectPiece();
        if (selected is null) return false;
        isTouchReady = false;
        if (_MovePiece(target, true, isTouchAndMove)) return true;
        isTouchReady = true;
        if (isTouchAndMove) return false;
        if (!selected.IsValidPosition(target._row, target._col)) _UnSelectPiece(true);
        return false;
    }

    public bool _MovePiece(Position targetPos, bool checkMove, bool isTouchAndMove)
    {
        Piece? piece = boardState._GetCurrentSelectPiece();
        if (piece is null || piece.IsValidPosition(targetPos._row, targetPos._col)) return false;
        if (checkMove && (!ChessBoardUtils.IsValidBoard(targetPos._row, targetPos._col) || !piece.CanMove(boardState, targetPos._row, targetPos._col, false)))
        {
            audio?._PlaySoundClickWrong();
            return false;
        }
        screen.BoardHint._ClearAllHint();
        _UnSelectPiece(false);
        isMoving = true;
        _MovePieceWithUpdateGui(piece, targetPos, isTouchAndMove);
        return true;
    }

    private void _MovePieceWithUpdateGui(Piece currentPiece, Position targetPos, bool isTouchAndMove)
    {
        Piece? pieceTo = boardState._GetPieceAt(targetPos._row, targetPos._col);
        PieceMono? mover = screen.ChessManager._FindChildAtPos(currentPiece.PieceType, currentPiece.PieceColor, currentPiece.Row, currentPiece.Col);
        PieceMono? eaten = pieceTo is null ? null : screen.ChessManager._FindChildAtPos(pieceTo.PieceType, pieceTo.PieceColor, pieceTo.Row, pieceTo.Col);
        if (!isTouchAndMove && GameData.IsPieceAnimationMoveOn()) audio?._PlaySoundMove();
        void Arrived()
        {
            if (isTouchAndMove || !GameData.IsPieceAnimationMoveOn()) audio?._PlaySoundMoveFinish();
            var from = new Position(currentPiece.Row, currentPiece.Col);
            boardState._UpdatePieceMove(currentPiece, pieceTo, targetPos._row, targetPos._col, true);
            screen.BoardHint._DrawLastMove(boardState, widthOfUnit, heightOfUnit, from, targetPos);
            _EatPiece(eaten, currentPiece.PieceColor);
        }
        if (mover is null) Arrived();
        else mover._MovePiece(targetPos, 0f, isTouchAndMove, null, Arrived);
    }

    private void _EatPiece(PieceMono? objMonoRemove, ChessColor capturer)
    {
        if (objMonoRemove is null)
        {
            _OnMoveFinish();
            return;
        }
        audio?._PlaySoundCaptured();
        objMonoRemove._HidePiece(true, _GetEatLocation(capturer), _OnMoveFinish);
    }

    /// <summary>Red's tray lies below the board, black's above it, in the pieces layer.</summary>
    public Vector2 _GetEatLocation(ChessColor capturer)
    {
        int n = capturer == ChessColor.WHITE ? capturedByRed++ : capturedByBlack++;
        float x = (0.5f + (n % 8)) * widthOfUnit;
        float y = capturer == ChessColor.WHITE ? -10.5f * heightOfUnit : 1.5f * heightOfUnit;
        return new Vector2(x, y);
    }

    private void _OnMoveFinish()
    {
        isMoving = false;
        _UpdateTextInfoMove();
        bool check = _ShowCheck();
        if (check) audio?._PlaySoundChecking();
        isTouchReady = boardState._GenerateAllMoves(boardState.CurrentSide).Count > 0;
        if (!isTouchReady) screen.InfoText.SetKey("TEXT_RESULT_END_GAME");
    }

    /// <summary>Marks the king of the side to move when it stands in check.</summary>
    private bool _ShowCheck()
    {
        ChessColor side = boardState.CurrentSide;
        Position? king = boardState._KingPosition(side);
        if (king is null || !boardState._IsCheckMate(side) || !GameData.IsPieceAnimationCheckOn())
        {
            screen.BoardHint._ClearWarringChecking();
            return king is not null && boardState._IsCheckMate(side);
        }
        screen.BoardHint._DrawWarringChecking(side, king, widthOfUnit, heightOfUnit);
        return true;
    }

    private sealed class ActionDisposable(Action action) : IDisposable
    {
        private Action? pending = action;

        public void Dispose()
        {
            pending?.Invoke();
            pending = null;
        }
    }
}
