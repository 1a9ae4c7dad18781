namespace Chuhan.Game.Framework;

/// <summary>
/// The services of one running game, made once and handed to every component: the bus, the clock with
/// its timers and tweens, the main-thread dispatcher and background jobs, the device services, the
/// localisation, the scene root with its pointer router, and the frame loop that drives them.
/// Tests make their own (see <see cref="HeadlessHost"/>), so parallel tests never share a bus or a clock.
/// </summary>
public sealed class GameRuntime
{
    public GameRuntime(PlatformServices services, IJobExecutor jobExecutor, ILocalization? localization = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(jobExecutor);
        Services = services;
        Localization = localization ?? new LocalizationTable();
        Bus = new MessageBus();
        Dispatcher = new MainThreadDispatcher();
        Jobs = new BackgroundJobs(Dispatcher, jobExecutor);
        Clock = new FrameClock();
        Scheduler = new Scheduler(Clock);
        Tweens = new TweenRunner(Clock);
        Root = new Node("root") { Pivot = System.Numerics.Vector2.Zero, IsRoot = true };
        Pointer = new PointerRouter(Root);
        Loop = new FrameLoop(this);
        FitRootToScreen();
        services.Screen.Changed += FitRootToScreen;
    }

    public MessageBus Bus { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public BackgroundJobs Jobs { get; }
    public PlatformServices Services { get; }
    public ILocalization Localization { get; }
    public FrameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Top of the scene tree, in screen pixels, sized to the screen. Scenes are its children.</summary>
    public Node Root { get; }

    public PointerRouter Pointer { get; }
    public FrameLoop Loop { get; }

    /// <summary>The run's single instances (<see cref="LazySingleton{T}"/>).</summary>
    public SingletonRegistry Singletons { get; } = new();

    /// <summary>
    /// Ends the run: no singleton is handed out any more, every tween, timer and pending input is dropped,
    /// and the scene tree is destroyed (disposing its components). Background jobs still running are not
    /// waited for; their results are never delivered because the dispatcher is no longer drained.
    /// </summary>
    public void Shutdown()
    {
        Singletons.NotifyApplicationQuit();
        Pointer.CancelAll();
        Tweens.CancelAll();
        Scheduler.CancelAll();
        foreach (Node child in Root.Children.ToArray()) child.Destroy();
    }

    /// <summary>A runtime on the headless services with jobs held for <see cref="ManualJobExecutor.RunAll"/>.</summary>
    public static GameRuntime CreateHeadless(string? dataFolder = null)
        => new(HeadlessPlatform.Create(dataFolder), new ManualJobExecutor());

    private void FitRootToScreen()
        => Root.Size = new System.Numerics.Vector2(Services.Screen.Width, Services.Screen.Height);
}
