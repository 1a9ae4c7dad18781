/*
 * Drives the two-player screen without a window for tests. The constructor installs an in-memory
 * preference store, a database, texts and a headless host, then opens the screen; tests act on it
 * by taps, drags and button clicks aimed at screen points of that host. Moves go through Play,
 * which taps twice and waits in Settle until the board takes input again. After Close, Open builds
 * a new screen on the same host, settings and database, so saved games can be resumed. Texts reads
 * the translation tables once and hands each rig a table of its own.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.Play;

/// <summary>The two-player screen under the headless host, with its own settings and database.</summary>
internal sealed class TwoPlayerRig : IDisposable
{
    private readonly IDisposable prefsScope;
    /// <summary>
    /// True only when the constructor made the database. A fixture passed in stays open after
    /// Dispose and remains the caller's to dispose.
    /// </summary>
    private readonly bool ownsDb;
    private readonly bool realView;

    public TwoPlayerRig(Action<InMemoryPreferenceStore>? settings = null, DbFixture? db = null, string language = "en", bool realView = false,
        bool withAudio = false)
    {
        Prefs = new InMemoryPreferenceStore();
        prefsScope = EncryptedPlayerPrefs.UseStore(Prefs);
        // Runs after the store is installed and before the screen is built, so Open already sees
        // these settings.
        settings?.Invoke(Prefs);
        ownsDb = db == null;
        Db = db ?? new DbFixture();
        Localization = Texts.Load(language);
        Host = new HeadlessHost(localization: Localization);
        if (withAudio)
        {
            GameData.SetSoundFX(true);
            // The device takes its time from the host's clock, not the wall clock, so Host is
            // created first.
            Audio = new MyAudioManager(new SilentAudioDevice(() => Host.Clock.UnscaledTime), SoundSynth.CreateGameSounds());
        }
        // Has to be set before Open, which reads it to choose the view.
        this.realView = realView;
        Open();
    }

    public InMemoryPreferenceStore Prefs { get; }

    /// <summary>The screen's sounds on a silent device (only with <c>withAudio</c>).</summary>
    public MyAudioManager? Audio { get; }

    /// <summary>
    /// Needs a rig built with withAudio and a sound that has a source; otherwise one of the
    /// suppressed nulls throws.
    /// </summary>
    public int PlayCount(string sound) => ((SilentAudioDevice.SilentChannel)Audio!.GetSoundFromName(sound)!.source!).PlayCount;
    public DbFixture Db { get; }
    public LocalizationTable Localization { get; }
    public HeadlessHost Host { get; }
    public TwoPlayerScreen Screen { get; private set; } = null!;
    public BoardTwoPlayerManager Board => Screen.Board;
    /// <summary>
    /// Usable only when realView is false; with the real view this cast throws, and RealView is the
    /// one to use.
    /// </summary>
    public HeadlessBoardView View => (HeadlessBoardView)Board.View;
    public BoardScreenView RealView => (BoardScreenView)Board.View;
    public BoardState Position => Board.Board!;
    public DialogWinLose WinDialog => Screen.DialogWin;
    public DialogWinLose DrawDialog => Screen.DialogDraw;

    public void Open()
    {
        Screen = TwoPlayerScreenBuilder.Build(Host.Runtime, Db.Db, Audio, headlessView: !realView);
        Settle(2.0);
    }

    /// <summary>Closing the screen mid-game (its components deactivate and save).</summary>
    public void Close()
    {
        Screen.Close();
        Host.RunFrame();
    }

    /// <summary>A tap on a board point; the board takes the release in the next frame.</summary>
    public void Tap(int row, int col)
    {
        Host.Click(Board.BoardPointToScreen(row, col));
        Host.RunFrame();
    }

    /// <summary>
    /// Neither checks the board's state nor settles, unlike Play, so the caller has to wait for the
    /// result.
    /// </summary>
    public void Drag(int fromRow, int fromCol, int toRow, int toCol)
        => Host.Drag(Board.BoardPointToScreen(fromRow, fromCol), Board.BoardPointToScreen(toRow, toCol), 6);

    /// <summary>Plays a move string by two taps and waits until the turn has passed.</summary>
    public void Play(params string[] moves)
    {
        foreach (string text in moves)
        {
            // Files a to i are columns 0 to 8 and rank r is row 9 - r, so "h2e2" taps (7, 7) and
            // then (7, 4).
            Move m = ChessBoardUtils.StringToMove(text)!;
            Assert.True(Board._IsReadyMove(), $"board not ready for {text}");
            Tap(m.fromRow, m.fromCol);
            Tap(m.toRow, m.toCol);
            // MOVING right after the second tap's frame proves that the move was accepted; a
            // refused move fails here by name.
            Assert.True(BoardManagerState.MOVING == Board.State, $"{text} not played");
            Settle();
            Assert.Equal(text, Position.PieceLastMove.ToString());
        }
    }

    /// <summary>Runs frames until the board waits for input or the game is over.</summary>
    public void Settle(double atLeast = 0.05)
    {
        Host.Advance(atLeast);
        // The limit of 600 frames turns a stuck board into an exception that names its state,
        // instead of a hanging test.
        for (int i = 0; i < 600; i++)
        {
            // The "or" belongs to the pattern, so both states also need no pending jobs and loaded
            // pieces. An ended game counts as idle even when touch is not ready.
            bool idle = Host.PendingJobs == 0 && Board.State is BoardManagerState.READY_MOVE or BoardManagerState.PREVIEW
                        && (Board.IsTouchReadyFlag || Board._IsEndGame()) && Board.IsLoadPieceFinish;
            if (idle) return;
            Host.RunFrame();
        }
        throw new TimeoutException("board did not settle: " + Board.State);
    }

    public void Click(string button) => Host.Click(Screen.Buttons[button].LocalToScreen(Screen.Buttons[button].Size / 2));

    /// <summary>Presses OK on the open message (a notice the player has read).</summary>
    public void CloseMessage()
    {
        // Half a second on each side of the click gives the dialog time to open before it is hit
        // and to close before the assert.
        Host.Advance(0.5);
        Node ok = Host.Find<Node>("DialogMessage").Find("BtnOK")!;
        Host.Click(ok.LocalToScreen(ok.Size / 2));
        Host.Advance(0.5);
        Assert.False(((DialogMessage)Screen.Parts.dialogMessage!).IsOpen);
    }

    /// <summary>Presses OK on the open confirmation.</summary>
    public void ConfirmOk()
    {
        Host.Advance(0.5);
        Node ok = Host.Find<Node>("DialogConfirm").Find("BtnOK")!;
        Host.Click(ok.LocalToScreen(Vector2.Zero));
        Host.Advance(0.5);
    }

    public void Dispose()
    {
        // The host goes first, while audio, database and preferences still exist for anything its
        // shutdown may touch; the preference scope ends last.
        Host.Dispose();
        Audio?.Dispose();
        if (ownsDb) Db.Dispose();
        prefsScope.Dispose();
    }
}

internal static class Texts
{
    private static readonly Lazy<LocalizationTables> tables = new(() =>
    {
        // Climbs from the test output folder to the first parent that holds assets/i18n. At the
        // root GetDirectoryName gives null, which ends the loop and raises the exception below.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "assets", "i18n"))) dir = Path.GetDirectoryName(dir);
        return LocalizationTables.LoadFolder(Path.Combine(dir ?? throw new DirectoryNotFoundException("assets/i18n"), "assets", "i18n"));
    });

    public static LocalizationTables Tables => tables.Value;

    public static LocalizationTable Load(string language)
    {
        // A new table for each call keeps one rig's language choice from reaching another; only
        // the loaded texts are shared.
        var table = new LocalizationTable();
        foreach (string lang in LocalizationTables.Languages)
            table.AddTexts(lang, Tables.Table(lang) ?? new Dictionary<string, string>());
        table.SetLanguage(language);
        return table;
    }
}
