using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Tools.Play;

/// <summary>Plays a side by a random legal move at each of its turns (seeded, so a run can be repeated).</summary>
internal sealed class RandomMoveSource(Random random) : IMoveSource
{
    public bool TakesTouch => false;

    public void BeginTurn(TurnRequest turn)
    {
        using var board = new BoardState();
        board.FromFen(turn.Fen);
        List<Move> moves = board._GenerateAllMoves(turn.Side);
        if (moves.Count == 0) return;
        Move m = moves[random.Next(moves.Count)];
        turn.Submit(new MoveIntent(m.fromRow, m.fromCol, m.toRow, m.toCol, MoveOrigin.COMPUTER));
    }

    public void CancelTurn()
    {
    }
}

/// <summary>
/// The two-player screen without a window, on a database in a folder and background work on the thread
/// pool as in the app, both sides played by random moves through the board's turn cycle. A finished game
/// is followed by a new one.
/// </summary>
internal sealed class RecordedPlay : IDisposable
{
    private readonly IDisposable prefs;
    private Move? lastShown;
    private int endFrames;

    public RecordedPlay(string dir, int seed)
    {
        prefs = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        Db = new ChessDB(dir);
        Db.Start();
        Runtime = new GameRuntime(HeadlessPlatform.Create(dir), new ThreadPoolJobExecutor());
        Screen = TwoPlayerScreenBuilder.Build(Runtime, Db, headlessView: true);
        var random = new RandomMoveSource(new Random(seed));
        Screen.Board.SetMoveSource(ChessColor.WHITE, random);
        Screen.Board.SetMoveSource(ChessColor.BLACK, random);
    }

    public ChessDB Db { get; }
    public GameRuntime Runtime { get; }
    public TwoPlayerScreen Screen { get; }
    public int Games { get; private set; } = 1;

    private HeadlessBoardView View => (HeadlessBoardView)Screen.Board.View;

    /// <summary>Runs one frame; returns the move the screen has just shown (its record index and text), if any.</summary>
    public (int Index, string Move)? Frame(double seconds)
    {
        Runtime.Loop.RunFrame(seconds);
        // A finished game: its result dialog's OK starts the next one, as a player would.
        DialogWinLose? result = Screen.DialogWin.IsOpen ? Screen.DialogWin : Screen.DialogDraw.IsOpen ? Screen.DialogDraw : null;
        if (result != null && ++endFrames > 30)
        {
            endFrames = 0;
            Games++;
            result._OnButtonOKClick();
        }
        Move? shown = View.LastMove;
        if (shown == null || ReferenceEquals(shown, lastShown)) return null;
        lastShown = shown;
        return (Screen.Board.Record!._Count() - 1, shown.ToString());
    }

    /// <summary>The move the screen is sliding now, if any.</summary>
    public Move? Sliding => View.Sliding;

    /// <summary>
    /// Waits (at most <paramref name="limit"/>) until the database writer has run everything queued so far: a
    /// slide on screen lasts at least a tenth of a second, while these frames run faster than the clock.
    /// </summary>
    public bool WaitForWrites(TimeSpan limit)
    {
        using var done = new ManualResetEventSlim();
        Db.Writer.Enqueue(Runtime, () => done.Set());
        return done.Wait(limit);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Db.Dispose();
        prefs.Dispose();
    }
}
