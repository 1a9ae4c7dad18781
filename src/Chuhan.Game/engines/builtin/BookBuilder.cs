using System.Buffers.Binary;
using System.Globalization;
using Chuhan.Game.Rules;
using static Chuhan.Game.Engines.Builtin.BuiltinSearch_AI;

namespace Chuhan.Game.Engines.Builtin;

/// <summary>A repertoire line that could not be read or holds an illegal move.</summary>
public sealed class BookLineException(int lineNumber, string message) : Exception($"line {lineNumber}: {message}")
{
    public int LineNumber { get; } = lineNumber;
}

/// <summary>
/// Builds the opening book from a text repertoire. Each line is "weight move move ..." from the start
/// position, with coordinate moves such as h2e2; "#" starts a comment. A position's move weights are the
/// sums over the lines that play that move there, and a position is stored in one of its two mirror forms.
/// Every move must be legal both for the game's rules and for the searcher's own generator.
/// </summary>
public sealed class BookBuilder
{
    private const string START_FEN = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    private readonly Dictionary<(uint dwLock, int mv), long> weights = [];

    public int LineCount { get; private set; }

    /// <summary>Reads every line; throws <see cref="BookLineException"/> at the first bad one.</summary>
    public void AddRepertoire(IEnumerable<string> lines)
    {
        int lineNumber = 0;
        foreach (string raw in lines)
        {
            lineNumber++;
            AddLine(raw, lineNumber);
        }
    }

    public void AddLine(string raw, int lineNumber)
    {
        int hash = raw.IndexOf('#');
        string text = (hash >= 0 ? raw[..hash] : raw).Trim();
        if (text.Length == 0) return;
        string[] tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!int.TryParse(tokens[0], NumberStyles.None, CultureInfo.InvariantCulture, out int weight) || weight <= 0)
            throw new BookLineException(lineNumber, $"'{tokens[0]}' is not a positive weight");
        if (tokens.Length < 2) throw new BookLineException(lineNumber, "no moves");

        var position = new PositionStruct();
        position.Startup(null);
        using var board = new BoardState();
        board.FromFen(START_FEN);
        var mirror = new PositionStruct();
        var mvs = new int[MAX_GEN_MOVES];
        var seen = new HashSet<(uint, int)>();
        for (int i = 1; i < tokens.Length; i++)
        {
            string token = tokens[i];
            int mv = BuiltinMoveText.MoveToBuiltin(token);
            if (mv == 0 || !IsLegal(position, mv, mvs) || !IsLegalForRules(board, token))
                throw new BookLineException(lineNumber, $"move {i} '{token}' is not legal");

            (uint dwLock, int storedMove) = Canonical(position, mirror, mv);
            // A line that passes the same position twice counts once there.
            if (seen.Add((dwLock, storedMove)))
                weights[(dwLock, storedMove)] = weights.GetValueOrDefault((dwLock, storedMove)) + weight;

            position.MakeMove(mv);
            position.SetIrrev();
            board._ApplyMove(ChessBoardUtils.StringToMove(token)!);
        }
        LineCount++;
    }

    private static bool IsLegal(PositionStruct position, int mv, int[] mvs)
    {
        int n = position.GenerateMoves(mvs, false);
        if (Array.IndexOf(mvs, mv, 0, n) < 0) return false;
        if (!position.MakeMove(mv)) return false;
        position.UndoMakeMove();
        return true;
    }

    private static bool IsLegalForRules(BoardState board, string move)
    {
        foreach (Move m in board._GenerateAllMoves(board.CurrentSide))
            if (m.ToString() == move) return true;
        return false;
    }

    /// <summary>The key a position is stored under and the move as seen in that form.</summary>
    private static (uint, int) Canonical(PositionStruct position, PositionStruct mirror, int mv)
    {
        position.Mirror(mirror);
        uint own = position.zobr.dwLock1, mirrored = mirror.zobr.dwLock1;
        if (own <= mirrored) return (own, mv);
        return (mirrored, MIRROR_MOVE(mv));
    }

    /// <summary>The records sorted by unsigned lock, then move.</summary>
    public BookItem[] Build()
    {
        var items = weights
            .Select(kv => new BookItem
            {
                dwLock = kv.Key.dwLock,
                wmv = (ushort)kv.Key.mv,
                wvl = (ushort)Math.Min(kv.Value, ushort.MaxValue),
            })
            .OrderBy(b => b.dwLock)
            .ThenBy(b => b.wmv)
            .ToArray();
        return items;
    }

    /// <summary>Writes records in the book file layout: 8 bytes each, little-endian, no header.</summary>
    public static void Write(Stream stream, IReadOnlyList<BookItem> items)
    {
        Span<byte> record = stackalloc byte[8];
        foreach (BookItem item in items)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(record, item.dwLock);
            BinaryPrimitives.WriteUInt16LittleEndian(record[4..], item.wmv);
            BinaryPrimitives.WriteUInt16LittleEndian(record[6..], item.wvl);
            stream.Write(record);
        }
    }
}
