using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Chuhan.Game.Rules;

// The rules that end a game besides mate: bare material, no progress, the move limit, and the
// per-side check counters behind the perpetual-check loss.
public sealed partial class BoardState
{
    private static readonly Regex CreditPattern = new(@"(\d)\,(\d)\,(\d)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    // ---- lose and draw ----

    /// <summary>CANT_MOVE when the side to move has no legal move (mate or stalemate); notes a single forced move.</summary>
    public WinLoseType _CheckLose()
    {
        isOneMove = false;
        oneMove = string.Empty;
        List<Move> moves = _GenerateAllMoves(currentSide);
        if (moves.Count == 0) return WinLoseType.CANT_MOVE;
        if (moves.Count == 1)
        {
            isOneMove = true;
            oneMove = moves[0].ToString();
        }
        return WinLoseType.NONE;
    }

    /// <summary>Bare material, then no progress, then the move limit.</summary>
    public DrawType _CheckDraw()
    {
        if (_IsLightPiece()) return DrawType.LIGHT_PIECE;
        if (halfmoveCLock > 74) return DrawType.NO_EVOLUTION;
        int limit = ServiceShareData.MAX_MOVE_STEP + (myColor == ChessColor.BLACK ? 1 : 0);
        if (fullmoveNumber >= limit) return DrawType.MAX_MOVE;
        return DrawType.NONE;
    }

    /// <summary>Neither side can ever mate: only pieces that stay home, or a lone cannon against such.</summary>
    public bool _IsLightPiece()
    {
        bool redLight = _IsLightPiece(ChessColor.WHITE), blackLight = _IsLightPiece(ChessColor.BLACK);
        if (redLight && blackLight) return true;
        bool redCannon = _IsOnlySingleCannon(ChessColor.WHITE), blackCannon = _IsOnlySingleCannon(ChessColor.BLACK);
        return (redLight && blackCannon) || (blackLight && redCannon) || (redCannon && blackCannon);
    }

    /// <summary>Every piece of that colour is a king, advisor or elephant.</summary>
    public bool _IsLightPiece(ChessColor chessColor)
    {
        foreach (Piece p in listPieces)
        {
            if (p.PieceColor != chessColor) continue;
            if (p.PieceType is not (PieceType.KING or PieceType.ADVISOR or PieceType.ELEPHANT)) return false;
        }
        return true;
    }

    /// <summary>That colour has exactly a king and one cannon.</summary>
    public bool _IsOnlySingleCannon(ChessColor chessColor)
    {
        int count = 0, kings = 0;
        foreach (Piece p in listPieces)
        {
            if (p.PieceColor != chessColor) continue;
            if (p.PieceType is not (PieceType.KING or PieceType.CANNON)) return false;
            count++;
            if (p.PieceType == PieceType.KING) kings++;
        }
        return count == 2 && kings == 1;
    }

    // ---- perpetual check ----

    private int CaptureCounter(ChessColor color) => color == myColor ? countCaptureYou : countCaptureRival;

    private void SetCaptureCounter(ChessColor color, int value)
    {
        if (color == myColor) countCaptureYou = value;
        else countCaptureRival = value;
    }

    /// <summary>After a move: credits the first checking piece and counts the check, or resets the run.</summary>
    public void _ProcessCaptureKing()
    {
        Piece? checker = null;
        Piece? king = _GetKingByColor(currentSide);
        if (king != null)
        {
            foreach (Piece p in listPieces.ToArray())
            {
                if (p.PieceColor == currentSide) continue;
                if (!p.CanMove(this, king.Row, king.Col, true)) continue;
                checker = p;
                break;
            }
        }
        if (checker != null)
        {
            checker._AddCapture();
            _IncrementCaptureKing();
        }
        else
        {
            _ClearCaptureKing();
        }
    }

    /// <summary>The side not to move has checked too often in a row and loses.</summary>
    public bool _InvalidCaptureKing()
        => CaptureCounter(currentSide) >= Math.Max(_CountPieceCaptureKing(currentSide), 1) * ServiceShareData.MAX_CAPTURE_KING;

    /// <summary>One more check against <paramref name="cColor"/> would lose for the checking side.</summary>
    public bool _WarringInvalidCaptureKing(ChessColor cColor)
        => CaptureCounter(cColor) + 1 >= Math.Max(_CountPieceCaptureKing(cColor), 1) * ServiceShareData.MAX_CAPTURE_KING;

    /// <summary>The moves of credited checkers that would check the king of <paramref name="cColor"/> again.</summary>
    public List<string> _ListInvalidCaptureKing(ChessColor cColor)
    {
        List<string> result = [];
        foreach (Piece p in listPieces.ToArray())
        {
            if (p.PieceColor == cColor || p.CountCapture < 1) continue;
            foreach (Move m in p.GenerateAllMove(this))
            {
                using BoardState copy = new(this);
                copy._MovePieceWithoutUpdateGui(m);
                if (copy._IsCheckMate(cColor)) result.Add(m.ToString());
            }
        }
        return result;
    }

    /// <summary>Check credits of the pieces of <paramref name="chessColor"/> as "row,col,count" joined by "-".</summary>
    public string _GetInfoPieceCaptureKing(ChessColor chessColor)
    {
        StringBuilder sb = new();
        foreach (Piece p in listPieces)
        {
            if (p.PieceColor != chessColor || p.CountCapture <= 0) continue;
            if (sb.Length > 0) sb.Append('-');
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0},{1},{2}", p.Row, p.Col, p.CountCapture);
        }
        return sb.ToString();
    }

    public void LoadInfoPieceCaptureKing(ChessColor cColor, string? pieceCaptureKing)
    {
        if (string.IsNullOrWhiteSpace(pieceCaptureKing)) return;
        foreach (Match m in CreditPattern.Matches(pieceCaptureKing))
        {
            _AddPieceCapture(cColor,
                int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        }
    }

    public void _AddPieceCapture(ChessColor cColor, int row, int col, int countCapture)
    {
        if ((int)cColor < 0 || row < 0 || col < 0 || countCapture < 0) return;
        foreach (Piece p in listPieces)
        {
            if (p.PieceColor != cColor || !p.IsValidPosition(row, col)) continue;
            p._ClearCapture();
            for (int i = 0; i < countCapture; i++) p._AddCapture();
            return;
        }
    }

    /// <summary>How many distinct pieces not of <paramref name="cColor"/> have checked it in this run.</summary>
    public int _CountPieceCaptureKing(ChessColor cColor)
    {
        int count = 0;
        foreach (Piece p in listPieces)
            if (p.PieceColor != cColor && p.CountCapture > 0) count++;
        return count;
    }

    public void _IncrementCaptureKing() => SetCaptureCounter(currentSide, CaptureCounter(currentSide) + 1);

    public void _ClearCaptureKing()
    {
        SetCaptureCounter(currentSide, 0);
        _ClearCapturePiece(PieceUtils.Other(currentSide));
    }

    public void _ClearCapturePiece(ChessColor cColor)
    {
        foreach (Piece p in listPieces)
            if (p.PieceColor == cColor) p._ClearCapture();
    }

    partial void LoadCaptureKingCredits(string? PieceCaptureKingYou, string? PieceCaptureKingRival)
    {
        LoadInfoPieceCaptureKing(myColor, PieceCaptureKingYou);
        LoadInfoPieceCaptureKing(PieceUtils.Other(myColor), PieceCaptureKingRival);
    }
}
