using Chuhan.Game.Engines;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

/// <summary>
/// What the computer's turn needs to know about the game, copied on the main thread: the first position
/// and the moves since, the sides, the level and the rules in force. Nothing in it changes, so a
/// background job may read it while the board goes on.
/// </summary>
public sealed class ComputerTurnSnapshot
{
    public ComputerTurnSnapshot(string firstFen, IEnumerable<string> moves, ChessColor playerColor, LEVEL level,
        GameType gameType = GameType.SINGLE_PLAYER, bool isGameRunning = true, bool canInvalidCaptureKing = false,
        int customThinkSeconds = -1)
    {
        FirstFen = firstFen;
        Moves = moves.Select(m => m.Trim()).Where(m => m.Length > 0).ToArray();
        PlayerColor = playerColor;
        Level = level;
        GameType = gameType;
        IsGameRunning = isGameRunning;
        CanInvalidCaptureKing = canInvalidCaptureKing;
        CustomThinkSeconds = customThinkSeconds;
    }

    /// <summary>The game's first position (a full FEN).</summary>
    public string FirstFen { get; }

    /// <summary>Every move played since, in order, as move strings.</summary>
    public IReadOnlyList<string> Moves { get; }

    /// <summary>The colour of the person at the bottom of the screen.</summary>
    public ChessColor PlayerColor { get; }

    public LEVEL Level { get; }

    public GameType GameType { get; }

    public bool IsGameRunning { get; }

    /// <summary>Perpetual checking is allowed in this game (so it is not banned for the engine).</summary>
    public bool CanInvalidCaptureKing { get; }

    /// <summary>The custom think time in seconds of the top level, −1 when none.</summary>
    public int CustomThinkSeconds { get; }

    public ChessColor ComputerColor => PieceUtils.Other(PlayerColor);

    public string LastMove => Moves.Count == 0 ? "" : Moves[^1];

    /// <summary>A copy with one more move played.</summary>
    public ComputerTurnSnapshot With(string move) => new(FirstFen, Moves.Append(move), PlayerColor, Level, GameType,
        IsGameRunning, CanInvalidCaptureKing, CustomThinkSeconds);

    /// <summary>A copy with the game running or over.</summary>
    public ComputerTurnSnapshot WithRunning(bool running) => new(FirstFen, Moves, PlayerColor, Level, GameType,
        running, CanInvalidCaptureKing, CustomThinkSeconds);

    /// <summary>
    /// Plays the record out on a fresh board: the position (with its perpetual-check counters) and a record
    /// holding no database, for the engine's history and the repetition rules. The caller owns both.
    /// </summary>
    public (BoardState Board, ChessStateList Record) Replay()
    {
        var board = new BoardState();
        var record = new ChessStateList();
        record._Attach(GameType is GameType.TWO_PLAYER or GameType.END_GAME_PLAYER ? GameType : GameType.SINGLE_PLAYER,
            null);
        board.FromFen(FirstFen);
        board.MyColor = PlayerColor;
        board.MyFirstColor = PlayerColor;
        board.IsWhitePlayFirst = board.CurrentSide == ChessColor.WHITE;
        record._AddStepMove(board);
        foreach (string text in Moves)
            if (!PlayOn(board, record, text)) break;
        record._BuildFirstFenEngine(board);
        board._CheckLose();
        return (board, record);
    }

    /// <summary>
    /// Brings a replay of <paramref name="previous"/> up to this snapshot when this one only adds a move to
    /// it; false (nothing changed) otherwise.
    /// </summary>
    public bool TryExtend(ComputerTurnSnapshot previous, BoardState board, ChessStateList record)
    {
        if (previous.FirstFen != FirstFen || previous.PlayerColor != PlayerColor || Moves.Count != previous.Moves.Count + 1)
            return false;
        for (int i = previous.Moves.Count - 1; i >= 0 && i >= previous.Moves.Count - 4; i--)
            if (previous.Moves[i] != Moves[i]) return false;
        if (!PlayOn(board, record, Moves[^1])) return false;
        board._CheckLose();
        return true;
    }

    /// <summary>Plays one move as the live board does (the counters advance) and records it.</summary>
    private static bool PlayOn(BoardState board, ChessStateList record, string text)
    {
        Move? move = ChessBoardUtils.StringToMove(text);
        Piece? from = move == null ? null : board._GetPieceAt(move.fromRow, move.fromCol);
        if (from == null) return false;
        board._UpdatePieceMove(from, board._GetPieceAt(move!.toRow, move.toCol), move.toRow, move.toCol, true);
        record._AddStepMove(board);
        return true;
    }

    /// <summary>The snapshot of a live game: its record's first position and moves.</summary>
    public static ComputerTurnSnapshot Of(ChessStateList record, ChessColor playerColor, LEVEL level, GameType gameType,
        bool isGameRunning, bool canInvalidCaptureKing, int customThinkSeconds)
    {
        ArgumentNullException.ThrowIfNull(record);
        IReadOnlyList<ChessGame> entries = record.ListStates;
        string first = entries.Count > 0 ? entries[0].Fen : ChessData.WHITE_BASE_FEN;
        IEnumerable<string> moves = entries.Skip(1)
            .Select(e => ChessBoardUtils.SplitLastMove(e.LastMove).FirstOrDefault() ?? "");
        return new ComputerTurnSnapshot(first, moves, playerColor, level, gameType, isGameRunning,
            canInvalidCaptureKing, customThinkSeconds);
    }
}
