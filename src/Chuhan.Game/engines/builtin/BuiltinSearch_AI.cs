using System.Diagnostics;

namespace Chuhan.Game.Engines.Builtin;

/// <summary>
/// The built-in alpha-beta searcher. Its position, tables and book are class-wide: one searcher state per
/// process, shared by every instance. Whoever loads, searches or reads that state holds
/// <see cref="Exclusive"/>; an instance remembers what it set up, so its search can put that back when
/// another instance used the state in between.
/// </summary>
public sealed partial class BuiltinSearch_AI
{
    public const int MAX_GEN_MOVES = 128;
    public const int MAX_MOVES = 256;
    public const int LIMIT_DEPTH = 64;
    public const int MATE_VALUE = 10000;
    public const int BAN_VALUE = MATE_VALUE - 100;
    public const int WIN_VALUE = MATE_VALUE - 200;
    public const int DRAW_VALUE = 20;
    public const int ADVANCED_VALUE = 3;
    public const int RANDOM_MASK = 7;
    public const int NULL_MARGIN = 400;
    public const int NULL_DEPTH = 2;
    public const int HISTORY_SIZE = 1 << 16;
    public const int HASH_SIZE = 1 << 10;
    public const int HASH_ALPHA = 1;
    public const int HASH_BETA = 2;
    public const int HASH_PV = 3;
    public const int BOOK_SIZE = 16384;

    public const int PHASE_HASH = 0;
    public const int PHASE_KILLER_1 = 1;
    public const int PHASE_KILLER_2 = 2;
    public const int PHASE_GEN_MOVES = 3;
    public const int PHASE_REST = 4;

    public const int RANK_TOP = 3;
    public const int RANK_BOTTOM = 12;
    public const int FILE_LEFT = 3;
    public const int FILE_RIGHT = 11;

    public const int PIECE_KING = 0;
    public const int PIECE_ADVISOR = 1;
    public const int PIECE_BISHOP = 2;
    public const int PIECE_KNIGHT = 3;
    public const int PIECE_ROOK = 4;
    public const int PIECE_CANNON = 5;
    public const int PIECE_PAWN = 6;

    // ---- fixed tables ----

    public static readonly sbyte[] ccInBoard = BuildArea(inFort: false);
    public static readonly sbyte[] ccInFort = BuildArea(inFort: true);
    public static readonly sbyte[] ccLegalSpan = BuildLegalSpan();
    public static readonly sbyte[] ccKnightPin = BuildKnightPin();
    public static readonly sbyte[] ccKingDelta = [-16, -1, 1, 16];
    public static readonly sbyte[] ccAdvisorDelta = [-17, -15, 15, 17];
    public static readonly sbyte[][] ccKnightDelta = [[-33, -31], [-18, 14], [-14, 18], [31, 33]];
    public static readonly sbyte[][] ccKnightCheckDelta = [[-33, -18], [-31, -14], [14, 31], [18, 33]];
    public static readonly sbyte[] cucpcStartup = BuildStartup();
    public static readonly byte[][] cucvlPiecePos = BuiltinSearchTables.BuildPiecePos();

    // ---- class-wide state ----

    public static Random rand = new();
    public static int m_searchDepth = 5;
    public static readonly Zobrist m_zobrist = new();
    public static readonly Search m_search = new();
    public static readonly PositionStruct pos = new();

    private static readonly object gate = new();

    /// <summary>The instance whose position, depth and book the class-wide state holds now.</summary>
    private static BuiltinSearch_AI? owner;

    // ---- per-object state ----

    public bool isInitBook;
    private volatile bool isStopThinkFlag;
    public TimeSpan m_searchTime = TimeSpan.FromSeconds(1);

    /// <summary>The clock the time limit is measured on.</summary>
    public TimeProvider clock = TimeProvider.System;

    // What this instance last set up, put back by Reclaim.
    private int[,]? ownBoard;
    private string ownSide = "w";
    private bool hasOwnPosition;
    private int ownDepth = -1;
    private BookItem[]? ownBook;
    private int ownBookSize;

    public bool isStopThink
    {
        get => isStopThinkFlag;
        set => isStopThinkFlag = value;
    }

    static BuiltinSearch_AI()
    {
        InitZobrist();
        pos.Startup(null);
    }

    // ---- square functions ----

    public static bool IN_BOARD(int sq) => ccInBoard[sq] != 0;
    public static bool IN_FORT(int sq) => ccInFort[sq] != 0;
    public static int RANK_Y(int sq) => sq >> 4;
    public static int FILE_X(int sq) => sq & 15;
    public static int COORD_XY(int x, int y) => x + (y << 4);
    public static int SQUARE_FLIP(int sq) => 254 - sq;
    public static int FILE_FLIP(int x) => 14 - x;
    public static int RANK_FLIP(int y) => 15 - y;
    public static int MIRROR_SQUARE(int sq) => COORD_XY(FILE_FLIP(FILE_X(sq)), RANK_Y(sq));
    public static int SQUARE_FORWARD(int sq, int sd) => sq - 16 + (sd << 5);
    public static bool KING_SPAN(int sqSrc, int sqDst) => ccLegalSpan[sqDst - sqSrc + 256] == 1;
    public static bool ADVISOR_SPAN(int sqSrc, int sqDst) => ccLegalSpan[sqDst - sqSrc + 256] == 2;
    public static bool BISHOP_SPAN(int sqSrc, int sqDst) => ccLegalSpan[sqDst - sqSrc + 256] == 3;
    public static int BISHOP_PIN(int sqSrc, int sqDst) => (sqSrc + sqDst) >> 1;
    public static int KNIGHT_PIN(int sqSrc, int sqDst) => sqSrc + ccKnightPin[sqDst - sqSrc + 256];
    public static bool HOME_HALF(int sq, int sd) => (sq & 0x80) != (sd << 7);
    public static bool AWAY_HALF(int sq, int sd) => (sq & 0x80) == (sd << 7);
    public static bool SAME_HALF(int sqSrc, int sqDst) => ((sqSrc ^ sqDst) & 0x80) == 0;
    public static bool SAME_RANK(int sqSrc, int sqDst) => ((sqSrc ^ sqDst) & 0xf0) == 0;
    public static bool SAME_FILE(int sqSrc, int sqDst) => ((sqSrc ^ sqDst) & 0x0f) == 0;
    public static int SIDE_TAG(int sd) => 8 + (sd << 3);
    public static int OPP_SIDE_TAG(int sd) => 16 - (sd << 3);
    public static int SRC(int mv) => mv & 255;
    public static int DST(int mv) => mv >> 8;
    public static int MOVE(int sqSrc, int sqDst) => sqSrc + (sqDst << 8);
    public static int MIRROR_MOVE(int mv) => MOVE(MIRROR_SQUARE(SRC(mv)), MIRROR_SQUARE(DST(mv)));

    // ---- one user at a time ----

    /// <summary>
    /// Holds the class-wide state for the calling thread until disposed (re-entrant). Every adapter call
    /// takes it; code that works on <see cref="pos"/> or <see cref="m_search"/> directly over several steps
    /// holds it across them.
    /// </summary>
    public static ExclusiveScope Exclusive()
    {
        Monitor.Enter(gate);
        return new ExclusiveScope();
    }

    public readonly struct ExclusiveScope : IDisposable
    {
        public void Dispose() => Monitor.Exit(gate);
    }

    /// <summary>
    /// Puts back this instance's position, depth and book when another instance set up the class-wide
    /// state since; the adapter calls it, under <see cref="Exclusive"/>, before each search.
    /// </summary>
    public void Reclaim()
    {
        using ExclusiveScope held = Exclusive();
        if (ReferenceEquals(owner, this)) return;
        if (hasOwnPosition)
        {
            pos.Startup(ownBoard);
            if (ownSide == "b") pos.ChangeSide();
        }
        if (ownDepth >= 0) m_searchDepth = ownDepth;
        if (ownBook != null)
        {
            m_search.BookTable = ownBook;
            m_search.nBookSize = ownBookSize;
        }
        owner = this;
    }

    private void RememberPosition(int[,]? board, string side)
    {
        ownBoard = board == null ? null : (int[,])board.Clone();
        ownSide = side;
        hasOwnPosition = true;
        owner = this;
    }

    // ---- keys ----

    /// <summary>Fills the hash keys from a fresh key stream: the side key first, then every slot and square.</summary>
    public static void InitZobrist()
    {
        var rc4 = new RC4Struct();
        rc4.InitZero();
        m_zobrist.Player.InitRC4(rc4);
        for (int i = 0; i < 14; i++)
            for (int j = 0; j < 256; j++)
                m_zobrist.Table[i][j].InitRC4(rc4);
    }

    // ---- adapter operations ----

    /// <summary>Prepares a new game: fresh noise, keys, the book, and the given grid or the start position.</summary>
    public void init_start_game(int[,]? board, string side, string? _bookPath)
    {
        using ExclusiveScope held = Exclusive();
        rand = new Random((int)(Stopwatch.GetTimestamp() & 0x7fffffff));
        InitZobrist();
        LoadBook(_bookPath);
        Startup(board);
        if (side == "b") pos.ChangeSide();
        RememberPosition(board, side);
    }

    /// <summary>Loads a 10 x 9 grid with the given side to move.</summary>
    public void load_fen(int[,]? board, string side)
    {
        using ExclusiveScope held = Exclusive();
        Startup(board);
        if (side == "b") pos.ChangeSide();
        RememberPosition(board, side);
    }

    public void Startup(int[,]? board) => pos.Startup(board);

    public void set_search_depth(int searchDepth)
    {
        using ExclusiveScope held = Exclusive();
        Reclaim();
        m_searchDepth = searchDepth;
        ownDepth = searchDepth;
    }

    public void set_search_time(double seconds) => m_searchTime = TimeSpan.FromSeconds(seconds);

    /// <summary>Asks a running search to stop; safe from any thread.</summary>
    public void StopThink() => isStopThink = true;

    /// <summary>Four digits: source file, source rank, target file, target rank, ranks counted from the top.</summary>
    public static string _builtin2digits(int move)
    {
        int src = SRC(move), dst = DST(move);
        return string.Create(4, (src, dst), static (span, m) =>
        {
            span[0] = (char)('0' + FILE_X(m.src) - FILE_LEFT);
            span[1] = (char)('0' + RANK_Y(m.src) - RANK_TOP);
            span[2] = (char)('0' + FILE_X(m.dst) - FILE_LEFT);
            span[3] = (char)('0' + RANK_Y(m.dst) - RANK_TOP);
        });
    }

    /// <summary>Inverse of <see cref="_builtin2digits"/>; 0 for text that is not four digits.</summary>
    public static int _digits2builtin(string sMove)
    {
        if (sMove is not { Length: 4 }) return 0;
        foreach (char c in sMove)
            if (c is < '0' or > '9') return 0;
        int src = COORD_XY(sMove[0] - '0' + FILE_LEFT, sMove[1] - '0' + RANK_TOP);
        int dst = COORD_XY(sMove[2] - '0' + FILE_LEFT, sMove[3] - '0' + RANK_TOP);
        return src | (dst << 8);
    }

    // ---- table builders ----

    private static sbyte[] BuildArea(bool inFort)
    {
        var t = new sbyte[256];
        for (int y = RANK_TOP; y <= RANK_BOTTOM; y++)
            for (int x = FILE_LEFT; x <= FILE_RIGHT; x++)
            {
                bool fort = x is >= 6 and <= 8 && (y is >= 3 and <= 5 || y is >= 10 and <= 12);
                if (!inFort || fort) t[COORD_XY(x, y)] = 1;
            }
        return t;
    }

    private static sbyte[] BuildLegalSpan()
    {
        var t = new sbyte[512];
        foreach (int d in new[] { -16, -1, 1, 16 }) t[d + 256] = 1;
        foreach (int d in new[] { -17, -15, 15, 17 }) t[d + 256] = 2;
        foreach (int d in new[] { -34, -30, 30, 34 }) t[d + 256] = 3;
        return t;
    }

    private static sbyte[] BuildKnightPin()
    {
        var t = new sbyte[512];
        t[-33 + 256] = -16;
        t[-31 + 256] = -16;
        t[-18 + 256] = -1;
        t[-14 + 256] = 1;
        t[14 + 256] = -1;
        t[18 + 256] = 1;
        t[31 + 256] = 16;
        t[33 + 256] = 16;
        return t;
    }

    private static sbyte[] BuildStartup()
    {
        var t = new sbyte[256];
        sbyte[] back = [20, 19, 18, 17, 16, 17, 18, 19, 20];
        for (int i = 0; i < 9; i++)
        {
            t[COORD_XY(3 + i, 3)] = back[i];
            t[COORD_XY(3 + i, 12)] = (sbyte)(back[i] - 8);
        }
        t[COORD_XY(4, 5)] = t[COORD_XY(10, 5)] = 21;
        t[COORD_XY(4, 10)] = t[COORD_XY(10, 10)] = 13;
        for (int x = 3; x <= 11; x += 2)
        {
            t[COORD_XY(x, 6)] = 22;
            t[COORD_XY(x, 9)] = 14;
        }
        return t;
    }
}
