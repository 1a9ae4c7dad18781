using System.Numerics;
using Chuhan.Game.Framework;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.UI;

/// <summary>
/// Switches the full screens: one is shown at a time, as a child of the runtime's root fitted to it.
/// A load asked during a frame happens at the next frame's update, so the screen that asked is never
/// destroyed under its own handler. Also keeps the run's scene-flow values, one set per runtime.
/// </summary>
public sealed class GameSceneManager : AbsComponent
{
    /// <summary>The screen before the current one; <see cref="SceneType.NONE"/> when none.</summary>
    public SceneType preSceneType = SceneType.NONE;

    public SceneType currentSceneType = SceneType.HOME;

    /// <summary>The home screen is entered right after start-up (plays its entrance animation).</summary>
    public bool IS_FROM_LOADING_SCENE;

    /// <summary>Set when the home screen has started; read by the position-setup screen.</summary>
    public bool IS_FROM_HOME_SCENE;

    /// <summary>A pop-up menu or side panel is open: the back key closes it instead of leaving the screen.</summary>
    public bool isShowDialog;

    private readonly SceneRegistry screens;
    private SceneContext? context;
    private string? pendingLoad;

    public GameSceneManager(GameRuntime runtime, SceneRegistry screens) : base(runtime)
    {
        this.screens = screens;
    }

    /// <summary>The services handed to every builder; set once by the composition root.</summary>
    public SceneContext Context
    {
        get => context ?? throw new InvalidOperationException("scene manager used before its services were set");
        set => context = value;
    }

    public GameScreen? Current { get; private set; }

    /// <summary>Registered name of the screen shown ("HOME", "TWO_PLAYER", a tool's name).</summary>
    public string? CurrentName { get; private set; }

    /// <summary>How many screens have been built in this run.</summary>
    public int ScreensBuilt { get; private set; }

    /// <summary>Raised on the main thread right after a new screen is in the tree.</summary>
    public event Action<GameScreen>? ScreenShown;

    public bool IsLoadPending => pendingLoad != null;

    public void _NextScene(SceneType nextScene)
    {
        if (nextScene == SceneType.NONE) return;
        preSceneType = currentSceneType;
        currentSceneType = nextScene;
        if (nextScene == SceneType.HOME)
        {
            preSceneType = SceneType.NONE;
            LoadScene(SceneType.HOME);
            return;
        }
        bool throughLoading = preSceneType != SceneType.LOADING && (nextScene != SceneType.ENSHRINE || preSceneType == SceneType.HOME);
        LoadScene(throughLoading ? SceneType.LOADING_DELAY : nextScene);
    }

    public void _BackScene()
    {
        if (preSceneType == SceneType.NONE) return;
        if (currentSceneType == SceneType.ENSHRINE) preSceneType = SceneType.HOME;
        _NextScene(preSceneType);
    }

    /// <summary>Loads a screen without touching the flow's fields (the loading screens use it).</summary>
    public void LoadScene(SceneType type) => LoadScene(type.ToString());

    public void LoadScene(string name)
    {
        if (!screens.TryGet(name, out _))
        {
            MyDebug.LogWarning("screen {0} is not registered", name);
            return;
        }
        pendingLoad = name;
    }

    /// <summary>
    /// Opens one screen directly, as the first of the run (for pictures and tests): a game screen's back
    /// step then leads home. False for a name nothing is registered under.
    /// </summary>
    public bool OpenDirectly(string name)
    {
        if (!screens.TryGet(name, out _)) return false;
        if (Enum.TryParse(name, out SceneType type))
        {
            currentSceneType = type is SceneType.LOADING or SceneType.LOADING_DELAY ? SceneType.HOME : type;
            preSceneType = type is SceneType.HOME or SceneType.LOADING ? SceneType.NONE : SceneType.HOME;
        }
        else
        {
            preSceneType = SceneType.NONE;
        }
        Show(name);
        return true;
    }

    protected internal override void Update(float deltaTime)
    {
        if (Current != null) FitToRoot(Current.Root);
        if (pendingLoad is not { } name) return;
        pendingLoad = null;
        Show(name);
    }

    protected override void OnDisable()
    {
        pendingLoad = null;
        base.OnDisable();
    }

    /// <summary>Closes the shown screen (at exit).</summary>
    public void CloseCurrent()
    {
        Current?.Close();
        Current = null;
        CurrentName = null;
    }

    private void Show(string name)
    {
        CloseCurrent();
        // A new screen starts with no pop-up open, whatever its builder enables first.
        isShowDialog = false;
        screens.TryGet(name, out SceneBuilder? build);
        GameScreen screen = build!(Context);
        if (screen.Root.Parent == null) Runtime.Root.AddChild(screen.Root);
        FitToRoot(screen.Root);
        Current = screen;
        CurrentName = name;
        ScreensBuilt++;
        ScreenShown?.Invoke(screen);
    }

    /// <summary>Scales the screen's layout (1080 × 1920, or a board screen's wide 1920 × 1080) to fit the root, centred.</summary>
    private void FitToRoot(Node screen)
    {
        Vector2 size = Runtime.Root.Size;
        Vector2 layout = LayoutSize(screen);
        float scale = MathF.Min(size.X / layout.X, size.Y / layout.Y);
        if (scale <= 0) scale = 1f;
        screen.Scale = new Vector2(scale);
        screen.Position = new Vector2((size.X - layout.X * scale) / 2f, (size.Y - layout.Y * scale) / 2f);
    }

    /// <summary>The layout size of a screen: its root's size, the portrait frame when it has none.</summary>
    public static Vector2 LayoutSize(Node screen)
        => screen.Size.X > 0 && screen.Size.Y > 0 ? screen.Size : new Vector2(BoardLayout.SCREEN_WIDTH, BoardLayout.SCREEN_HEIGHT);

    /// <summary>The layout size of the screen shown now.</summary>
    public Vector2 CurrentLayoutSize => Current is { } c ? LayoutSize(c.Root) : new Vector2(BoardLayout.SCREEN_WIDTH, BoardLayout.SCREEN_HEIGHT);
}
