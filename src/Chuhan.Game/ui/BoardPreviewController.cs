using System.Numerics;
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>
/// The plain board screen: both sides move in turn by tap or drag through the board manager's one turn
/// cycle, run without clocks, recording or judging. Pieces slide and capture, the last move and a check
/// are marked, and a side left without a move ends the play.
/// </summary>
public sealed class BoardPreviewController : BoardManager
{
    public const double LOAD_DURATION = PieceMotion.LOAD_SECONDS;

    private readonly BoardScreen screen;
    private int capturedByRed, capturedByBlack;

    public BoardPreviewController(GameRuntime runtime, BoardScreen screen, MyAudioManager? audio, GameType gameType = GameType.TWO_PLAYER)
        : base(runtime, new GameSession(gameType), Parts(screen, audio))
    {
        this.screen = screen;
    }

    private static BoardScreenParts Parts(BoardScreen screen, MyAudioManager? audio)
    {
        return new BoardScreenParts
        {
            boardView = new BoardScreenView(screen), audioManager = audio, piecesArea = screen.Pieces, boardTransform = screen.BoardPivot,
            touchArea = screen.Touch, textInfo = screen.InfoText,
        };
    }

    /// <summary>Nothing is sliding, flying or being judged: a screenshot may be taken.</summary>
    public bool IsIdle => isLoadPieceFinish && boardManagerState == BoardManagerState.READY_MOVE;

    protected override void OnEnable()
    {
        base.OnEnable();
        screen.ChessManager._SetParentPool(screen.Pieces);
        screen.TopName.SetKey("TEXT_BLACK");
        screen.BottomName.SetKey("TEXT_RED");
        _UpdateTextInfoMove();
    }

    /// <summary>Sets up <paramref name="fen"/> (the start position when empty), lays the pieces out and opens the board to the side to move.</summary>
    public void _NewGame(string? fen, bool isAnimation)
    {
        Start();
        if (boardState == null) return;
        _ResetTurnCycle();
        _ClearAllHint(true);
        chessManager.UnloadPieces();
        boardState._ClearBoard();
        boardState.FromFen(string.IsNullOrWhiteSpace(fen) ? ChessData.WHITE_BASE_FEN : fen);
        boardState.MyColor = boardState.MyFirstColor = ChessColor.WHITE;
        gameSession.LoadSession(ChineseChessState.PLAYING, ChessColor.WHITE, boardState.CurrentSide, LEVEL.BEGINNER_1);
        capturedByRed = capturedByBlack = 0;
        _CaculatorSizeOfUnit();
        _LoadPieces(isAnimation);
        _UpdateTextInfoMove();
        _ProcessInValidCaptureKing(true);
        _OpenToSideToMove();
    }

    // Not recorded: only the board changes.
    protected override Completion _ApplyMove(Piece currentPiece, Piece? pieceTo, Position targetPos)
    {
        boardState!._UpdatePieceMove(currentPiece, pieceTo, targetPos._row, targetPos._col, true);
        return Completion.Done();
    }

    // Not judged: the check is marked and the turn passes while the side to move has a move.
    protected override void _OnMoveFinish()
    {
        if (boardManagerState == BoardManagerState.MOVING) _ChangeStateReadyMove();
        _UpdateFullMoveNum();
        _UpdateTextInfoMove();
        _ProcessInValidCaptureKing(false);
        _OpenToSideToMove();
    }

    private void _OpenToSideToMove()
    {
        if (boardState!._GenerateAllMoves(boardState.CurrentSide).Count > 0)
        {
            _ProcessOtherNextSlide();
            return;
        }
        isTouchReady = false;
        _UpdateGameIsOver();
    }

    /// <summary>Red's tray lies below the board, black's above it, in the pieces layer.</summary>
    public override Vector2 _GetEatLocation(bool isYou)
    {
        _CaculatorSizeOfUnit();
        int n = isYou ? capturedByRed++ : capturedByBlack++;
        float x = (0.5f + (n % 8)) * widthOfUnit;
        float y = isYou ? -10.5f * heightOfUnit : 1.5f * heightOfUnit;
        return new Vector2(x, y);
    }
}
