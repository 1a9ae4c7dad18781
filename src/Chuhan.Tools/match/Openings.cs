namespace Chuhan.Tools.Match;

/// <summary>Short opening lines from the start position: common first moves with common replies.</summary>
public static class Openings
{
    public const string StartFen = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1";

    private static readonly string[] RedFirst =
        ["h2e2", "b2e2", "h0g2", "b0c2", "c3c4", "g3g4", "c0e2", "g0e2", "h2d2", "b2f2"];

    private static readonly string[] BlackReply = ["h7e7", "b7e7", "h9g7", "b9c7", "c6c5", "g6g5"];

    private static readonly string[] RedSecond =
        ["h0g2", "b0c2", "i0h0", "a0b0", "h2e2", "b2e2", "c3c4", "g3g4", "g0e2", "c0e2", "f0e1", "d0e1"];

    private static readonly string[] BlackSecond =
        ["h9g7", "b9c7", "i9h9", "a9b9", "h7e7", "b7e7", "c6c5", "g6g5", "g9e7", "c9e7", "f9e8", "d9e8"];

    /// <summary>Every two-move pairing that is legal, in a fixed order.</summary>
    public static List<string[]> All() => Lines(2);

    /// <summary>
    /// Legal lines of 2 or 4 plies built from common moves, each final position once; the 4-ply list is
    /// shuffled with a fixed seed so that any prefix of it mixes the first moves.
    /// </summary>
    public static List<string[]> Lines(int plies)
    {
        var list = new List<string[]>();
        var seen = new HashSet<ulong>();
        foreach (string r in RedFirst)
        {
            foreach (string b in BlackReply)
            {
                if (plies < 4)
                {
                    Add([r, b]);
                    continue;
                }
                foreach (string r2 in RedSecond)
                    foreach (string b2 in BlackSecond)
                        Add([r, b, r2, b2]);
            }
        }
        if (plies >= 4)
        {
            var rnd = new Random(20261224);
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = rnd.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
        return list;

        void Add(string[] line)
        {
            var referee = new Referee(StartFen);
            foreach (string m in line)
                if (!referee.Play(m)) return;
            if (seen.Add(referee.Position.Key)) list.Add(line);
        }
    }
}
