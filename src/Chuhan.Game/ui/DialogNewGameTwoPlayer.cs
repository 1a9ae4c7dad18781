/*
 * Edits the stored options of a two-player game and starts it. Each control of the dialog goes
 * through Tap; those for options then reach a handler that writes one value to GameData and calls
 * _UpdateState, which reads them all back into captions and toggle colours. No option is kept in
 * this class, so what is shown follows storage. Build puts a plain DialogManager, which does the
 * opening and closing, and this content on one frame.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using static Chuhan.Game.UI.DialogViews;

namespace Chuhan.Game.UI;

/// <summary>Options of a new two-player game: time control, who moves first and the near player's colour.</summary>
public class DialogNewGameTwoPlayer : AbsComponent
{
    public TextNode? textTime;
    public TextNode? textMoveFirst;

    /// <summary>The colour toggles; the chosen one is drawn lit.</summary>
    public ShapeNode? toggleRed;
    public ShapeNode? toggleBlack;

    /// <summary>Opens the two-player scene.</summary>
    public Action? openTwoPlayerScene;

    public static readonly RgbaColor ToggleOn = new(170, 60, 40);
    public static readonly RgbaColor ToggleOff = new(190, 160, 120);

    public DialogNewGameTwoPlayer(GameRuntime runtime) : base(runtime)
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The refresh comes shortly after each enabling; until then the controls show what they
        // had before.
        DelayedCall(0.1, _UpdateState);
    }

    /// <summary>Next time control: +5 below 30, +15 below 60, +30 below 120, then none.</summary>
    public static int NextTime(int t) => t < 30 ? t + 5 : t < 60 ? t + 15 : t < 120 ? t + 30 : 0;

    /// <summary>
    /// Cycles WHITE, BLACK, AUTO and back to WHITE; an unknown stored number also leads to WHITE.
    /// </summary>
    public static MOVE_FIRST_TP NextMoveFirst(MOVE_FIRST_TP m) => m switch
    {
        MOVE_FIRST_TP.WHITE => MOVE_FIRST_TP.BLACK,
        MOVE_FIRST_TP.BLACK => MOVE_FIRST_TP.AUTO,
        _ => MOVE_FIRST_TP.WHITE,
    };

    public void _UpdateState()
    {
        int t = GameData.GetTwoPlayerTime();
        // 0 means no time control and is shown as dashes. Digits and dashes are not translation
        // keys, hence SetLiteral.
        textTime?.SetLiteral(t == 0 ? "--" : t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        textMoveFirst?.SetKey((MOVE_FIRST_TP)GameData.GetMoveFirstTwoPlayer() switch
        {
            MOVE_FIRST_TP.BLACK => "TEXT_BLACK",
            MOVE_FIRST_TP.AUTO => "TEXT_AUTO",
            _ => "TEXT_RED",
        });
        // WHITE is the side shown to players as red. Both toggles take their colour from this one
        // test, so one is lit and the other is not.
        bool red = GameData.GetTwoPlayerColor() == ChessColor.WHITE;
        if (toggleRed != null) toggleRed.Color = red ? ToggleOn : ToggleOff;
        if (toggleBlack != null) toggleBlack.Color = red ? ToggleOff : ToggleOn;
    }

    public void _OnChangeTime()
    {
        // From 0 the presses go up by 5 to 30, then to 45, 60, 90, 120 and back to 0: 30 is no
        // longer below 30, so it gets 15, and 120 is no longer below 120.
        GameData.SetTwoPlayerTime(NextTime(GameData.GetTwoPlayerTime()));
        _UpdateState();
    }

    public void _OnMoveFistChange()
    {
        GameData.SetMoveFistTwoPlayer((int)NextMoveFirst((MOVE_FIRST_TP)GameData.GetMoveFirstTwoPlayer()));
        _UpdateState();
    }

    /// <summary>The colour of the player at the near edge of the device.</summary>
    public void _OnChangeColor(ChessColor color)
    {
        GameData.SetTwoPlayerColor(color);
        _UpdateState();
    }

    public void _NewGame() => openTwoPlayerScene?.Invoke();

    /// <summary>
    /// The dialog on <paramref name="screen"/>: its frame (a plain <see cref="DialogManager"/>) with this content on
    /// it. Every control plays the click; start closes the dialog and runs <paramref name="start"/>.
    /// </summary>
    public static (DialogManager Frame, DialogNewGameTwoPlayer Content) Build(GameRuntime runtime, Node screen, MyAudioManager? audio, Action start)
    {
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogNewGameTwoPlayer", 860);
        var dialog = new DialogManager(runtime, contents, bg, audio);
        var content = new DialogNewGameTwoPlayer(runtime) { openTwoPlayerScene = start };
        Caption(contents, "Title", new Vector2(0, -330), new Vector2(820, 90), 60f).SetKey("TEXT_TWO_PLAYER");

        // Draws just the label, on the left; the caller puts the matching control at the same y on
        // the right.
        void Row(string name, float y, string label)
            => Caption(contents, name + "Label", new Vector2(-200, y), new Vector2(400, 90), 42f).SetKey(label);

        Row("Time", -180, "TEXT_TIME_CONTROL");
        Node time = Button(contents, "BtnTime", new Vector2(220, -180));
        content.textTime = ButtonText(time);
        time.Clicked += _ => Tap(content._OnChangeTime);

        Row("MoveFirst", -40, "TEXT_MOVE_FIRST");
        Node moveFirst = Button(contents, "BtnMoveFirst", new Vector2(220, -40));
        content.textMoveFirst = ButtonText(moveFirst);
        moveFirst.Clicked += _ => Tap(content._OnMoveFistChange);

        Row("Side", 100, "TEXT_YOUR_SIDE");
        // The pair is centred on x = 220 like the buttons above: at 148 wide they span 70 to 218
        // and 222 to 370, with a gap of 4.
        content.toggleRed = Toggle("BtnSideRed", new Vector2(144, 100), "TEXT_RED", ChessColor.WHITE);
        content.toggleBlack = Toggle("BtnSideBlack", new Vector2(296, 100), "TEXT_BLACK", ChessColor.BLACK);

        Node close = Button(contents, "BtnClose", new Vector2(-200, 270));
        ((ShapeNode)close).Color = HomeViews.Walnut;
        ButtonText(close).SetKey("TEXT_CLOSE");
        close.Clicked += _ => Tap(dialog._HideDialog);
        Node go = Button(contents, "BtnStart", new Vector2(200, 270));
        ButtonText(go).SetKey("TEXT_START_GAME");
        go.Clicked += _ => Tap(() =>
        {
            // Closing starts first, and the scene is opened at once without waiting for the tween
            // to end.
            dialog._HideDialog();
            content._NewGame();
        });

        frame.AddComponent(dialog);
        frame.AddComponent(content);
        return (dialog, content);

        // A local function may stand after the return and still be called above it. Both toggles
        // start unlit; _UpdateState lights the chosen one.
        ShapeNode Toggle(string name, Vector2 at, string caption, ChessColor color)
        {
            var toggle = contents.AddChild(new ShapeNode(ShapeKind.Rectangle, name)
            {
                Position = at, Size = new Vector2(148, 100), Pivot = new Vector2(0.5f, 0.5f), CornerRadius = 20, Color = ToggleOff,
            });
            toggle.AddChild(new TextNode(name + "Text") { Size = toggle.Size, FontSize = 38f, Color = RgbaColor.White }).SetKey(caption);
            toggle.Clicked += _ => Tap(() => content._OnChangeColor(color));
            return toggle;
        }

        void Tap(Action action)
        {
            audio?._PlaySoundClick();
            action();
        }
    }
}
