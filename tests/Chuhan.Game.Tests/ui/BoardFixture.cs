/*
 * Builds a board screen with its preview controller for other tests, on in-memory preferences, a
 * headless host and a silent sound device. The constructor works in a fixed order: store and
 * settings, host and sound, screen and controller, and last the position. Tests then use the
 * helpers to find piece views, tap squares by row and column, and count shown nodes and played
 * sounds.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.UI;

/// <summary>A board screen under the headless host, its controller, and the silent sound card.</summary>
internal sealed class BoardFixture : IDisposable
{
    /// <summary>
    /// Held for the life of the fixture, because disposing it ends the use of the in-memory
    /// preferences.
    /// </summary>
    private readonly IDisposable store;

    public BoardFixture(string? fen = null, GameType gameType = GameType.TWO_PLAYER, bool dragDrop = false, bool moveHints = true,
        Action<BoardState>? beforeLoad = null)
    {
        // Comes before the GameData calls so that the settings they write land in memory.
        store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        GameData.SetPieceDragDrop(dragDrop);
        GameData.SetPieceHintValidMove(moveHints);
        GameData.SetSoundFX(true);
        Host = new HeadlessHost();
        // The device reads the host's clock through a function, so sound time moves with the
        // frames the test runs.
        Device = new SilentAudioDevice(() => Host.Clock.UnscaledTime);
        Audio = new MyAudioManager(Device, SoundSynth.CreateGameSounds());
        Screen = BoardScreen.Build(Host.Runtime, Audio);
        Host.Root.AddChild(Screen.Root);
        Controller = Screen.ControllerNode.AddComponent(new BoardPreviewController(Host.Runtime, Screen, Audio, gameType));
        Screen.Start();
        // Taken before a position is loaded, so a test can tell views created later from those
        // made in advance.
        CreatedAfterInit = Screen.ChessManager.CreatedCount;
        // The hook runs both before and after the new game, so its settings hold during loading
        // and also if loading resets them. It must therefore bear being run twice.
        beforeLoad?.Invoke(Controller.Board!);
        Controller._NewGame(fen, isAnimation: false);
        beforeLoad?.Invoke(Controller.Board!);
        // Follows the second hook call so that the pieces are turned by the settings the board
        // ends up with.
        Screen.ChessManager._CheckRotationPieces(Controller.Board!, gameType);
        Host.AdvanceFrames(2);
    }

    public HeadlessHost Host { get; }
    public SilentAudioDevice Device { get; }
    public MyAudioManager Audio { get; }
    public BoardScreen Screen { get; }
    public BoardPreviewController Controller { get; }
    public int CreatedAfterInit { get; }

    public BoardState Board => Controller.Board!;

    /// <summary>
    /// Takes the piece from the board state and looks for a view of that type and colour on the
    /// same square. It throws when either is missing, so a view that disagrees with the state fails
    /// here.
    /// </summary>
    public PieceMono View(int row, int col)
    {
        Piece p = Board._GetPieceAt(row, col) ?? throw new InvalidOperationException($"no piece at {row},{col}");
        return Screen.ChessManager._FindChildAtPos(p.PieceType, p.PieceColor, row, col) ?? throw new InvalidOperationException("no view");
    }

    /// <summary>Screen point of a board point.</summary>
    public Vector2 ScreenOf(int row, int col)
        => Screen.Pieces.LocalToScreen(BoardTree.ToNodeSpace(ChessBoardUtils.ToBoard2DPoint(row, col, BoardLayout.UNIT, BoardLayout.UNIT)));

    /// <summary>
    /// The frame after the click lets the board react before the caller looks at it.
    /// </summary>
    public void Tap(int row, int col)
    {
        Host.Click(ScreenOf(row, col));
        Host.RunFrame();
    }

    /// <summary>
    /// The filter runs when the result is enumerated, so a query kept across frames shows the layer
    /// as it is then.
    /// </summary>
    public IEnumerable<Node> Shown(Node layer) => layer.Children.Where(n => n.Active);

    public IEnumerable<Node> ShownWithKey(Node layer, string key) => Shown(layer).Where(n => n is ImageNode i && i.ArtworkKey == key);

    /// <summary>
    /// The cast holds because the audio manager was built on the silent device. The name must be
    /// that of a known sound.
    /// </summary>
    public int PlayCount(string sound) => ((SilentAudioDevice.SilentChannel)Audio.GetSoundFromName(sound)!.source!).PlayCount;

    public void Dispose()
    {
        // The store goes last, so whatever runs while the host and the sound shut down still finds
        // the in-memory preferences.
        Host.Dispose();
        Audio.Dispose();
        store.Dispose();
    }
}
