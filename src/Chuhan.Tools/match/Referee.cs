using Chuhan.Engine.Board;
using Chuhan.Engine.Eval;

namespace Chuhan.Tools.Match;

public enum GameOutcome
{
    Ongoing,
    RedWins,
    BlackWins,
    Draw,
}

/// <summary>
/// Keeps one game and judges it after every move with the game's own rules: no legal move loses,
/// perpetual check (7 consecutive checks per checking piece) loses, the fifth occurrence of a position at
/// four-ply intervals draws, bare material draws, 75 plies without capture or pawn advance draw, and
/// move 300 draws.
/// </summary>
public sealed class Referee
{
    public const int MaxCaptureKing = 7;
    public const int MaxLoopFen = 5;
    public const int MaxMoveStep = 300;

    private readonly Position pos = new(EvalParams.CreateDefault());
    private readonly List<ulong> keys = [];
    private readonly List<string> moves = [];
    private readonly string startFen;
    private int halfmoveClock;
    private int fullmoveNumber = 1;
    /// <summary>Consecutive checks received, per colour.</summary>
    private readonly int[] checksReceived = new int[2];
    /// <summary>Check credits per piece slot.</summary>
    private readonly int[] credits = new int[32];

    public Referee(string fen)
    {
        if (!pos.TrySetFen(fen)) throw new ArgumentException($"bad FEN: {fen}", nameof(fen));
        startFen = pos.ToFen();
        keys.Add(pos.Key);
    }

    public Position Position => pos;
    public IReadOnlyList<string> Moves => moves;
    public string StartFen => startFen;
    public string Reason { get; private set; } = "";
    public GameOutcome Outcome { get; private set; }
    public int SideToMove => pos.SideToMove;

    public bool IsLegal(string move)
    {
        int m = Move.Parse(move.AsSpan().Trim());
        return m != Move.None && pos.IsLegal(m);
    }

    /// <summary>Plays a legal move and judges the result; false (nothing changes) for an illegal move.</summary>
    public bool Play(string moveText)
    {
        int m = Move.Parse(moveText.AsSpan().Trim());
        if (m == Move.None || !pos.IsLegal(m)) return false;
        bool capture = pos.PieceAt(Move.To(m)) != 0;
        bool pawnAdvance = (pos.PieceAt(Move.From(m)) & 7) == Geometry.Pawn
                           && Geometry.RowOf(Move.From(m)) != Geometry.RowOf(Move.To(m));
        int mover = pos.SideToMove;
        pos.MakeMove(m);
        moves.Add(Move.ToText(m));
        keys.Add(pos.Key);
        halfmoveClock = capture || pawnAdvance ? 0 : halfmoveClock + 1;
        if (mover == Geometry.Black) fullmoveNumber++;
        UpdateChecks();
        Judge(mover);
        return true;
    }

    private void UpdateChecks()
    {
        int side = pos.SideToMove;
        if (pos.InCheckNow)
        {
            int attacker = pos.AttackerOf(pos.KingSquare(side), side ^ 1);
            if (attacker == 0)
            {
                // Facing kings cannot arise from a legal move; any attacker is a rook, cannon, horse or pawn.
                attacker = pos.KingSquare(side ^ 1);
            }
            credits[pos.SlotAt(attacker)]++;
            checksReceived[side]++;
        }
        else
        {
            checksReceived[side] = 0;
            int baseSlot = (side ^ 1) * Position.SlotsPerSide;
            Array.Clear(credits, baseSlot, Position.SlotsPerSide);
        }
    }

    /// <summary>Whether one more check given by the side to move would lose it the game by perpetual check.</summary>
    public bool NextCheckLoses()
    {
        int victim = pos.SideToMove ^ 1;
        return checksReceived[victim] + 1 >= Math.Max(CreditedPieces(victim), 1) * MaxCaptureKing;
    }

    private int CreditedPieces(int checkedColor)
    {
        int baseSlot = (checkedColor ^ 1) * Position.SlotsPerSide;
        int n = 0;
        for (int s = baseSlot; s < baseSlot + Position.SlotsPerSide; s++)
            if (credits[s] > 0) n++;
        return n;
    }

    private void Judge(int mover)
    {
        int side = pos.SideToMove;
        GameOutcome moverWins = mover == Geometry.Red ? GameOutcome.RedWins : GameOutcome.BlackWins;
        GameOutcome moverLoses = mover == Geometry.Red ? GameOutcome.BlackWins : GameOutcome.RedWins;
        if (pos.LegalMoves().Count == 0)
        {
            End(moverWins, "no legal move");
            return;
        }
        if (checksReceived[side] >= Math.Max(CreditedPieces(side), 1) * MaxCaptureKing)
        {
            End(moverLoses, "perpetual check");
            return;
        }
        if (LoopCount() >= MaxLoopFen)
        {
            End(GameOutcome.Draw, "repetition");
            return;
        }
        if (IsLightPieces())
        {
            End(GameOutcome.Draw, "bare material");
            return;
        }
        if (halfmoveClock > 74)
        {
            End(GameOutcome.Draw, "no progress");
            return;
        }
        if (fullmoveNumber >= MaxMoveStep) End(GameOutcome.Draw, "move limit");
    }

    private void End(GameOutcome outcome, string reason)
    {
        Outcome = outcome;
        Reason = reason;
    }

    /// <summary>Occurrences of the current position at every fourth ply back, without a break.</summary>
    private int LoopCount()
    {
        int n = keys.Count;
        if (n < 5) return 0;
        ulong key = keys[n - 1];
        int count = 1;
        for (int i = n - 5; i >= 0; i -= 4)
        {
            if (keys[i] != key) break;
            if (++count >= MaxLoopFen) break;
        }
        return count;
    }

    private bool IsLightPieces()
    {
        bool redLight = OnlyLight(Geometry.Red), blackLight = OnlyLight(Geometry.Black);
        bool redCannon = OnlyKingAndCannon(Geometry.Red), blackCannon = OnlyKingAndCannon(Geometry.Black);
        return (redLight && blackLight) || (redLight && blackCannon) || (blackLight && redCannon)
               || (redCannon && blackCannon);
    }

    private bool OnlyLight(int color)
    {
        foreach (int t in Kinds(color))
            if (t is not (Geometry.King or Geometry.Advisor or Geometry.Elephant)) return false;
        return true;
    }

    private bool OnlyKingAndCannon(int color)
    {
        List<int> kinds = Kinds(color).ToList();
        return kinds.Count == 2 && kinds.Contains(Geometry.Cannon) && kinds.Contains(Geometry.King);
    }

    private IEnumerable<int> Kinds(int color)
    {
        int baseSlot = color * Position.SlotsPerSide;
        for (int s = baseSlot; s < baseSlot + Position.SlotsPerSide; s++)
        {
            int sq = pos.SlotSquare(s);
            if (sq != 0) yield return pos.PieceAt(sq) & 7;
        }
    }

    /// <summary>The moves that would lose at once by perpetual check (the app bans those for the computer).</summary>
    public List<string> PerpetualBans()
    {
        var bans = new List<string>();
        if (!NextCheckLoses()) return bans;
        foreach (int m in pos.LegalMoves())
            if (pos.GivesCheck(m)) bans.Add(Move.ToText(m));
        return bans;
    }

    /// <summary>FEN of the position <paramref name="pliesBack"/> moves ago (clamped to the start) and the moves since.</summary>
    public (string fen, List<string> moves) History(int pliesBack)
    {
        int from = Math.Max(0, moves.Count - pliesBack);
        var replay = new Position(EvalParams.CreateDefault());
        replay.TrySetFen(startFen);
        for (int i = 0; i < from; i++) replay.TryPlay(moves[i]);
        return (replay.ToRawFen(), moves.Skip(from).ToList());
    }
}
