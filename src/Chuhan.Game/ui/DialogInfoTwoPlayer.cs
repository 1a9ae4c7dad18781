/*
 * Shows the running score of a two-player match. _ShowDialogInfo opens the dialog and fills the
 * text from ResultText, which puts the red side first whichever of the two players holds it.
 */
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

    /// <summary>"Red 1 : 0 Black": the score with the sides named.</summary>
    public static string ResultText(ILocalization localization, AbsPlayer? a, AbsPlayer? b)
    {
        // WHITE is the side shown as red. If a is black with 2 wins and b is red with 1, the sides
        // swap and the text reads 1 : 2; a missing player counts as 0 wins.
        AbsPlayer? red = a?.Color == ChessColor.WHITE ? a : b;
        AbsPlayer? black = ReferenceEquals(red, a) ? b : a;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1} : {2} {3}", localization.Get("TEXT_RED"),
            red?.Win ?? 0, black?.Win ?? 0, localization.Get("TEXT_BLACK"));
    }

    public void _ShowDialogInfo()
    {
        _ShowDialog();
        textResult?.SetLiteral(ResultText(Runtime.Localization, you, rival));
    }
}
