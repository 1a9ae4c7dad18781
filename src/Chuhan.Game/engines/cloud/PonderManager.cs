using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Engines.Cloud;

/// <summary>
/// Cloud opening-book client of the single-player board. Asks the position database for good moves and, when it
/// does not know the position, the service's engine for one move; the result waits for the controller.
/// Public members are used on the main thread only; HTTP, parsing and the token search run elsewhere and come
/// back through the dispatcher. Every callback carries the chain it belongs to, so a new chain or a clear makes
/// all older work land nowhere.
/// </summary>
public sealed class PonderManager : AbsComponent
{
    private readonly CloudBookHttp http;
    private int chain;
    private JobHandle? parseJob;
    private JobHandle? tokenJob;

    public PonderManager(GameRuntime runtime, CloudBookHttp http) : base(runtime)
    {
        ArgumentNullException.ThrowIfNull(http);
        this.http = http;
    }

    private readonly OrderedDictionary<string, BookOnlineMoveInfo> bookMoves = new(StringComparer.Ordinal);

    /// <summary>Moves of the database's answer, by move text, in answer order.</summary>
    public IReadOnlyDictionary<string, BookOnlineMoveInfo> dicBookOnline => bookMoves;
    public CloudRequest? request { get; private set; }
    public string? cFen { get; private set; }
    public string? cFirstFen { get; private set; }
    public string? strRequestEngine { get; private set; }
    public int cToken { get; private set; }
    public string bestMove { get; private set; } = string.Empty;
    public bool useEngineOnline { get; private set; } = true;
    public bool isNetworkAvailable { get; private set; }
    public bool readyEngineOnline { get; private set; } = true;
    public bool isFinishRequest { get; private set; } = true;
    public string? bestBookMoveOnlineResult { get; private set; }
    public PONDER_TYPE ponderTye { get; private set; } = PONDER_TYPE.NONE;

    private static bool IsNetworkReachable(GameRuntime runtime) => runtime.Services.Network.IsInternetReachable;

    public void _NewGame()
    {
        ponderTye = PONDER_TYPE.NONE;
        readyEngineOnline = true;
        isNetworkAvailable = IsNetworkReachable(Runtime);
    }

    /// <summary>Starts a request chain for <paramref name="fen"/>; <paramref name="isRetry"/> is not used.</summary>
    /// <param name="firstFen">start position of the engine query</param>
    /// <param name="lMoves">coordinate moves from <paramref name="firstFen"/> to <paramref name="fen"/></param>
    /// <param name="blMoves">banned moves, left out of the database's answer</param>
    public void _LoadBookOnline(bool _useEngineOnline, string? firstFen, string? fen, IReadOnlyCollection<string>? lMoves,
        IReadOnlyCollection<string>? blMoves, bool isRetry)
    {
        useEngineOnline = _useEngineOnline;
        ClearAllPonder();
        if (IsDestroyed || !http.Settings.IsEnabled || !IsNetworkReachable(Runtime)) return;
        if (!readyEngineOnline)
        {
            // The last book query failed: skip this one and try again next time.
            readyEngineOnline = true;
            return;
        }

        ponderTye = PONDER_TYPE.NONE;
        try
        {
            cFen = FenUtils.GetRawFen(fen) ?? throw new ArgumentException("no position", nameof(fen));
            cFirstFen = FenUtils.GetRawFen(firstFen) ?? throw new ArgumentException("no start position", nameof(firstFen));
            string bookUrl = CloudQueryBuilder.BookQuery(http.Settings.BaseUrl, cFen, blMoves);
            strRequestEngine = CloudQueryBuilder.EngineQuery(http.Settings.BaseUrl, cFirstFen, lMoves);
            isFinishRequest = false;
            int current = chain;
            request = http.SendBookQuery(bookUrl, done => Runtime.Dispatcher.Post(() => OnBookQueryFinished(done, current)));
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("Cloud book query not sent: {0}", e.Message);
            isFinishRequest = true;
        }
    }

    /// <summary>Chooses the move for the controller among what was collected; true when there is one.</summary>
    /// <remarks>Only a move that <paramref name="boardState"/> allows now can be chosen, the engine's move included.</remarks>
    public bool _CheckBestBookMoveOnline(BoardState boardState)
    {
        ArgumentNullException.ThrowIfNull(boardState);
        bestBookMoveOnlineResult = BookOnlineMoveChooser.Choose(ponderTye, bestMove, bookMoves.Values, move => CanMove(boardState, move));
        return _IsValidBookMoveOnline();
    }

    /// <summary>The chosen move when it was asked for this board's position and may be played on it now, else null.</summary>
    /// <param name="best">the engine's own move; not used</param>
    public string? _GetBestMoveBookOnline(BoardState boardState, string? best)
    {
        ArgumentNullException.ThrowIfNull(boardState);
        if (!_IsValidFen(boardState) || !_IsValidBookMoveOnline()) return null;
        return CanMove(boardState, bestBookMoveOnlineResult!) ? bestBookMoveOnlineResult : null;
    }

    public bool _IsValidFen(BoardState? _boardState)
    {
        if (cFen == null || _boardState == null) return false;
        string? raw = FenUtils.GetRawFen(_boardState._ToFen());
        return !string.IsNullOrEmpty(raw) && cFen.Contains(raw, StringComparison.Ordinal);
    }

    public bool _IsValidBookMoveOnline() => !string.IsNullOrEmpty(bestBookMoveOnlineResult);

    public bool _IsReady() => readyEngineOnline;

    /// <summary>Ends the chain: aborts the request in flight, drops pending work and forgets every answer.</summary>
    public void ClearAllPonder()
    {
        chain++;
        cFen = null;
        cFirstFen = null;
        _AbortLoadBookOnline();
        request = null;
        StopTask(parseJob);
        StopTask(tokenJob);
        parseJob = null;
        tokenJob = null;
        bookMoves.Clear();
        strRequestEngine = null;
        bestMove = string.Empty;
        bestBookMoveOnlineResult = null;
        isFinishRequest = true;
        ponderTye = PONDER_TYPE.NONE;
    }

    /// <summary>Aborts the request in flight unless it has already finished, failed, been aborted or timed out.</summary>
    public void _AbortLoadBookOnline() => request?.Abort();

    protected override void _OnDispose()
    {
        ClearAllPonder();
        base._OnDispose();
    }

    private bool IsCurrent(int owner) => owner == chain && !IsDestroyed;

    private void OnBookQueryFinished(CloudRequest done, int owner)
    {
        if (!IsCurrent(owner) || !ReferenceEquals(done, request)) return;
        switch (done.State)
        {
            case CloudRequestState.TIMED_OUT:
                isNetworkAvailable = false;
                readyEngineOnline = false;
                isFinishRequest = true;
                break;
            case CloudRequestState.ERROR:
                readyEngineOnline = false;
                isFinishRequest = true;
                break;
            case CloudRequestState.FINISHED:
                readyEngineOnline = true;
                string body = done.Body;
                parseJob = Runtime.Jobs.Run(
                    _ => BookOnlineAnswerParser.ParseBook(body),
                    answer => OnBookAnswerParsed(answer, owner),
                    e => OnWorkFailed(e, owner));
                break;
        }
    }

    private void OnBookAnswerParsed(BookAnswer answer, int owner)
    {
        if (!IsCurrent(owner)) return;
        isNetworkAvailable = true;
        ponderTye = PONDER_TYPE.NONE;
        switch (answer.Kind)
        {
            case BookAnswerKind.ASK_ENGINE:
                _GetTokenLoadEngine();
                return;
            case BookAnswerKind.NO_RESULT:
                isFinishRequest = true;
                return;
        }
        foreach (BookOnlineMoveInfo info in answer.Moves) bookMoves.TryAdd(info._move, info);
        ponderTye = PONDER_TYPE.PONDER_BOOK;
        isFinishRequest = true;
        _NotifyBestMoveBookOnline();
    }

    private void _GetTokenLoadEngine()
    {
        if (!useEngineOnline || cFirstFen == null)
        {
            isFinishRequest = true;
            return;
        }
        int token = cToken;
        int start = CloudTokenSearch.NextStart(ref token);
        cToken = token;
        string firstFen = cFirstFen;
        int owner = chain;
        tokenJob = Runtime.Jobs.Run(
            cancel => CloudTokenSearch.FindToken(firstFen, start, cancel),
            found => OnTokenFound(found, owner),
            e => OnWorkFailed(e, owner));
    }

    private void OnTokenFound(int token, int owner)
    {
        if (!IsCurrent(owner)) return;
        if (token == 0 || strRequestEngine == null)
        {
            isFinishRequest = true;
            return;
        }
        try
        {
            string url = CloudQueryBuilder.WithToken(strRequestEngine, token);
            request = http.SendEngineQuery(url, done => Runtime.Dispatcher.Post(() => OnEngineQueryFinished(done, owner)));
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("Cloud engine query not sent: {0}", e.Message);
            isFinishRequest = true;
        }
    }

    private void OnEngineQueryFinished(CloudRequest done, int owner)
    {
        if (!IsCurrent(owner) || !ReferenceEquals(done, request)) return;
        if (done.State != CloudRequestState.FINISHED)
        {
            isFinishRequest = true;
            return;
        }
        string body = done.Body;
        parseJob = Runtime.Jobs.Run(
            _ => BookOnlineAnswerParser.ParseEngine(body),
            move => OnEngineAnswerParsed(move, owner),
            e => OnWorkFailed(e, owner));
    }

    private void OnEngineAnswerParsed(string move, int owner)
    {
        if (!IsCurrent(owner)) return;
        ponderTye = PONDER_TYPE.NONE;
        isFinishRequest = true;
        bestMove = move;
        if (move.Length > 0) ponderTye = PONDER_TYPE.PONDER_ENGINE;
        _NotifyBestMoveBookOnline();
    }

    private void OnWorkFailed(Exception e, int owner)
    {
        MyDebug.LogWarning("Cloud book work failed: {0}", e.Message);
        if (IsCurrent(owner)) isFinishRequest = true;
    }

    private void _NotifyBestMoveBookOnline()
    {
        if (ponderTye == PONDER_TYPE.NONE) return;
        isFinishRequest = true;
        Publish(ServiceShareData.MessagesID.MSG_BEST_MOVE_BOOK_ONLINE);
    }

    private static bool CanMove(BoardState boardState, string move) => boardState._CheckCanMove(move) != null;
}
