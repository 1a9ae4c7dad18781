using System.Text;
using System.Text.RegularExpressions;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Rules;

/// <summary>
/// The record of one game: one entry per position reached, the first being the start. Serves undo,
/// preview and replay (a cursor), the engines (base FEN plus moves), the repetition rule and
/// persistence: each entry goes to the sink when it is added. The record lives on the main thread; what
/// it loads is handed in as data fetched elsewhere.
/// </summary>
public sealed class ChessStateList : IDisposable
{
    public const string pattern = @"[^\s\-]*\s+[bw](\s+[^\s\-]*\s+[^\s\-]*)*";

    private static readonly Regex BoardAndSide = new(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    private readonly MessageBus? bus;
    private bool isDispose;
    private IGameRecordSink? sink;
    private List<ChessGame> listStates = [];
    private int currentIndex;
    private GameType gameType = GameType.NONE;
    private bool _updateDBOK = true;
    private int wholeWrites;
    private int wholeInFlight;
    private string engineFen = string.Empty;

    /// <param name="bus">Where the "entry stored" message goes; none in plain rule tests.</param>
    public ChessStateList(MessageBus? bus = null)
    {
        this.bus = bus;
    }

    public bool IsDispose => isDispose;

    public IReadOnlyList<ChessGame> ListStates => listStates;

    public GameType GameType => gameType;

    /// <summary>False from a refused write until a write of the whole record gets through.</summary>
    public bool UpdateDBOK => _updateDBOK;

    /// <summary>The review whose positions a REVIEW load fetches (chosen by the scene flow).</summary>
    public int ReviewId { get; set; }

    // ---- loading and saving ----

    /// <summary>
    /// Takes the stored game in progress (<paramref name="stored"/>, fetched off the main thread): the
    /// record is emptied and refilled, and the last entry is loaded into the board. Nothing without a sink.
    /// </summary>
    public void _LoadState(GameType _gameType, IGameRecordSink? _sink, IReadOnlyList<ChessGame>? stored, BoardState _boardState)
    {
        if (_sink == null) return;
        _ClearState();
        if (stored != null) listStates = Normalise(stored);
        engineFen = string.Empty;
        sink = _sink;
        gameType = _gameType;
        // What was just read is what the disk holds.
        _updateDBOK = true;
        if (listStates.Count == 0) return;
        currentIndex = listStates.Count - 1;
        LoadInto(_boardState, listStates[currentIndex]);
    }

    /// <summary>Takes a finished game's entries for replay (kept as they were when none came) and shows the first.</summary>
    public void _LoadStateReview(GameType _gameType, IGameRecordSink? _sink, IReadOnlyList<ChessGame>? stored, BoardState _boardState)
    {
        if (_sink == null) return;
        if (stored is { Count: > 0 }) listStates = Normalise(stored);
        sink = _sink;
        gameType = _gameType;
        if (listStates.Count == 0) return;
        currentIndex = 0;
        LoadInto(_boardState, listStates[0]);
    }

    /// <summary>Remembers the sink and type without loading anything (a new game).</summary>
    public void _Attach(GameType _gameType, IGameRecordSink? _sink)
    {
        sink = _sink;
        gameType = _gameType;
    }

    public void _InitState(BoardState _boardState, ChessColor myColor, ChessColor playColor, string initFen)
    {
        ArgumentNullException.ThrowIfNull(_boardState);
        engineFen = string.Empty;
        if (listStates.Count > 0) return;
        _boardState._ResetBoard(ChessColor.WHITE, playColor, initFen);
        _boardState.MyColor = myColor;
        _AddStepMove(_boardState);
    }

    /// <summary>
    /// Records the position just reached, updating the perpetual-check counters first. The entry is handed
    /// to the sink at once; the completion ends when the sink has answered (at once without one).
    /// </summary>
    public Completion _AddStepMove(BoardState boardState)
    {
        ArgumentNullException.ThrowIfNull(boardState);
        if (gameType is not (GameType.TWO_PLAYER or GameType.SINGLE_PLAYER or GameType.END_GAME_PLAYER)) return Completion.Done();
        boardState._ProcessCaptureKing();
        ChessColor my = boardState.MyColor;
        ChessGame entry = new()
        {
            Fen = boardState._ToFen(),
            LastMove = boardState.PieceLastMove.ToString(),
            EatPiece = boardState.PieceLastMove.eatId,
            CountCaptureYou = boardState.CountCaptureYou,
            CountCaptureRival = boardState.CountCaptureRival,
            PieceCaptureKingYou = boardState._GetInfoPieceCaptureKing(my),
            PieceCaptureKingRival = boardState._GetInfoPieceCaptureKing(my == ChessColor.WHITE ? ChessColor.BLACK : ChessColor.WHITE),
            Index = listStates.Count,
        };
        listStates.Add(entry);
        currentIndex = listStates.Count - 1;
        return _InsertChessGame(entry);
    }

    private Completion _InsertChessGame(ChessGame chessGame)
    {
        var stored = new Completion();
        if (sink == null)
        {
            stored.Complete();
            return stored;
        }
        // Behind the disk: the whole record, which holds this entry, goes instead of one more row.
        if (!_updateDBOK)
        {
            _SaveWhole(stored);
            return stored;
        }
        sink.InsertEntry(gameType, chessGame.Clone(), ok =>
        {
            if (!ok) _FallBehind();
            else if (_updateDBOK) bus?.Publish(ServiceShareData.MessagesID.MSG_ADD_STEP_MOVE_FINISH);
            stored.Complete();
        });
        return stored;
    }

    private void _DeleteChessGame(int index)
    {
        if (sink == null) return;
        if (!_updateDBOK)
        {
            _SaveWhole(null);
            return;
        }
        sink.DeleteEntry(gameType, index, ok =>
        {
            if (!ok) _FallBehind();
        });
    }

    /// <summary>
    /// A write was refused: the stored copy may miss entries (or hold a row written after the refused one), so
    /// from now on the whole record is written until one such write gets through.
    /// </summary>
    private void _FallBehind()
    {
        if (!_updateDBOK) return;
        _updateDBOK = false;
        _SaveWhole(null);
    }

    private bool RecordsEntries => gameType is GameType.TWO_PLAYER or GameType.SINGLE_PLAYER or GameType.END_GAME_PLAYER;

    /// <summary>Writes the whole record; the latest such write that gets through puts the record back to row-by-row writes.</summary>
    private void _SaveWhole(Completion? answered)
    {
        if (sink == null || !RecordsEntries)
        {
            answered?.Complete();
            return;
        }
        int serial = ++wholeWrites;
        wholeInFlight++;
        sink.ReplaceEntries(gameType, _SnapshotEntries(), ok =>
        {
            wholeInFlight--;
            if (ok && serial == wholeWrites && !_updateDBOK)
            {
                _updateDBOK = true;
                // The header follows the entries again.
                bus?.Publish(ServiceShareData.MessagesID.MSG_ADD_STEP_MOVE_FINISH);
            }
            answered?.Complete();
        });
    }

    /// <summary>True while entries wait in memory for a write that gets through (the disk refused one).</summary>
    public bool _IsBehind() => sink != null && !_updateDBOK;

    /// <summary>Tries the whole record again when the disk refused it; nothing when it is stored or a try is on its way.</summary>
    public void _RetrySave()
    {
        if (_IsBehind() && wholeInFlight == 0) _SaveWhole(null);
    }

    /// <summary>Rewrites the whole record when an entry-by-entry write had failed (the screen closing).</summary>
    public void _SaveSate(GameType _gameType, IGameRecordSink? _sink)
    {
        if (_sink == null || _updateDBOK) return;
        if (_sink == sink)
        {
            _SaveWhole(null);
            return;
        }
        if (_gameType is GameType.SINGLE_PLAYER or GameType.TWO_PLAYER) _sink.ReplaceEntries(_gameType, _SnapshotEntries());
    }

    public void _SaveEndGameState(IGameRecordSink? _sink, int chessListId) => _sink?.SaveFinishedEntries(chessListId, _SnapshotEntries());

    /// <summary>Copies of the entries, for a store or a background job.</summary>
    public List<ChessGame> _SnapshotEntries() => listStates.Select(g => g.Clone()).ToList();

    public void _ClearSaveData(GameType _gameType, IGameRecordSink? _sink)
    {
        if (_gameType is not (GameType.SINGLE_PLAYER or GameType.TWO_PLAYER) || _sink == null) return;
        // Old rows left behind would mix with the new game's: its next write is then the whole record.
        _sink.ClearEntries(_gameType, ok =>
        {
            if (!ok && _sink == sink) _FallBehind();
        });
    }

    public void _ClearState()
    {
        listStates.Clear();
        currentIndex = 0;
    }

    public void Dispose()
    {
        if (isDispose) return;
        isDispose = true;
        listStates.Clear();
        sink = null;
    }

    // ---- cursor and navigation ----

    public int _Count() => listStates.Count;

    public int _CountState() => listStates.Count;

    public int _GetTotalState() => listStates.Count;

    public int _GetCurrentIndex() => currentIndex;

    public void _SetFirstIndex() => currentIndex = 0;

    public void _SetLastIndex() => currentIndex = listStates.Count > 0 ? listStates.Count - 1 : 0;

    private bool IsValid(int index) => index >= 0 && index < listStates.Count;

    public ChessGame? _GetCurrentGame() => _GetGameIndex(currentIndex);

    public ChessGame? _GetGameIndex(int i) => IsValid(i) ? listStates[i] : null;

    public bool _CheckCanNextGame() => IsValid(currentIndex + 1);

    public bool _CheckCanPreviousGame() => IsValid(currentIndex - 1);

    public ChessGame? _GetPreviewNextGame() => _GetGameIndex(currentIndex + 1);

    public ChessGame? _GetPreviewPreGame() => _GetGameIndex(currentIndex - 1);

    public ChessGame? _GetPreviewFirstGame() => _GetGameIndex(0);

    public ChessGame? _GetPreviewLastGame() => _GetGameIndex(listStates.Count - 1);

    public ChessGame? _GoPreviewNextGame()
    {
        if (!IsValid(currentIndex + 1)) return null;
        currentIndex++;
        return listStates[currentIndex];
    }

    public ChessGame? _GoPreviewPreGame()
    {
        if (!IsValid(currentIndex - 1)) return null;
        currentIndex--;
        return listStates[currentIndex];
    }

    public ChessGame? _GoPreviewFirstGame()
    {
        currentIndex = 0;
        return _GetGameIndex(0);
    }

    public ChessGame? _GoPreviewLastGame()
    {
        _SetLastIndex();
        return _GetGameIndex(currentIndex);
    }

    public bool _IsCFirstGame() => currentIndex <= 0;

    public bool _IsCLastGame() => currentIndex >= listStates.Count - 1;

    /// <summary>Drops the last entry (and its stored row); the cursor lands on the one before.</summary>
    public bool _Undo()
    {
        currentIndex = listStates.Count - 1;
        if (!IsValid(currentIndex)) return false;
        listStates.RemoveAt(currentIndex);
        _DeleteChessGame(currentIndex);
        currentIndex--;
        return true;
    }

    // ---- the start of the game ----

    public bool _IsWhitePlayFirst() => listStates.Count == 0 || listStates[0].Fen.Contains(" w", StringComparison.Ordinal);

    public ChessColor _CheckPlayFirst() => _IsWhitePlayFirst() ? ChessColor.WHITE : ChessColor.BLACK;

    public void _BuildFirstFenEngine(BoardState boardState)
    {
        if (engineFen.Length > 0) return;
        engineFen = listStates.Count > 0 ? listStates[0].Fen : boardState._ToFen();
    }

    public void _ResetFirstFenEngine() => engineFen = string.Empty;

    public string _GetFirstFen() => listStates.Count == 0 ? string.Empty : engineFen;

    public string _GetLastFen() => listStates.Count == 0 ? string.Empty : listStates[^1].Fen;

    public string? _GetPreLastMove() => _GetGameIndex(currentIndex - 3)?.LastMove;

    // ---- the position for an engine ----

    private static int Window(int maxPreState) => maxPreState == 0 ? ServiceShareData.MAX_PREVIOUS_STATE : maxPreState;

    public string _GetEngineFen(int maxPreState)
    {
        if (listStates.Count == 0) return string.Empty;
        int index = listStates.Count - 1 - Window(maxPreState);
        return listStates[Math.Max(index, 0)].Fen;
    }

    public List<string> _GetListEngineMoveThree(BoardState boardState, int maxPreState)
        => EngineMoves(boardState, Math.Max(0, listStates.Count - Window(maxPreState)));

    public string _GetListEngineMoveTwo(BoardState boardState, int maxPreState)
        => string.Join(",", _GetListEngineMoveThree(boardState, maxPreState));

    public string _GetListEngineMove(BoardState boardState) => string.Join(",", EngineMoves(boardState, 0));

    private List<string> EngineMoves(BoardState boardState, int from)
    {
        List<string> moves = [];
        for (int i = from; i < listStates.Count; i++)
        {
            string last = listStates[i].LastMove;
            if (string.IsNullOrEmpty(last)) continue;
            string[] parts = ChessBoardUtils.SplitLastMove(last.Trim());
            string first = parts.Length > 0 ? parts[0].Trim() : string.Empty;
            moves.Add(boardState._GetEngineMove(first));
        }
        return moves;
    }

    // ---- repetition ----

    /// <summary>How often the current board with the same side to move stands at every fourth ply back, capped.</summary>
    public int _LoopFenCount(int maxLoop) => LoopFenCount(listStates.Select(g => g.Fen).ToArray(), maxLoop);

    /// <summary>The repetition count over the entries' FENs (a copy a background job may own).</summary>
    public static int LoopFenCount(IReadOnlyList<string?> fens, int maxLoop)
    {
        int n = fens.Count;
        if (n < 5) return 0;
        string? fen = fens[n - 1];
        if (fen == null) return 0;
        Match m = BoardAndSide.Match(fen);
        string key = m.Success ? m.Value.Trim() : string.Empty;
        if (key.Length == 0) return 0;
        int count = 1, index = n - 1;
        do
        {
            index -= 4;
            string? other = index >= 0 && index < n ? fens[index] : null;
            if (other == null) continue;
            if (!other.Contains(key, StringComparison.Ordinal)) break;
            count++;
            if (count >= maxLoop) break;
        }
        while (index > 3);
        return count;
    }

    /// <summary>The entries' FENs, for a background job.</summary>
    public string[] _SnapshotFens() => listStates.Select(g => g.Fen).ToArray();

    // ---- helpers ----

    private static List<ChessGame> Normalise(IReadOnlyList<ChessGame> stored)
    {
        List<ChessGame> own = stored.Select(g => g.Clone()).ToList();
        foreach (ChessGame g in own)
            if (!string.IsNullOrEmpty(g.Fen)) g.Fen = FenUtils.ConvertToFENCMLO(g.Fen) ?? g.Fen;
        return own;
    }

    /// <summary>Loads an entry into the board, restoring its check counters and credits.</summary>
    public static void LoadInto(BoardState board, ChessGame g)
        => board.FromFen(g.Fen, g.LastMove, g.EatPiece, g.CountCaptureYou, g.CountCaptureRival,
            g.PieceCaptureKingYou, g.PieceCaptureKingRival);

    public override string ToString()
    {
        StringBuilder sb = new();
        foreach (ChessGame g in listStates) sb.AppendLine(g.ToString());
        return sb.ToString();
    }
}
