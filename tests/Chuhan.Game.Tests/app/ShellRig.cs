using System.Numerics;
using Chuhan.Game.App;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Engines;
using Chuhan.Game.Tests.Play;
using Chuhan.Game.Tests.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.App;

/// <summary>The whole app under the headless host: one shell with its own settings, data folder, start-up gate and engine stand-in.</summary>
internal sealed class ShellRig : IDisposable
{
    private readonly IDisposable prefsScope;
    private readonly IDisposable sceneFlowScope = GameData.UseSceneFlowScope();
    private readonly TempFolder folder = new();

    /// <param name="prepareData">Runs on the data folder before the services open it.</param>
    /// <param name="prepareAssets">Runs on the asset folder before the services open it.</param>
    public ShellRig(Action<InMemoryPreferenceStore>? settings = null, MyAudioManager? audio = null, string appVersion = "1.0.0",
        Action<string>? prepareData = null, AppRatingSettings? rating = null, Action<string>? prepareAssets = null)
    {
        Prefs = new InMemoryPreferenceStore();
        prefsScope = EncryptedPlayerPrefs.UseStore(Prefs);
        settings?.Invoke(Prefs);
        PlatformServices platform = HeadlessPlatform.Create(Directory.CreateDirectory(Path.Combine(folder.Path, "data")).FullName);
        ((HeadlessAppInfo)platform.AppInfo).AppVersion = appVersion;
        prepareData?.Invoke(platform.AppInfo.DataFolder);
        Host = new HeadlessHost(services: platform, localization: Texts.Load("en"));
        string assets = Directory.CreateDirectory(Path.Combine(folder.Path, "assets")).FullName;
        prepareAssets?.Invoke(assets);
        Shell = GameShell.Create(Host.Runtime, new AppServiceOptions
        {
            AssetFolder = assets, Gate = Gate, OwnProcessFlags = true, EngineLibrary = Engine, Audio = audio, ReadPreparedDatabase = () => Assets.Shipped,
            Rating = rating ?? new AppRatingSettings(),
            // The replay's own engine searches are shown by the analysis tests.
            ReplayAnalysis = false,
        });
    }

    public InMemoryPreferenceStore Prefs { get; }
    public StartupGate Gate { get; } = new();
    public ScriptedEngineLibrary Engine { get; } = new();
    public HeadlessHost Host { get; }
    public GameShell Shell { get; }
    public GameSceneManager Scenes => Shell.Scenes;
    public string DataFolder => Host.Services.AppInfo.DataFolder;
    public HeadlessLifetime Lifetime => (HeadlessLifetime)Host.Services.Lifetime;

    public T Scene<T>() where T : BaseScene => Assert.IsAssignableFrom<T>(Scenes.Current!.Scene);

    /// <summary>Runs frames until the named screen is shown and settled.</summary>
    public void WaitFor(string name, double maxSeconds = 10)
    {
        for (double t = 0; t < maxSeconds; t += Host.FrameSeconds)
        {
            if (Scenes.CurrentName == name && !Scenes.IsLoadPending && Scenes.Current!.IsSettled()) return;
            Host.RunFrame();
        }
        throw new TimeoutException($"{name} not reached; showing {Scenes.CurrentName}");
    }

    /// <summary>Start-up to a settled home whose start-up work has run.</summary>
    public HomeScene StartToHome()
    {
        Assert.True(Shell.Start());
        WaitFor("HOME");
        WaitServicesReady();
        return Scene<HomeScene>();
    }

    /// <summary>Waits on the gate's answer (an event, not the clock), then lets its work reach the main thread.</summary>
    public void WaitServicesReady()
    {
        Assert.True(Shell.Startup.GateOpened!.Wait(TimeSpan.FromSeconds(10)), "the gate never answered");
        Host.RunFrame();
        Assert.True(Shell.Startup.IsServicesReady);
    }

    public void ClickNode(string name, string? under = null)
    {
        Node node = under == null ? Host.Find<Node>(name) : Host.Find<Node>(under).Find(name) ?? throw new InvalidOperationException(name + " not under " + under);
        Assert.True(node.ActiveInHierarchy, name + " is not shown");
        Host.Click(node.LocalToScreen(node.Size * (new Vector2(0.5f) - node.Pivot)));
        Host.RunFrame();
    }

    /// <summary>Lets a dialog's opening or closing animation end.</summary>
    public void Animate() => Host.Advance(0.6);

    public void Dispose()
    {
        Shell.Dispose();
        Host.Dispose();
        prefsScope.Dispose();
        sceneFlowScope.Dispose();
        folder.Dispose();
    }
}
