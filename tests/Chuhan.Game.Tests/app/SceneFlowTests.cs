/*
 * Drives GameSceneManager on a headless host with bare screens and checks which screens appear, in
 * what order and after what delay. The constructor registers four plain screens plus
 * LoadingDelayScene, then records a name and a time at each ScreenShown event. Tests usually open
 * a first screen directly and pass the next switch through Do, which clears that record, runs the
 * action and advances the clock, so the returned names belong to that one switch.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.UI;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.Tests.App;

/// <summary>The screen switcher on plain screens: which switches pass through the loading screen, and where back leads.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneRegistry screens = new();
    private readonly GameSceneManager scenes;
    private readonly List<(string Name, double At)> shown = [];

    public SceneFlowTests()
    {
        scenes = host.Root.AddChild(new Node("Shell")).AddComponent(new GameSceneManager(host.Runtime, screens));
        // Set after construction because the context refers back to the manager itself.
        scenes.Context = new SceneContext { Runtime = host.Runtime, Scenes = scenes, Screens = screens };
        foreach (SceneType t in new[] { SceneType.HOME, SceneType.SINGLE_PLAYER, SceneType.TWO_PLAYER, SceneType.ENSHRINE })
            screens.Register(t, _ => new GameScreen(new Node(t.ToString())));
        screens.Register(SceneType.LOADING_DELAY, LoadingDelayScene.Build);
        scenes.ScreenShown += _ => shown.Add((scenes.CurrentName!, host.Clock.UnscaledTime));
    }

    public void Dispose() => host.Dispose();

    /// <summary>Switches (or goes back) and returns the screens shown until things settle, with their delays.</summary>
    private List<string> Do(Action action)
    {
        // Clearing first keeps earlier switches out of the result. The entries stay after the
        // call, which lets the delay test read their times.
        shown.Clear();
        action();
        // One second has to outlast the loading delay, or the target screen would be missing from
        // the result.
        host.Advance(1.0);
        return shown.Select(s => s.Name).ToList();
    }

    [Fact]
    public void Game_screens_open_through_the_loading_screen_and_home_opens_directly()
    {
        Assert.True(scenes.OpenDirectly("HOME"));
        Assert.Equal(["LOADING_DELAY", "SINGLE_PLAYER"], Do(() => scenes._NextScene(SceneType.SINGLE_PLAYER)));
        Assert.Equal(SceneType.HOME, scenes.preSceneType);
        Assert.Equal(["HOME"], Do(scenes._BackScene));
        // Going back uses up the remembered screen: it was HOME after the switch and is NONE after
        // the return, so a second back shows nothing.
        Assert.Equal(SceneType.NONE, scenes.preSceneType);
        Assert.Empty(Do(scenes._BackScene));
        // Asking for HOME while on HOME shows it again, whereas NONE is ignored.
        Assert.Equal(["HOME"], Do(() => scenes._NextScene(SceneType.HOME)));
        Assert.Empty(Do(() => scenes._NextScene(SceneType.NONE)));
    }

    [Fact]
    public void From_the_setup_board_a_game_goes_through_loading_back_returns_directly_and_back_again_goes_home()
    {
        scenes.OpenDirectly("HOME");
        Assert.Equal(["LOADING_DELAY", "ENSHRINE"], Do(() => scenes._NextScene(SceneType.ENSHRINE)));
        Assert.Equal(["LOADING_DELAY", "TWO_PLAYER"], Do(() => scenes._NextScene(SceneType.TWO_PLAYER)));
        Assert.Equal(["ENSHRINE"], Do(scenes._BackScene));
        Assert.Equal(["HOME"], Do(scenes._BackScene));
    }

    [Theory]
    [InlineData(SceneType.SINGLE_PLAYER, SceneType.TWO_PLAYER, LoadingDelayScene.DELAY_AFTER_SINGLE_PLAYER)]
    [InlineData(SceneType.TWO_PLAYER, SceneType.SINGLE_PLAYER, LoadingDelayScene.DELAY)]
    public void The_loading_screen_waits_longer_after_the_single_player_game(SceneType from, SceneType to, double delay)
    {
        scenes.OpenDirectly(from.ToString());
        Do(() => scenes._NextScene(to));
        Assert.Equal(["LOADING_DELAY", to.ToString()], shown.Select(s => s.Name));
        // The clock moves in frame steps, so the gap may exceed the delay by up to two frames;
        // 1e-6 absorbs rounding.
        Assert.InRange(shown[1].At - shown[0].At, delay - 1e-6, delay + 2 * host.FrameSeconds);
    }

    [Fact]
    public void A_screen_opened_directly_leads_home_and_unknown_names_are_refused()
    {
        Assert.False(scenes.OpenDirectly("REVIEW_PLAYER"));
        Assert.True(scenes.OpenDirectly("TWO_PLAYER"));
        // HOME was not shown before this, so back falls to it by default and not from a remembered
        // screen.
        Assert.Equal(["HOME"], Do(scenes._BackScene));
        // A load asked for an unregistered screen leaves the shown one in place.
        Assert.Empty(Do(() => scenes.LoadScene(SceneType.END_GAME)));
        Assert.Equal("HOME", scenes.CurrentName);
    }

    [Fact]
    public void Only_one_screen_is_in_the_tree_at_a_time()
    {
        scenes.OpenDirectly("HOME");
        Do(() => scenes._NextScene(SceneType.TWO_PLAYER));
        Do(scenes._BackScene);
        // Destroyed nodes can still be listed as children, so they are filtered out. Shell is the
        // manager's own node and stays.
        Assert.Equal(["Shell", "HOME"], host.Root.Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
    }
}
