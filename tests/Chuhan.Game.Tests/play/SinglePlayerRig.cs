using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Engines;
using Chuhan.Game.Tests.Storage;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

/// <summary>
/// The single-player screen under the headless host with our own engine, its own settings and database.
/// Game time stands still while the engine owes an answer (it thinks in real time); otherwise it runs in
/// frames as the screen would.
/// </summary>
internal sealed class SinglePlayerRig : IDisposable
{
    private readonly IDisposable prefsScope;
    private readonly bool ownsDb;
    private readonly IEngineLibrary library;
    private readonly IDisposable tap;

    /// <param name="library">the engine library; our own engine when none is given</param>
    /// <param name="engineSetup">changes the engine services before the screen is built</param>
    /// <param name="panelSetup">changes the panel before its first frame (its advert services)</param>
    public SinglePlayerRig(Action<InMemoryPreferenceStore>? settings = null, DbFixture? db = null, InMemoryPreferenceStore? prefs = null,
        IEngineLibrary? library = null, Action<EngineServices>? engineSetup = null, Action<HeadlessHost, SinglePlayerGUI>? panelSetup = null)
    {
        this.library = library ?? new XiangqiEngineLibrary(new Chuhan.Engine.XiangqiEngine { DefaultHashMb = 4 });
        Prefs = prefs ?? new InMemoryPreferenceStore();
        prefsScope = EncryptedPlayerPrefs.UseStore(Prefs);
        settings?.Invoke(Prefs);
        ownsDb = db == null;
        Db = db ?? new DbFixture();
        Host = new HeadlessHost(localization: Texts.Load("en"));
        Engines = EngineServices.Create(Host.Runtime, null, Path.GetTempPath(), this.library);
        engineSetup?.Invoke(Engines);
        tap = Host.Bus.Receive().Subscribe(m =>
        {
            if (m.id == M.MSG_START_THINK) Thinks.Add(Host.Runtime.Clock.CurrentTime);
        });
        Screen = SinglePlayerScreenBuilder.Build(Host.Runtime, Engines, Db.Db, headlessView: true);
        panelSetup?.Invoke(Host, Screen.Panel);
        Settle(2.0);
    }

    public InMemoryPreferenceStore Prefs { get; }
    public DbFixture Db { get; }
    public HeadlessHost Host { get; }
    public EngineServices Engines { get; }
    public SinglePlayerScreen Screen { get; }
    public BoardSinglePlayerManager Board => Screen.Board;
    public BoardState Position => Board.Board!;
    public List<double> Thinks { get; } = [];

    /// <summary>One frame, or a real wait while the engine owes an answer.</summary>
    public void Step()
    {
        if (Engines.myChessEngineManager.isWattingBestMove)
        {
            Host.Runtime.Dispatcher.Drain();
            Thread.Sleep(1);
            return;
        }
        Host.RunFrame();
    }

    /// <summary>Runs until the board waits for the person or the game is over.</summary>
    public void Settle(double atLeast = 0.05, double maxRealSeconds = 30)
    {
        Host.Advance(atLeast);
        DateTime deadline = DateTime.UtcNow.AddSeconds(maxRealSeconds);
        while (DateTime.UtcNow < deadline)
        {
            bool personToMove = Board._IsReadyMove() && Board._IsCPlayerYou() && Host.PendingJobs == 0;
            if (personToMove || (Board._IsEndGame() && Host.PendingJobs == 0)) return;
            Step();
        }
        throw new TimeoutException("board did not settle: " + Board.State);
    }

    /// <summary>The person plays a move by two taps; then the computer answers.</summary>
    public void Play(string move)
    {
        Move m = ChessBoardUtils.StringToMove(move)!;
        Assert.True(Board._IsReadyMove(), $"board not ready for {move}");
        Board.TapPoint(m.fromRow, m.fromCol);
        Board.TapPoint(m.toRow, m.toCol);
        Assert.Equal(BoardManagerState.MOVING, Board.State);
        Settle();
    }

    /// <summary>Moves of the game so far.</summary>
    public List<string> Moves => Board.Record!.ListStates.Skip(1).Select(g => g.LastMove).ToList();

    public void Close()
    {
        Screen.Close();
        Host.RunFrame();
    }

    public void Dispose()
    {
        tap.Dispose();
        Host.Dispose();
        Engines.Dispose();
        if (ownsDb) Db.Dispose();
        prefsScope.Dispose();
    }
}
