/*
 * Drives a puzzle menu whose current category lives in EndGameManager, not here. Build lays out
 * the nodes, wires the buttons and attaches the dialog; opening or changing category then
 * schedules Fill through one slot, pendingFill, and Fill copies the manager's state into the
 * title, progress, grid and arrows. Because Fill reads the category when it runs, after quick
 * presses it shows the last one reached. IsBusy joins the animation flags with the waiting fill
 * and the grid's scroll.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// The puzzle menu: the category's name between its previous and next buttons, how many of its puzzles
/// are solved, and the grid of its puzzles. The banner hides while it is open.
/// </summary>
public sealed class DialogMenuEndGame : DialogManager
{
    /// <summary>Seconds after opening (and after a category change) before the grid is filled.</summary>
    public const double FILL_DELAY = 0.2;

    public TextNode? textTitle;
    public TextNode? textProgress;
    public Node? btnNext;
    public Node? btnPrevious;
    public GridEndGame? grid;

    private readonly EndGameManager endGameManager;
    private readonly HandleSlot pendingFill = new();

    public DialogMenuEndGame(GameRuntime runtime, Node contents, Node? bgTrans, MyAudioManager? audio, EndGameManager endGameManager)
        : base(runtime, contents, bgTrans, audio)
    {
        this.endGameManager = endGameManager;
    }

    /// <summary>Opening, filling, closing or scrolling to the current puzzle: the menu is not still yet.</summary>
    public bool IsBusy => !IsShowFinish || !IsHideFinish || pendingFill.IsActive || (grid?.IsScrollPending ?? false);

    public override void _ShowDialog()
    {
        // The base guard looks at the animation flags and not at IsOpen, so without this test a
        // menu already open and still would play its opening again.
        if (IsOpen && IsShowFinish) return;
        Publish(M.MSG_R_HIDE_BANNER);
        base._ShowDialog();
        // The default opening takes 0.38 seconds, so the fill lands while the menu is still
        // growing. Passing true makes it scroll to the current puzzle; the arrows pass false.
        pendingFill.Set(DelayedCall(FILL_DELAY, () => Fill(true)));
    }

    public override void _HideDialog()
    {
        // Read before the base call, which clears isHideFinish when it starts closing and so turns
        // IsOpen false at once.
        bool wasOpen = IsOpen;
        base._HideDialog();
        if (wasOpen) Publish(M.MSG_R_SHOW_BANNER);
    }

    public void _OnNextLevel()
    {
        _PlaySoundClick();
        // Only a true answer schedules a fill; on false the menu keeps what it shows.
        if (endGameManager.NextLevel()) pendingFill.Set(DelayedCall(FILL_DELAY, () => Fill(false)));
    }

    public void _OnPreviousLevel()
    {
        _PlaySoundClick();
        if (endGameManager.PreviousLevel()) pendingFill.Set(DelayedCall(FILL_DELAY, () => Fill(false)));
    }

    /// <summary>Shows the current category: name, solved count, the grid and which steps are possible.</summary>
    public void Fill(bool scrollToCurrent)
    {
        END_GAME_LEVEL level = endGameManager.CurrentLevel;
        int count = endGameManager.CountItemInCurrentLevel();
        textTitle?.SetKey(EndGameUtils.GetLevelName(level));
        // Puzzles are numbered from 1, so a count of 3 tests 1, 2 and 3; with two of them solved
        // the text below reads "2 / 3". A count of 0 gives "0 / 0".
        int solved = Enumerable.Range(1, count).Count(n => GameData.IsUnlockEndGame((int)level, n));
        textProgress?.SetLiteral(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} / {1}", solved, count));
        if (grid != null)
        {
            grid.SetCount(count);
            if (scrollToCurrent) grid.OnShown();
        }
        // EASY and FUNNY are the two ends of the category order, so at each end one arrow goes
        // dead and the other stays usable.
        SetEnabled(btnNext, level != END_GAME_LEVEL.FUNNY);
        SetEnabled(btnPrevious, level != END_GAME_LEVEL.EASY);
    }

    private static void SetEnabled(Node? button, bool enabled)
    {
        if (button == null) return;
        button.InputEnabled = enabled;
        // Dimmed by colour: the dialog's fade owns the alpha.
        if (button is ShapeNode shape) shape.Color = enabled ? HomeViews.Gold : new RgbaColor(196, 178, 150);
    }

    protected override void _OnDispose()
    {
        // A fill still waiting would otherwise run against a disposed menu.
        pendingFill.Cancel();
        base._OnDispose();
    }

    /// <summary>Builds the menu over <paramref name="screen"/> (1080 × 1920 layout units), closed.</summary>
    public static DialogMenuEndGame Build(GameRuntime runtime, Node screen, MyAudioManager? audio, EndGameManager endGameManager)
    {
        (Node frame, Node contents, Node bg) = DialogViews.Frame(screen, "DialogMenuEndGame", 1640);
        // A starting value: _BeginShowDialog raises it when an open sibling dialog has the same
        // order or a higher one.
        frame.DrawOrder = 105;
        contents.Position = new Vector2(540, 980);
        contents.Size = new Vector2(1000, 1640);
        ((ShapeNode)contents.Find("DialogMenuEndGameBox")!).Size = contents.Size;
        // A lacquer band behind the title, in the colours of the home screen.
        contents.AddChild(new ShapeNode(ShapeKind.Rectangle, "MenuTitleBand") { Position = new Vector2(0, -700), Size = new Vector2(1000, 220), CornerRadius = 30, Color = HomeViews.Lacquer });
        TextNode title = contents.AddChild(new TextNode("MenuTitle") { Position = new Vector2(0, -730), Size = new Vector2(560, 100), FontSize = 72f, Color = HomeViews.Cream });
        TextNode progress = contents.AddChild(new TextNode("MenuProgress") { Position = new Vector2(0, -648), Size = new Vector2(400, 60), FontSize = 40f, Color = HomeViews.Gold });
        Node previous = ArrowButton(contents, "BtnPreviousLevel", new Vector2(-390, -700), "<");
        Node next = ArrowButton(contents, "BtnNextLevel", new Vector2(390, -700), ">");
        Node viewport = contents.AddChild(new Node("GridViewport") { Position = new Vector2(0, 25), Size = new Vector2(GridEndGame.COLUMNS * GridEndGame.PITCH, 1160) });
        // The grid is given the size of the largest category: counts of 20, 50 and 30 give 50. The
        // test for an empty list is needed because Max throws on an empty sequence of ints.
        int maxCells = endGameManager.setting.listLevel.Length == 0 ? 0 : endGameManager.setting.listLevel.Max(s => s.count);
        Node close = DialogViews.Button(contents, "BtnCloseMenu", new Vector2(0, 720));
        DialogViews.ButtonText(close).SetKey("TEXT_CLOSE");

        var dialog = new DialogMenuEndGame(runtime, contents, bg, audio, endGameManager)
        {
            textTitle = title, textProgress = progress, btnNext = next, btnPrevious = previous,
        };
        dialog.grid = viewport.AddComponent(new GridEndGame(runtime, viewport, endGameManager, audio, maxCells));
        previous.Clicked += _ => dialog._OnPreviousLevel();
        next.Clicked += _ => dialog._OnNextLevel();
        close.Clicked += _ =>
        {
            dialog._PlaySoundClick();
            dialog._HideDialog();
        };
        // Attached last, when the texts, arrows and grid are set, so that enabling it does not
        // meet a half-built menu.
        frame.AddComponent(dialog);
        return dialog;
    }

    private static Node ArrowButton(Node parent, string name, Vector2 at, string arrow)
    {
        Node b = parent.AddChild(new ShapeNode(ShapeKind.Ellipse, name) { Position = at, Size = new Vector2(140, 140), Color = HomeViews.Gold, Interactive = true });
        b.AddChild(new TextNode(name + "Text") { Size = b.Size, FontSize = 80f, Color = HomeViews.Walnut }).SetLiteral(arrow);
        return b;
    }
}
