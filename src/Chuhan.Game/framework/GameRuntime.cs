namespace Chuhan.Game.Framework;

/// <summary>
/// The services of one running game, made once and handed to every component: the bus, the main-thread
/// dispatcher, background jobs and the device services. Tests make their own, so parallel tests never share
/// a bus or a clock.
/// </summary>
public sealed class GameRuntime
{
    public GameRuntime(PlatformServices services, IJobExecutor jobExecutor)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(jobExecutor);
        Services = services;
        Bus = new MessageBus();
        Dispatcher = new MainThreadDispatcher();
        Jobs = new BackgroundJobs(Dispatcher, jobExecutor);
    }

    public MessageBus Bus { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public BackgroundJobs Jobs { get; }
    public PlatformServices Services { get; }

    /// <summary>A runtime on the headless services with jobs held for <see cref="ManualJobExecutor.RunAll"/>.</summary>
    public static GameRuntime CreateHeadless(string? dataFolder = null)
        => new(HeadlessPlatform.Create(dataFolder), new ManualJobExecutor());
}
