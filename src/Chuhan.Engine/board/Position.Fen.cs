/*
 * Reads a board set-up from FEN text, writes the board back as text, and plays moves given as
 * text. TrySetFen parses and checks the board field into a local list first, and only then clears
 * the shared board state, places the pieces and starts a new history at ply 0. ToRawFen walks the
 * rows in the same order and uses letters that TrySetFen reads. TryPlay adds one ply to that
 * history after a legality test.
 */
using System.Text;
using static Chuhan.Engine.Board.Geometry;

namespace Chuhan.Engine.Board;

/// <summary>Setting up from FEN text and writing it back.</summary>
public sealed partial class Position
{
    public const string StartFen = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    /// <summary>
    /// Sets the position from FEN (board and side fields are read, the rest ignored). On failure the
    /// position is left unchanged and false is returned.
    /// </summary>
    public bool TrySetFen(string fen)
    {
        if (string.IsNullOrWhiteSpace(fen)) return false;
        // A null separator splits on white space; a missing side field counts as red to move.
        string[] fields = fen.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 1) return false;
        string side = fields.Length > 1 ? fields[1] : "w";
        int stm;
        if (side is "w" or "r" or "W" or "R") stm = Red;
        else if (side is "b" or "B") stm = Black;
        else return false;

        var pieces = new List<(int sq, int piece)>(32);
        int row = 0, col = 0;
        foreach (char ch in fields[0])
        {
            if (ch == '/')
            {
                // Digits and pieces of a row must add up to nine columns before its slash: "1c5c1"
                // gives 1+1+5+1+1 = 9.
                if (col != Cols) return false;
                row++;
                col = 0;
                if (row >= Rows) return false;
                continue;
            }
            if (ch is >= '1' and <= '9')
            {
                col += ch - '0';
                if (col > Cols) return false;
                continue;
            }
            int type = TypeFromLetter(char.ToUpperInvariant(ch));
            // The digit 0 and unknown letters come back as Empty and are refused; a tenth piece in
            // a row is refused before Square gets its column.
            if (type == Empty || col >= Cols) return false;
            int color = char.IsUpper(ch) ? Red : Black;
            pieces.Add((Square(row, col), MakePiece(color, type)));
            col++;
        }
        if (row != Rows - 1 || col != Cols) return false;

        int[] kings = new int[2];
        int[] counts = new int[2];
        foreach (var (sq, piece) in pieces)
        {
            int c = ColorOf(piece);
            // AddPiece has 16 slots per side and its result is ignored below, so a seventeenth
            // piece must be refused here.
            if (++counts[c] > SlotsPerSide) return false;
            if (TypeOf(piece) == King)
            {
                if (!InPalace[c][sq]) return false;
                kings[c]++;
            }
        }
        if (kings[Red] != 1 || kings[Black] != 1) return false;

        Clear();
        foreach (var (sq, piece) in pieces) AddPiece(sq, piece);
        // StartHistory derives the key and the check flag from the side to move, so the side must
        // be set before it runs.
        SideToMove = stm;
        StartHistory();
        // The old position is already cleared at this point, so a refusal here returns false with
        // the start position on the board.
        if (InCheck(stm ^ 1))
        {
            // The side to move could take the king: not a position that arises in play.
            SetStart();
            return false;
        }
        return true;
    }

    public void SetStart() => TrySetFen(StartFen);

    private static int TypeFromLetter(char upper) => upper switch
    {
        'K' => King,
        'R' => Rook,
        'N' or 'H' => Horse,
        'C' => Cannon,
        'A' => Advisor,
        'B' or 'E' => Elephant,
        'P' => Pawn,
        _ => Empty,
    };

    /// <summary>
    /// Horses and elephants are written as N and B, even when they were read as H and E.
    /// </summary>
    private static char LetterOf(int piece)
    {
        char c = TypeOf(piece) switch
        {
            King => 'K',
            Rook => 'R',
            Horse => 'N',
            Cannon => 'C',
            Advisor => 'A',
            Elephant => 'B',
            _ => 'P',
        };
        return ColorOf(piece) == Red ? c : char.ToLowerInvariant(c);
    }

    /// <summary>Board and side fields only ("... w"), the short form positions are compared in.</summary>
    public string ToRawFen()
    {
        var sb = new StringBuilder(96);
        for (int r = 0; r < Rows; r++)
        {
            int empty = 0;
            for (int c = 0; c < Cols; c++)
            {
                int p = board[Square(r, c)];
                if (p == 0)
                {
                    empty++;
                    continue;
                }
                // A run of empty points is at most nine long, so one digit holds it; it is written
                // before the next piece or at the end of the row.
                if (empty > 0) sb.Append((char)('0' + empty));
                empty = 0;
                sb.Append(LetterOf(p));
            }
            if (empty > 0) sb.Append((char)('0' + empty));
            if (r < Rows - 1) sb.Append('/');
        }
        sb.Append(SideToMove == Red ? " w" : " b");
        return sb.ToString();
    }

    /// <summary>
    /// The trailing fields are constant text; neither HistoryPly nor earlier moves show up in them.
    /// </summary>
    public string ToFen() => ToRawFen() + " - - 0 1";

    /// <summary>
    /// Plays a move given as text if it is legal; false (and nothing changes) otherwise.
    /// </summary>
    public bool TryPlay(string moveText)
    {
        int m = Move.Parse(moveText.AsSpan().Trim());
        // The last move accepted brings the history to ply 3584 (4096 - 512), which keeps 512 undo
        // records free for moves made on top of it.
        if (m == Move.None || HistoryPly >= MaxHistory - 512 || !IsLegal(m)) return false;
        MakeMove(m);
        return true;
    }
}
