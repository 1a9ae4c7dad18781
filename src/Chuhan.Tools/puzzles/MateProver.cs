using Chuhan.Engine.Eval;
using static Chuhan.Engine.Board.Geometry;
using EngineMove = Chuhan.Engine.Board.Move;
using EnginePosition = Chuhan.Engine.Board.Position;

namespace Chuhan.Tools.Puzzles;

/// <summary>
/// Exact mate prover. "The attacker (the side to move at the root) wins within n of its own moves
/// against every defence" is decided by an AND/OR search over every legal defender reply and the
/// attacker's moves, deepened one attacker move at a time, with a table of proven bounds per position.
/// The game's rules as they bear on a forced win: a side without a legal move loses (mate or stalemate),
/// and a position the game declares drawn by bare material ends the line as a failure for the attacker.
/// The answers depend on the position alone, so along distance-optimal play every position is nearer to
/// mate than the one before: no position repeats, and the repetition and perpetual-check rules can never
/// interrupt a proved line.
/// </summary>
public sealed class MateProver
{
    /// <summary>No bound proved yet (as the smallest winning length).</summary>
    private const int NoBound = 255;
    private const int MaxPly = 64;

    private readonly EnginePosition pos = new(EvalParams.CreateDefault());
    private readonly ulong[] tableKeys;
    private readonly ulong[] tableData;
    private readonly int tableMask;
    private uint stamp;
    private readonly int[][] moveLists = new int[MaxPly + 2][];
    private readonly int[][] scoreLists = new int[MaxPly + 2][];
    private readonly int[] killers = new int[MaxPly + 2];
    private readonly bool[][] checkLists = new bool[MaxPly + 2][];
    // The cheap first look: only checks, apart from the first move when freeFirst and up to quietLeft
    // quiet moves anywhere. Its table entries are keyed apart by these, and dropped after the look.
    private bool checksOnly, freeFirst;
    private int quietLeft;
    private const ulong QuietSalt = 0x9E3779B97F4A7C15UL, RootSalt = 0xC2B2AE3D27D4EB4FUL;

    /// <param name="tableBits">log2 of the table entries (16 bytes each).</param>
    public MateProver(int tableBits = 21)
    {
        tableKeys = new ulong[1 << tableBits];
        tableData = new ulong[1 << tableBits];
        tableMask = (1 << tableBits) - 1;
        for (int i = 0; i < moveLists.Length; i++)
        {
            moveLists[i] = new int[EnginePosition.MaxMoves];
            checkLists[i] = new bool[EnginePosition.MaxMoves];
            scoreLists[i] = new int[EnginePosition.MaxMoves];
        }
    }

    /// <summary>Positions visited since <see cref="Load"/>.</summary>
    public long Nodes { get; private set; }

    /// <summary>The search gives up (and <see cref="Aborted"/> is set) after this many nodes.</summary>
    public long NodeLimit { get; set; } = long.MaxValue;

    /// <summary>The node limit was reached: answers since the last <see cref="Load"/> are not proofs.</summary>
    public bool Aborted { get; private set; }

    /// <summary>The position searched, for callers that look at it between searches.</summary>
    internal EnginePosition Position => pos;

    /// <summary>
    /// Sets up the root (board and side fields). Forgets every earlier result, so the same position
    /// always costs the same number of nodes.
    /// </summary>
    public bool Load(string fen)
    {
        if (!pos.TrySetFen(fen)) return false;
        NextStamp();
        Nodes = 0;
        Aborted = false;
        Array.Clear(killers);
        return true;
    }

    private void NextStamp()
    {
        stamp = (stamp + 1) & 0xFFFFFF;
        if (stamp != 0) return;
        Array.Clear(tableKeys);
        Array.Clear(tableData);
        stamp = 1;
    }

    /// <summary>The smallest n ≤ <paramref name="maxMoves"/> with a forced win in n; 0 when there is none; −1 when aborted.</summary>
    public int MateLength(int maxMoves)
    {
        for (int n = 1; n <= maxMoves; n++)
        {
            bool win = Wins(n);
            if (Aborted) return -1;
            if (win) return n;
        }
        return 0;
    }

    /// <summary>The side to move wins within <paramref name="n"/> of its moves against every defence.</summary>
    public bool Wins(int n) => AttackerWins(n, 0);

    /// <summary>
    /// A cheap first look: the shortest win in which every attacker move gives check, except the first
    /// when <paramref name="freeFirstMove"/> and up to <paramref name="quietMoves"/> others; 0 when none ≤
    /// <paramref name="maxMoves"/>, −1 when aborted. Such a win is a real one (every defence is answered),
    /// but a position without one may still be won, so the table of this look is dropped before any exact
    /// search.
    /// </summary>
    public int CheckingMateLength(int maxMoves, bool freeFirstMove, int quietMoves = 0)
    {
        checksOnly = true;
        freeFirst = freeFirstMove;
        quietLeft = quietMoves;
        try
        {
            return MateLength(maxMoves);
        }
        finally
        {
            checksOnly = false;
            NextStamp();
        }
    }

    /// <summary>The table key of the position under the look's move rules (the plain key outside the look).</summary>
    private ulong TableKey(int ply)
    {
        if (!checksOnly) return pos.Key;
        ulong k = pos.Key ^ (QuietSalt * (ulong)(quietLeft + 1));
        return ply == 0 && freeFirst ? k ^ RootSalt : k;
    }

    /// <summary>
    /// After <paramref name="move"/> (legal, by the side to move) every defence still loses within
    /// <paramref name="n"/> − 1 further attacker moves.
    /// </summary>
    public bool MoveWins(int move, int n)
    {
        pos.MakeMove(move);
        bool win = !HasLegalMove() || (n > 1 && DefenderLoses(n - 1, 1));
        pos.UndoMove();
        return win && !Aborted;
    }

    /// <summary>
    /// The smallest number of attacker moves that still wins against every defence when the defender is to
    /// move now; 0 when the defender has no legal move; −1 when none ≤ <paramref name="maxMoves"/> (or aborted).
    /// </summary>
    public int DefenderDistance(int maxMoves)
    {
        if (!HasLegalMove()) return 0;
        for (int k = 1; k <= maxMoves; k++)
        {
            bool lost = DefenderLoses(k, 0);
            if (Aborted) return -1;
            if (lost) return k;
        }
        return -1;
    }

    /// <summary>Legal moves of the side to move, in the order of their move texts (a fixed order for lines).</summary>
    public List<int> LegalMovesInTextOrder()
    {
        List<int> moves = pos.LegalMoves();
        moves.Sort((a, b) => string.CompareOrdinal(EngineMove.ToText(a), EngineMove.ToText(b)));
        return moves;
    }

    public void Make(int move) => pos.MakeMove(move);

    public void Undo() => pos.UndoMove();

    /// <summary>The side to move has at least one legal move.</summary>
    public bool HasLegalMove()
    {
        int[] list = moveLists[MaxPly + 1];
        int n = pos.GenerateAll(list, 0);
        for (int i = 0; i < n; i++)
        {
            if (!pos.TryMakeMove(list[i])) continue;
            pos.UndoMove();
            return true;
        }
        return false;
    }

    /// <summary>The game's bare-material draw: neither side keeps anything that can mate.</summary>
    public bool IsBareMaterial()
    {
        bool redLight = Attackers(Red) == 0, blackLight = Attackers(Black) == 0;
        if (redLight && blackLight) return true;
        bool redCannon = LoneCannon(Red), blackCannon = LoneCannon(Black);
        return (redLight && blackCannon) || (blackLight && redCannon) || (redCannon && blackCannon);
    }

    private int Attackers(int color)
        => pos.CountOf(MakePiece(color, Rook)) + pos.CountOf(MakePiece(color, Horse))
           + pos.CountOf(MakePiece(color, Cannon)) + pos.CountOf(MakePiece(color, Pawn));

    private bool LoneCannon(int color)
        => pos.CountOf(MakePiece(color, Cannon)) == 1 && Attackers(color) == 1
           && pos.CountOf(MakePiece(color, Advisor)) + pos.CountOf(MakePiece(color, Elephant)) == 0;

    private bool Tick()
    {
        if (++Nodes <= NodeLimit) return true;
        Aborted = true;
        return false;
    }

    private bool AttackerWins(int n, int ply)
    {
        if (!Tick() || n <= 0 || ply >= MaxPly) return false;
        if (IsBareMaterial()) return false;
        ulong key = TableKey(ply);
        Probe(key, out int lo, out int hi, out int hashMove);
        if (n <= lo) return false;
        if (n >= hi) return true;

        int count = OrderAttackerMoves(ply, hashMove);
        int[] list = moveLists[ply];
        bool[] checks = checkLists[ply];
        bool free = ply == 0 && freeFirst;
        for (int i = 0; i < count; i++)
        {
            int m = list[i];
            int spent = checksOnly && !checks[i] && !free ? 1 : 0;
            quietLeft -= spent;
            pos.MakeMove(m);
            bool win = n == 1 ? !HasLegalMove() : DefenderLoses(n - 1, ply + 1);
            pos.UndoMove();
            quietLeft += spent;
            if (Aborted) return false;
            if (win)
            {
                killers[ply] = m;
                Store(key, 0, n, m);
                return true;
            }
        }
        Store(key, n, NoBound, 0);
        return false;
    }

    /// <summary>Defender to move: every reply loses within k attacker moves (no reply at all loses at once).</summary>
    private bool DefenderLoses(int k, int ply)
    {
        if (!Tick() || ply >= MaxPly) return false;
        int count = LegalDefences(ply);
        if (count == 0) return true;
        if (k <= 0 || IsBareMaterial()) return false;
        ulong key = TableKey(ply);
        Probe(key, out int lo, out int hi, out int hashMove);
        if (k <= lo) return false;
        if (k >= hi) return true;

        int[] list = moveLists[ply];
        int[] scores = scoreLists[ply];
        for (int i = 0; i < count; i++)
        {
            int m = list[i];
            int victim = pos.PieceAt(EngineMove.To(m));
            scores[i] = m == hashMove ? 1 << 20 : m == killers[ply] ? 1 << 19 : victim != 0 ? 1000 + TypeValue(victim) : 0;
        }
        SortByScore(list, scores, count);
        for (int i = 0; i < count; i++)
        {
            int m = list[i];
            pos.MakeMove(m);
            bool win = AttackerWins(k, ply + 1);
            pos.UndoMove();
            if (Aborted) return false;
            if (!win)
            {
                killers[ply] = m;
                Store(key, k, NoBound, m);
                return false;
            }
        }
        Store(key, 0, k, 0);
        return true;
    }

    /// <summary>Legal moves at this ply into its list; returns how many.</summary>
    private int LegalDefences(int ply)
    {
        int[] list = moveLists[ply];
        int n = pos.GenerateAll(list, 0), legal = 0;
        for (int i = 0; i < n; i++)
        {
            if (!pos.TryMakeMove(list[i])) continue;
            pos.UndoMove();
            list[legal++] = list[i];
        }
        return legal;
    }

    /// <summary>Legal attacker moves, the table's move and killers first, then checks, captures and the rest.</summary>
    private int OrderAttackerMoves(int ply, int hashMove)
    {
        int[] list = moveLists[ply];
        int[] scores = scoreLists[ply];
        int n = pos.GenerateAll(list, 0), legal = 0;
        int enemyKing = pos.KingSquare(pos.SideToMove ^ 1);
        for (int i = 0; i < n; i++)
        {
            int m = list[i];
            int victim = pos.PieceAt(EngineMove.To(m));
            if (!pos.TryMakeMove(m)) continue;
            bool check = pos.InCheckNow;
            pos.UndoMove();
            int to = EngineMove.To(m);
            int near = 20 - Math.Abs(RowOf(to) - RowOf(enemyKing)) - Math.Abs(ColOf(to) - ColOf(enemyKing));
            if (!check && checksOnly && quietLeft <= 0 && (ply > 0 || !freeFirst)) continue;
            int score = m == hashMove ? 1 << 20
                : m == killers[ply] ? 1 << 19
                : (check ? 10000 : 0) + (victim != 0 ? 1000 + TypeValue(victim) : 0) + near;
            list[legal] = m;
            scores[legal] = score;
            checkLists[ply][legal] = check;
            legal++;
        }
        SortByScore(list, scores, legal, checkLists[ply]);
        return legal;
    }

    private static int TypeValue(int piece) => TypeOf(piece) switch
    {
        Rook => 90,
        Cannon => 45,
        Horse => 40,
        Pawn => 10,
        _ => 20,
    };

    /// <summary>Insertion sort, highest score first; <paramref name="flags"/>, when given, moves along.</summary>
    private static void SortByScore(int[] list, int[] scores, int n, bool[]? flags = null)
    {
        for (int i = 1; i < n; i++)
        {
            int m = list[i], s = scores[i], j = i - 1;
            bool f = flags != null && flags[i];
            while (j >= 0 && scores[j] < s)
            {
                list[j + 1] = list[j];
                scores[j + 1] = scores[j];
                if (flags != null) flags[j + 1] = flags[j];
                j--;
            }
            list[j + 1] = m;
            scores[j + 1] = s;
            if (flags != null) flags[j + 1] = f;
        }
    }

    // Table entry: bits 0-15 move, 16-23 largest length proved not to win, 24-31 smallest length
    // proved to win, 32-55 stamp of the search it belongs to. Two entries per bucket.
    private void Probe(ulong key, out int lo, out int hi, out int move)
    {
        int i = (int)key & tableMask & ~1;
        for (int j = i; j <= i + 1; j++)
        {
            ulong d = tableData[j];
            if (tableKeys[j] != key || (uint)(d >> 32) != stamp) continue;
            move = (int)(d & 0xFFFF);
            lo = (int)((d >> 16) & 0xFF);
            hi = (int)((d >> 24) & 0xFF);
            return;
        }
        lo = 0;
        hi = NoBound;
        move = 0;
    }

    private void Store(ulong key, int lo, int hi, int move)
    {
        int i = (int)key & tableMask & ~1;
        int slot = -1;
        for (int j = i; j <= i + 1; j++)
        {
            if (tableKeys[j] == key && (uint)(tableData[j] >> 32) == stamp)
            {
                ulong d = tableData[j];
                lo = Math.Max(lo, (int)((d >> 16) & 0xFF));
                hi = Math.Min(hi, (int)((d >> 24) & 0xFF));
                if (move == 0) move = (int)(d & 0xFFFF);
                slot = j;
                break;
            }
        }
        if (slot < 0) slot = (uint)(tableData[i] >> 32) != stamp ? i : i + 1;
        tableKeys[slot] = key;
        tableData[slot] = ((ulong)stamp << 32) | ((ulong)(uint)hi << 24) | ((ulong)(uint)lo << 16) | (uint)(move & 0xFFFF);
    }
}
