/*
 * Sets up a game against the computer from a dialog with a first-move choice and ten level
 * buttons. Build puts a plain DialogManager and this content on the same frame, and gives each
 * button a CheckUnlockLevel. The choices live in GameData: the handlers write there, and the
 * captions are read back from it. Pressing an open level stores it, starts closing the dialog and
 * then runs the start action; a locked one leads to a message instead.
 */
using System.Numerics;
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using static Chuhan.Game.UI.DialogViews;

namespace Chuhan.Game.UI;

/// <summary>The new-game content of the game against the computer: who moves first and the level list.</summary>
public class DialogNewGameSinglePlayer : AbsComponent
{
    public TextNode? textMoveFist;

    /// <summary>The level list's vertical position (0 bottom, 1 top), kept between openings.</summary>
    public float scrollPosition = 1f;

    public Action<float>? scrollTo;
    private readonly HandleSlot sequenceLoadScroll = new();

    public DialogNewGameSinglePlayer(GameRuntime runtime) : base(runtime)
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Caption and scroll position are read again 0.1 seconds after each enabling, so what
        // storage holds by then is what shows.
        sequenceLoadScroll.Set(DelayedCall(0.1, () =>
        {
            _UpdateState();
            scrollPosition = GameData.GetScrollNewGamePos();
            scrollTo?.Invoke(scrollPosition);
        }));
    }

    protected override void _OnDispose()
    {
        // Cancelled before saving, so that a load still waiting can neither run on the disposed
        // content nor replace scrollPosition.
        sequenceLoadScroll.Cancel();
        GameData.SaveScrollNewGamePos(scrollPosition);
        base._OnDispose();
    }

    /// <summary>
    /// Cycles PLAYER, AI, AUTO and back to PLAYER; the default arm also takes a stored number that
    /// matches none of them.
    /// </summary>
    public static MOVE_FIRST_SP NextMoveFirst(MOVE_FIRST_SP m) => m switch
    {
        MOVE_FIRST_SP.PLAYER => MOVE_FIRST_SP.AI,
        MOVE_FIRST_SP.AI => MOVE_FIRST_SP.AUTO,
        _ => MOVE_FIRST_SP.PLAYER,
    };

    public void _UpdateState()
        => textMoveFist?.SetKey((MOVE_FIRST_SP)GameData.GetMoveFirstSinglePlayer() switch
        {
            MOVE_FIRST_SP.AI => "TEXT_COMPUTER",
            MOVE_FIRST_SP.AUTO => "TEXT_AUTO",
            _ => "TEXT_YOU",
        });

    public void _OnMoveFistChange()
    {
        // Storage is the single record of the choice: the next value is worked out from it, and
        // the caption is then read back from it.
        GameData.SetMoveFistSinglePlayer((int)NextMoveFirst((MOVE_FIRST_SP)GameData.GetMoveFirstSinglePlayer()));
        _UpdateState();
    }

    /// <summary>The levels of the list, weakest first.</summary>
    public static readonly LEVEL[] Levels =
    [
        LEVEL.BEGINNER_1, LEVEL.BEGINNER_2, LEVEL.BEGINNER_3, LEVEL.AMATEUR, LEVEL.PRO_1,
        LEVEL.PRO_2, LEVEL.PRO_3, LEVEL.MASTER, LEVEL.GRAND_MASTER, LEVEL.INVINCIBLE,
    ];

    /// <summary>
    /// The dialog on <paramref name="screen"/>: who moves first and the ten level buttons. An open level's
    /// button closes the dialog and runs <paramref name="start"/> with that level stored.
    /// </summary>
    public static (DialogManager Frame, DialogNewGameSinglePlayer Content, List<CheckUnlockLevel> Levels) Build(
        GameRuntime runtime, Node screen, MyAudioManager? audio, Action start, Action<string> showMessage,
        Func<bool>? isBonusDevice = null)
    {
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogNewGameSinglePlayer", 1180);
        var dialog = new DialogManager(runtime, contents, bg, audio);
        var content = new DialogNewGameSinglePlayer(runtime);
        Caption(contents, "Title", new Vector2(0, -500), new Vector2(820, 90), 60f).SetKey("TEXT_SINGLE_PLAYER");
        Caption(contents, "MoveFirstLabel", new Vector2(-200, -380), new Vector2(400, 90), 42f).SetKey("TEXT_MOVE_FIRST");
        Node moveFirst = Button(contents, "BtnMoveFirst", new Vector2(220, -380));
        content.textMoveFist = ButtonText(moveFirst);
        moveFirst.Clicked += _ =>
        {
            audio?._PlaySoundClick();
            content._OnMoveFistChange();
        };

        var buttons = new List<CheckUnlockLevel>();
        for (int i = 0; i < Levels.Length; i++)
        {
            // Two columns of five, filled downwards: index 4 lands at (-205, 280) and index 7 at
            // (205, 20), since 7 % 5 is 2 and -240 + 2 * 130 is 20. Buttons 110 high on a pitch of
            // 130 leave gaps of 20. An eleventh level would fall on top of index 5.
            var at = new Vector2(i < 5 ? -205 : 205, -240 + (i % 5) * 130);
            Node b = contents.AddChild(new ShapeNode(ShapeKind.Rectangle, "BtnLevel" + (int)Levels[i])
            {
                Position = at, Size = new Vector2(390, 110), Pivot = new Vector2(0.5f, 0.5f), CornerRadius = 20, Color = HomeViews.Walnut,
            });
            TextNode name = b.AddChild(new TextNode("Name") { Size = new Vector2(300, 110), Position = new Vector2(-20, 0), FontSize = 38f });
            Node lockIcon = b.AddChild(new ShapeNode(ShapeKind.Ellipse, "Lock") { Position = new Vector2(160, 0), Size = new Vector2(34, 34), Color = new RgbaColor(200, 190, 170) });
            Node open = b.AddChild(new ShapeNode(ShapeKind.Ellipse, "Open") { Position = new Vector2(160, 0), Size = new Vector2(34, 34), Color = new RgbaColor(242, 196, 69) });
            // The initialiser fills these fields before AddComponent gets the object, so an
            // OnEnable raised there already has its nodes.
            var level = b.AddComponent(new CheckUnlockLevel(runtime, Levels[i])
            {
                trLockLevel = lockIcon, imgText = open, textLevelName = name, audioManager = audio, isBonusDevice = isBonusDevice,
                showMessage = showMessage,
                openSinglePlayerScene = () =>
                {
                    // Closing only begins here; start runs at once and does not wait for the
                    // tween.
                    dialog._HideDialog();
                    start();
                },
            });
            // The variable is declared inside the loop, so each handler keeps its own button's
            // component.
            b.Clicked += _ => level._NewGame();
            buttons.Add(level);
        }

        Node close = Button(contents, "BtnClose", new Vector2(0, 470));
        ButtonText(close).SetKey("TEXT_CLOSE");
        close.Clicked += _ =>
        {
            audio?._PlaySoundClick();
            dialog._HideDialog();
        };
        frame.AddComponent(dialog);
        // Sharing the frame means that activating it for the opening enables this content as well,
        // which triggers the refresh in OnEnable.
        frame.AddComponent(content);
        return (dialog, content, buttons);
    }
}

/// <summary>One button of the level list: open levels start a game, locked ones say how to open them.</summary>
public class CheckUnlockLevel : AbsComponent
{
    // (0.949, 0.769, 0.271) and (0.973, 0.867, 0.710) in 8-bit steps.
    public static readonly RgbaColor OPEN_COLOR = new(242, 196, 69);
    public static readonly RgbaColor LOCKED_COLOR = new(248, 221, 181);

    public readonly LEVEL cLevel;
    public Node? trLockLevel;
    public TextNode? textLevelName;
    public Node? imgText;
    /// <summary>
    /// True while the level is locked. Starting as true makes a press before the first _UpdateState
    /// count as locked.
    /// </summary>
    public bool isBock = true;
    public MyAudioManager? audioManager;

    /// <summary>Whether this device is on the remote test-device list (every level open).</summary>
    public Func<bool>? isBonusDevice;

    /// <summary>Shows a message (the dialog of the screen).</summary>
    public Action<string>? showMessage;

    /// <summary>Opens the game against the computer.</summary>
    public Action? openSinglePlayerScene;

    public CheckUnlockLevel(GameRuntime runtime, LEVEL level) : base(runtime)
    {
        cLevel = level;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _UpdateState();
    }

    public void _UpdateState()
    {
        textLevelName?.SetKey(LevelUtils._GetLevelName(cLevel));
        // Stored progress is asked first, and the device test only when that says locked; a
        // missing test counts as false.
        bool open = LevelUtils._IsUnLockLevel(cLevel) || (isBonusDevice?.Invoke() ?? false);
        isBock = !open;
        if (trLockLevel != null) trLockLevel.Active = !open;
        if (imgText != null) imgText.Active = open;
        if (textLevelName != null) textLevelName.Color = open ? OPEN_COLOR : LOCKED_COLOR;
    }

    /// <summary>The text shown for a locked level: which level's win opens it.</summary>
    public static string LockedMessage(LEVEL level, ILocalization? localization)
    {
        // Name and template are translation keys, and each falls back to the key itself. Without
        // localization the template is the bare key, which holds no #LEVEL, so that key comes back
        // unchanged.
        string previous = LevelUtils._GetLevelName(LevelUtils._GetPreviousLevel(level));
        string template = localization?.Get("TEXT_INFO_UNLOCK_LEVEL") ?? "TEXT_INFO_UNLOCK_LEVEL";
        return template.Replace("#LEVEL", localization?.Get(previous) ?? previous, StringComparison.Ordinal);
    }

    public void _NewGame()
    {
        if (isBock)
        {
            audioManager?._PlaySoundClickWrong();
            showMessage?.Invoke(LockedMessage(cLevel, Runtime.Localization));
            return;
        }
        // Stored before the scene opens, so that the start action can read the chosen level.
        GameData.SetSinglePlayerLevel((int)cLevel);
        openSinglePlayerScene?.Invoke();
    }
}
