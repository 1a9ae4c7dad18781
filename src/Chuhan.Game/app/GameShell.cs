using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Setup;
using Chuhan.Game.UI;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.App;

/// <summary>
/// The composition root: one runtime, one service set and one screen switcher for the whole run. The
/// screens are registered here, one line each; the back end shows whatever the switcher shows.
/// </summary>
public sealed class GameShell : IDisposable
{
    private bool disposed;

    private GameShell(GameRuntime runtime, AppServices services)
    {
        Runtime = runtime;
        Services = services;
        Screens = new SceneRegistry();
        Node shell = runtime.Root.AddChild(new Node("Shell") { DrawOrder = -100 });
        Scenes = shell.AddComponent(new GameSceneManager(runtime, Screens));
        Startup = shell.AddComponent(new StartupTasks(runtime, services.Gate, services.RemoteConfig, services.Engines, services.ChessDB, services.Analytics));
        shell.AddComponent(new KeyboardHandler(runtime, Scenes));
        Tooltips = shell.AddComponent(new Tooltips(runtime));
        if (services.Ads.Provider is LocalAdvertProvider local) shell.AddComponent(new AdvertCardView(runtime, local, Scenes));
        Context = new SceneContext
        {
            Runtime = runtime, Scenes = Scenes, Screens = Screens, ChessDB = services.ChessDB, Audio = services.Audio,
            RemoteConfig = services.RemoteConfig, Engines = services.Engines, CloudBook = services.CloudBook, Startup = Startup,
            Ads = services.Ads, Ump = services.Ump, Rating = services.Rating, Analytics = services.Analytics, Settings = services.Settings, Tooltips = Tooltips, EndGames = services.EndGames,
            ReplayAnalysis = services.ReplayAnalysis,
        };
        Scenes.Context = Context;

        Screens.Register(SceneType.LOADING, LoadingScene.Build);
        Screens.Register(SceneType.HOME, HomeScene.Build);
        Screens.Register(SceneType.LOADING_DELAY, LoadingDelayScene.Build);
        Screens.Register(SceneType.TWO_PLAYER, TwoPlayerScene.Build, TwoPlayerScene.HomeButton);
        Screens.Register(SceneType.SINGLE_PLAYER, SinglePlayerScene.Build, SinglePlayerScene.HomeButton);
        Screens.Register(SceneType.ENSHRINE, EnshrineScene.Build, EnshrineScene.HomeButton);
        Screens.Register(SceneType.REVIEW_PLAYER, ReviewScene.Build, DialogListReview.HomeButton);
        Screens.Register(SceneType.END_GAME, EndGameScene.Build, EndGameScene.HomeButton);
        Screens.AddHomeButton(SettingsViews.HomeButton);
        Screens.RegisterTool(SettingsViews.SCENE_NAME, SettingsViews.BuildScreen);
    }

    public GameRuntime Runtime { get; }
    public AppServices Services { get; }
    public SceneRegistry Screens { get; }
    public GameSceneManager Scenes { get; }
    public StartupTasks Startup { get; }
    public Tooltips Tooltips { get; }
    public SceneContext Context { get; }

    /// <summary>The shell over <paramref name="runtime"/> with a new service set; register extra screens before <see cref="Start"/>.</summary>
    public static GameShell Create(GameRuntime runtime, AppServiceOptions options)
        => new(runtime, AppServices.Create(runtime, options));

    /// <summary>Opens the first screen: the start-up screen by default, or one screen by its registered name.</summary>
    public bool Start(string? sceneName = null) => Scenes.OpenDirectly(sceneName ?? nameof(SceneType.LOADING));

    /// <summary>One frame: the runtime's loop, then the sound service's per-frame refresh.</summary>
    public void RunFrame(double seconds, Action? pollInput = null)
    {
        Runtime.Loop.RunFrame(seconds, pollInput);
        Services.Audio?.Update((float)seconds);
    }

    /// <summary>At exit: the shown screen closes (a game in progress is saved), the runtime stops, the services end.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Scenes.CloseCurrent();
        Runtime.Shutdown();
        Services.Dispose();
    }
}
