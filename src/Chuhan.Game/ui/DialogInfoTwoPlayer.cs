using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>Win counts of the two sides, red first.</summary>
public class DialogInfoTwoPlayer : DialogManager
{
    public TextNode? textResult;
    public AbsPlayer? you;
    public AbsPlayer? rival;

    public DialogInfoTwoPlayer(GameRuntime runtime, Node contents, Node? bgTrans = null, MyAudioManager? audio = null)
        : base(runtime, contents, bgTrans, audio)
    {
    }

    public static string ResultText(AbsPlayer? a, AbsPlayer? b)
    {
        AbsPlayer? red = a?.Color == ChessColor.WHITE ? a : b;
        AbsPlayer? black = ReferenceEquals(red, a) ? b : a;
        return (red?.Win ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " : "
               + (black?.Win ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void _ShowDialogInfo()
    {
        _ShowDialog();
        textResult?.SetLiteral(ResultText(you, rival));
    }
}
