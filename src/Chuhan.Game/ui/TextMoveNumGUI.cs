/*
 * Tints one text node from the stored board background, on each enable and again whenever
 * MSG_RELOAD_BG_BOARD arrives.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>Colours the move-number text to suit the board background.</summary>
public class TextMoveNumGUI : AbsComponent
{
    public static readonly RgbaColor colorBG1 = new(140, 103, 64, 255);
    public static readonly RgbaColor colorBG2 = new(143, 114, 87, 255);
    private readonly TextNode text;

    public TextMoveNumGUI(GameRuntime runtime, TextNode text) : base(runtime)
    {
        this.text = text;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Apply();
        Subscribe(M.MSG_RELOAD_BG_BOARD, _ => Apply());
    }

    /// <summary>
    /// A stored background of 1 selects colorBG2, not colorBG1; any other value gives colorBG1.
    /// </summary>
    private void Apply() => text.Color = GameData.GetBGBoard() == 1 ? colorBG2 : colorBG1;
}
