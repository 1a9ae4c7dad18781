using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Storage;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.UI;

/// <summary>
/// The home screen: the logo, one button for each registered screen, and the exit. Right after start-up the
/// buttons slide in while touches are ignored; when the entrance is over, the run's start-up work begins.
/// The back key closes an open dialog or question, else asks before quitting; pressed again then, it quits.
/// </summary>
public sealed class HomeScene : BaseScene
{
    public const double MAIN_DELAY = 0.2, MAIN_SLIDE = 0.4, SMALL_DELAY = 0.1, SMALL_RISE = 0.5, SETTLE = 1.0, PLAIN_ENTRANCE = 0.5;
    public const float MAIN_OFFSET = 400f, SMALL_OFFSET = 500f;
    public const string TEXT_CONFIRM_QUIT = "TEXT_CONFIRM_QUIT";

    private readonly SceneContext context;
    private readonly List<Node> mainButtons;
    private readonly List<Node> smallButtons;
    private readonly Dictionary<string, DialogManager> dialogs = new(StringComparer.Ordinal);
    private readonly HandleSlot entrance = new();
    private readonly Dictionary<string, PanelDialogManager> panels = new(StringComparer.Ordinal);

    public HomeScene(SceneContext context, Node screen, List<Node> mainButtons, List<Node> smallButtons) : base(context.Runtime)
    {
        this.context = context;
        Screen = screen;
        this.mainButtons = mainButtons;
        this.smallButtons = smallButtons;
        UseServices(context);
    }

    /// <summary>The home screen ignores its buttons (during the entrance).</summary>
    public bool isBlockTouch { get; private set; }

    public Node Screen { get; }

    public DialogConfirm? dialogConfirm { get; set; }

    public TextNode? textVersion { get; init; }

    public override void OnChangeLocalizeEvent()
    {
        if (textVersion != null) LoadingScene.ShowVersion(textVersion, Runtime);
    }

    public SceneContext Context => context;

    protected override void OnEnable()
    {
        base.OnEnable();
        GameData.preSceneType = -1;
        // Settings the disk refused: the player is told why (the store says so once per spell of failures).
        Subscribe<string>(ServiceShareData.MessagesID.MSG_SAVE_FAILED, key => dialogMessage?._ShowDialogMessage(key));
        isBlockTouch = false;
        GameSceneManager scenes = context.Scenes;
        if (scenes.IS_FROM_LOADING_SCENE)
        {
            isBlockTouch = true;
            PlayEntrance();
        }
        else
        {
            entrance.Set(DelayedCall(PLAIN_ENTRANCE, _OnAnimationComplete));
        }
        scenes.IS_FROM_LOADING_SCENE = false;
        scenes.IS_FROM_HOME_SCENE = true;
    }

    protected override void OnDisable()
    {
        entrance.Cancel();
        base.OnDisable();
    }

    private void PlayEntrance()
    {
        TweenSequence seq = NewSequence(Screen).AppendInterval(MAIN_DELAY);
        for (int i = 0; i < mainButtons.Count; i++)
        {
            Node b = mainButtons[i];
            Vector2 rest = b.Position;
            b.Position = rest + new Vector2(i % 2 == 0 ? -MAIN_OFFSET : MAIN_OFFSET, 0);
            seq.Insert(MAIN_DELAY, b.MoveTo(rest, MAIN_SLIDE, Ease.OutQuad));
        }
        double rise = MAIN_DELAY + MAIN_SLIDE + SMALL_DELAY;
        foreach (Node b in smallButtons)
        {
            Vector2 rest = b.Position;
            b.Position = rest + new Vector2(0, SMALL_OFFSET);
            seq.Insert(rise, b.MoveTo(rest, SMALL_RISE, Ease.InOutBack));
        }
        seq.InsertCallback(rise + SETTLE, _OnAnimationComplete);
        entrance.Set(seq.Play());
    }

    public override void _OnAnimationComplete()
    {
        if (!IsActive || IsEntranceComplete) return;
        base._OnAnimationComplete();
        _KeepScreenOff();
        context.Startup?.StartHostedServices();
        isBlockTouch = false;
        context.Startup?._CheckOldDataMigration();
        if (firebaseRemoteConfigManager is { firebaseInitialized: true } remote && remote.UseGDPR()) context.Ump?._CheckShowGDPR();
        _CheckPlayBGMusic();
    }

    public override void _BackEvent()
    {
        // The front-most open dialog closes first (a preview over the list it came from).
        DialogManager? front = null;
        foreach (DialogManager d in dialogs.Values)
            if (d.IsOpen && (front == null || d.Node!.DrawOrder >= front.Node!.DrawOrder)) front = d;
        if (front != null)
        {
            front._HideDialog();
            return;
        }
        if (dialogConfirm is { IsOpen: true } open)
        {
            // Asked twice, it quits; another question is closed like a dialog.
            if (open.Message == TEXT_CONFIRM_QUIT) _QuitGame();
            else open._HideDialog();
            return;
        }
        dialogConfirm?._ShowDialogConfirm(TEXT_CONFIRM_QUIT, _QuitGame, null, "TEXT_EXIT", "TEXT_NO");
    }

    /// <summary>Opens a screen through the switcher (ignored during the entrance).</summary>
    public void Open(SceneType type)
    {
        if (isBlockTouch) return;
        context.Scenes._NextScene(type);
    }

    /// <summary>A dialog on the home screen, built on first use; the back key closes it while it is open.</summary>
    public T Dialog<T>(string name, Func<Node, T> build) where T : DialogManager
    {
        if (!dialogs.TryGetValue(name, out DialogManager? dialog)) dialogs[name] = dialog = build(Screen);
        return (T)dialog;
    }

    /// <summary>A side panel on the home screen, built on first use; the back key closes it while it is shown.</summary>
    public T Panel<T>(string name, Func<Node, T> build) where T : PanelDialogManager
    {
        if (!panels.TryGetValue(name, out PanelDialogManager? panel)) panels[name] = panel = build(Screen);
        return (T)panel;
    }

    /// <summary>A button press: ignored during the entrance, else the click sound and the action.</summary>
    public void Press(Action<HomeScene> action)
    {
        if (isBlockTouch) return;
        audioManager?._PlaySoundClick();
        action(this);
    }

    public static GameScreen Build(SceneContext context)
    {
        Node screen = HomeViews.Screen("HomeScreen");
        Node logo = HomeViews.Logo(screen);
        logo.Position = HomeViews.LogoHome;
        HomeViews.River(screen, 1000);
        TextNode version = LoadingScene.VersionText(screen);
        LoadingScene.ShowVersion(version, context.Runtime);

        var main = new List<Node>();
        var small = new List<Node>();
        IReadOnlyList<HomeButton> entries = context.Screens.HomeButtons;
        // The buttons fill the middle band above Exit: one column for a few, two columns for many.
        bool twoColumns = entries.Count > 3;
        int rows = twoColumns ? (entries.Count + 1) / 2 : entries.Count;
        // Closer rows when there are many, so the last one ends above Exit.
        float step = rows >= 3 ? Math.Min(170f, 450f / (rows - 0.5f)) : 190f;
        float top = 1230f + Math.Max(0, 2 - rows) * step / 2f;
        var size = new Vector2(twoColumns ? 380 : 760, step - 40);
        var actions = new List<(Node Button, Action<HomeScene> Action)>();
        for (int i = 0; i < entries.Count; i++)
        {
            int row = twoColumns ? i / 2 : i;
            bool aloneInRow = twoColumns && i == entries.Count - 1 && i % 2 == 0;
            float x = !twoColumns || aloneInRow ? 540 : i % 2 == 0 ? 340 : 740;
            Node b = HomeViews.Plaque(screen, "BtnHome" + i, new Vector2(x, top + row * step), size, entries[i].TextKey, primary: true);
            main.Add(b);
            actions.Add((b, entries[i].OnClick));
        }
        Node exit = HomeViews.Plaque(screen, "BtnExit", new Vector2(540, 1730), new Vector2(360, 100), "TEXT_EXIT", primary: false);
        small.Add(exit);

        var scene = new HomeScene(context, screen, main, small) { textVersion = version };
        foreach ((Node b, Action<HomeScene> action) in actions) b.Clicked += _ => scene.Press(action);
        exit.Clicked += _ => scene.Press(h => h._BackEvent());
        scene.dialogConfirm = DialogViews.BuildConfirm(context.Runtime, screen, context.Audio);
        scene.dialogMessage = DialogViews.BuildMessage(context.Runtime, screen, context.Audio);
        context.Runtime.Root.AddChild(screen);
        screen.AddComponent(scene);
        return new GameScreen(screen, scene) { IsSettled = () => scene.IsEntranceComplete };
    }
}
