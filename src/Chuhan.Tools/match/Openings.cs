namespace Chuhan.Tools.Match;

/// <summary>Short opening lines from the start position: common first moves with common replies.</summary>
public static class Openings
{
    public const string StartFen = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    private static readonly string[] RedFirst =
        ["h2e2", "b2e2", "h0g2", "b0c2", "c3c4", "g3g4", "c0e2", "g0e2", "h2d2", "b2f2"];

    private static readonly string[] BlackReply = ["h7e7", "b7e7", "h9g7", "b9c7", "c6c5", "g6g5"];

    /// <summary>Every pairing that is legal, in a fixed order.</summary>
    public static List<string[]> All()
    {
        var list = new List<string[]>();
        foreach (string r in RedFirst)
        {
            foreach (string b in BlackReply)
            {
                var referee = new Referee(StartFen);
                if (referee.Play(r) && referee.Play(b)) list.Add([r, b]);
            }
        }
        return list;
    }
}
