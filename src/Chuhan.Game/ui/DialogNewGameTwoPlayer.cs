using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>Options of a new two-player game: time control and who moves first.</summary>
public class DialogNewGameTwoPlayer : AbsComponent
{
    public TextNode? textTime;
    public TextNode? textMoveFirst;

    /// <summary>Opens the two-player scene.</summary>
    public Action? openTwoPlayerScene;

    public DialogNewGameTwoPlayer(GameRuntime runtime) : base(runtime)
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        DelayedCall(0.1, _UpdateState);
    }

    /// <summary>Next time control: +5 below 30, +15 below 60, +30 below 120, then none.</summary>
    public static int NextTime(int t) => t < 30 ? t + 5 : t < 60 ? t + 15 : t < 120 ? t + 30 : 0;

    public static MOVE_FIRST_TP NextMoveFirst(MOVE_FIRST_TP m) => m switch
    {
        MOVE_FIRST_TP.WHITE => MOVE_FIRST_TP.BLACK,
        MOVE_FIRST_TP.BLACK => MOVE_FIRST_TP.AUTO,
        _ => MOVE_FIRST_TP.WHITE,
    };

    public void _UpdateState()
    {
        int t = GameData.GetTwoPlayerTime();
        textTime?.SetLiteral(t == 0 ? "--" : t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        textMoveFirst?.SetKey((MOVE_FIRST_TP)GameData.GetMoveFirstTwoPlayer() switch
        {
            MOVE_FIRST_TP.BLACK => "TEXT_BLACK",
            MOVE_FIRST_TP.AUTO => "TEXT_AUTO",
            _ => "TEXT_RED",
        });
    }

    public void _OnChangeTime()
    {
        GameData.SetTwoPlayerTime(NextTime(GameData.GetTwoPlayerTime()));
        _UpdateState();
    }

    public void _OnMoveFistChange()
    {
        GameData.SetMoveFistTwoPlayer((int)NextMoveFirst((MOVE_FIRST_TP)GameData.GetMoveFirstTwoPlayer()));
        _UpdateState();
    }

    public void _NewGame() => openTwoPlayerScene?.Invoke();
}
