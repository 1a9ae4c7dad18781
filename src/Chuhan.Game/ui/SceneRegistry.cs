using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.UI;

/// <summary>The run's services as a screen receives them: made once per process, outliving every screen.</summary>
public sealed class SceneContext
{
    public required GameRuntime Runtime { get; init; }
    public required GameSceneManager Scenes { get; init; }
    public required SceneRegistry Screens { get; init; }
    public ChessDB? ChessDB { get; init; }

    /// <summary>The replay screen shows the engine's analysis and reviews the game as it opens.</summary>
    public bool ReplayAnalysis { get; init; } = true;
    public MyAudioManager? Audio { get; init; }
    public FirbaseRemoteConfigManager? RemoteConfig { get; init; }
    public EngineServices? Engines { get; init; }
    public NNueFileManager? NNue => Engines?.nNueFileManager;

    /// <summary>The cloud book's HTTP client; each board screen makes its own <see cref="PonderManager"/> over it.</summary>
    public CloudBookHttp? CloudBook { get; init; }

    public AdmodManager? Ads { get; init; }
    public UmpManager? Ump { get; init; }

    /// <summary>The store pages (the rating prompt's "rate" opens the app's).</summary>
    public AppRating? Rating { get; init; }
    public FirebaseAnalyticsManager? Analytics { get; init; }

    /// <summary>The player's settings; the panels change them, the screens show them.</summary>
    public GameSettings? Settings { get; init; }

    /// <summary>The tooltips of icon buttons, fed with the pointer's hover by the back end.</summary>
    public Tooltips? Tooltips { get; init; }

    /// <summary>The puzzle choice of the run (category and current puzzle).</summary>
    public EndGameManager? EndGames { get; init; }

    /// <summary>The home screen's once-per-run start-up work.</summary>
    public StartupTasks? Startup { get; init; }

    /// <summary>The game the replay screen opens (chosen on the home screen or imported from a file).</summary>
    public Play.ReplayChoice Replay { get; } = new();
}

/// <summary>A built screen: its node tree (a child of the runtime's root), its scene controller and its parts.</summary>
public sealed class GameScreen(Node root, BaseScene? scene = null, object? parts = null)
{
    public Node Root { get; } = root;

    public BaseScene? Scene { get; } = scene;

    /// <summary>What the builder made, for the back end's scripts and for tests (e.g. a <see cref="TwoPlayerScreen"/>).</summary>
    public object? Parts { get; } = parts;

    /// <summary>Nothing on the screen moves or waits any more (pictures are taken then).</summary>
    public Func<bool> IsSettled { get; init; } = () => true;

    public T? PartsAs<T>() where T : class => Parts as T;

    /// <summary>Destroys the tree: its components deactivate (a board screen saves its game).</summary>
    public void Close() => Root.Destroy();
}

public delegate GameScreen SceneBuilder(SceneContext context);

/// <summary>A mode's new-game dialog built on another screen (the setup board's); its start runs <paramref name="start"/>.</summary>
public delegate DialogManager NewGameDialogBuilder(SceneContext context, Node screen, Action start);

/// <summary>A button of the home screen: its caption key and what it does.</summary>
public sealed record HomeButton(string TextKey, Action<HomeScene> OnClick);

/// <summary>
/// The screens a run can show, each a builder registered once. The home screen shows one button for each
/// registration that has one, in registration order; adding a screen touches no other screen.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly List<HomeButton> homeButtons = [];
    private readonly List<HomeButton> panelButtons = [];
    private readonly Dictionary<SceneType, NewGameDialogBuilder> newGameDialogs = new();

    /// <summary>The screens' buttons in registration order, then the side panels' buttons.</summary>
    public IReadOnlyList<HomeButton> HomeButtons => [.. homeButtons, .. panelButtons];

    /// <summary>Registers the screen of <paramref name="type"/>, with a home button when one is given.</summary>
    public SceneRegistry Register(SceneType type, SceneBuilder build, HomeButton? homeButton = null)
    {
        Add(type.ToString(), build);
        if (homeButton != null) homeButtons.Add(homeButton);
        return this;
    }

    /// <summary>A screen outside the scene flow (a developer view), opened only by name.</summary>
    public SceneRegistry RegisterTool(string name, SceneBuilder build)
    {
        MyDebug.Assert(!Enum.TryParse<SceneType>(name, out _), $"{name} is a scene type");
        Add(name, build);
        return this;
    }

    /// <summary>A home button that opens no screen of its own (a side panel); it comes after the screens' buttons.</summary>
    public SceneRegistry AddHomeButton(HomeButton button)
    {
        panelButtons.Add(button);
        return this;
    }

    public bool Has(SceneType type) => builders.ContainsKey(type.ToString());

    /// <summary>Lets other screens open <paramref name="type"/>'s new-game dialog before they open its screen.</summary>
    public SceneRegistry RegisterNewGameDialog(SceneType type, NewGameDialogBuilder build)
    {
        ArgumentNullException.ThrowIfNull(build);
        newGameDialogs[type] = build;
        return this;
    }

    /// <summary>The new-game dialog of <paramref name="type"/>, when its mode registered one.</summary>
    public NewGameDialogBuilder? NewGameDialogFor(SceneType type) => newGameDialogs.GetValueOrDefault(type);

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneBuilder? build)
        => builders.TryGetValue(name, out build);

    public IEnumerable<string> Names => builders.Keys;

    private void Add(string name, SceneBuilder build)
    {
        ArgumentNullException.ThrowIfNull(build);
        MyDebug.Assert(!builders.ContainsKey(name), $"screen {name} registered twice");
        builders[name] = build;
    }
}
