/*
 * Runs the two passing screens that lead to another scene without any input: the start-up screen
 * and the short pause between screens. Each has a static Build that makes the nodes, hands the
 * services to the scene and attaches it; the scene's OnEnable then schedules the load through the
 * scene manager. The pending tween or delayed call is kept in a HandleSlot, and OnDisable cancels
 * it so that it can't load a scene after its screen has gone. The version text helpers are shared
 * with the home screen.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Storage;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.UI;

/// <summary>
/// The start-up screen (never settled: it always hands over to home): counts the start, shows the version, then lifts the logo to where the home
/// screen shows it and loads the home screen.
/// </summary>
public sealed class LoadingScene : BaseScene
{
    /// <summary>
    /// Together these put the home screen 1.25 after enabling: 0.8 waiting, 0.4 moving, 0.05
    /// resting.
    /// </summary>
    public const double LOGO_DELAY = 0.8, LOGO_MOVE = 0.4, HOME_DELAY = 0.05;

    private readonly Node logo;
    private readonly TextNode textVersion;
    private readonly HandleSlot sequence = new();

    public LoadingScene(GameRuntime runtime, Node logo, TextNode textVersion) : base(runtime)
    {
        this.logo = logo;
        this.textVersion = textVersion;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GameData.SetDayFirstOpen();
        GameData.AddOpenGame();
        // Must be set before home loads: the home screen's OnEnable reads it to choose the sliding
        // entrance and then clears it.
        if (gameSceneManager != null) gameSceneManager.IS_FROM_LOADING_SCENE = true;
        OnChangeLocalizeEvent();
        // Join runs the scaling alongside the move, so the logo shrinks from 1.2 to 1 while rising
        // from y 960 to 564. It ends just as the home screen draws its own logo, and the change of
        // screens shows no jump.
        sequence.Set(NewSequence(logo)
            .AppendInterval(LOGO_DELAY)
            .Append(logo.MoveTo(HomeViews.LogoHome, LOGO_MOVE, Ease.OutQuad))
            .Join(logo.ScaleTo(1f, LOGO_MOVE, Ease.OutQuad))
            .AppendInterval(HOME_DELAY)
            .OnComplete(() => gameSceneManager?.LoadScene(SceneType.HOME))
            .Play());
    }

    protected override void OnDisable()
    {
        sequence.Cancel();
        base.OnDisable();
    }

    /// <summary>
    /// The version is written as finished text, so it has to be composed again whenever the
    /// language changes.
    /// </summary>
    public override void OnChangeLocalizeEvent() => ShowVersion(textVersion, Runtime);

    /// <summary>The version line in the current language.</summary>
    public static void ShowVersion(TextNode text, GameRuntime runtime)
        => text.SetLiteral(runtime.Localization.Get("TEXT_VERSION_INFO").Replace("#VERSION", runtime.Services.AppInfo.AppVersion, StringComparison.Ordinal));

    public static GameScreen Build(SceneContext context)
    {
        Node screen = HomeViews.Screen("LoadingScreen");
        Node logo = HomeViews.Logo(screen);
        logo.Position = new Vector2(540, 960);
        logo.Scale = new Vector2(1.2f);
        TextNode version = VersionText(screen);
        var scene = new LoadingScene(context.Runtime, logo, version);
        // Comes before the scene is attached, because OnEnable already reads gameSceneManager.
        scene.UseServices(context);
        context.Runtime.Root.AddChild(screen);
        screen.AddComponent(scene);
        return new GameScreen(screen, scene) { IsSettled = () => false };
    }

    /// <summary>The version line at the foot of the start-up and home screens.</summary>
    public static TextNode VersionText(Node screen)
        => screen.AddChild(new TextNode("TextVersion")
        {
            Position = new Vector2(540, 1860), Size = new Vector2(900, 50), FontSize = 32f, Color = new RgbaColor(236, 220, 190, 150),
        });
}

/// <summary>The short loading screen between two screens: loads the target after a moment (never settled).</summary>
public sealed class LoadingDelayScene : BaseScene
{
    public const double DELAY = 0.2, DELAY_AFTER_SINGLE_PLAYER = 0.3;

    private readonly HandleSlot load = new();

    public LoadingDelayScene(GameRuntime runtime) : base(runtime)
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Without a scene manager nothing is scheduled, and this screen stays up.
        if (gameSceneManager is not { } scenes) return;
        double delay = scenes.preSceneType == SceneType.SINGLE_PLAYER ? DELAY_AFTER_SINGLE_PLAYER : DELAY;
        // The target is read when the delay ends, not when it starts, so a change of
        // currentSceneType in between is followed.
        load.Set(DelayedCall(delay, () => scenes.LoadScene(scenes.currentSceneType)));
    }

    protected override void OnDisable()
    {
        load.Cancel();
        base.OnDisable();
    }

    public static GameScreen Build(SceneContext context)
    {
        Node screen = HomeViews.Screen("LoadingDelayScreen");
        Node mark = HomeViews.Logo(screen);
        mark.Position = new Vector2(540, 900);
        mark.Scale = new Vector2(0.6f);
        mark.Alpha = 0.5f;
        var scene = new LoadingDelayScene(context.Runtime);
        scene.UseServices(context);
        context.Runtime.Root.AddChild(screen);
        screen.AddComponent(scene);
        return new GameScreen(screen, scene) { IsSettled = () => false };
    }
}
